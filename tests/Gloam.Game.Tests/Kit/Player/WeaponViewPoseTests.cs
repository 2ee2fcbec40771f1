using System.Numerics;
using Gloam.Engine.Input;
using Gloam.Game.Weapons;
using Gloam.Kit.Player;

namespace Gloam.Game.Tests.Kit.Player;

/// <summary>
/// Two armed rigs driven alike, one holding a weapon with the default view settings and one holding a
/// weapon with its own: the motor is switched off so each frame sets the stance by hand, and what the
/// second rig's view model does differently is what the weapon's settings asked for.
/// </summary>
internal sealed class PosePair : IDisposable
{
    public readonly ArmedRig Plain = new();
    public readonly ArmedRig Posed;

    public PosePair(Action<WeaponBehavior> configure)
    {
        Posed = new ArmedRig(configure);
        foreach (ArmedRig a in Both) a.Rig.Motor.Enabled = false;
    }

    public ArmedRig[] Both => [Plain, Posed];

    /// <summary>One frame in the stance: idle, walk, sprint, crouch, crouchwalk, prone, backstab, zoom, zoomwalk.</summary>
    public void Frame(string stance, float strafe = 0f, float look = 0f, bool swimming = false)
    {
        foreach (ArmedRig a in Both)
        {
            PlayerMotor m = a.Rig.Motor;
            m.grounded = true;
            m.moving = stance is "walk" or "sprint" or "crouchwalk" or "prone" or "zoomwalk";
            m.sprintActive = stance == "sprint";
            m.crouched = stance is "crouch" or "crouchwalk";
            m.prone = stance == "prone";
            m.swimming = swimming;
            a.Rig.Player.canBackstab = stance == "backstab";
            if (stance is "zoom" or "zoomwalk") a.Rig.World.Input.SetMouseButton(MouseButton.Right);
            if (strafe != 0f) a.Rig.World.Input.AddAxis("Horizontal", strafe);
            if (look != 0f) a.Rig.World.Input.AddAxis("Mouse X", look);
            a.Rig.Step();
        }
    }

    public void Dispose()
    {
        Plain.Dispose();
        Posed.Dispose();
    }
}

public sealed class WeaponViewPoseTests
{
    // Every stance's pose moved off the default by its own amount, so the wrong pose shows.
    private static void AllPoses(WeaponBehavior w)
    {
        w.unzoomXPosition += 0.01f; w.unzoomYPosition += 0.02f; w.unzoomZPosition += 0.03f;
        w.walkYPosition += 0.04f;
        w.sprintXPosition += 0.05f; w.sprintYPosition += 0.06f; w.sprintZPosition += 0.07f;
        w.crouchXPosition += 0.08f; w.crouchYPosition += 0.09f;
        w.crouchWalkYPosition += 0.10f;
        w.backstabXPosition += 0.11f; w.backstabYPosition += 0.12f; w.backstabZPosition += 0.13f;
        w.zoomXPosition += 0.14f; w.zoomZPosition += 0.15f;
    }

    // stance → how far the posed weapon's view model sits from the plain one's once eased
    [Theory]
    [InlineData("idle", 0.01f, 0.02f, 0.03f)]
    [InlineData("walk", 0.01f, 0.04f, 0.03f)]
    [InlineData("sprint", 0.05f, 0.06f, 0.07f)]
    [InlineData("crouch", 0.08f, 0.09f, 0f)]
    [InlineData("crouchwalk", 0.08f, 0.10f, 0f)]
    [InlineData("prone", 0.08f, 0.09f, 0f)]
    [InlineData("backstab", 0.11f, 0.12f, 0.13f)]
    [InlineData("zoom", 0.14f, 0f, 0.15f)]   // the zoomed height stays the aim's (the barrel under the sights)
    public void The_view_model_eases_to_the_held_weapons_pose_for_the_stance(string stance, float x, float y, float z)
    {
        using var p = new PosePair(AllPoses);
        for (int i = 0; i < 120; i++) p.Frame(stance);
        Assert.Equal(stance == "zoom", p.Posed.Rig.Player.zoomed);
        Vector3 moved = p.Posed.Rig.ViewModel.LocalPosition - p.Plain.Rig.ViewModel.LocalPosition;
        Assert.Equal(x, moved.X, 3);
        Assert.Equal(y, moved.Y, 3);
        Assert.Equal(z, moved.Z, 3);
        Assert.Equal(Vector3.Zero, p.Plain.Rig.Aim.poseOffset);   // the default weapon keeps the level's placement
    }

