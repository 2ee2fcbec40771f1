using System.Numerics;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Game.Ai;
using Gloam.Game.WorldObjects;
using Gloam.Kit.Fx;
using Gloam.Kit.Npc;
using Gloam.Kit.Player;

namespace Gloam.Game.Weapons;

// Trigger modes, the firing attempt with its gates and its timing on the audio clock, the shot
// routine for firearms, spread, and what a hit ray does to what it strikes.
public sealed partial class WeaponBehavior
{
    private const float FleshImpactPullBack = 0.2f;
    private const int MaxFleshImpactsPerShot = 3;
    private const float ThirdPersonNearHit = 1.5f;

    /// <summary>A projectile weapon's pellet: launched instead of cast. Comes with the bow and thrown weapons.</summary>
    partial void LaunchProjectile();

    /// <summary>
    /// The shot of a melee weapon or an offhand swing: the swing animation, its delay and the sweep.
    /// Comes with the melee weapons; until then such a shot does nothing.
    /// </summary>
    partial void StartMeleeSwing();

    private void UpdateFireInput(WeaponRig r)
    {
        if (r.FireHeld || fireOnRelease)
        {
            if (fireOnRelease && !doReleaseFire)
            {
                semiState = false;
                burstHold = false;
            }
            else if (fireOnRelease ? waterFireState : meleeActive)
            {
                semiState = false;
                burstHold = false;
            }
            else if (semiAuto)
            {
                if (!semiState)
                {
                    Fire(r);
                    semiState = true;
                }
            }
            else if (!burstFire) Fire(r);
            else if (!burstState && !burstHold)
            {
                burstState = true;
                if (burstShotsFired < burstShots) burstHold = true;
            }
        }
        else
        {
            semiState = false;
            burstHold = false;
        }

        if (burstState && burstFire)
        {
            if (!canShoot || r.Reloading || r.Switching || !IsReady())
            {
                burstState = false;
                burstShotsFired = 0;
            }
            if (burstShotsFired < burstShots) Fire(r);
            else
            {
                burstState = false;
                burstShotsFired = 0;
            }
        }

        if (Now - shootStartTime > 0.2f) shooting = false;
    }

    private void UpdateEmptyClickAndAudioClock(WeaponRig r)
    {
        if (!r.FireHeld)
        {
            waterFireState = false;
            cantFireState = true;
            if (Now - oldTimeChecked > 2f)
            {
                oldTime = AudioSystem.For(World).Time;
                oldTimeChecked = Now;
            }
            return;
        }
        if (canShoot && cantFireState && bulletsLeft < 1 && doReload && ammo < 1 && !meleeIfNoAmmo && OwnStateTime(r) > 0.65f)
        {
            PlayOther(r, noammoSnd);
            shooting = false;
            cantFireState = false;
        }
    }

    private void UpdateFireModeSwitch(WeaponRig r)
    {
        PlayerInput input = r.Input;
        if (!input.fireModePress && !input.xboxDpadUpPress)
        {
            fireModeState = true;
            return;
        }
        if (!fireModeState || !canShoot || r.Reloading || OwnStateTime(r) <= 0.65f) return;

        burstState = false;
        burstShotsFired = 0;
        doReleaseFire = false;
        if (!fireModeSelectable) return;

        if (semiAuto)
        {
            semiAuto = false;
            muzzleFlashReduction = FlashFadeRate(semiAutomatic: false);
            if (burstAndAuto && !burstFire) burstFire = true;
        }
        else
        {
            if (burstAndAuto && burstFire) burstFire = false;
            else semiAuto = true;
            // Leaving burst for automatic fades at the semi-automatic rate too, as a switch always has.
            muzzleFlashReduction = FlashFadeRate(semiAutomatic: true);
        }
        fireModeState = false;
        PlayOther(r, noammoSnd);
    }

    // Normalised time of the weapon object's own animation state; with no controller nothing is playing.
    private static float OwnStateTime(WeaponRig r) => r.OwnAnimator.Alive() && r.OwnAnimator.IsInitialized ? r.OwnAnimator.GetCurrentStateNormalizedTime(0) : 1f;

