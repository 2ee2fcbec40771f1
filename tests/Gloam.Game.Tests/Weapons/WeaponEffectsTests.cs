/*
 * Drives the weapon's visual effects one at a time in an EffectsScene: kick, muzzle flash and
 * light, smoke, shells, weapon light, shading and backstab roll. Tests of flash, smoke, shading
 * and roll call SetUpEffects first, then the weapon's Run methods, and read the outcome from
 * weapon fields and scene objects. Frames moves the clock by 0.02 s a frame, but the flash fade,
 * the shading and the roll advance only when the test calls them as well. Barrel smoke differs:
 * once started, it runs on with the world's frames.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Kit.Fx;

namespace Gloam.Game.Tests.Weapons;

public sealed class WeaponEffectsTests
{
    private const float Tol = 1e-4f;

    // ---- kick ----

    public enum Stance { Standing, CrouchedStill, CrouchedMoving, Zoomed, Prone, ZoomedMelee }

    /// <summary>
    /// Crouching raises the kick only while moving: side goes from 3.5 to 5.5, and up, at 3.5 times
    /// side, from 12.25 to 19.25. The zoomed melee row matches standing because a swing delay
    /// cancels the effect of zoom.
    /// </summary>
    [Theory]
    [InlineData(Stance.Standing, 12.25f, 3.5f, 7.5f)]
    [InlineData(Stance.CrouchedStill, 12.25f, 3.5f, 7.5f)]
    [InlineData(Stance.CrouchedMoving, 19.25f, 5.5f, 7.5f)]
    [InlineData(Stance.Zoomed, 7f, 2f, 15f)]
    [InlineData(Stance.Prone, 7f, 2f, 15f)]
    [InlineData(Stance.ZoomedMelee, 12.25f, 3.5f, 7.5f)]
    public void Kick_amounts_follow_the_stance(Stance stance, float up, float side, float roll)
    {
        using var s = new EffectsScene();
        switch (stance)
        {
            case Stance.CrouchedStill: s.Motor.crouched = true; break;
            // The kick reads movement from the weapon's own horizontal field, so it has to be set
            // before the call.
            case Stance.CrouchedMoving: s.Motor.crouched = true; s.Weapon.horizontal = 1f; break;
            case Stance.Zoomed: s.Player.zoomed = true; break;
            case Stance.Prone: s.Motor.prone = true; break;
            case Stance.ZoomedMelee: s.Player.zoomed = true; s.Weapon.meleeSwingDelay = 0.4f; break;
        }

        s.Weapon.RunWeaponKick(s.Rig);

        Assert.Equal(up, s.Weapon.kickUpAmt, Tol);
        Assert.Equal(side, s.Weapon.kickSideAmt, Tol);
        Assert.Equal(roll, s.Weapon.kickRollAmt, Tol);
        float z = MathF.Abs(s.Weapon.randZkick);
        // Only the size of the roll is bounded, since its sign is random: for an amount of 7.5 it
        // lies between 5.625 and 11.25.
        Assert.InRange(z, 0.75f * roll - Tol, 1.5f * roll + Tol);
        // The camera turns a tenth of the way toward the kicked pose, which pitches it up by 1.5..2 × up.
        float kicked = Maths.Angle(Quaternion.Identity, s.CameraObj.LocalRotation);
        Assert.InRange(kicked, 0.1f * 1.5f * up * 0.99f, 0.1f * MathF.Sqrt(4f * up * up + 4f * side * side) * 1.01f);
    }

    [Fact]
    public void Third_person_view_gets_no_kick_at_all()
    {
        using var s = new EffectsScene();
        s.ThirdPerson = true;
        s.Weapon.useViewClimb = true;
        // A leftover roll from an earlier kick; it must survive, which shows that third person
        // leaves before anything is drawn or written.
        s.Weapon.randZkick = 3f;

        s.Weapon.RunWeaponKick(s.Rig);

        Assert.Equal(0f, s.Weapon.kickUpAmt);
        Assert.Equal(3f, s.Weapon.randZkick);
        Assert.Equal(Quaternion.Identity, s.CameraObj.LocalRotation);
        Assert.Equal(0f, s.Look.recoilY);
    }

    [Theory]
    [InlineData(false, 0, false, 1f)]      // climb without growth
    [InlineData(true, 4, false, 1.2f)]     // growth is 1.2 up to the threshold
    [InlineData(true, 6, false, 0f)]       // (6 - 4 + 1) ^ (1.2 / 1.75)
    [InlineData(true, 6, true, 0.5f)]      // prone halves it
    public void View_climb_grows_with_the_string(bool increase, int shots, bool prone, float growth)
    {
        using var s = new EffectsScene();
        if (growth == 0f) growth = MathF.Pow(3f, 1.2f / 1.75f);
        s.Weapon.useViewClimb = true;
        s.Weapon.useRecoilIncrease = increase;
        // The string length is read from the weapon's spread, so shots are counted there rather
        // than passed to the kick.
        for (int i = 0; i < shots; i++) s.Weapon.spread.CountShot();
        s.Motor.prone = prone;

        s.Weapon.RunWeaponKick(s.Rig);

        // The kick's pitch and yaw are read back from the kicked rotation.
        Vector3 e = Maths.ToEuler(s.Weapon.kickRotation);
        float up = 360f - e.X;
        float side = e.Y > 180f ? 360f - e.Y : -e.Y;
        // Growth enters the two axes differently, divided by 6 for the vertical climb and halved
        // for the horizontal. At growth 1.2 the factors are 0.2 and 0.6; without the increase both
        // are 1.
        float expectY = up * 0.125f * (increase ? growth / 6f : 1f);
        float expectX = (side * 0.25f + 0.75f) * (increase ? growth * 0.5f : 1f);
        Assert.Equal(expectY, s.Look.recoilY, 1e-2f);
        Assert.Equal(expectX, s.Look.recoilX, 1e-2f);
    }

    [Fact]
    public void Dead_zone_aiming_keeps_the_roll_and_gives_no_climb()
    {
        using var s = new EffectsScene();
        s.Weapon.useViewClimb = true;
        s.Look.dzAiming = true;
        s.Weapon.randZkick = 42f;

        s.Weapon.RunWeaponKick(s.Rig);

        Assert.Equal(42f, s.Weapon.randZkick);
        Assert.Equal(0f, s.Look.recoilX);
        Assert.Equal(0f, s.Look.recoilY);
        // The camera must still turn: dead zone aiming drops the climb and the new roll, not the
        // whole kick.
        Assert.NotEqual(Quaternion.Identity, s.CameraObj.LocalRotation);
    }

    // ---- muzzle flash and light ----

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

        s.Weapon.RunStartMuzzFlash(s.Rig);
        float a0 = s.Weapon.muzzleFlashColor.a;
        // The starting alpha is random, so the fade below is measured from the value read here and
        // not from a constant.
        Assert.InRange(a0, 0.4f, 0.5f);
        Assert.True(s.FlashRenderer.Enabled);

        s.Frames(1);
        s.Weapon.RunFadeMuzzleFlash(s.Rig);
        // One frame takes off rate × 0.02, which is 0.04 for pellets, 0.07 for semi and 0.13
        // otherwise.
        Assert.Equal(a0 - rate * EffectsScene.Frame, s.Weapon.muzzleFlashColor.a, Tol);
        Assert.Equal(s.Weapon.muzzleFlashColor.a, s.FlashRenderer.Material.GetColor(Material.TintProperty).a, Tol);

        // Twenty frames are enough for the slowest fade: 0.5 at 0.04 a frame is gone in 13. The
        // bound keeps a flash that never goes out from hanging the test.
        for (int i = 0; i < 20 && s.FlashRenderer.Enabled; i++)
        {
            s.Frames(1);
            s.Weapon.RunFadeMuzzleFlash(s.Rig);
        }
        Assert.False(s.FlashRenderer.Enabled);
        // The last step must land on exactly zero, not below it.
        Assert.Equal(0f, s.Weapon.muzzleFlashColor.a);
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
        s.Weapon.RunStartMuzzFlash(s.Rig);

        SceneObject cam = s.CameraObj;
        // In first person the offset's X and Y move the smoke along the camera's own axes; in
        // third person they are ignored and the smoke object's position is the start. The offset's
        // Z acts in both views, along the weapon's look direction.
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
        // The light's delay is counted from the shot's start time, which the test must set because
        // no real shot is fired.
        s.Weapon.shootStartTime = s.World.Time.Now;
        s.Weapon.RunStartMuzzFlash(s.Rig);
        Assert.True(s.MuzzleLight.Enabled);
        Assert.Equal(8f, s.MuzzleLight.intensity);

        s.Frames(1);
        s.Weapon.RunFadeMuzzleFlash(s.Rig);
        Assert.Equal(8f, s.MuzzleLight.intensity); // 0.02 s is inside the 0.1 s delay

        // Six frames make 0.12 s, just past the delay, so the next fade call is the first to dim
        // the light.
        s.Frames(5);
        s.Weapon.RunFadeMuzzleFlash(s.Rig);
        Assert.Equal(6f, s.MuzzleLight.intensity, Tol);
        // The clock stands still in this loop: each fade call lowers the light by itself, so
        // calling it more than once a frame would dim it too fast.
        for (int i = 0; i < 4; i++) s.Weapon.RunFadeMuzzleFlash(s.Rig);
        Assert.False(s.MuzzleLight.Enabled);
    }

    [Fact]
    public void Underwater_flash_takes_the_water_colour_and_shows_no_light()
    {
        using var s = new EffectsScene();
        s.SetUpEffects();
        s.Motor.holdingBreath = true;
        s.Inventory.waterMuzzleFlashColor = new Color(0.2f, 0.4f, 0.6f, 1f);

        s.Weapon.RunStartMuzzFlash(s.Rig);

        Color c = s.FlashRenderer.Material.GetColor(Material.TintProperty);
        // Alpha is left out of the comparison, as only the water's red, green and blue are
        // expected in the flash.
        Assert.Equal((0.2f, 0.4f, 0.6f), (c.r, c.g, c.b));
        Assert.False(s.MuzzleLight.Enabled);
    }

    // ---- barrel smoke ----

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
        // The emitter is parked far away, and emitting is recognised by its having been moved from
        // there.
        var untouched = new Vector3(100f, 100f, 100f);
        s.BarrelSmoke.Host.Position = untouched;

        s.Weapon.RunStartMuzzFlash(s.Rig);
        Assert.True(s.Weapon.barrelSmokeActive);
        s.Frames(20); // 0.4 s: still inside the wait
        Assert.Equal(untouched, s.BarrelSmoke.Host.Position);
        // The smoke counts as active during the wait even when its duration is shorter: at 0.4 s
        // the 0.35 row is still running, and it ends later without having emitted.
        Assert.True(s.Weapon.barrelSmokeActive);

        // Fifty frames bring the time to 1 s, past the longest duration in the rows.
        s.Frames(30);
        Assert.Equal(emits, s.BarrelSmoke.Host.Position != untouched);
        Assert.False(s.Weapon.barrelSmokeActive);

        // The next shot may start it again.
        s.Weapon.RunStartMuzzFlash(s.Rig);
        Assert.True(s.Weapon.barrelSmokeActive);
    }

    [Fact]
    public void Barrel_smoke_ends_when_the_sprint_starts()
    {
        using var s = new EffectsScene();
        s.SetUpEffects();
        s.Weapon.barrelSmokeDuration = 2f;
        s.Weapon.RunStartMuzzFlash(s.Rig);
        s.Frames(30);
        // At 0.6 s of a 2 s duration the smoke is far from its own end, so only the sprint can
        // stop it in the next frame.
        Assert.True(s.Weapon.barrelSmokeActive);

        s.Motor.sprintActive = true;
        s.Frames(1);
        Assert.False(s.Weapon.barrelSmokeActive);
    }

    // ---- shells ----

    [Theory]
    [InlineData(true, 3f, 1.5f, 1f)]
    [InlineData(true, 4f, 0.65f, 1f)]
    [InlineData(true, 1f, 1.5f, 1.5f)]
    [InlineData(false, 3f, 1f, 1f)]
    public void Shell_scale_and_push_follow_the_view(bool thirdPerson, float scaleX, float scaleBy, float forceBy)
    {
        using var s = new EffectsScene();
        s.ThirdPerson = thirdPerson;
        SceneObject eject = s.World.CreateObject("Eject", s.Weapon.weaponMesh);
        eject.LocalPosition = new Vector3(0.1f, 0f, 0.2f);
        // The quarter turn makes the ejection point's axes differ from the weapon's, so pushing
        // along the wrong frame would fail the velocity check.
        eject.LocalRotation = Maths.Euler(0f, 90f, 0f);
        s.Weapon.shellEjectPosition = eject;
        s.Weapon.shellScale = new Vector3(scaleX, 1f, 1f);
        s.Weapon.shellForce = 2f;
        s.Weapon.shellRBPoolIndex = 4;

        SceneObject shell = s.World.CreateObject("Shell");
        shell.AddComponent<SphereCollider>().radius = 0.02f;
        Rigidbody body = shell.AddComponent<Rigidbody>();
        // Without gravity the body's velocity comes from the throw alone.
        body.useGravity = false;
        ShellEjector ejector = shell.AddComponent<ShellEjector>();
        s.Frames(1);

        s.Weapon.ThrowShell(s.Rig, shell, eject, thirdPerson);

        // In third person the factor depends on the shell's own X scale: 3 and 1 grow by 1.5 while
        // 4 shrinks to 0.65, and the shell of scale 1 is also pushed 1.5 times as hard.
        Assert.Equal(new Vector3(scaleX, 1f, 1f) * scaleBy, shell.LocalScale);
        Assert.Same(eject.Parent, shell.Parent);
        Assert.Same(s.Weapon, ejector.weapon);
        Assert.Equal(4, ejector.poolIndex);
        Assert.Equal(1000f, body.maxAngularVelocity);
        SceneObject frame = thirdPerson ? eject : s.Weapon.Host;
        // The push acts as an impulse, so the speed gained is force divided by mass. Its direction
        // is taken in the ejection point's frame in third person and in the weapon's in first
        // person.
        Vector3 expected = frame.TransformDirection(s.Weapon.shellEjectDirection) * 2f * forceBy / body.mass;
        Assert.True(Vector3.Distance(expected, body.Velocity) < 1e-3f, $"{expected} vs {body.Velocity}");
    }

    // ---- weapon light ----

    [Fact]
    public void Third_person_light_sits_behind_above_and_right_of_the_body()
    {
        using var s = new EffectsScene();
        s.Weapon.useLight = true;
        s.ThirdPerson = true;
        SceneObject body = s.Body.Host;
        body.Position = new Vector3(3f, 0f, 4f);
        // A turned body tells offsets along its own axes from offsets along the world's.
        body.Rotation = Maths.Euler(0f, 90f, 0f);

        s.Weapon.RunUpdateWeaponLight(s.Rig);

        Vector3 expected = body.Position - body.Forward * 1.2f + body.Up * 0.5f + body.Right * 0.5f;
        Assert.True(Vector3.Distance(expected, s.Spot.Host.Position) < 1e-4f);
        Assert.True(Maths.Angle(body.Rotation, s.Spot.Host.Rotation) < 0.01f);

        // Zoomed, the light comes back to the camera even in third-person view.
        s.Player.zoomed = true;
        s.Weapon.flipLightFacing = true;
        s.Weapon.RunUpdateWeaponLight(s.Rig);
        Assert.True(Vector3.Distance(s.CameraObj.Position, s.Spot.Host.Position) < 1e-4f);
        // The half turn is multiplied on the right, so the flip goes about the camera's own up
        // axis.
        Assert.True(Maths.Angle(s.CameraObj.Rotation * Maths.AngleAxis(180f, Maths.Up), s.Spot.Host.Rotation) < 0.01f);
    }

    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(false, true, false, false)]
    [InlineData(false, true, true, true)]
    public void Light_toggles_on_its_buttons(bool flashlight, bool zoom, bool zoomSwitch, bool toggles)
    {
        using var s = new EffectsScene();
        s.Weapon.useLight = true;
        s.Weapon.useZoomSwitch = zoomSwitch;
        s.Input.flashlightPress = flashlight;
        s.Input.zoomPress = zoom;
        // The spot starts dark, so after the call its state and lightOn must agree in all the
        // rows: zoom toggles the light only on a weapon that uses zoom as its switch.
        s.Spot.Enabled = false;

        s.Weapon.RunUpdateWeaponLight(s.Rig);

        Assert.Equal(toggles, s.Weapon.lightOn);
        Assert.Equal(toggles, s.Spot.Enabled);
    }

    // ---- shading ----

    [Fact]
    public void Shading_checks_the_sun_at_most_every_quarter_second_and_blends_smoothly()
    {
        using var s = new EffectsScene();
        s.SetUpEffects();
        s.Weapon.shadeWeapon = true;
        s.Weapon.bulletMask = LayerMask.Everything;
        // The roof hangs over the weapon and blocks the way to the sun; the mask above must
        // include its layer for the check to hit it.
        SceneObject roof = s.Wall(new Vector3(0f, 10f, 0f), new Vector3(20f, 1f, 20f));
        Assert.Equal(2, s.Weapon.materialList.Count);

        s.Weapon.RunUpdateShading(s.Rig);
        Assert.True(s.Weapon.shaded);
        float prevR = s.Weapon.smoothedColor.r;
        Assert.True(prevR < 1f);
        // Taken from the weapon at its first check, this is the moment from which the quarter
        // second is measured.
        float lastCheck = s.Weapon.lastUpdate;

        // Shade comes on smoothly: each frame closes a fraction (5 × smoothed frame time) of the gap.
        for (int i = 0; i < 5; i++)
        {
            s.Frames(1);
            // The target is the shade's 0.5. With a smoothed frame time of 0.02 a step covers a
            // tenth of the gap, so 1 goes to 0.95 and then to 0.905.
            float expect = prevR + (0.5f - prevR) * Maths.Clamp01(s.World.Time.SmoothFrameTime * 5f);
            s.Weapon.RunUpdateShading(s.Rig);
            Assert.Equal(expect, s.Weapon.smoothedColor.r, Tol);
            Assert.Equal(s.Weapon.smoothedColor, s.MeshPart.Material.GetColor(Material.ColorProperty));
            prevR = expect;
        }

        // The roof goes; the weapon stays shaded until the next check is due.
        roof.SetActive(false);
        s.Frames(1);
        bool flipped = false;
        // The loop cannot run on for ever: if the weapon is still shaded once 0.25 s have passed,
        // the assertion inside fails.
        while (!flipped)
        {
            s.Frames(1);
            prevR = s.Weapon.smoothedColor.r;
            s.Weapon.RunUpdateShading(s.Rig);
            flipped = !s.Weapon.shaded;
            if (!flipped) Assert.True(s.World.Time.Now - lastCheck < 0.25f);
        }
        // The check can come up to one frame late, because it is made only when a frame falls
        // after the quarter second.
        Assert.InRange(s.World.Time.Now - lastCheck, 0.25f, 0.25f + EffectsScene.Frame + Tol);
        // The first unshaded frame starts back toward white by one step, not at once.
        Assert.Equal(prevR + (1f - prevR) * Maths.Clamp01(s.World.Time.SmoothFrameTime * 5f), s.Weapon.smoothedColor.r, Tol);
    }

    [Fact]
    public void Shading_off_fades_back_to_white_and_clears_the_shade()
    {
        using var s = new EffectsScene();
        s.SetUpEffects();
        // Shade is forced on without shadeWeapon being set, so the update itself has to clear it.
        s.Weapon.shaded = true;
        s.Weapon.smoothedColor = new Color(0.5f, 0.5f, 0.5f, 1f);

        // Two hundred frames are 4 s. The fade closes a fraction of the gap at a time and only
        // nears white, hence the tolerance below.
        for (int i = 0; i < 200; i++)
        {
            s.Frames(1);
            s.Weapon.RunUpdateShading(s.Rig);
        }

        Assert.False(s.Weapon.shaded);
        Assert.Equal(1f, s.Weapon.smoothedColor.r, 1e-3f);
    }

    [Fact]
    public void Shading_tints_each_parts_own_colour_and_leaves_tinted_flashes_alone()
    {
        using var s = new EffectsScene();
        var red = new Color(0.8f, 0.2f, 0.2f, 1f);
        s.MeshPart.Material.SetColor(Material.ColorProperty, red);
        s.FlashRenderer.Material.SetColor(Material.TintProperty, new Color(1f, 0.9f, 0.6f, 0f));
        s.SetUpEffects();
        // The flash was given a tint before setup, which leaves it off the list of materials to
        // shade. Setup also has to see the red first, since that is the colour later multiplied.
        Assert.Single(s.Weapon.materialList);

        s.Weapon.shaded = true;
        s.Weapon.shadeWeapon = true;
        s.Weapon.manualShadingMode = true;
        s.Weapon.smoothedColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        s.Weapon.shadeColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        s.Weapon.shaded = false;
        s.Frames(1);
        s.Weapon.RunUpdateShading(s.Rig);
        Color c = s.MeshPart.Material.GetColor(Material.ColorProperty);
        // The shade multiplies the part's own colour and does not replace it: at a smoothed 0.55,
        // red 0.8 shows as 0.44.
        Assert.Equal(red.r * s.Weapon.smoothedColor.r, c.r, Tol);
        Assert.Equal(red.g * s.Weapon.smoothedColor.g, c.g, Tol);
        Assert.False(s.FlashRenderer.Material.TryGetColor(Material.ColorProperty, out _));
    }

    // ---- roll ----

    [Fact]
    public void Backstab_roll_waits_for_the_fire_rate_then_turns_the_model_about_the_muzzle()
    {
        using var s = new EffectsScene();
        s.SetUpEffects();
        s.Player.canBackstab = true;
        s.Weapon.shootStartTime = s.World.Time.Now;
        // No time has passed since the shot, so the roll must not have begun.
        s.Weapon.OnAfterUpdate();
        Assert.Equal(0f, s.Weapon.weapRollAmt);

        Vector3 muzzleAt = s.Weapon.muzzleFlash!.Position;
        for (int i = 0; i < 60; i++)
        {
            s.Frames(1);
            s.Weapon.OnAfterUpdate();
        }
        Assert.Equal(30f, s.Weapon.weapRollAmt);
        // DeltaAngle takes the shortest way round, so an angle read back in the range 0 to 360
        // compares correctly.
        Assert.Equal(30f, Maths.DeltaAngle(0f, s.Weapon.weaponMesh!.LocalEulerAngles.Z), 0.5f);
        Assert.True(Vector3.Distance(muzzleAt, s.Weapon.muzzleFlash.Position) < 1e-3f);
    }
}
