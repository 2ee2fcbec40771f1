using Gloam.Engine.Core;
using Gloam.Kit.Player;

namespace Gloam.Game.Weapons;

// Refilling the magazine from the reserve: the reload key, the per-frame supervision that starts an
// empty magazine's reload and cancels one on a sprint, the "Reload" routine for magazines and for
// shell-by-shell loading, and the reserve shared with another weapon.
public sealed partial class WeaponBehavior
{
    private void UpdateReloadKey()
    {
        if (!InputComponent!.reloadPress) return;
        if (Reloading || ammo <= 0 || !doReload || bulletsLeft >= bulletsPerClip) return;
        if (Now - shootStartTime <= fireRate || FireHeld) return;
        sprintReloadState = true;
        StartRoutine(ReloadRoutine, Reload());
    }

    /// <summary>
    /// Starts a reload when one is possible and the last shot and the fire button allow it. The motor
    /// calls it when the reload key ends a sprint.
    /// </summary>
    public override bool CheckForReload()
    {
        if (inert || Reloading || ammo <= 0 || !doReload || bulletsLeft >= bulletsPerClip) return false;
        if (Now - shootStartTime <= fireRate || FireHeld) return false;
        sprintReloadState = true;
        StartRoutine(ReloadRoutine, Reload());
        return true;
    }

    private void SuperviseReload()
    {
        if (!doReload || meleeActive) return;
        PlayerMotor motor = playerMotorComponent!;
        float now = Now;
        bool mayKeepReloading = !motor.sprintActive || motor.sprintReload || FireHeld || motor.cancelSprint || !motor.moving;
        if (!mayKeepReloading)
        {
            CancelReload(now);
            return;
        }

        if (FireHeld && !IsMagazineWeapon && bulletsReloaded >= 2 * bulletsToReload && reloadEndTime + reloadTime < now)
        {
            CancelReload(now);
            return;
        }
        if (motor.hideWeapon)
        {
            CancelReload(now);
            return;
        }

        if (bulletsLeft < 1 && now - shootStartTime > fireRate && (canShoot || motor.sprintReload) && ammo > 0
            && !Reloading && !Switching && IsReady())
        {
            StartRoutine(ReloadRoutine, Reload());
        }
    }

    private void CancelReload(float now)
    {
        if (!Reloading) return;
        aimComponent!.reloading = false;
        StopRoutine(ReloadRoutine);
        if (!IsMagazineWeapon)
        {
            bulletsReloaded = 0;
            reloadStartTime = -16f;
            reloadEndTime = -16f;
            reloadLastStartTime = -16f;
        }
        if (CameraAnimatorComponent.Alive())
        {
            CameraAnimatorComponent.speed = 1f;
            CameraAnimatorComponent.SetTrigger("CamIdle");
        }

        if (IsMagazineWeapon && now > reloadStartTime + reloadTime * 0.5f && !sprintReloadState)
        {
            FillMagazine();
            sprintReloadState = true;
            return;
        }
        otherfx!.clip = null;
        if (IsMagazineWeapon) WeaponAnimatorComponent?.SetTrigger("Reload");
    }

    private IEnumerator<Wait> Reload()
    {
        PlayerMotor motor = playerMotorComponent!;
        bool fastSprint = motor.sprintActive
            && (MathF.Abs(horizontal) > 0.75f || MathF.Abs(vertical) > 0.75f)
            && !motor.cancelSprint && !motor.sprintReload;
        if (meleeActive || motor.hideWeapon || World.Time.SinceLevelLoad <= 2f || ammo <= 0 || fastSprint) yield break;

        playerComponent!.zoomed = false;
        bool magazine = IsMagazineWeapon;
        if (magazine)
        {
            otherfx!.volume = 1f;
            otherfx.clip = reloadSnd;
            if (reloadSnd != null) otherfx.Play();
            if (CameraAnimatorComponent.Alive())
            {
                CameraAnimatorComponent.speed = 1f;
                CameraAnimatorComponent.SetTrigger(PistolSprintAnim ? "CamReloadPistol"
                    : weaponNumber is 5 or 6 or 7 ? "CamReloadAK47" : "CamReloadMP5");
            }
            WeaponAnimatorComponent?.SetTrigger("Reload");
        }

        aimComponent!.reloading = true;
        reloadStartTime = Now;
        burstState = false;
        burstShotsFired = 0;

        if (magazine || bulletsReloaded > 0) yield return Wait.Seconds(reloadTime);

        bulletsNeeded = bulletsPerClip - bulletsLeft;
        if (magazine)
        {
            aimComponent.reloading = false;
            FillMagazine();
            yield break;
        }

        // A step that can load nothing would chain itself without end.
        if (bulletsToReload < 1)
        {
            aimComponent.reloading = false;
            bulletsReloaded = 0;
            yield break;
        }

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

        if (bulletsNeeded <= 0)
        {
            aimComponent.reloading = false;
            bulletsReloaded = 0;
            yield break;
        }

        StartRoutine(ReloadRoutine, Reload());
        WeaponAnimatorComponent?.SetTrigger("Reload");
        CameraAnimatorComponent?.SetTrigger("CamReloadSingle");

        if (bulletsToReload < bulletsNeeded && ammo > 0)
        {
            otherfx!.clip = reloadSnd;
            if (!motor.prone) PlayerModelAnim?.SetTrigger("ReloadSingle");
        }
        else
        {
            otherfx!.clip = reloadLastSnd;
            WeaponAnimatorComponent?.SetTrigger("Neutral");
            if (!motor.prone && PlayerModelAnim.Alive())
            {
                PlayerModelAnim.SetTrigger("ReloadLast");
                if (tpUseShotgunAnims) tpShotgunAnim?.SetTrigger("Pump");
            }
            reloadLastStartTime = Now;
            aimComponent.reloading = false;
        }

        float timeScale = World.Time.TimeScale;
        otherfx.volume = 1f;
        otherfx.pitch = World.Random.Range(0.95f * timeScale, timeScale);
        if (otherfx.clip != null) otherfx.PlayOneShot(otherfx.clip);
        reloadEndTime = Now;
    }

    /// <summary>Refills the magazine from the reserve and hands the reserve to the weapon sharing it.</summary>
    private void FillMagazine()
    {
        int needed = bulletsNeeded = bulletsPerClip - bulletsLeft;
        if (ammo < needed)
        {
            bulletsLeft += ammo;
            ammo = 0;
        }
        else
        {
            ammo -= Math.Max(0, needed);
            bulletsLeft = bulletsPerClip;
        }
        GiveSharedAmmo();
        RepairPool();
    }
}