    // Sounds are optional level data: a missing clip is silence, not a warning every press.
    private static void PlayOther(WeaponRig r, AudioClip? clip)
    {
        if (!r.OtherSource.Alive() || clip == null) return;
        r.OtherSource.volume = 1f;
        r.OtherSource.PlayOneShot(clip);
    }

    /// <summary>One firing attempt: the gates in order, the clock, then the shot.</summary>
    private void Fire(WeaponRig r)
    {
        PlayerMotor motor = r.Motor;
        if (!meleeActive)
        {
            if (doReload ? bulletsLeft <= 0 : ammo <= 0) return;
            if (semiAuto && semiState) return;
        }
        if (r.CameraRig.rotating || (disableFiring && r.ThirdPerson)) return;

        if (!meleeActive && motor.holdingBreath && (!fireableUnderwater || motor.lowerGunForSwim))
        {
            if (cantFireState)
            {
                PlayOther(r, noammoSnd);
                cantFireState = false;
                waterFireState = true;
            }
            return;
        }

        float now = Now;
        if (!meleeActive && !PassesReloadGuard(r, now)) { RepairPool(); return; }
        if (!((canShoot && !r.Switching) || doReleaseFire || meleeActive)) { RepairPool(); return; }
        if (!(r.ThirdPerson || doReleaseFire || meleeActive) && !RecoveryOver()) { RepairPool(); return; }
        if (!IsReady()) { RepairPool(); return; }

        double audioClock = AudioSystem.For(World).Time;
        if (audioClock != oldTime && fireRate < 0.3f)
        {
            time = audioClock;
            audioDisabled = false;
        }
        else
        {
            time = World.Time.NowPrecise;
            if (!audioDisabled)
            {
                lastFireTime = 0;
                nextFireTime = 0;
                audioDisabled = true;
            }
        }

        if (time < lastFireTime + 0.8 * fireRate) return;
        if (time > lastFireTime + firingPauseMinimumTime) nextFireTime = time;
        float timeScale = World.Time.TimeScale;
        if (timeScale < 1f && now < shootStartTime + fireRate) return;
        if (time > nextFireTime - schedulingTime) Shoot(r, now, timeScale);
        RepairPool();
    }

    private bool PassesReloadGuard(WeaponRig r, float now)
    {
        bool reloading = r.Reloading;
        if (IsMagazineWeapon && !reloading) return true;
        if (!doReload && ammo > 0) return true;
        if (reloading) return !IsMagazineWeapon && bulletsLeft >= 2 * bulletsToReload && reloadEndTime + reloadTime < now;
        return bulletsLeft > 0;
    }

