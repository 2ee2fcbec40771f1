/*
 * Moves rounds from the reserve (ammo) into the magazine (bulletsLeft). The reload key, the
 * motor's request and the supervision of an empty magazine all start the same named routine, so
 * one StopRoutine call can cancel it. A weapon whose step equals its magazine size waits once and
 * fills completely; any other loads one step per run, and the routine starts itself again until
 * the magazine is full or the reserve is gone. The aim's reloading flag, bulletsReloaded and the
 * reload times carry the progress between runs, and cancelling has to reset them.
 */
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Kit.Player;

namespace Gloam.Game.Weapons;

// Refilling the magazine from the reserve: the reload key, the per-frame supervision that starts an
// empty magazine's reload and cancels one on a sprint, the "Reload" routine for magazines and for
// shell-by-shell loading, and the reserve shared with another weapon.
public sealed partial class WeaponBehavior
{
    private void UpdateReloadKey(WeaponRig r)
    {
        if (!r.Input.reloadPress) return;
        if (r.Reloading || ammo <= 0 || !doReload || bulletsLeft >= bulletsPerClip) return;
        if (Now - shootStartTime <= fireRate || r.FireHeld) return;
        // While this is set, CancelReload does not grant the fill it otherwise gives a magazine
        // reload that is past halfway.
        sprintReloadState = true;
        StartRoutine(ReloadRoutine, Reload(r));
    }

    /// <summary>
    /// Starts a reload when one is possible and the last shot and the fire button allow it. The motor
    /// calls it when the reload key ends a sprint.
    /// </summary>
    public override bool CheckForReload()
    {
        // True means only that the routine was started; Reload checks its own conditions and may
        // still end without loading.
        if (inert || rig is not { } r) return false;
        if (r.Reloading || ammo <= 0 || !doReload || bulletsLeft >= bulletsPerClip) return false;
        if (Now - shootStartTime <= fireRate || r.FireHeld) return false;
        sprintReloadState = true;
        StartRoutine(ReloadRoutine, Reload(r));
        return true;
    }

    /// <summary>
    /// The cancelling cases come first and each returns, so one call never cancels a reload and
    /// starts another.
    /// </summary>
    private void SuperviseReload(WeaponRig r)
    {
        if (!doReload || meleeActive) return;
        PlayerMotor motor = r.Motor;
        float now = Now;
        // A sprint interrupts only when it is active and moving, without sprintReload or
        // cancelSprint, and with the fire button up.
        bool mayKeepReloading = !motor.sprintActive || motor.sprintReload || r.FireHeld || motor.cancelSprint || !motor.moving;
        if (!mayKeepReloading)
        {
            CancelReload(r, now);
            return;
        }

        // Holding fire breaks off step loading once two steps are in and more than reloadTime has
        // passed since the last one; with a step of 1 that means two rounds.
        if (r.FireHeld && !IsMagazineWeapon && bulletsReloaded >= 2 * bulletsToReload && reloadEndTime + reloadTime < now)
        {
            CancelReload(r, now);
            return;
        }
        if (motor.hideWeapon)
        {
            CancelReload(r, now);
            return;
        }

        // Unlike the key, this start leaves sprintReloadState alone, so a late cancel can still
        // fill the magazine.
        if (bulletsLeft < 1 && now - shootStartTime > fireRate && (canShoot || motor.sprintReload) && ammo > 0
            && !r.Reloading && !r.Switching && IsReady())
        {
            StartRoutine(ReloadRoutine, Reload(r));
        }
    }

    private void CancelReload(WeaponRig r, float now)
    {
        if (!r.Reloading) return;
        r.Aim.reloading = false;
        StopRoutine(ReloadRoutine);
        if (!IsMagazineWeapon)
        {
            // With the count at zero, the next reload loads its first step without waiting.
            bulletsReloaded = 0;
            reloadStartTime = -16f;
            reloadEndTime = -16f;
            reloadLastStartTime = -16f;
        }
        if (r.CameraAnimator.Alive())
        {
            r.CameraAnimator.speed = 1f;
            r.CameraAnimator.SetTrigger("CamIdle");
        }

        // Past halfway the reload counts as done: with a reloadTime of 2 started at 10, a cancel
        // after 11 still fills the magazine. The early return leaves the reload clip in place.
        if (IsMagazineWeapon && now > reloadStartTime + reloadTime * 0.5f && !sprintReloadState)
        {
            FillMagazine();
            sprintReloadState = true;
            return;
        }
        r.OtherSource.clip = null;
        if (IsMagazineWeapon) r.MeshAnimator?.SetTrigger("Reload");
    }

