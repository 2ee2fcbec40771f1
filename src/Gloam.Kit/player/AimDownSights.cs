using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;

namespace Gloam.Kit.Player;

/// <summary>
/// Aim state: zoom while aiming, the shared reload flag, view-model sway and bob.
/// Holding aim (right mouse or the on-screen aim) narrows the camera's field of view to
/// <see cref="zoomFOV"/>, centres the view model and sets the root's <c>zoomed</c>; it cannot aim
/// while reloading, sprinting, or with the weapon lowered or put away. The view model (the
/// <see cref="ViewModelPivot"/>'s object) bobs with the motor's steps (faster and wider sprinting,
/// calmer crouched or aiming), sways against the look, tilts with strafing (<see cref="side"/>) and
/// drops when the motor lowers the gun.
///
/// With a weapon whose zoom is a block, the aim input raises the guard instead (<see cref="Blocking"/>):
/// the view model comes up into the aimed pose without the narrowing of the view, and the player
/// root asks <see cref="TakeBlow"/> to soften the damage of each blow while it is up. In third-person
/// view the weapon's third-person field of view applies, or aiming goes to the first-person view for
/// as long as it lasts when the weapon asks for that (the camera rig reads <see cref="WantsFirstPersonView"/>).
/// </summary>
public sealed class AimDownSights : Component
{
    /// <summary>True while a reload is in progress (shared by every weapon).</summary>
    public bool reloading;

    /// <summary>Written by weapons: -1.4 melee, -0.4 other, 0.</summary>
    public float climbMove;

    /// <summary>The smoothed strafe, -1 left to 1 right; the view model rolls with it.</summary>
    public float side;

    /// <summary>The bob's angles this frame (x pitch, y yaw, z roll), in degrees.</summary>
    public Vector3 weapAngleBobAmt;

    /// <summary>Angles the view model turns to; weapons may set it.</summary>
    public Vector3 gunAnglesTarget;
    public float zoomFOV = 45f;
    public float defaultFov = 65f;
    public float zoomSpeed = 8f;
    public ViewAnimOffsets? viewAnimOffsets;

    public bool canZoom = true;
    public FirstPersonPlayer? player;
    public PlayerInput? input;
    public PlayerMotor? motor;
    public Camera? viewCamera;
    public ViewModelPivot? pivot;

    public float bobAmount = 0.025f;
    public float bobSpeed = 9f;
    public float sprintBobFactor = 1.6f;
    public float crouchBobFactor = 0.5f;
    public float aimBobFactor = 0.15f;
    public float bobAngle = 1.5f;
    public float swayAmount = 0.012f;
    public float swayLimit = 0.06f;
    public float swaySmooth = 8f;
    public float sideRoll = 3f;
    public float lowerAmount = 0.35f;

    /// <summary>The idle (breathing) sway's reach and speed; the held weapon's idle sway amounts scale the reach.</summary>
    public float idleSwayAmount;
    public float idleSwaySpeed = 1.2f;

    /// <summary>How fast the view model eases to the pose of the current stance and state.</summary>
    public float poseSpeed = 8f;

    /// <summary>Where the held weapon's pose for the current stance puts the view model, eased, relative to its default pose.</summary>
    public Vector3 poseOffset;

    /// <summary>How far toward the middle of the view the view model moves when aiming (1 = centred).</summary>
    public float aimCentre = 1f;

    /// <summary>How fast a shot's push back and roll settle: the fraction left after one second is e^-kickReturn.</summary>
    public float kickReturn = 14f;

    /// <summary>The mouse look whose dead-zone aim turns the view model; found on the player when empty.</summary>
    public MouseLook? mouseLook;

    /// <summary>The view model's push back along the view (negative toward the camera) and its roll from recent shots.</summary>
    public float kickBack;
    public float kickRoll;

    private float seenShot = float.NaN;
    private InventoryWeapon? seenWeapon;

    private float bobPhase;
    private float bobWeight;
    private Vector3 sway;
    private float idlePhase;
    private float aimBlend;
    private float lowerBlend;

    public bool Aiming { get; private set; }