    // The stance's bob multipliers scale the bob's angles; a zero offset multiplier holds the model still
    // while stepping. Every other stance is set five times over, so reading the wrong one shows.
    [Theory]
    [InlineData("walk")]
    [InlineData("sprint")]
    [InlineData("crouchwalk")]
    [InlineData("prone")]
    [InlineData("zoomwalk")]
    public void The_bob_follows_the_stances_angle_and_position_multipliers(string stance)
    {
        var angles = new Vector3(2f, 0.5f, 0f);
        using var p = new PosePair(w =>
        {
            Vector3 five = new(5f);
            w.walkBobAngles = w.sprintBobAngles = w.crouchBobAngles = w.proneBobAngles = w.zoomBobAngles = five;
            w.walkBobPosition = w.sprintBobPosition = w.crouchBobPosition = w.proneBobPosition = w.zoomBobPosition = five;
            switch (stance)
            {
                case "walk": w.walkBobAngles = angles; w.walkBobPosition = Vector3.Zero; break;
                case "sprint": w.sprintBobAngles = angles; w.sprintBobPosition = Vector3.Zero; break;
                case "crouchwalk": w.crouchBobAngles = angles; w.crouchBobPosition = Vector3.Zero; break;
                case "prone": w.proneBobAngles = angles; w.proneBobPosition = Vector3.Zero; break;
                default: w.zoomBobAngles = angles; w.zoomBobPosition = Vector3.Zero; break;
            }
        });
        for (int i = 0; i < 120; i++) p.Frame(stance);
        float plainTravel = 0f, posedTravel = 0f;
        Vector3 plainLast = p.Plain.Rig.ViewModel.LocalPosition, posedLast = p.Posed.Rig.ViewModel.LocalPosition;
        for (int i = 0; i < 40; i++)
        {
            p.Frame(stance);
            Vector3 plainBob = p.Plain.Rig.Aim.weapAngleBobAmt;
            Vector3 posedBob = p.Posed.Rig.Aim.weapAngleBobAmt;
            Assert.Equal(plainBob.X * angles.X, posedBob.X, 4);
            Assert.Equal(plainBob.Y * angles.Y, posedBob.Y, 4);
            Assert.Equal(0f, posedBob.Z, 4);
            plainTravel += Vector3.Distance(plainLast, plainLast = p.Plain.Rig.ViewModel.LocalPosition);
            posedTravel += Vector3.Distance(posedLast, posedLast = p.Posed.Rig.ViewModel.LocalPosition);
        }
        Assert.True(plainTravel > 0.005f, $"the plain weapon bobs ({plainTravel})");
        Assert.True(posedTravel < 1e-4f, $"the posed weapon holds still ({posedTravel})");
    }

