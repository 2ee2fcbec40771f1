/*
 * Checks the muzzle flash, its light and the two kinds of smoke by calling the weapon's muzzle
 * unit directly on an EffectsScene, whose weapon component is switched off. SetUpEffects comes
 * first, then StartFlash begins the effects. Flash and light go down only when a test calls Fade,
 * whereas barrel smoke advances as the world's frames run.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;

namespace Gloam.Game.Tests.Weapons;

public sealed class MuzzleEffectsTests
{
    private const float Tol = 1e-4f;

    /// <summary>
    /// Eight pellets fade at 2 per second, a single semi-automatic round at 3.5 and an automatic
    /// one at 6.5. Over a 0.02 s frame that takes 0.04, 0.07 or 0.13 off the alpha.
    /// </summary>
    [Theory]
    [InlineData(8, false, 2f)]
    [InlineData(1, true, 3.5f)]
    [InlineData(1, false, 6.5f)]
    public void Flash_fades_at_the_rate_of_its_kind(int pellets, bool semi, float rate)
    {
        using var s = new EffectsScene();
        s.Weapon.projectileCount = pellets;
        s.Weapon.semiAuto = semi;
        s.SetUpEffects();
        Assert.False(s.FlashRenderer.Enabled);
        Assert.False(s.MuzzleLight.Enabled);

        s.Weapon.muzzle.StartFlash(s.Rig);
        float a0 = s.Weapon.muzzle.FlashColor.a;
        // The starting alpha is known only as a range, so the value read here is the base for the
        // fade sum below.
        Assert.InRange(a0, 0.4f, 0.5f);
        Assert.True(s.FlashRenderer.Enabled);

        s.Frames(1);
        s.Weapon.muzzle.Fade(s.Rig);
        Assert.Equal(a0 - rate * EffectsScene.Frame, s.Weapon.muzzle.FlashColor.a, Tol);
        Assert.Equal(s.Weapon.muzzle.FlashColor.a, s.FlashRenderer.Material.GetColor(Material.TintProperty).a, Tol);

        // The bound keeps a flash that never fades from looping forever. The slowest case, 0.5 at
        // 0.04 a frame, needs 13 fades, so 20 is ample.
        for (int i = 0; i < 20 && s.FlashRenderer.Enabled; i++)
        {
            s.Frames(1);
            s.Weapon.muzzle.Fade(s.Rig);
        }
        Assert.False(s.FlashRenderer.Enabled);
        Assert.Equal(0f, s.Weapon.muzzle.FlashColor.a);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Muzzle_smoke_is_pushed_out_along_the_view_in_either_view(bool thirdPerson)
    {
        using var s = new EffectsScene();
        SceneObject tpSmoke = s.World.CreateObject("TPSmoke");
        tpSmoke.Position = new Vector3(0.4f, 1.5f, 0.8f);
        s.Weapon.thirdPersonSmokePos = tpSmoke;
        s.Weapon.smokeForward = 0.15f;
        s.Weapon.muzzleSmokeOffset = new Vector3(0.1f, -0.05f, 0.3f);
        s.ThirdPerson = thirdPerson;
        s.SetUpEffects();
        s.Weapon.muzzle.StartFlash(s.Rig);

        SceneObject cam = s.CameraObj;
        // Only the starting point depends on the view: the marker in third person, or the camera
        // moved by the offset's x and y in first person. The offset's z of 0.3 is applied along
        // the look direction in both.
        Vector3 start = thirdPerson
            ? tpSmoke.Position
            : cam.Position + cam.Right * 0.1f + cam.Up * -0.05f;
        Vector3 expected = start + cam.Forward * 0.15f + s.Weapon.weaponLookDirection * 0.3f;
        Assert.True(Vector3.Distance(expected, s.MuzzleSmoke.Host.Position) < 1e-4f, $"smoke at {s.MuzzleSmoke.Host.Position}, expected {expected}");
    }

    [Fact]
    public void Muzzle_light_holds_through_its_delay_then_drops_and_goes_out()
    {
        using var s = new EffectsScene();
        s.SetUpEffects();
        // Stamped by hand because the switched-off weapon fires no shot that would do it.
        s.Weapon.shootStartTime = s.World.Time.Now;
        s.Weapon.muzzle.StartFlash(s.Rig);
        Assert.True(s.MuzzleLight.Enabled);
        Assert.Equal(8f, s.MuzzleLight.intensity);

        s.Frames(1);
        s.Weapon.muzzle.Fade(s.Rig);
        Assert.Equal(8f, s.MuzzleLight.intensity); // 0.02 s is inside the 0.1 s delay

        // Brings the total to six frames, 0.12 s, just past the 0.1 s delay, so a single Fade
        // takes the light from 8 to 6.
        s.Frames(5);
        s.Weapon.muzzle.Fade(s.Rig);
        Assert.Equal(6f, s.MuzzleLight.intensity, Tol);
        // At 2 a call the light reaches zero on the third of these.
        for (int i = 0; i < 4; i++) s.Weapon.muzzle.Fade(s.Rig);
        Assert.False(s.MuzzleLight.Enabled);
    }

    [Fact]
    public void Underwater_flash_takes_the_water_colour_and_shows_no_light()
    {
        using var s = new EffectsScene();
        s.SetUpEffects();
        s.Motor.holdingBreath = true;
        s.Inventory.waterMuzzleFlashColor = new Color(0.2f, 0.4f, 0.6f, 1f);

        s.Weapon.muzzle.StartFlash(s.Rig);

        Color c = s.FlashRenderer.Material.GetColor(Material.TintProperty);
        // Alpha is left out because the flash starts with its own, between 0.4 and 0.5.
        Assert.Equal((0.2f, 0.4f, 0.6f), (c.r, c.g, c.b));
        Assert.False(s.MuzzleLight.Enabled);
    }

    [Theory]
    [InlineData(0.35f, false)]
    [InlineData(0.45f, false)]
    [InlineData(0.6f, true)]
    public void Barrel_smoke_waits_before_emitting(float duration, bool emits)
    {
        using var s = new EffectsScene();
        s.SetUpEffects();
        s.Weapon.barrelSmokeDuration = duration;
        s.Weapon.spread.CountShot();
        // A far-off marker position: the emitter leaving it is the sign that smoke was emitted.
        var untouched = new Vector3(100f, 100f, 100f);
        s.BarrelSmoke.Host.Position = untouched;

        s.Weapon.muzzle.StartFlash(s.Rig);
        Assert.True(s.Weapon.muzzle.BarrelSmokeRunning);
        s.Frames(20); // 0.4 s: still inside the wait
        Assert.Equal(untouched, s.BarrelSmoke.Host.Position);
        Assert.True(s.Weapon.muzzle.BarrelSmokeRunning);

        // Now 1 s in all, past every row's duration; the 0.35 and 0.45 rows end without having
        // moved the emitter.
        s.Frames(30);
        Assert.Equal(emits, s.BarrelSmoke.Host.Position != untouched);
        Assert.False(s.Weapon.muzzle.BarrelSmokeRunning);

        // The next shot may start it again.
        s.Weapon.muzzle.StartFlash(s.Rig);
        Assert.True(s.Weapon.muzzle.BarrelSmokeRunning);
    }

    [Fact]
    public void Barrel_smoke_ends_when_the_sprint_starts()
    {
        using var s = new EffectsScene();
        s.SetUpEffects();
        // Well beyond the 0.6 s run below, so the stop one frame later is due to the sprint and
        // not to the duration.
        s.Weapon.barrelSmokeDuration = 2f;
        s.Weapon.muzzle.StartFlash(s.Rig);
        s.Frames(30);
        Assert.True(s.Weapon.muzzle.BarrelSmokeRunning);

        s.Motor.sprintActive = true;
        s.Frames(1);
        Assert.False(s.Weapon.muzzle.BarrelSmokeRunning);
    }
}
