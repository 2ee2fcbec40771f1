using Gloam.Engine.Core;
using Gloam.Kit.Player;

namespace Gloam.Game.Weapons;

/// <summary>
/// Whether the weapon in hand may act: ready once the delay after its selection is over, settled once
/// a short time has passed since a sprint ended, and on the trigger unless it is lowered for a climb
/// or carried through a moving sprint; and the sprint pose that shows the last.
/// </summary>
internal sealed class ReadinessGates(WeaponBehavior weapon)
{
    /// <summary>Settling time after a sprint: a pistol comes up quicker.</summary>
    public const float RecoveryTime = 0.4f;
    public const float PistolRecoveryTime = 0.2f;

    /// <summary>Part of the ready delay left in third-person view.</summary>
    public const float ThirdPersonReadyFactor = 0.2f;

    // The aim component's climb offset while the weapon is lowered for a climb.
    private const float MeleeClimbLowering = -1.4f;
    private const float FirearmClimbLowering = -0.4f;

    /// <summary>A fall this long ends a sprint.</summary>
    private const float FallEndsSprint = 0.75f;

    private const string SprintingTrigger = "Sprinting";
    private const string SprintingReverseTrigger = "SprintingReverse";

    private float startTime;
    private float readyTimeAmt;
    private float recoveryTime;
    private float recoveryTimeAmt;
    private bool sprintState;
    private bool canShoot = true;
    private bool hideAnimState;

    /// <summary>The weapon is on the trigger: not lowered for a climb, not carried through a moving sprint.</summary>
    public bool CanShoot => canShoot;

    /// <summary>The motor hides the weapon, which is then lowered.</summary>
    public bool Lowered => hideAnimState;

    /// <summary>The delay after the last ready sequence (0 for a weapon never readied).</summary>
    public float ReadyDelay => readyTimeAmt;

    /// <summary>When the last sprint ended.</summary>
    public float SprintEndTime => recoveryTime;

    public float SettlingTime => recoveryTimeAmt;

    /// <summary>The delay after selection is over: firing, automatic reloads and bursts wait for it.</summary>
    public bool IsReady(float now) => now > startTime + readyTimeAmt;

    /// <summary>The settling time after a sprint is over.</summary>
    public bool RecoveryOver(float now) => recoveryTime + recoveryTimeAmt < now;

    /// <summary>At set-up: how long the weapon settles after a sprint.</summary>
    public void SetUp(bool pistol) => recoveryTimeAmt = pistol ? PistolRecoveryTime : RecoveryTime;

    /// <summary>A ready sequence at <paramref name="now"/>: the weapon may act after <paramref name="delay"/>.</summary>
    public void Readied(float now, float delay)
    {
        startTime = now;
        readyTimeAmt = delay;
    }

    /// <summary>Every third-person frame: the ready delay is the short one.</summary>
    public void ShortenReady(float readyTime) => readyTimeAmt = readyTime * ThirdPersonReadyFactor;

    /// <summary>
    /// The hide and sprint gates of one frame. True when the frame counts as not sprinting, which
    /// also ends a reload's claim to have begun in a sprint.
    /// </summary>
    public bool UpdateGates(WeaponRig r, float now)
    {
        PlayerMotor motor = r.Motor;
        AimDownSights aim = r.Aim;
        bool zoomedFirearm = r.Player.zoomed && !weapon.IsMelee;

        if (motor.hideWeapon)
        {
            weapon.CancelWeaponPull(false);
            hideAnimState = true;
            WeaponInventory inv = r.Inventory;
            inv.pullGrenadeState = false;
            inv.grenadeThrownState = false;
            inv.offhandThrowActive = false;
            if (motor.lowerGunForClimb)
            {
                aim.climbMove = weapon.IsMelee ? MeleeClimbLowering : FirearmClimbLowering;
                canShoot = false;
                sprintState = false;
            }
            else
            {
                StampSprintEnd(now);
                canShoot = true;
            }
            return false;
        }

        hideAnimState = false;
        aim.climbMove = 0f;
        bool notSprinting = (!motor.sprintActive && !motor.prone)
            || (aim.reloading && !motor.sprintReload)
            || motor.crouched
            || zoomedFirearm
            || motor.cancelSprint
            || (!motor.grounded && motor.jumping)
            || motor.fallingDistance > FallEndsSprint
            || (r.FireHeld && !motor.prone);
        if (notSprinting)
        {
            StampSprintEnd(now);
            canShoot = true;
            return true;
        }

        bool moving = motor.forwardSprintOnly ? weapon.vertical != 0f : motor.moving;
        if (weapon.horizontal != 0f && motor.prone) moving = true;
        if (!moving)
        {
            StampSprintEnd(now);
            canShoot = true;
            return false;
        }
        sprintState = false;
        canShoot = zoomedFirearm && (!aim.reloading || motor.sprintReload);
        return false;
    }

    /// <summary>Marks the end of a sprint once; a sprinting frame clears the mark.</summary>
    private void StampSprintEnd(float now)
    {
        if (sprintState) return;
        recoveryTime = now;
        sprintState = true;
    }

    /// <summary>The sprint pose: it starts while the weapon is carried through a moving sprint and ends otherwise.</summary>
    public void UpdateSprintPose(WeaponRig r, float now)
    {
        PlayerMotor motor = r.Motor;
        bool lowered = canShoot || motor.hideWeapon || motor.crouched
            || (motor.midPos < motor.standingCamHeight && motor.proneRisen)
            || r.Reloading || motor.cancelSprint || !motor.moving;
        if (lowered)
        {
            if (!weapon.sprintAnimState) return;
            r.Inventory.sprintSwitchTime = now;
            r.OwnAnimator?.SetTrigger(SprintingReverseTrigger);
            weapon.sprintAnimState = false;
        }
        else if (!weapon.sprintAnimState)
        {
            r.Inventory.sprintSwitchTime = now;
            r.OwnAnimator?.SetTrigger(SprintingTrigger);
            weapon.sprintAnimState = true;
        }
    }
}