    // What the look sway, the idle sway and the strafe roll become with the weapon's amount doubled,
    // for the state the amount belongs to.
    [Theory]
    [InlineData("look", "idle", false)]
    [InlineData("look", "zoom", false)]
    [InlineData("idle sway", "idle", false)]
    [InlineData("idle sway", "idle", true)]
    [InlineData("idle sway", "zoom", false)]
    [InlineData("strafe", "idle", false)]
    [InlineData("strafe", "zoom", false)]
    [InlineData("strafe", "sprint", false)]
    public void Sway_and_strafe_roll_follow_the_weapons_amounts(string what, string stance, bool swimming)
    {
        bool zoom = stance == "zoom";
        using var p = new PosePair(w =>
        {
            switch (what)
            {
                case "look": if (zoom) w.swayAmountZoomed = 2f; else w.swayAmountUnzoomed = 2f; break;
                case "idle sway":
                    if (swimming) w.swimIdleSwayAmt = 2f; else if (zoom) w.zoomIdleSwayAmt = 2f; else w.idleSwayAmt = 2f;
                    break;
                default:
                    if (stance == "sprint") w.strafeSideSprint = 0.4f; else if (zoom) w.strafeSideZoom = 0.4f; else w.strafeSideUnzoom = 1f;
                    break;
            }
        });
        foreach (ArmedRig a in p.Both)
        {
            a.Rig.Aim.idleSwayAmount = what == "idle sway" ? 0.01f : 0f;
            a.Rig.Aim.swayLimit = 1f;
        }
        for (int i = 0; i < 120; i++) p.Frame(stance, strafe: what == "strafe" ? 1f : 0f, look: what == "look" ? 0.5f : 0f, swimming);
        Vector3 rest = p.Plain.Rig.ViewPivot.RestPosition;
        if (what == "strafe")
        {
            // The roll less the bob's (the same for both): the strafe's share, doubled.
            static float Strafe(ArmedRig a)
            {
                float deg = a.Rig.ViewModel.LocalEulerAngles.Z;
                return (deg > 180f ? deg - 360f : deg) - a.Rig.Aim.weapAngleBobAmt.Z;
            }
            float plainRoll = Strafe(p.Plain), posedRoll = Strafe(p.Posed);
            Assert.True(MathF.Abs(plainRoll) > 1f, $"the plain weapon rolls ({plainRoll})");
            Assert.Equal(2f * plainRoll, posedRoll, 1);
        }
        else
        {
            // Off the rest by the sway (x): the posed weapon's is twice the plain one's.
            float plainX = p.Plain.Rig.ViewModel.LocalPosition.X - rest.X - AimX(p.Plain);
            float posedX = p.Posed.Rig.ViewModel.LocalPosition.X - rest.X - AimX(p.Posed);
            Assert.True(MathF.Abs(plainX) > 1e-3f, $"the plain weapon sways ({plainX})");
            Assert.Equal(2f * plainX, posedX, 4);
        }
    }

    // Aiming brings the model toward the middle of the view; that share is taken out before the sway is compared.
    private static float AimX(ArmedRig a) => a.Rig.Player.zoomed ? -a.Rig.ViewPivot.RestPosition.X * a.Rig.Aim.aimCentre : 0f;

    // grounded, the weapon's canJumpZoom, dead-zone aiming → aims, and the field of view it settles at
    [Theory]
    [InlineData(true, false, false, true, 55f)]
    [InlineData(false, false, false, false, 65f)]   // no aiming in the air by default
    [InlineData(false, true, false, true, 55f)]
    [InlineData(true, false, true, true, 50f)]      // the weapon's dead-zone field of view
    public void Aiming_keeps_to_the_ground_unless_the_weapon_allows_it_and_zooms_to_its_dead_zone_field_of_view(
        bool grounded, bool jumpZoom, bool deadZone, bool aims, float fov)
    {
        using var a = new ArmedRig(w => { w.canJumpZoom = jumpZoom; w.zoomFOVDz = 50f; });
        PlayerRig rig = a.Rig;
        rig.Motor.Enabled = false;
        rig.Look.deadZoneAiming = deadZone;
        for (int i = 0; i < 120; i++)
        {
            rig.Motor.grounded = grounded;
            rig.World.Input.SetMouseButton(MouseButton.Right);
            rig.Step();
        }
        Assert.Equal(aims, rig.Player.zoomed);
        Assert.Equal(deadZone, rig.Look.dzAiming);
        Assert.Equal(fov, rig.Camera.fieldOfView, 1);
    }
}
