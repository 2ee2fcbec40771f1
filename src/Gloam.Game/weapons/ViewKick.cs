using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Kit.Player;

namespace Gloam.Game.Weapons;

/// <summary>
/// The kick of one shot: the camera jerked up and aside toward a kicked pose, the roll the
/// view-motion components read, and the recoil climb handed to the mouse look, which grows over a
/// long string of shots. Nothing kicks in third-person view.
/// </summary>
internal sealed class ViewKick(WeaponBehavior weapon)
{
    // Without the steadiness of aiming or lying prone the kick is this much larger, more again
    // crouched on the move, and rolls half as far.
    private const float HipKick = 1.75f;
    private const float CrouchMovingKick = 2.75f;
    private const float HipRoll = 0.5f;

    // The random spans of one kick, as multiples of its amounts.
    private const float SideSpan = 2f;
    private const float UpLow = 1.5f;
    private const float UpHigh = 2f;
    private const float RollLow = 0.5f;

    /// <summary>The kick rolls either way with even odds.</summary>
    private const float EvenChance = 0.5f;

    /// <summary>The roll the view-motion components read is this much of the kick's roll.</summary>
    private const float RollReported = 1.5f;

    /// <summary>The camera turns this part of the way to the kicked pose.</summary>
    private const float CameraTurn = 0.1f;

    /// <summary>Lying prone halves the recoil growth.</summary>
    private const float ProneGrowth = 0.5f;

    // The climb handed to the mouse look, as parts of the kick and of the string's growth.
    private const float ClimbUp = 0.125f;
    private const float ClimbUpGrowthDivisor = 6f;
    private const float ClimbSide = 0.25f;
    private const float ClimbSideGrowth = 0.5f;

    private float kickUpAmt;
    private float kickSideAmt;
    private float kickRollAmt;

    /// <summary>The last kick's amounts: up, side and roll.</summary>
    public (float Up, float Side, float Roll) Amounts => (kickUpAmt, kickSideAmt, kickRollAmt);

    /// <summary>
    /// One kick, with the motor's strafe and forward input of the frame and the shots of the string
    /// so far. Draws two random values, four unless aiming in the dead zone.
    /// </summary>
    public void Kick(WeaponRig r, float horizontal, float vertical, int shotsInString)
    {
        if (r.ThirdPerson) return;
        WeaponBehavior w = weapon;
        GameRandom rand = w.World.Random;
        PlayerMotor motor = r.Motor;
        bool prone = motor.prone;

        if ((r.Zoomed || prone) && !w.IsMelee)
        {
            kickUpAmt = w.kickUp;
            kickSideAmt = w.kickSide;
            kickRollAmt = w.kickRoll;
        }
        else
        {
            kickRollAmt = w.kickRoll * HipRoll;
            bool crouchMoving = motor.crouched && (horizontal != 0f || vertical != 0f);
            float k = crouchMoving ? CrouchMovingKick : HipKick;
            kickUpAmt = w.kickUp * k;
            kickSideAmt = w.kickSide * k;
        }

        float side = rand.Range(-SideSpan * kickSideAmt, SideSpan * kickSideAmt);
        float up = rand.Range(UpLow * kickUpAmt, UpHigh * kickUpAmt);

        bool dzAiming = r.DeadZoneAiming;
        if (!dzAiming)
        {
            float coin = rand.Value;
            float roll = coin > EvenChance
                ? rand.Range(RollLow * kickRollAmt, kickRollAmt)
                : rand.Range(-kickRollAmt, -RollLow * kickRollAmt);
            w.randZkick = roll * RollReported;
        }

        SceneObject? cam = w.ViewCamera(r);
        if (cam != null)
        {
            Vector3 e = cam.LocalEulerAngles;
            w.kickRotation = Maths.Euler(e.X - up, e.Y - side, e.Z);
            cam.LocalRotation = Maths.Slerp(cam.LocalRotation, w.kickRotation, CameraTurn);
        }

        if (!w.useViewClimb || dzAiming || r.Look is not { } look || !look.Alive()) return;
        float growth = !w.useRecoilIncrease ? 1f
            : prone ? ProneGrowth
            : ShotSpread.Growth(shotsInString, grows: true, w.shotsBeforeRecoil, pace: w.viewKickIncrease);
        if (w.viewClimbUp > 0f)
        {
            float climb = up * ClimbUp * w.viewClimbUp;
            if (w.useRecoilIncrease) climb *= growth / ClimbUpGrowthDivisor;
            look.recoilY += climb;
        }
        if (w.viewClimbSide > 0f || w.viewClimbRight > 0f)
        {
            float climb = side * ClimbSide * w.viewClimbSide + w.viewClimbRight;
            if (w.useRecoilIncrease) climb *= growth * ClimbSideGrowth;
            look.recoilX += climb;
        }
    }
}
