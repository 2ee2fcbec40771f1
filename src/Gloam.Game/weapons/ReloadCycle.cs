using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Kit.Player;

namespace Gloam.Game.Weapons;

/// <summary>
/// Refilling the magazine from the reserve: the three ways a reload starts (the reload key, an empty
/// magazine, the motor's request at the end of a sprint), the ways it is cancelled (a moving sprint,
/// the weapon hidden, fire during a shell-by-shell reload), the half-done magazine reload a cancel
/// completes, and the "Reload" routine, one refill for a magazine or one step per shell. The flag
/// that a reload is in progress is the aim component's, shared with the rest of the kit.
/// </summary>
internal sealed class ReloadCycle(WeaponBehavior weapon)
{
    /// <summary>Strafe or forward input beyond this in a sprint is a fast sprint, in which no reload starts.</summary>
    private const float FastSprintInput = 0.75f;

    /// <summary>Fire may interrupt a shell-by-shell reload once this many steps' rounds are in.</summary>
    public const int StepsBeforeFire = 2;

    /// <summary>A cancelled magazine reload past this part of its time completes at once.</summary>
    private const float CompletesPast = 0.5f;

    /// <summary>Lowest pitch of a shell step's sound, as a part of the time scale.</summary>
    private const float LowestStepPitch = 0.95f;

    // Weapon numbers whose magazine reload is the camera's long-gun clip.
    private const int FirstLongGunNumber = 5;
    private const int LastLongGunNumber = 7;

    private const string ReloadTrigger = "Reload";
    private const string NeutralTrigger = "Neutral";
    private const string CameraIdleTrigger = "CamIdle";
    private const string CameraPistolReload = "CamReloadPistol";
    private const string CameraLongGunReload = "CamReloadAK47";
    private const string CameraReload = "CamReloadMP5";
    private const string CameraShellReload = "CamReloadSingle";
    private const string BodyShellReload = "ReloadSingle";
    private const string BodyLastShellReload = "ReloadLast";
    private const string ShotgunPumpTrigger = "Pump";

    private int bulletsNeeded;
    private float reloadStartTime = WeaponBehavior.Never;
    private float reloadEndTime = WeaponBehavior.Never;
    private float reloadLastStartTime = WeaponBehavior.Never;
    private bool sprintReloadState;

    /// <summary>When the current (or last) reload began.</summary>
    public float StartTime => reloadStartTime;

    private bool IsMagazineWeapon => weapon.IsMagazineWeapon;

    /// <summary>The last-shell phase of a shell-by-shell reload lasts <paramref name="reloadLastTime"/> from its start.</summary>
    public bool InLastShellPhase(float now, float reloadLastTime) => now < reloadLastStartTime + reloadLastTime;

    /// <summary>The last shell step ended more than a step's time before <paramref name="now"/>.</summary>
    public bool StepTimePassed(float now) => reloadEndTime + weapon.reloadTime < now;

    /// <summary>A frame without a sprint: a later cancel may complete a half-done magazine reload again.</summary>
    public void SprintEnded() => sprintReloadState = false;

    /// <summary>A shot of a shell-by-shell weapon clears the progress of its reload.</summary>
    public void ClearShellProgress()
    {
        weapon.bulletsReloaded = 0;
        reloadStartTime = WeaponBehavior.Never;
        reloadEndTime = WeaponBehavior.Never;
        reloadLastStartTime = WeaponBehavior.Never;
    }

    /// <summary>The reload key, read every frame while the player lives.</summary>
    public void UpdateKey(WeaponRig r, float now)
    {
        if (!r.Input.reloadPress) return;
        TryRequest(r, now);
    }

    /// <summary>
    /// Starts a reload when one is possible (none running, a reserve, a magazine not full) and the last
    /// shot and the fire button allow it; true when it started.
    /// </summary>
    public bool TryRequest(WeaponRig r, float now)
    {
        if (r.Reloading || weapon.ammo <= 0 || !weapon.doReload || weapon.bulletsLeft >= weapon.bulletsPerClip) return false;
        if (now - weapon.shootStartTime <= weapon.fireRate || r.FireHeld) return false;
        sprintReloadState = true;
        Start(r);
        return true;
    }

    private void Start(WeaponRig r) => weapon.StartRoutine(WeaponBehavior.ReloadRoutine, Steps(r));

    /// <summary>
    /// Every frame while the player lives: cancels a reload the player sprints, hides or fires out of,
    /// and starts the reload of an empty magazine once the weapon may.
    /// </summary>
    public void Supervise(WeaponRig r, float now, bool canShoot, bool ready)
    {
        if (!weapon.doReload || weapon.meleeActive) return;
        PlayerMotor motor = r.Motor;
        bool mayKeepReloading = !motor.sprintActive || motor.sprintReload || r.FireHeld || motor.cancelSprint || !motor.moving;
        if (!mayKeepReloading)
        {
            Cancel(r, now);
            return;
        }

        if (r.FireHeld && !IsMagazineWeapon && weapon.bulletsReloaded >= StepsBeforeFire * weapon.bulletsToReload && StepTimePassed(now))
        {
            Cancel(r, now);
            return;
        }
        if (motor.hideWeapon)
        {
            Cancel(r, now);
            return;
        }

        if (weapon.bulletsLeft < 1 && now - weapon.shootStartTime > weapon.fireRate && (canShoot || motor.sprintReload) && weapon.ammo > 0
            && !r.Reloading && !r.Switching && ready)
        {
            Start(r);
        }
    }

