/*
 * Answers the player kit's questions about this weapon by overriding the base class's members with
 * values read straight from the weapon's own fields. Nothing is cached, so a field changed by
 * firing, reloading or set-up shows in the next read. Almost all of it is read-only; the kit can
 * write back just the weapon number, the mark for an offhand throw and the loss of ownership. The
 * view pose and the block settings are each bundled into one value so that a reader gets them
 * together.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Kit.Player;

namespace Gloam.Game.Weapons;

/// <summary>The weapon as the kit's inventory, aim and shells read it.</summary>
public sealed partial class WeaponBehavior
{
    public override bool Unarmed => unarmed;

    public override bool Owned => haveWeapon;

    public override bool CycleSelect => cycleSelect;

    public override int WeaponNumber
    {
        get => weaponNumber;
        set => weaponNumber = value;
    }

    public override int Ammo => ammo;

    /// <summary>
    /// Tests the reserve, not the rounds in the magazine: a release-fired weapon with an empty
    /// reserve cannot be thrown, whatever bulletsLeft holds.
    /// </summary>
    public override bool CanThrow => fireOnRelease && ammo > 0;

    /// <summary>
    /// The mark lasts until InitializeWeapon reaches its ready sequence, which clears it, scales
    /// the ready time by offhandThrowReadyMod and skips the ready sound and animation.
    /// </summary>
    public override void MarkOffhandThrow() => isOffhandThrow = true;

    public override bool CanZoom => canZoom;

    public override float ZoomFieldOfView => zoomFOV;

    public override float ZoomHeight => zoomYPosition;

    public override float ZoomSensitivity => zoomSensitivity;

    /// <summary>
    /// Built anew on each read, so keeping an old pose misses later field changes. Crouch carries
    /// no depth, unlike the other positions.
    /// </summary>
    public override WeaponViewPose ViewPose => new()
    {
        Unzoom = new Vector3(unzoomXPosition, unzoomYPosition, unzoomZPosition),
        Zoom = new Vector3(zoomXPosition, zoomYPosition, zoomZPosition),
        Backstab = new Vector3(backstabXPosition, backstabYPosition, backstabZPosition),
        Sprint = new Vector3(sprintXPosition, sprintYPosition, sprintZPosition),
        Crouch = new Vector2(crouchXPosition, crouchYPosition),
        CrouchWalkY = crouchWalkYPosition,
        WalkY = walkYPosition,
        WalkBobAngles = walkBobAngles,
        WalkBobPosition = walkBobPosition,
        SprintBobAngles = sprintBobAngles,
        SprintBobPosition = sprintBobPosition,
        ZoomBobAngles = zoomBobAngles,
        ZoomBobPosition = zoomBobPosition,
        CrouchBobAngles = crouchBobAngles,
        CrouchBobPosition = crouchBobPosition,
        ProneBobAngles = proneBobAngles,
        ProneBobPosition = proneBobPosition,
        SwayUnzoomed = swayAmountUnzoomed,
        SwayZoomed = swayAmountZoomed,
        IdleSway = idleSwayAmt,
        SwimIdleSway = swimIdleSwayAmt,
        ZoomIdleSway = zoomIdleSwayAmt,
        StrafeUnzoom = strafeSideUnzoom,
        StrafeZoom = strafeSideZoom,
        StrafeSprint = strafeSideSprint,
        ZoomFovDeadZone = zoomFOVDz,
        CanJumpZoom = canJumpZoom,
        ZoomFovThirdPerson = zoomFOVTp,
        FirstPersonZoomForThirdPerson = fpZoomForTp,
    };

    public override WeaponBlock Block => new()
    {
        ZoomIsBlock = zoomIsBlock,
        DefenseAmount = blockDefenseAmt,
        Coverage = blockCoverage,
        OnlyMelee = onlyBlockMelee,
        ShootFromBlock = shootFromBlock,
        HitCancels = hitCancelsBlock,
        Sound = blockSound,
    };

    public override bool SlowsBackstab => slomoBackstab;

    /// <summary>
    /// The shot origin stands in only when there is no muzzle flash object; set-up prefers them the
    /// other way round when it computes origin.
    /// </summary>
    public override SceneObject? Muzzle => muzzleFlash ?? shotOrigin;

    public override bool ShowAimingCrosshair => showAimingCrosshair;

    public override bool ShowZoomedCrosshair => showZoomedCrosshair;

    public override float KickBackUnzoomed => kickBackAmtUnzoom;

    public override float KickBackZoomed => kickBackAmtZoom;

    public override float RollKick => randZkick;

    /// <summary>
    /// Starts at -1 for an armed weapon and moves to the current time with each shot, melee
    /// included, except while the motor is holding an object.
    /// </summary>
    public override float LastShotTime => shootStartTime;

    public override float DeadZoneUp => verticalDZUpper;

    public override float DeadZoneDown => verticalDZLower;

    public override float DeadZoneSide => horizontalDZ;

    public override bool Droppable => droppable;

    public override ObjectTemplate? DropTemplate => weaponDropObj;

    public override bool DropWillDupe => dropWillDupe;

    public override bool AddsToTotal => addsToTotalWeaps;

    /// <summary>
    /// Drops ownership alone; the magazine and reserve counts stay as they were.
    /// </summary>
    public override void GiveUp() => haveWeapon = false;

    public override float ShellSpinUp => shellRotateUp;

    public override float ShellSpinSide => shellRotateSide;

    public override float ShellLifetime => shellDuration;
}
