/*
 * Checks that the view model's backstab roll stays at zero right after a shot, then reaches 30
 * degrees within 60 frames while the muzzle keeps its place. Roll must be called once a frame by
 * the test, after the clock has moved.
 */
using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Game.Tests.Weapons;

public sealed class ViewModelMotionTests
{
    [Fact]
    public void Backstab_roll_waits_for_the_fire_rate_then_turns_the_model_about_the_muzzle()
    {
        using var s = new EffectsScene();
        s.SetUpEffects();
        s.Player.canBackstab = true;
        s.Weapon.shootStartTime = s.World.Time.Now;
        s.Weapon.viewModel.Roll(s.Rig, s.World.Time.Now, s.World.Time.SmoothFrameTime);
        Assert.Equal(0f, s.Weapon.viewModel.RollPose);

        Vector3 muzzleAt = s.Weapon.muzzleFlash!.Position;
        for (int i = 0; i < 60; i++)
        {
            s.Frames(1);
            s.Weapon.viewModel.Roll(s.Rig, s.World.Time.Now, s.World.Time.SmoothFrameTime);
        }
        Assert.Equal(30f, s.Weapon.viewModel.RollPose);
        Assert.Equal(30f, Maths.DeltaAngle(0f, s.Weapon.weaponMesh!.LocalEulerAngles.Z), 0.5f);
        // Turning about the mesh's own origin would carry the muzzle along, so its unmoved
        // position proves the pivot.
        Assert.True(Vector3.Distance(muzzleAt, s.Weapon.muzzleFlash.Position) < 1e-3f);
    }
}
