using Gloam.Engine.Core;
using System.Numerics;
using Gloam.Engine.Physics;
using Gloam.Kit.Player;

namespace Gloam.Game.Weapons;

/// <summary>
/// Swinging: the offhand bash any weapon may make on the melee key (or on an empty fire key), and
/// the shot of a melee weapon, which swings left and right and strikes with a short sphere sweep
/// after a delay, so the blow lands when the blade is across the view, not when the key goes down.
/// </summary>
internal sealed class MeleeAttack(WeaponBehavior weapon)
{
    /// <summary>Looking further down than this pitch blocks the bash unless downward melee is allowed.</summary>
    public const float DownwardLimit = -70f;

    /// <summary>A bash begun in a sprint lands this much later, while the sprint pose gives way.</summary>
    public const float SprintBashDelay = 0.15f;

    /// <summary>The sweep's sphere is this part of the player capsule's radius.</summary>
    private const float SweepRadiusOfCapsule = 0.3f;
    private const float DefaultCapsuleRadius = 0.4f;

    private const float LeftSwingCameraSpeed = 1.6f;
    private const float RightSwingCameraSpeed = 1.7f;

    /// <summary>
    /// The bash, each frame while the player lives: a swing starts on the melee key or, for an empty
    /// firearm with <c>meleeIfNoAmmo</c>, on the fire key; it ends <c>meleeAttackTime</c> after it began.
    /// </summary>
    public void Update(WeaponRig r, float now, bool ready, bool burstRunning, Action<WeaponRig> fire)
    {
        WeaponBehavior w = weapon;
        if (!w.offhandMeleeAttack) return;
        PlayerMotor motor = r.Motor;
        if (motor.holdingObject || motor.hideWeapon || r.CameraRig.rotating) return;
        float pitch = r.Look.Alive() ? r.Look.inputY : 0f;
        if (!(pitch > DownwardLimit || w.allowDownwardMelee)) return;

        PlayerInput input = r.Input;
        bool emptyFirearm = w.meleeIfNoAmmo && !w.IsMelee && w.ammo == 0 && w.bulletsLeft == 0;
        bool asked = input.meleePress || (emptyFirearm && input.firePress);
        if (asked && !w.meleeActive && now - w.shootStartTime > w.fireRate && now > w.lastMeleeTime + w.meleeAttackTime
            && !r.Inventory.offhandThrowActive && w.fireHoldMult == 0f && ready && !(motor.prone && motor.moving) && !burstRunning)
        {
            w.meleeActive = true;
            w.lastMeleeTime = now;
            w.meleeBlendState = true;
            w.clock.ResetSchedule();
            w.StopRoutine(WeaponBehavior.ReloadRoutine);
            r.Aim.reloading = false;
            r.OtherSource.clip = null;
            fire(r);
        }

        if (now > w.lastMeleeTime + w.meleeAttackTime)
        {
            w.meleeActive = false;
            if (!w.IsMagazineWeapon) w.meleeBlendState = false;
        }
    }

    /// <summary>
    /// Whether a backstab is on: a blade (or a weapon that bashes) in hand, and within its reach
    /// along the view an NPC that has not noticed the player behind it. The root's flag turns every
    /// swing into the right-hand stab and the weapon into its backstab pose.
    /// </summary>
    public void UpdateBackstab(WeaponRig r)
    {
        WeaponBehavior w = weapon;
        bool able = false;
        if (w.IsMelee || w.offhandMeleeAttack)
        {
            float reach = w.IsMelee ? w.range : w.offhandMeleeRange;
            SceneObject cam = r.Camera;
            if (Physics.Raycast(cam.Position, cam.Forward, out RaycastHit hit, reach, w.bulletMask))
            {
                Ai.AI? ai = hit.Object.GetComponentInParent<Ai.AI>();
                able = ai.Alive() && ai.Enabled && ai.playerIsBehind;
            }
        }
        r.Player.canBackstab = able;
    }

    /// <summary>The wait before a bash that began in a sprint; zero otherwise.</summary>
    public float SprintWait(WeaponRig r, bool offhand) => offhand && r.Motor.sprintActive ? SprintBashDelay : 0f;

    /// <summary>Plays the swing's clips and gives the delay until its hit.</summary>
    public float StartSwing(WeaponRig r, bool offhand)
    {
        WeaponBehavior w = weapon;
        bool left = offhand || (!w.swingSide && !r.Player.canBackstab);
        if (left)
        {
            CameraClip(r, LeftSwingCameraSpeed, "CamMeleeSwingLeft");
            if (offhand)
            {
                r.MeshAnimator?.SetTrigger("Melee");
                w.PlayerModelAnim?.SetTrigger("OffhandMelee");
            }
            else
            {
                r.MeshAnimator?.SetTrigger("MeleeSwingLeft");
                w.PlayerModelAnim?.SetTrigger("SwingLeft");
                w.swingSide = true;
            }
        }
        else
        {
            CameraClip(r, RightSwingCameraSpeed, "CamMeleeSwingRight");
            r.MeshAnimator?.SetTrigger("MeleeSwingRight");
            w.PlayerModelAnim?.SetTrigger("SwingRight");
            w.swingSide = false;
        }
        if (offhand) return w.offhandMeleeDelay;
        return r.ThirdPerson ? w.tpMeleeSwingDelay : w.meleeSwingDelay;
    }

    /// <summary>The sweep of one pellet along <paramref name="direction"/>: a sphere cast, then a ray when it meets nothing.</summary>
    public void Sweep(WeaponRig r, Vector3 direction, bool offhand)
    {
        WeaponBehavior w = weapon;
        w.rangeAmt = offhand ? w.offhandMeleeRange : w.range;
        SceneObjectView cam = new(r.Camera.Position, r.Camera.Forward);
        float radius = (r.Capsule.Alive() ? r.Capsule.radius : DefaultCapsuleRadius) * SweepRadiusOfCapsule;
        float heightReach = w.rangeAmt * r.Motor.playerHeightMod * 0.5f;
        LayerMask mask = w.bulletMask;
        if (r.ThirdPerson)
        {
            float zoom = r.CameraRig.zoomDistance;
            if (Physics.SphereCast(cam.Position, radius, cam.Forward, out RaycastHit hit, w.rangeAmt + zoom + heightReach, mask))
                w.hits.Resolve(r, in hit, cam.Forward, isSecondCast: false);
            else if (Physics.Raycast(cam.Position, cam.Forward, out RaycastHit ray, w.rangeAmt + zoom, mask))
                w.hits.Resolve(r, in ray, cam.Forward, isSecondCast: false);
            return;
        }
        Vector3 along = w.weaponLookDirection + direction;
        if (Physics.SphereCast(cam.Position, radius, along, out RaycastHit struck, w.rangeAmt + heightReach, mask))
            w.hits.Resolve(r, in struck, direction, isSecondCast: false);
        else if (Physics.Raycast(cam.Position, along, out RaycastHit ray, w.rangeAmt, mask))
            w.hits.Resolve(r, in ray, direction, isSecondCast: false);
    }

    private static void CameraClip(WeaponRig r, float speed, string trigger)
    {
        if (!r.CameraAnimator.Alive()) return;
        r.CameraAnimator.speed = speed;
        r.CameraAnimator.SetTrigger(trigger);
    }

    private readonly record struct SceneObjectView(Vector3 Position, Vector3 Forward);
}
