/*
 * Turns a held key into one delayed shot request, using flags and timers kept on the weapon.
 * Update moves through three stages: the pull builds the hold factor, letting go starts the
 * release, and the end of the release window sets doReleaseFire. ProjectileLaunch reads the hold
 * factor for force, arrow damage and fuse. Cancel drops a pull at any stage.
 */
using Gloam.Engine.Core;
using Gloam.Kit.Player;

namespace Gloam.Game.Weapons;

/// <summary>
/// The pull and release of a bow or a thrown weapon: holding the fire key (or the grenade key for the
/// grenade weapon) pulls and builds the hold factor; letting go starts the release, never earlier
/// than <c>pullTime</c> after the pull began, and the shot leaves <c>releaseTime</c> after that, so
/// the arrow or grenade goes when the release animation lets it go.
/// </summary>
internal sealed class ReleasePull(WeaponBehavior weapon)
{
    /// <summary>Each frame while the player lives, after the reload key.</summary>
    public void Update(WeaponRig r, float now, float frameTime, bool ready)
    {
        WeaponBehavior w = weapon;
        // The early exits leave flags and timers as they are, so a pull under way is kept.
        if (!w.fireOnRelease || w.ammo <= 0 || w.meleeActive || r.CameraRig.rotating) return;
        WeaponInventory inv = r.Inventory;
        PlayerMotor motor = r.Motor;
        if (inv.displayingGrenade || motor.holdingObject || motor.hideWeapon || w.readiness.Lowered) return;

        bool isGrenadeWeapon = w.weaponNumber == inv.grenadeWeapon;
        bool pulled = (r.FireHeld && !inv.offhandThrowActive) || (isGrenadeWeapon && inv.pullGrenadeState);
        bool reloadingWeapon = w.doReload && r.Reloading;

        if (pulled)
        {
            // A press during the release window is ignored, so the hold factor of the shot about
            // to leave can't grow.
            if (now - w.shootStartTime <= w.fireRate || now <= w.releaseTimer + w.releaseTime) return;
            if (w.fireHoldTimer < w.maxHoldTime)
            {
                w.fireHoldTimer += frameTime;
                // With maxHoldTime 2, half a second of holding gives 0.25. The last step can
                // overshoot, hence the cap: a factor above 1 would bring the fuse under its floor.
                w.fireHoldMult = w.maxHoldTime > 0f ? Math.Min(1f, w.fireHoldTimer / w.maxHoldTime) : 1f;
            }
            if (!w.pullAnimState && !w.releaseAnimState) StartPull(r, now);
            // Cleared only once the pull has started, so a quick tap of the grenade key still
            // gives a throw.
            if (inv.pullGrenadeState && isGrenadeWeapon && !r.Input.grenadeHold) inv.pullGrenadeState = false;
            return;
        }

        if (w.fireOnReleaseState)
        {
            // With pullTime 0.5 and releaseTime 0.2, a tap at 10 s starts the release on the first
            // ready frame after 10.5, and the shot is asked for just over 0.2 s later.
            if (now > w.pullTimer + w.pullTime && ready)
            {
                w.pullAnimState = false;
                w.releaseTimer = now;
                if (!reloadingWeapon)
                {
                    r.MeshAnimator?.SetTrigger("Fire");
                    if (w.tpWeaponAnimType == ThirdPersonAnimKinds.Thrown) w.PlayerModelAnim?.SetTrigger("Throw");
                    if (w.tpBowAnim.Alive() && w.tpBowAnim.IsInitialized) w.tpBowAnim.SetTrigger("Release");
                    if (w.doCamReleaseAnim1) CameraClip(r, w.CamReleaseAnim1speed, "CamMeleeSwingRight");
                    if (w.doCamReleaseAnim2) CameraClip(r, w.CamReleaseAnim2speed, "CamSwitch");
                }
                w.fireOnReleaseState = false;
            }
            return;
        }

        if (now > w.releaseTimer + w.releaseTime)
        {
            // Idle frames get here too; the flag limits each pull to one shot. During a reload it
            // is cleared without a shot.
            if (w.releaseAnimState && !reloadingWeapon)
            {
                w.doReleaseFire = true;
                r.OtherSource.Stop();
            }
            w.releaseAnimState = false;
            if (inv.offhandThrowActive && isGrenadeWeapon) inv.grenadeThrownState = true;
        }
    }

    private void StartPull(WeaponRig r, float now)
    {
        WeaponBehavior w = weapon;
        r.MeshAnimator?.SetTrigger("Pull");
        if (w.tpWeaponAnimType == ThirdPersonAnimKinds.Bow && w.PlayerModelAnim.Alive())
        {
            w.PlayerModelAnim.SetTrigger("BowPull");
            if (w.tpBowAnim.Alive() && w.tpBowAnim.IsInitialized && !r.Motor.prone) w.tpBowAnim.SetTrigger("BowPull");
        }
        if (w.doCamPullAnim1) CameraClip(r, w.CamPullAnim1speed, "CamMeleeSwingRight");
        if (w.doCamPullAnim2) CameraClip(r, w.CamPullAnim2speed, "CamSwitch");
        if (w.pullSnd != null)
        {
            r.OtherSource.volume = 1f;
            r.OtherSource.PlayOneShot(w.pullSnd);
        }
        w.pullTimer = now;
        w.pullAnimState = true;
        // Raised at the pull and kept until the release window ends, so no second pull starts over
        // this one.
        w.releaseAnimState = true;
        w.fireOnReleaseState = true;
        w.doReleaseFire = false;
    }

    /// <summary>Back to idle from any stage of a pull.</summary>
    public void Cancel(WeaponRig? r, bool neutralAnim)
    {
        WeaponBehavior w = weapon;
        w.fireOnReleaseState = false;
        w.pullAnimState = false;
        // With this flag down, the last stage of Update asks for no shot.
        w.releaseAnimState = false;
        w.fireHoldTimer = 0f;
        w.fireHoldMult = 0f;
        r?.OtherSource.Stop();
        if (neutralAnim && w.weaponNumber != 0) r?.MeshAnimator?.SetTrigger("Neutral");
    }

    private static void CameraClip(WeaponRig r, float speed, string trigger)
    {
        if (!r.CameraAnimator.Alive()) return;
        r.CameraAnimator.speed = speed;
        r.CameraAnimator.SetTrigger(trigger);
    }
}