    private IEnumerator<Wait> Reload(WeaponRig r)
    {
        PlayerMotor motor = r.Motor;
        AudioSource other = r.OtherSource;
        bool fastSprint = motor.sprintActive
            && (MathF.Abs(horizontal) > 0.75f || MathF.Abs(vertical) > 0.75f)
            && !motor.cancelSprint && !motor.sprintReload;
        // Leaves before any state is touched, so a refused reload needs no clean-up.
        if (meleeActive || motor.hideWeapon || World.Time.SinceLevelLoad <= 2f || ammo <= 0 || fastSprint) yield break;

        r.Player.zoomed = false;
        bool magazine = IsMagazineWeapon;
        if (magazine)
        {
            other.volume = 1f;
            other.clip = reloadSnd;
            if (reloadSnd != null) other.Play();
            if (r.CameraAnimator.Alive())
            {
                r.CameraAnimator.speed = 1f;
                r.CameraAnimator.SetTrigger(PistolSprintAnim ? "CamReloadPistol"
                    : weaponNumber is 5 or 6 or 7 ? "CamReloadAK47" : "CamReloadMP5");
            }
            r.MeshAnimator?.SetTrigger("Reload");
        }

        AimDownSights aim = r.Aim;
        aim.reloading = true;
        reloadStartTime = Now;
        trigger.ResetBurst();

        // The first step of a step-loaded weapon goes in at once; later steps wait, because
        // bulletsReloaded is then above zero.
        if (magazine || bulletsReloaded > 0) yield return Wait.Seconds(reloadTime);

        // Taken after the wait, so it counts rounds fired meanwhile, and before loading, so the
        // checks below see the gap as it was before this step.
        bulletsNeeded = bulletsPerClip - bulletsLeft;
        if (magazine)
        {
            aim.reloading = false;
            FillMagazine();
            yield break;
        }

        // A step that can load nothing would chain itself without end.
        if (bulletsToReload < 1)
        {
            aim.reloading = false;
            bulletsReloaded = 0;
            yield break;
        }

        // Less room than a full step: with a magazine of 8, a step of 2, 7 loaded and 5 in
        // reserve, the result is 8 and 4.
        if (bulletsNeeded < bulletsToReload)
        {
            if (ammo < bulletsNeeded)
            {
                bulletsLeft += ammo;
                ammo = 0;
            }
            else
            {
                bulletsLeft = bulletsPerClip;
                ammo -= Math.Max(0, bulletsNeeded);
                bulletsReloaded += bulletsToReload;
            }
        }
        else if (ammo < bulletsToReload)
        {
            bulletsLeft += ammo;
            ammo = 0;
        }
        else
        {
            ammo -= bulletsToReload;
            bulletsLeft += bulletsToReload;
            bulletsReloaded += bulletsToReload;
        }

        // The gap predates this step, so this ends the run that found the magazine already full,
        // not the one that filled it.
        if (bulletsNeeded <= 0)
        {
            aim.reloading = false;
            bulletsReloaded = 0;
            yield break;
        }

        // Queues the next step under the same name; what follows still belongs to the current one.
        StartRoutine(ReloadRoutine, Reload(r));
        r.MeshAnimator?.SetTrigger("Reload");
        r.CameraAnimator?.SetTrigger("CamReloadSingle");

        // True while more is left to load after this step: with a step of 1, a gap of 3 plays the
        // normal sound and a gap of 1 the last one.
        if (bulletsToReload < bulletsNeeded && ammo > 0)
        {
            other.clip = reloadSnd;
            if (!motor.prone) PlayerModelAnim?.SetTrigger("ReloadSingle");
        }
        else
        {
            other.clip = reloadLastSnd;
            r.MeshAnimator?.SetTrigger("Neutral");
            if (!motor.prone && PlayerModelAnim.Alive())
            {
                PlayerModelAnim.SetTrigger("ReloadLast");
                if (tpUseShotgunAnims) tpShotgunAnim?.SetTrigger("Pump");
            }
            reloadLastStartTime = Now;
            aim.reloading = false;
        }

        float timeScale = World.Time.TimeScale;
        other.volume = 1f;
        // The pitch follows the time scale, so slow motion deepens the sound: at 0.5 it falls
        // between 0.475 and 0.5.
        other.pitch = World.Random.Range(0.95f * timeScale, timeScale);
        if (other.clip != null) other.PlayOneShot(other.clip);
        reloadEndTime = Now;
    }

    /// <summary>Refills the magazine from the reserve and hands the reserve to the weapon sharing it.</summary>
    private void FillMagazine()
    {
        // With a magazine of 30 and 12 loaded, 18 are needed: a reserve of 10 gives 22 and 0, a
        // reserve of 50 gives 30 and 32.
        int needed = bulletsNeeded = bulletsPerClip - bulletsLeft;
        if (ammo < needed)
        {
            bulletsLeft += ammo;
            ammo = 0;
        }
        else
        {
            // The floor of zero keeps an overfull magazine from adding rounds to the reserve.
            ammo -= Math.Max(0, needed);
            bulletsLeft = bulletsPerClip;
        }
        // Has to follow the subtraction, since it copies the current reserve to the other weapon.
        GiveSharedAmmo();
        RepairPool();
    }
}
