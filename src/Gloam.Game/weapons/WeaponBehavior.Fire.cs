using System.Numerics;
using Gloam.Engine.Animation;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Kit.Fx;
using Gloam.Kit.Player;

namespace Gloam.Game.Weapons;

// The firing attempt with its gates in order, the shot, and the shot routine that spends the round
// and sends the pellets; the trigger, the clock, the spread and the hits are units of their own.
public sealed partial class WeaponBehavior
{
    /// <summary>The weapon's own clip must be this far through before an empty click or a mode switch.</summary>
    private const float OwnStateSettled = 0.65f;

    /// <summary>The animator layer whose state times the clicks.</summary>
    private const int BaseLayer = 0;

    /// <summary>How long after a shot the weapon counts as shooting.</summary>
    private const float ShootingTime = 0.2f;

    /// <summary>A projectile weapon's pellet: launched instead of cast. Comes with the bow and thrown weapons.</summary>
    partial void LaunchProjectile();

    /// <summary>
    /// The shot of a melee weapon or an offhand swing: the swing animation, its delay and the sweep.
    /// Comes with the melee weapons; until then such a shot does nothing.
    /// </summary>
    partial void StartMeleeSwing();

    // The trigger's view of the weapon during one frame; a struct, so handing it over costs nothing.
    private readonly struct TriggerTarget(WeaponBehavior weapon, WeaponRig r) : ITriggerTarget
    {
        public void Fire() => weapon.Fire(r);

        public bool BurstMayContinue => weapon.readiness.CanShoot && !r.Reloading && !r.Switching && weapon.readiness.IsReady(weapon.Now);
    }

    private void UpdateFireInput(WeaponRig r)
    {
        var target = new TriggerTarget(this, r);
        trigger.Update(ref target, r.FireHeld, new TriggerModes(semiAuto, burstFire), burstShots, fireOnRelease, doReleaseFire, meleeActive);
        if (Now - shootStartTime > ShootingTime) shooting = false;
    }

    private void UpdateEmptyClickAndAudioClock(WeaponRig r)
    {
        if (!r.FireHeld)
        {
            trigger.Released();
            float now = Now;
            if (clock.SampleDue(now)) clock.Sample(AudioSystem.For(World).Time, now);
            return;
        }
        if (readiness.CanShoot && trigger.ClickArmed && bulletsLeft < 1 && doReload && ammo < 1 && !meleeIfNoAmmo && OwnStateTime(r) > OwnStateSettled)
        {
            trigger.TakeClick();
            FiringSounds.PlayOther(r, noammoSnd);
            shooting = false;
        }
    }

    private void UpdateFireModeSwitch(WeaponRig r)
    {
        PlayerInput input = r.Input;
        bool pressed = input.fireModePress || input.xboxDpadUpPress;
        bool mayAct = pressed && readiness.CanShoot && !r.Reloading && OwnStateTime(r) > OwnStateSettled;
        if (!trigger.ModeControl(pressed, mayAct)) return;

        doReleaseFire = false;
        if (!fireModeSelectable) return;

        var before = new TriggerModes(semiAuto, burstFire);
        TriggerModes after = before.Next(burstAndAuto);
        semiAuto = after.SemiAuto;
        burstFire = after.BurstFire;
        // Leaving burst for automatic fades at the semi-automatic rate too, as a switch always has.
        muzzleFlashReduction = FlashFadeRate(semiAutomatic: !before.SemiAuto);
        trigger.ModeSwitched();
        FiringSounds.PlayOther(r, noammoSnd);
    }

    // Normalised time of the weapon object's own animation state; with no controller nothing is playing.
    private static float OwnStateTime(WeaponRig r)
    {
        Animator? own = r.OwnAnimator;
        return own.Alive() && own.IsInitialized ? own.GetCurrentStateNormalizedTime(BaseLayer) : 1f;
    }

    /// <summary>One firing attempt: the gates in order, the clock, then the shot.</summary>
    private void Fire(WeaponRig r)
    {
        PlayerMotor motor = r.Motor;
        if (!meleeActive)
        {
            if (doReload ? bulletsLeft <= 0 : ammo <= 0) return;
            if (semiAuto && trigger.SemiShotTaken) return;
        }
        if (r.CameraRig.rotating || (disableFiring && r.ThirdPerson)) return;

        if (!meleeActive && motor.holdingBreath && (!fireableUnderwater || motor.lowerGunForSwim))
        {
            if (trigger.TakeUnderwaterClick()) FiringSounds.PlayOther(r, noammoSnd);
            return;
        }

        float now = Now;
        if (!meleeActive && !PassesReloadGuard(r, now)) { RepairPool(); return; }
        if (!((readiness.CanShoot && !r.Switching) || doReleaseFire || meleeActive)) { RepairPool(); return; }
        if (!(r.ThirdPerson || doReleaseFire || meleeActive) && !readiness.RecoveryOver(now)) { RepairPool(); return; }
        if (!readiness.IsReady(now)) { RepairPool(); return; }

        float timeScale = World.Time.TimeScale;
        bool heldBack = timeScale < 1f && now < shootStartTime + fireRate;
        ShotTiming timing = clock.Attempt(AudioSystem.For(World).Time, World.Time.NowPrecise, fireRate, heldBack);
        if (timing == ShotTiming.TooSoon) return;
        if (timing == ShotTiming.Due) Shoot(r, now, timeScale);
        RepairPool();
    }