    private void Shoot(WeaponRig r, float now, float timeScale)
    {
        firePitch = World.Random.Range(0.96f, 1f);
        if (meleeActive)
        {
            if (meleeSnd != null) r.FireSource.PlayOneShot(meleeSnd, fireVol);
            silentShots = true;
        }
        else
        {
            if (timeScale == 1f) PlayerAltAutoFireSources(nextFireTime);
            else if (fireSnd != null) r.FireSource.PlayOneShot(fireSnd, fireVol);
            silentShots = initialSilentShots;
        }

        lastFireTime = nextFireTime;
        nextFireTime += fireRate;

        if (!IsMagazineWeapon)
        {
            bulletsReloaded = 0;
            reloadStartTime = -16f;
            reloadEndTime = -16f;
            reloadLastStartTime = -16f;
        }

        StopRoutine(FireOneShotRoutine);
        shotSteps ??= new ShotSteps(this);
        shotSteps.Rig = r;
        StartRoutine(FireOneShotRoutine, shotSteps);
        StopRoutine(ReloadRoutine);
        r.Aim.reloading = false;
        r.OtherSource.clip = null;

        if (!IsMelee && !meleeActive)
        {
            bulletsJustFired += 1;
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

    private void RepairPool()
    {
        if (!RestorePool) return;
        ObjectPool? pool = ObjectPool.Instance.Value;
        if (pool.Alive()) pool.RepairEntry(objRegIndex);
    }

    /// <summary>Schedules the firing sound at a time on the audio clock, alternating two sources so shots overlap.</summary>
    public void PlayerAltAutoFireSources(double playTime)
    {
        if (firefx.Alive()) firefx.clip = fireSnd;
        if (autoFireAsource2.Alive()) autoFireAsource2.clip = fireSnd;
        AudioSource? source = curAutofireAsource ? autoFireAsource1 : autoFireAsource2;
        if (source.Alive() && fireSnd != null)
        {
            source.volume = fireVol;
            source.PlayScheduled(playTime);
        }
        curAutofireAsource = !curAutofireAsource;
    }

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

        hitCount = 0;
        if (useWeaponKick)
        {
            WeaponKick(r);
            r.MeshAnimator?.SetTrigger("Fire");
        }

        if (doReload) bulletsLeft -= 1;
        else ammo -= 1;
        if (burstFire) burstShotsFired += 1;

        PlayerModelAnim?.SetTrigger("Fire");
        if (tpUseShotgunAnims && tpShotgunAnim.Alive() && tpShotgunAnim.IsInitialized) tpShotgunAnim.SetTrigger("Pump");
        if (tpPistolAnim.Alive() && tpPistolAnim.IsInitialized) tpPistolAnim.SetTrigger("Fire");

        for (int i = 0; i < projectileCount; i++)
        {
            CastPellet(r);
        }
    }

    private void CastPellet(WeaponRig r)
    {
        direction = SprayDirection(r);
        SceneObject cam = r.Camera;
        Vector3 camPos = cam.Position;
        Vector3 camForward = cam.Forward;
        SceneObject player = r.PlayerObj;

        Vector3 chest = player.Position + player.Up * 0.8f;
        float k = Vector3.Distance(camPos, chest);
        Vector3 aimRay = camForward + direction;
        Vector3 aimPoint = Physics.Raycast(camPos + camForward * k, aimRay, out RaycastHit aimHit, range, bulletMask)
            ? aimHit.Point
            : camPos + aimRay * 20f;
        lookDirection = SafeNormalize(aimPoint - chest);
        float u = Vector3.Distance(player.Position, camPos) * 0.9f;

        if (projectilePoolIndex != 0)
        {
            LaunchProjectile();
            return;
        }

        if (r.ThirdPerson)
        {
            if (Physics.Raycast(chest, lookDirection, out RaycastHit hit, range, bulletMask))
            {
                if (hit.Distance < ThirdPersonNearHit) ResolveFirstCast(r, in hit, lookDirection);
                else if (Physics.Raycast(camPos + camForward * u, aimRay, out RaycastHit far, range, bulletMask))
                    ResolveFirstCast(r, in far, aimRay);
            }
        }
        else
        {
            Vector3 rayDir = r.DeadZoneAiming ? weaponLookDirection + direction : direction;
            if (Physics.Raycast(camPos, rayDir, out RaycastHit hit, range, bulletMask))
                ResolveFirstCast(r, in hit, weaponLookDirection + direction);
        }

        if (useTracers) StartTracer(r, direction);
    }

    private void ResolveFirstCast(WeaponRig r, in RaycastHit hit, Vector3 directionArg)
    {
        HitObject(r, in hit, directionArg, false);
        if (!hit.Object.CompareTag("Water")) return;
        if (Physics.Raycast(hit.Point, direction, out RaycastHit below, range, liquidMask))
            HitObject(r, in below, directionArg, true);
    }

    /// <summary>The spread direction of one pellet in world space (not normalised).</summary>
    internal Vector3 SprayDirection(WeaponRig r)
    {
        bool selectableSemi = fireModeSelectable && semiAuto;
        float baseSpread = r.Player.zoomed && !IsMelee
            ? (selectableSemi ? shotSpread / 5f : shotSpread / 3f)
            : (selectableSemi ? shotSpread * 0.5f : shotSpread);
        shotSpreadAmt = r.Motor.crouched ? baseSpread * 0.75f : baseSpread;

        float growth = SpreadGrowth();
        float r1 = World.Random.Value;
        float r2 = World.Random.Value;
        Vector3 local = new(growth * shotSpreadAmt * (1f - 2f * r1), growth * shotSpreadAmt * (1f - 2f * r2), 1f);
        SceneObject frame = r.ThirdPerson ? r.Camera : Host;
        return frame.TransformDirection(local);
    }

    /// <summary>How much a long string of shots widens the spread; counted shots come from earlier shots of the string.</summary>
    internal float SpreadGrowth()
    {
        if (!useRecoilIncrease) return 1f;
        return bulletsJustFired <= shotsBeforeRecoil
            ? 1.2f
            : MathF.Pow(bulletsJustFired - shotsBeforeRecoil + 1, 1.2f / aimDirRecoilIncrease);
    }

    /// <summary>Pushes, damages and marks what one ray struck.</summary>
    private void HitObject(WeaponRig r, in RaycastHit hit, Vector3 directionArg, bool isSecondCast)
    {
        Rigidbody? body = hit.Rigidbody;
        if (body.Alive() && body.useGravity)
            body.AddForceAtPosition(directionArg * force / (World.Time.FixedStep * 100f), hit.Point);

        damageAmt = meleeActive ? offhandMeleeDamage : damage;
        SceneObject struck = hit.Object;
        FirstPersonPlayer player = r.Player;
        Vector3 camPos = r.Camera.Position;

        switch (struck.Layer)
        {
            case NpcBodyLayer:
            {
                NpcHealth? health = struck.GetComponent<NpcHealth>();
                if (health.Alive())
                {
                    AI? ai = health.GetComponent<AI>();
                    if (ai.Alive() && ai.Enabled)
                    {
                        health.ApplyDamage(damage: damageAmt, attackDir: directionArg, attackerPos: camPos, attacker: Host, isPlayer: true, isExplosion: false, hitBody: null, bodyForce: 0f);
                        player.UpdateHitTime();
                    }
                }
                LocationDamage? location = struck.GetComponent<LocationDamage>();
                if (location.Alive() && location.AIComponent.Alive() && location.AIComponent.Enabled)
                {
                    location.ApplyDamage(damage: damageAmt, attackDir: directionArg, attackerPos: camPos, attacker: Host, isPlayer: true, isExplosion: false);
                    player.UpdateHitTime();
                }
                break;
            }
            case BreakableLayer:
            {
                BreakableProp? prop = struck.GetComponent<BreakableProp>();
                if (prop.Alive())
                {
                    prop.ApplyDamage(damageAmt);
                    player.UpdateHitTime();
                }
                break;
            }
            case DefaultLayer:
            {
                FallingFruit? fruit = struck.GetComponent<FallingFruit>();
                if (fruit.Alive())
                {
                    fruit.ApplyDamage(damageAmt);
                    player.UpdateHitTime();
                }
                if (struck.GetComponent<BreakableProp>() is { } breakable && breakable.Alive())
                {
                    breakable.ApplyDamage(damageAmt);
                    player.UpdateHitTime();
                }
                else if (struck.GetComponent<ExplosiveProp>() is { } explosive && explosive.Alive())
                {
                    explosive.ApplyDamage(damageAmt);
                    player.UpdateHitTime();
                }
                else if (struck.GetComponent<LandMine>() is { } mine && mine.Alive())
                {
                    mine.ApplyDamage(damageAmt);
                    player.UpdateHitTime();
                }
                break;
            }
        }

        if (isSecondCast) return;

        HitEffects? effects = r.HitEffects.Alive() ? r.HitEffects : HitEffects.Instance.Value;
        bool melee = IsMelee || meleeActive;
        if (struck.CompareTag("Flesh"))
        {
            hitCount += 1;
            if (hitCount <= MaxFleshImpactsPerShot && effects.Alive())
                effects.ImpactEffects(hit.Collider, hit.Point - r.Camera.Forward * FleshImpactPullBack, false, melee, hit.Normal);
            return;
        }
        if (!effects.Alive()) return;
        effects.ImpactEffects(hit.Collider, hit.Point, false, melee, hit.Normal);
        if (!hit.Collider.isTrigger) effects.BulletMarks(in hit, melee);
    }
}