    /// <summary>The guard of a weapon whose zoom is a block is up.</summary>
    public bool Blocking { get; private set; }

    /// <summary>Aiming with a weapon that aims from the first-person view when the player is in third person.</summary>
    public bool WantsFirstPersonView { get; private set; }

    /// <summary>The camera rig, whose third-person view changes the aimed field of view.</summary>
    public PlayerCamera? cameraRig;

    // A blow broke the guard: it stays down until the aim input is let go.
    private bool guardBroken;
    private float guardBlend;

    /// <summary>
    /// Where the raised guard holds the view model, from its rest (x right, y up, z along the view),
    /// and how it turns it (pitch, yaw, roll in degrees): the blade comes up and across the view, and
    /// the weapon's own block roll tilts it further about its tip.
    /// </summary>
    public Vector3 guardOffset = new(-0.15f, 0.14f, -0.03f);
    public Vector3 guardAngles = new(-12f, -65f, 0f);

    protected override void OnCreated()
    {
        player ??= GetComponentInParent<FirstPersonPlayer>() ?? World.FindWithTag("Player")?.GetComponent<FirstPersonPlayer>();
        SceneObject root = player != null ? player.Host : Host.Root;
        input ??= player?.InputComponent ?? root.GetComponentInChildren<PlayerInput>();
        motor ??= player?.playerMotorComponent ?? root.GetComponentInChildren<PlayerMotor>();
        pivot ??= player?.viewModelPivotComponent ?? root.GetComponentInChildren<ViewModelPivot>();
        viewAnimOffsets ??= root.GetComponentInChildren<ViewAnimOffsets>();
        viewCamera ??= GetComponent<Camera>() ?? root.GetComponentInChildren<Camera>();
        mouseLook ??= root.GetComponentInChildren<MouseLook>();
        cameraRig ??= root.GetComponentInChildren<PlayerCamera>();
        if (viewCamera != null) viewCamera.fieldOfView = defaultFov;
    }

    protected override void OnUpdate()
    {
        float dt = World.Time.FrameTime;
        if (input.Alive()) input.Refresh();

        bool lowered = motor.Alive() && (motor.hideWeapon || motor.lowerGunForClimb || motor.lowerGunForSwim || motor.holdingObject);
        bool sprinting = motor.Alive() && motor.sprintActive;
        InventoryWeapon? weapon = HeldWeapon();
        bool weaponZooms = weapon == null || weapon.CanZoom;
        WeaponViewPose pose = weapon?.ViewPose ?? WeaponViewPose.Default;
        bool airborne = motor.Alive() && !motor.grounded && !pose.CanJumpZoom;
        bool zoomHeld = input.Alive() && input.zoomHold;
        bool guards = weapon != null && weapon.Block.ZoomIsBlock;
        if (!zoomHeld) guardBroken = false;
        bool alive = !player.Alive() || !player.IsDead;
        Blocking = guards && canZoom && zoomHeld && !guardBroken && alive && !reloading && !sprinting && !lowered;
        Aiming = !guards && canZoom && weaponZooms && zoomHeld && !reloading && !sprinting && !lowered && !airborne;
        bool thirdPerson = cameraRig.Alive() && cameraRig.thirdPersonActive;
        WantsFirstPersonView = Aiming && pose.FirstPersonZoomForThirdPerson;
        if (player.Alive()) player.zoomed = Aiming;
        bool deadZone = mouseLook.Alive() && mouseLook.dzAiming;
        if (pivot.Alive()) pivot.deadzoneZooming = deadZone && Aiming;
        Kick(weapon, dt);

        float k = 1f - MathF.Exp(-MathF.Max(0f, zoomSpeed) * dt);
        aimBlend = Maths.Lerp(aimBlend, Aiming ? 1f : 0f, k);
        guardBlend = Maths.Lerp(guardBlend, Blocking ? 1f : 0f, k);
        lowerBlend = Maths.Lerp(lowerBlend, lowered ? 1f : 0f, k);
        if (viewCamera.Alive())
        {
            float aimedFov = weapon != null && weapon.ZoomFieldOfView > 0f ? weapon.ZoomFieldOfView : zoomFOV;
            if (weapon != null && deadZone && pose.ZoomFovDeadZone > 0f) aimedFov = pose.ZoomFovDeadZone;
            if (weapon != null && thirdPerson && pose.ZoomFovThirdPerson > 0f) aimedFov = pose.ZoomFovThirdPerson;
            viewCamera.fieldOfView = Maths.Lerp(viewCamera.fieldOfView, Aiming ? aimedFov : defaultFov, k);
        }

        Stance stance = CurrentStance(sprinting);
        float poseK = 1f - MathF.Exp(-MathF.Max(0f, poseSpeed) * dt);
        poseOffset = Vector3.Lerp(poseOffset, PoseTarget(pose, stance), poseK);
        Bob(dt, sprinting, pose, stance);
        Sway(dt, pose);
        Place(weapon, pose, sprinting);
    }