    private void Cancel(WeaponRig r, float now)
    {
        if (!r.Reloading) return;
        r.Aim.reloading = false;
        weapon.StopRoutine(WeaponBehavior.ReloadRoutine);
        if (!IsMagazineWeapon) ClearShellProgress();
        if (r.CameraAnimator.Alive())
        {
            r.CameraAnimator.speed = 1f;
            r.CameraAnimator.SetTrigger(CameraIdleTrigger);
        }

        if (IsMagazineWeapon && now > reloadStartTime + weapon.reloadTime * CompletesPast && !sprintReloadState)
        {
            FillMagazine();
            sprintReloadState = true;
            return;
        }
        r.OtherSource.clip = null;
        if (IsMagazineWeapon) r.MeshAnimator?.SetTrigger(ReloadTrigger);
    }

    private string CameraMagazineClip() =>
        weapon.PistolSprintAnim ? CameraPistolReload
        : weapon.weaponNumber is >= FirstLongGunNumber and <= LastLongGunNumber ? CameraLongGunReload
        : CameraReload;

    // One reload: the whole refill of a magazine, or one shell step that starts the next.
    private IEnumerator<Wait> Steps(WeaponRig r)
    {
        WeaponBehavior w = weapon;
        World world = w.World;
        PlayerMotor motor = r.Motor;
        AudioSource other = r.OtherSource;
        bool fastSprint = motor.sprintActive
            && (MathF.Abs(w.horizontal) > FastSprintInput || MathF.Abs(w.vertical) > FastSprintInput)
            && !motor.cancelSprint && !motor.sprintReload;
        if (w.meleeActive || motor.hideWeapon || world.Time.SinceLevelLoad <= WeaponBehavior.LevelStartQuiet || w.ammo <= 0 || fastSprint) yield break;

        r.Player.zoomed = false;
        bool magazine = IsMagazineWeapon;
        if (magazine)
        {
            other.volume = 1f;
            other.clip = w.reloadSnd;
            if (w.reloadSnd != null) other.Play();
            if (r.CameraAnimator.Alive())
            {
                r.CameraAnimator.speed = 1f;
                r.CameraAnimator.SetTrigger(CameraMagazineClip());
            }
            r.MeshAnimator?.SetTrigger(ReloadTrigger);
        }

        AimDownSights aim = r.Aim;
        aim.reloading = true;
        reloadStartTime = world.Time.Now;
        w.trigger.ResetBurst();

        if (magazine || w.bulletsReloaded > 0) yield return Wait.Seconds(w.reloadTime);

        bulletsNeeded = w.bulletsPerClip - w.bulletsLeft;
        if (magazine)
        {
            aim.reloading = false;
            FillMagazine();
            yield break;
        }

        // A step that can load nothing would chain itself without end.
        if (w.bulletsToReload < 1)
        {
            aim.reloading = false;
            w.bulletsReloaded = 0;
            yield break;
        }

        LoadShellStep();

        if (bulletsNeeded <= 0)
        {
            aim.reloading = false;
            w.bulletsReloaded = 0;
            yield break;
        }

        Start(r);
        r.MeshAnimator?.SetTrigger(ReloadTrigger);
        r.CameraAnimator?.SetTrigger(CameraShellReload);

        if (w.bulletsToReload < bulletsNeeded && w.ammo > 0)
        {
            other.clip = w.reloadSnd;
            if (!motor.prone) w.PlayerModelAnim?.SetTrigger(BodyShellReload);
        }
        else
        {
            other.clip = w.reloadLastSnd;
            r.MeshAnimator?.SetTrigger(NeutralTrigger);
            if (!motor.prone && w.PlayerModelAnim.Alive())
            {
                w.PlayerModelAnim.SetTrigger(BodyLastShellReload);
                if (w.tpUseShotgunAnims) w.tpShotgunAnim?.SetTrigger(ShotgunPumpTrigger);
            }
            reloadLastStartTime = world.Time.Now;
            aim.reloading = false;
        }

        float timeScale = world.Time.TimeScale;
        other.volume = 1f;
        other.pitch = world.Random.Range(LowestStepPitch * timeScale, timeScale);
        if (other.clip != null) other.PlayOneShot(other.clip);
        reloadEndTime = world.Time.Now;
    }

    // At most one step's rounds from the reserve; a gap smaller than a step is filled whole.
    private void LoadShellStep()
    {
        WeaponBehavior w = weapon;
        if (bulletsNeeded < w.bulletsToReload)
        {
            if (w.ammo < bulletsNeeded)
            {
                w.bulletsLeft += w.ammo;
                w.ammo = 0;
            }
            else
            {
                w.bulletsLeft = w.bulletsPerClip;
                w.ammo -= Math.Max(0, bulletsNeeded);
                w.bulletsReloaded += w.bulletsToReload;
            }
        }
        else if (w.ammo < w.bulletsToReload)
        {
            w.bulletsLeft += w.ammo;
            w.ammo = 0;
        }
        else
        {
            w.ammo -= w.bulletsToReload;
            w.bulletsLeft += w.bulletsToReload;
            w.bulletsReloaded += w.bulletsToReload;
        }
    }

    /// <summary>Refills the magazine from the reserve and hands the reserve to the weapon sharing it.</summary>
    private void FillMagazine()
    {
        WeaponBehavior w = weapon;
        int needed = bulletsNeeded = w.bulletsPerClip - w.bulletsLeft;
        if (w.ammo < needed)
        {
            w.bulletsLeft += w.ammo;
            w.ammo = 0;
        }
        else
        {
            w.ammo -= Math.Max(0, needed);
            w.bulletsLeft = w.bulletsPerClip;
        }
        w.GiveSharedAmmo();
        w.RepairPool();
    }
}
