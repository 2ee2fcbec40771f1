using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Game.Weapons;
using Gloam.Kit.Player;

namespace Gloam.Game.Tests.Kit.Player;

public sealed class WeaponBlockTests
{
    // coverage, defence, melee only, where the blow comes from (degrees off the facing, in the ground
    // plane; NaN: from nowhere in particular), height of the attacker, melee blow → damage of 10 left
    [Theory]
    [InlineData(0.45f, 0.5f, false, 0f, 0f, true, 5f)]        // straight ahead
    [InlineData(0.45f, 0.5f, false, 80f, 0f, true, 5f)]       // inside 0.45 of a half turn (81°)
    [InlineData(0.45f, 0.5f, false, 85f, 0f, true, 10f)]      // just outside it
    [InlineData(0.45f, 0.5f, false, 180f, 0f, true, 10f)]     // from behind
    [InlineData(0.5f, 0.5f, false, 90f, 0f, true, 5f)]        // a half guard covers the very side
    [InlineData(1f, 0.5f, false, 180f, 0f, true, 5f)]         // an all-round guard covers the back
    [InlineData(0f, 0.5f, false, 0f, 0f, true, 10f)]          // no coverage at all
    [InlineData(0.45f, 0.5f, false, 0f, 5f, true, 5f)]        // from a ledge above, in front: the height does not turn it away
    [InlineData(0.45f, 0.5f, false, float.NaN, 0f, true, 10f)] // a fall or a hazard is never blocked
    [InlineData(0.45f, 0.5f, true, 0f, 0f, false, 10f)]       // a shot through a melee-only guard
    [InlineData(0.45f, 0.5f, true, 0f, 0f, true, 5f)]         // a blow through it
    [InlineData(0.45f, 1f, false, 0f, 0f, true, 0f)]          // a full defence stops it all
    [InlineData(0.45f, 3f, false, 0f, 0f, true, 0f)]          // a defence above 1 adds no health
    [InlineData(0.45f, -1f, false, 0f, 0f, true, 10f)]        // nor below 0 more damage
    [InlineData(0.45f, float.NaN, false, 0f, 0f, true, 10f)]
    public void A_raised_guard_softens_blows_from_within_its_coverage(float coverage, float defence, bool onlyMelee, float degrees, float height, bool melee, float left)
    {
        var block = new WeaponBlock { ZoomIsBlock = true, Coverage = coverage, DefenseAmount = defence, OnlyMelee = onlyMelee };
        Vector3 facing = Vector3.Normalize(new Vector3(1f, -0.3f, 1f));   // looking a little down, north-east
        Vector3 toAttacker = Vector3.Zero;
        if (!float.IsNaN(degrees))
        {
            float yaw = MathF.Atan2(facing.X, facing.Z) + degrees * Maths.Deg2Rad;
            toAttacker = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)) * 3f + Maths.Up * height;
        }
        Assert.Equal(left, block.Absorb(10f, facing, toAttacker, melee), 4);
    }

    private static ArmedRig Guarding(bool hitCancels, bool onlyMelee = false) => new(w =>
    {
        w.zoomIsBlock = true;
        w.canZoom = false;   // a blade does not aim; its aim input is its guard
        w.blockDefenseAmt = 0.5f;
        w.blockCoverage = 0.45f;
        w.onlyBlockMelee = onlyMelee;
        w.hitCancelsBlock = hitCancels;
    });

    private static void Frame(PlayerRig rig, bool guard)
    {
        if (guard) rig.World.Input.SetMouseButton(MouseButton.Right);
        rig.Step();
    }

    [Fact]
    public void The_aim_input_raises_the_guard_of_a_blocking_weapon_instead_of_aiming()
    {
        using ArmedRig a = Guarding(hitCancels: true);
        PlayerRig rig = a.Rig;
        float fov = rig.Camera.fieldOfView;
        Vector3 rest = rig.ViewModel.LocalPosition;
        for (int i = 0; i < 60; i++) Frame(rig, guard: true);
        Assert.True(rig.Aim.Blocking);
        Assert.False(rig.Aim.Aiming);
        Assert.False(rig.Player.zoomed);
        Assert.Equal(fov, rig.Camera.fieldOfView, 3);   // no narrowing of the view
        // The blade comes up and across the view instead of its tip going to the middle.
        Assert.True(Vector3.Distance(rest + rig.Aim.guardOffset, rig.ViewModel.LocalPosition) < 0.01f);

        Frame(rig, guard: false);
        Assert.False(rig.Aim.Blocking);
        for (int i = 0; i < 60; i++) Frame(rig, guard: false);
        Assert.True(Vector3.Distance(rest, rig.ViewModel.LocalPosition) < 0.01f);
    }

    // hit cancels the block → the damage of three blows of 10 from in front, the guard held throughout
    [Theory]
    [InlineData(true, 5f, 10f, 5f)]     // the first blow drops the guard; raising it again blocks again
    [InlineData(false, 5f, 5f, 5f)]
    public void A_blow_drops_the_guard_until_the_aim_input_is_let_go_when_the_weapon_says_so(bool hitCancels, float first, float second, float third)
    {
        using ArmedRig a = Guarding(hitCancels);
        PlayerRig rig = a.Rig;
        rig.Player.hitPoints = 100f;
        for (int i = 0; i < 5; i++) Frame(rig, guard: true);
        Vector3 ahead = rig.Root.Position + rig.CameraObj.Forward * 2f;

        float Blow()
        {
            float before = rig.Player.hitPoints;
            rig.Player.ApplyDamage(10f, ahead, melee: true);
            Frame(rig, guard: true);
            return before - rig.Player.hitPoints;
        }

        Assert.Equal(first, Blow(), 4);
        Assert.Equal(second, Blow(), 4);
        Frame(rig, guard: false);
        Frame(rig, guard: true);
        Assert.Equal(third, Blow(), 4);
    }

    [Fact]
    public void Blows_from_behind_and_without_the_guard_come_through_whole()
    {
        using ArmedRig a = Guarding(hitCancels: false);
        PlayerRig rig = a.Rig;
        rig.Player.hitPoints = 100f;
        Vector3 behind = rig.Root.Position - rig.CameraObj.Forward * 2f;
        for (int i = 0; i < 5; i++) Frame(rig, guard: true);
        rig.Player.ApplyDamage(10f, behind, melee: true);
        Assert.Equal(90f, rig.Player.hitPoints, 4);

        Frame(rig, guard: false);
        rig.Player.ApplyDamage(10f, rig.Root.Position + rig.CameraObj.Forward * 2f, melee: true);
        Assert.Equal(80f, rig.Player.hitPoints, 4);
    }

    [Fact]
    public void A_weapon_that_aims_never_guards()
    {
        using var a = new ArmedRig(w => w.blockDefenseAmt = 1f);
        PlayerRig rig = a.Rig;
        for (int i = 0; i < 5; i++) Frame(rig, guard: true);
        Assert.True(rig.Aim.Aiming);
        Assert.False(rig.Aim.Blocking);
        rig.Player.ApplyDamage(10f, rig.Root.Position + rig.CameraObj.Forward * 2f, melee: true);
        Assert.Equal(90f, rig.Player.hitPoints, 4);
    }
}