    /// <summary>
    /// The damage left of a blow of <paramref name="amount"/> from <paramref name="attackerPosition"/>
    /// (zero when it came from nowhere in particular) once the raised guard has taken its share. A
    /// blow taken with the guard up drops the guard when the weapon says so, whether or not it was covered.
    /// </summary>
    public float TakeBlow(float amount, Vector3 attackerPosition, bool melee)
    {
        if (!Blocking) return amount;
        InventoryWeapon? weapon = HeldWeapon();
        if (weapon == null) return amount;
        WeaponBlock block = weapon.Block;
        Vector3 from = player.Alive() ? player.Host.Position : Host.Position;
        Vector3 toAttacker = attackerPosition == Vector3.Zero ? Vector3.Zero : attackerPosition - from;
        Vector3 facing = viewCamera.Alive() ? viewCamera.Host.Forward : Host.Forward;
        float left = block.Absorb(amount, facing, toAttacker, melee);
        if (left < amount && block.Sound != null && player.Alive() && player.dieAudioSource.Alive())
            player.dieAudioSource.PlayOneShot(block.Sound);
        if (block.HitCancels)
        {
            guardBroken = true;
            Blocking = false;
        }
        return left;
    }

    // The held weapon, through the inventory on the view model.
    private WeaponInventory? inventory;

    private InventoryWeapon? HeldWeapon()
    {
        if (!inventory.Alive() && pivot.Alive()) inventory = pivot.Host.GetComponentInChildren<WeaponInventory>(includeInactive: true);
        // A rig without a view-model pivot still guards with the motor's inventory.
        if (!inventory.Alive() && motor.Alive()) inventory = motor.weaponInventoryComponent as WeaponInventory;
        return inventory.Alive() ? inventory.CurrentInventoryWeapon : null;
    }

    // Where the held weapon's muzzle sits in the pivot's frame, measured once per weapon while not
    // aiming: aiming then brings that point under the middle of the view.
    private InventoryWeapon? measuredWeapon;
    private Vector3 muzzleInPivot;

    private Vector3 AimOffset(InventoryWeapon? weapon, Vector3 rest)
    {
        SceneObject? muzzle = weapon?.Muzzle;
        if (weapon == null || !muzzle.Alive() || !pivot.Alive())
            return new Vector3(-rest.X * aimCentre, 0f, 0f);
        if (measuredWeapon != weapon && aimBlend < 0.01f)
        {
            measuredWeapon = weapon;
            muzzleInPivot = pivot.Host.InverseTransformPoint(muzzle.Position);
        }
        if (measuredWeapon != weapon) return new Vector3(-rest.X * aimCentre, 0f, 0f);
        // The barrel sits zoomYPosition below the line of sight, so the sights meet the crosshair.
        return new Vector3(-(rest.X + muzzleInPivot.X) * aimCentre, -(rest.Y + muzzleInPivot.Y + weapon.ZoomHeight) * aimCentre, 0f);
    }

