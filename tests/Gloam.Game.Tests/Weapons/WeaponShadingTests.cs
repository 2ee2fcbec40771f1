/*
 * Checks how a weapon's materials darken in shade and return to white in the sun. The tests call
 * the shading's Update by hand after stepping frames, so each call stands for one frame and its
 * blend can be predicted from the previous value. Materials are gathered by SetUpEffects, which
 * therefore has to run after any colours a test sets and before the first Update.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;

namespace Gloam.Game.Tests.Weapons;

public sealed class WeaponShadingTests
{
    private const float Tol = 1e-4f;

    [Fact]
    public void Shading_checks_the_sun_at_most_every_quarter_second_and_blends_smoothly()
    {
        using var s = new EffectsScene();
        s.SetUpEffects();
        s.Weapon.shadeWeapon = true;
        s.Weapon.bulletMask = LayerMask.Everything;
        SceneObject roof = s.Wall(new Vector3(0f, 10f, 0f), new Vector3(20f, 1f, 20f));
        Assert.Equal(2, s.Weapon.shading.Materials.Count);

        s.Weapon.shading.Update(s.Rig);
        Assert.True(s.Weapon.shaded);
        float prevR = s.Weapon.shading.Blend.r;
        Assert.True(prevR < 1f);
        float lastCheck = s.Weapon.shading.LastCheck;

        // Shade comes on smoothly: each frame closes a fraction (5 × smoothed frame time) of the gap.
        for (int i = 0; i < 5; i++)
        {
            s.Frames(1);
            // The target in shade is 0.5, and the step shrinks with the gap: with a fraction of
            // 0.1, a blend of 0.9 moves to 0.86. The clamp keeps a long frame from overshooting
            // the target.
            float expect = prevR + (0.5f - prevR) * Maths.Clamp01(s.World.Time.SmoothFrameTime * 5f);
            s.Weapon.shading.Update(s.Rig);
            Assert.Equal(expect, s.Weapon.shading.Blend.r, Tol);
            Assert.Equal(s.Weapon.shading.Blend, s.MeshPart.Material.GetColor(Material.ColorProperty));
            prevR = expect;
        }

        // The roof goes; the weapon stays shaded until the next check is due.
        roof.SetActive(false);
        s.Frames(1);
        bool flipped = false;
        while (!flipped)
        {
            s.Frames(1);
            // Read again before every update, so that when the loop ends it holds the last blend
            // before the flip, which the final check starts from.
            prevR = s.Weapon.shading.Blend.r;
            s.Weapon.shading.Update(s.Rig);
            flipped = !s.Weapon.shaded;
            if (!flipped) Assert.True(s.World.Time.Now - lastCheck < 0.25f);
        }
        // The check can run only when a frame does, so it may come up to one frame after the
        // quarter second is over.
        Assert.InRange(s.World.Time.Now - lastCheck, 0.25f, 0.25f + EffectsScene.Frame + Tol);
        // The first unshaded frame starts back toward white by one step, not at once.
        Assert.Equal(prevR + (1f - prevR) * Maths.Clamp01(s.World.Time.SmoothFrameTime * 5f), s.Weapon.shading.Blend.r, Tol);
    }

    [Fact]
    public void Shading_off_fades_back_to_white_and_clears_the_shade()
    {
        using var s = new EffectsScene();
        s.SetUpEffects();
        s.Weapon.shaded = true;
        s.Weapon.shading.StartAt(new Color(0.5f, 0.5f, 0.5f, 1f));

        for (int i = 0; i < 200; i++)
        {
            s.Frames(1);
            s.Weapon.shading.Update(s.Rig);
        }

        Assert.False(s.Weapon.shaded);
        // Every step closes a share of what is left, so the blend nears 1 without having to reach
        // it; hence 200 frames and a looser tolerance.
        Assert.Equal(1f, s.Weapon.shading.Blend.r, 1e-3f);
    }

    [Fact]
    public void Shading_tints_each_parts_own_colour_and_leaves_tinted_flashes_alone()
    {
        using var s = new EffectsScene();
        var red = new Color(0.8f, 0.2f, 0.2f, 1f);
        s.MeshPart.Material.SetColor(Material.ColorProperty, red);
        s.FlashRenderer.Material.SetColor(Material.TintProperty, new Color(1f, 0.9f, 0.6f, 0f));
        s.SetUpEffects();
        // The flash carries a tint colour and is left out of the list, so one material remains
        // where the first test found two.
        Assert.Single(s.Weapon.shading.Materials);

        s.Weapon.shaded = true;
        s.Weapon.shadeWeapon = true;
        s.Weapon.manualShadingMode = true;
        s.Weapon.shading.StartAt(new Color(0.5f, 0.5f, 0.5f, 1f));
        // Shade is switched off by hand with the blend still at half grey, so one frame leaves it
        // between 0.5 and 1 and the product below cannot pass by being plain white.
        s.Weapon.shaded = false;
        s.Frames(1);
        s.Weapon.shading.Update(s.Rig);
        Color c = s.MeshPart.Material.GetColor(Material.ColorProperty);
        // The blend multiplies the part's own colour instead of replacing it: a blend of 0.55
        // would turn the red channel of 0.8 into 0.44.
        Assert.Equal(red.r * s.Weapon.shading.Blend.r, c.r, Tol);
        Assert.Equal(red.g * s.Weapon.shading.Blend.g, c.g, Tol);
        Assert.False(s.FlashRenderer.Material.TryGetColor(Material.ColorProperty, out _));
    }
}