    private bool PassesReloadGuard(WeaponRig r, float now)
    {
        bool reloading = r.Reloading;
        if (IsMagazineWeapon && !reloading) return true;
        if (!doReload && ammo > 0) return true;
        if (reloading) return !IsMagazineWeapon && bulletsLeft >= ReloadCycle.StepsBeforeFire * bulletsToReload && reload.StepTimePassed(now);
        return bulletsLeft > 0;
    }

    private void Shoot(WeaponRig r, float now, float timeScale)
    {
        sounds.DrawPitch(World.Random);
        if (meleeActive)
        {
            if (meleeSnd != null) r.FireSource.PlayOneShot(meleeSnd, fireVol);
            silentShots = true;
        }
        else
        {
            if (timeScale == 1f) PlayerAltAutoFireSources(clock.NextFireTime);
            else if (fireSnd != null) r.FireSource.PlayOneShot(fireSnd, fireVol);
            silentShots = initialSilentShots;
        }

        clock.ShotTaken(fireRate);

        if (!IsMagazineWeapon) reload.ClearShellProgress();

        StopRoutine(FireOneShotRoutine);
        shotSteps ??= new ShotSteps(this);
        shotSteps.Rig = r;
        StartRoutine(FireOneShotRoutine, shotSteps);
        StopRoutine(ReloadRoutine);
        r.Aim.reloading = false;
        r.OtherSource.clip = null;

        if (!IsMelee && !meleeActive)
        {
            spread.CountShot();
            StartMuzzFlash(r);
            if (spawnShell) StartSpawnShell(r);
        }

        if (!r.Motor.holdingObject)
        {
            shootStartTime = now;
            shooting = true;
            doReleaseFire = false;
        }
    }

    internal void RepairPool()
    {
        if (!RestorePool) return;
        ObjectPool? pool = ObjectPool.Instance.Value;
        if (pool.Alive()) pool.RepairEntry(objRegIndex);
    }

    /// <summary>Schedules the firing sound at a time on the audio clock, alternating two sources so shots overlap.</summary>
    public void PlayerAltAutoFireSources(double playTime) =>
        sounds.ScheduleAlternating(firefx, autoFireAsource1, autoFireAsource2, fireSnd, fireVol, playTime);

    // The shot runs as a named routine with reusable steps: automatic fire starts one every few
    // frames, and a fresh iterator each time would be garbage every shot.
    private ShotSteps? shotSteps;

    private sealed class ShotSteps(WeaponBehavior weapon) : RoutineSteps
    {
        /// <summary>The rig of the shot being started.</summary>
        public WeaponRig? Rig;

        protected override bool Next(out Wait wait)
        {
            wait = default;
            if (Rig != null) weapon.FireOneShot(Rig);
            return false;
        }
    }

    private void FireOneShot(WeaponRig r)
    {
        if (IsMelee || meleeActive)
        {
            StartMeleeSwing();
            return;
        }

        hits.BeginShot();
        if (useWeaponKick)
        {
            WeaponKick(r);
            r.MeshAnimator?.SetTrigger("Fire");
        }

        if (doReload) bulletsLeft -= 1;
        else ammo -= 1;
        if (burstFire) trigger.CountBurstShot();

        PlayerModelAnim?.SetTrigger("Fire");
        if (tpUseShotgunAnims && tpShotgunAnim.Alive() && tpShotgunAnim.IsInitialized) tpShotgunAnim.SetTrigger("Pump");
        if (tpPistolAnim.Alive() && tpPistolAnim.IsInitialized) tpPistolAnim.SetTrigger("Fire");

        for (int i = 0; i < projectileCount; i++)
        {
            hits.Aim(r, SprayDirection(r));
            if (projectilePoolIndex != 0)
            {
                LaunchProjectile();
                continue;
            }
            hits.Cast(r);
            if (useTracers) StartTracer(r, hits.Direction);
        }
    }

    /// <summary>The spread direction of one pellet in world space (not normalised).</summary>
    private Vector3 SprayDirection(WeaponRig r)
    {
        float halfWidth = ShotSpread.BaseHalfWidth(shotSpread, zoomedFirearm: r.Player.zoomed && !IsMelee,
            selectableSemi: fireModeSelectable && semiAuto, crouched: r.Motor.crouched);
        float growth = ShotSpread.Growth(spread.ShotsInString, useRecoilIncrease, shotsBeforeRecoil, aimDirRecoilIncrease);
        return spread.Direction(World.Random, r.ThirdPerson ? r.Camera : Host, halfWidth, growth);
    }
}