    // Each new shot of the held weapon pushes the view model back by its zoomed or unzoomed amount
    // and rolls it by the shot's kick; both settle by themselves.
    private void Kick(InventoryWeapon? weapon, float dt)
    {
        float keep = MathF.Exp(-MathF.Max(0f, kickReturn) * dt);
        kickBack *= keep;
        kickRoll *= keep;
        if (weapon == null) return;
        float shot = weapon.LastShotTime;
        if (weapon != seenWeapon)
        {
            seenWeapon = weapon;
            seenShot = shot;
            return;
        }
        if (!(shot > seenShot)) return;
        seenShot = shot;
        float back = Aiming ? weapon.KickBackZoomed : weapon.KickBackUnzoomed;
        if (float.IsFinite(back)) kickBack = Math.Clamp(kickBack + back, -0.5f, 0.5f);
        float roll = weapon.RollKick;
        if (float.IsFinite(roll)) kickRoll = Math.Clamp(kickRoll + roll, -90f, 90f);
    }

    private enum Stance { Idle, Walk, Sprint, Crouch, CrouchWalk, Prone, Backstab, Zoom }

    private Stance CurrentStance(bool sprinting)
    {
        if (Aiming || Blocking) return Stance.Zoom;
        if (player.Alive() && player.canBackstab) return Stance.Backstab;
        if (sprinting) return Stance.Sprint;
        bool moving = motor.Alive() && motor.moving && motor.grounded;
        if (motor.Alive() && motor.prone) return Stance.Prone;
        if (motor.Alive() && motor.crouched) return moving ? Stance.CrouchWalk : Stance.Crouch;
        return moving ? Stance.Walk : Stance.Idle;
    }

    // The held weapon's pose for a stance, less the default pose's: a weapon with the default poses
    // leaves the view model where its level placement and the aim put it. The zoomed height is the
    // aim's (the barrel below the line of sight), so only the zoom's x and z are taken here; prone
    // holds the crouched pose.
    private static Vector3 PoseTarget(in WeaponViewPose p, Stance stance)
    {
        WeaponViewPose d = WeaponViewPose.Default;
        return stance switch
        {
            Stance.Zoom => new Vector3(p.Zoom.X - d.Zoom.X, 0f, p.Zoom.Z - d.Zoom.Z),
            Stance.Backstab => p.Backstab - d.Backstab,
            Stance.Sprint => p.Sprint - d.Sprint,
            Stance.Crouch or Stance.Prone => new Vector3(p.Crouch.X - d.Crouch.X, p.Crouch.Y - d.Crouch.Y, 0f),
            Stance.CrouchWalk => new Vector3(p.Crouch.X - d.Crouch.X, p.CrouchWalkY - d.CrouchWalkY, 0f),
            Stance.Walk => new Vector3(p.Unzoom.X - d.Unzoom.X, p.WalkY - d.WalkY, p.Unzoom.Z - d.Unzoom.Z),
            _ => p.Unzoom - d.Unzoom,
        };
    }

    // The bob's angle and offset multipliers of the stance, blended toward the zoomed ones while aiming.
    private (Vector3 Angles, Vector3 Position) BobScale(in WeaponViewPose p, Stance stance)
    {
        (Vector3 a, Vector3 o) = stance switch
        {
            Stance.Sprint => (p.SprintBobAngles, p.SprintBobPosition),
            Stance.Prone => (p.ProneBobAngles, p.ProneBobPosition),
            Stance.Crouch or Stance.CrouchWalk => (p.CrouchBobAngles, p.CrouchBobPosition),
            _ => motor.Alive() && motor.prone ? (p.ProneBobAngles, p.ProneBobPosition)
                : motor.Alive() && motor.crouched ? (p.CrouchBobAngles, p.CrouchBobPosition)
                : (p.WalkBobAngles, p.WalkBobPosition),
        };
        return (Vector3.Lerp(a, p.ZoomBobAngles, aimBlend), Vector3.Lerp(o, p.ZoomBobPosition, aimBlend));
    }

    private Vector3 bobPositionScale = Vector3.One;

    private void Bob(float dt, bool sprinting, in WeaponViewPose pose, Stance stance)
    {
        bool stepping = motor.Alive() && motor.moving && motor.grounded;
        float factor = sprinting ? sprintBobFactor : motor.Alive() && (motor.crouched || motor.prone) ? crouchBobFactor : 1f;
        factor *= Maths.Lerp(1f, aimBobFactor, aimBlend);
        bobWeight = Maths.MoveTowards(bobWeight, stepping ? factor : 0f, dt * 4f);
        if (stepping) bobPhase += dt * bobSpeed * (sprinting ? 1.35f : 1f);
        float s = MathF.Sin(bobPhase);
        float c = MathF.Cos(bobPhase * 2f);
        (Vector3 angleScale, bobPositionScale) = BobScale(pose, stance);
        weapAngleBobAmt = new Vector3(c * bobAngle * 0.5f, s * bobAngle * 0.5f, s * bobAngle) * bobWeight * angleScale;
    }

    private void Sway(float dt, in WeaponViewPose pose)
    {
        Vector3 target = Vector3.Zero;
        bool still = pivot.Alive() && pivot.deadzoneZooming;
        if (input.Alive() && !still)
        {
            float scale = Maths.Lerp(1f, 0.3f, aimBlend) * Maths.Lerp(pose.SwayUnzoomed, pose.SwayZoomed, aimBlend);
            target = new Vector3(
                Math.Clamp(-input.lookX * swayAmount * scale, -swayLimit, swayLimit),
                Math.Clamp(-input.lookY * swayAmount * scale, -swayLimit, swayLimit),
                0f);
        }
        idlePhase += dt * idleSwaySpeed;
        if (!still && idleSwayAmount != 0f)
        {
            bool swimming = motor.Alive() && motor.swimming;
            float idle = idleSwayAmount * (swimming ? pose.SwimIdleSway : Maths.Lerp(pose.IdleSway, pose.ZoomIdleSway, aimBlend));
            target += new Vector3(MathF.Sin(idlePhase) * idle, MathF.Sin(idlePhase * 2f) * idle * 0.5f, 0f);
        }
        float k = 1f - MathF.Exp(-swaySmooth * dt);
        sway = Vector3.Lerp(sway, target, k);
        side = Maths.Lerp(side, input.Alive() ? input.moveX : 0f, k);
    }

    // The strafe roll relative to the default weapon's: sprinting, else blended from unzoomed to zoomed.
    private float StrafeScale(in WeaponViewPose p, bool sprinting)
    {
        WeaponViewPose d = WeaponViewPose.Default;
        if (sprinting) return p.StrafeSprint / d.StrafeSprint;
        return Maths.Lerp(p.StrafeUnzoom / d.StrafeUnzoom, p.StrafeZoom / d.StrafeZoom, aimBlend);
    }

    private void Place(InventoryWeapon? weapon, in WeaponViewPose pose, bool sprinting)
    {
        if (!pivot.Alive()) return;
        Vector3 rest = pivot.RestPosition;
        float bob = bobAmount * bobWeight;
        var bobOffset = new Vector3(MathF.Sin(bobPhase) * bob, -MathF.Abs(MathF.Cos(bobPhase)) * bob, 0f) * bobPositionScale;
        // Zoomed inside the dead zone the weapon stays where the aim put it instead of coming to the middle.
        Vector3 aimOffset = pivot.deadzoneZooming ? Vector3.Zero : AimOffset(weapon, rest) * aimBlend;
        var lowerOffset = new Vector3(0f, -lowerAmount * lowerBlend + climbMove * 0.1f, 0f);
        pivot.Host.LocalPosition = rest + bobOffset + sway + aimOffset + lowerOffset + poseOffset + guardOffset * guardBlend + new Vector3(0f, 0f, kickBack);

        Vector3 anim = viewAnimOffsets.Alive() ? viewAnimOffsets.weapAngleAnim : Vector3.Zero;
        Vector3 angles = gunAnglesTarget + weapAngleBobAmt + anim
            + new Vector3(pivot.animOffsetTarg.Y, 0f, pivot.animOffsetTarg.Z - side * sideRoll * StrafeScale(pose, sprinting))
            + new Vector3(lowerBlend * 25f, 0f, kickRoll) + guardAngles * guardBlend;
        if (mouseLook.Alive() && mouseLook.dzAiming) angles += new Vector3(-mouseLook.deadZoneY, mouseLook.deadZoneX, 0f);
        pivot.Host.LocalRotation = Maths.Euler(angles);
    }
}
