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

    private void UpdateFireInput()
    {
        if (FireHeld || fireOnRelease)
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
                    Fire();
                    semiState = true;
                }
            }
            else if (!burstFire) Fire();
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
            if (!canShoot || Reloading || Switching || !IsReady())
            {
                burstState = false;
                burstShotsFired = 0;
            }
            if (burstShotsFired < burstShots) Fire();
            else
            {
                burstState = false;
                burstShotsFired = 0;
            }
        }

        if (Now - shootStartTime > 0.2f) shooting = false;
    }

    private void UpdateEmptyClickAndAudioClock()
    {
        if (!FireHeld)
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
        if (canShoot && cantFireState && bulletsLeft < 1 && doReload && ammo < 1 && !meleeIfNoAmmo && OwnStateTime() > 0.65f)
        {
            PlayOther(noammoSnd);
            shooting = false;
            cantFireState = false;
        }
    }

    private void UpdateFireModeSwitch()
    {
        PlayerInput input = InputComponent!;
        if (!input.fireModePress && !input.xboxDpadUpPress)
        {
            fireModeState = true;
            return;
        }
        if (!fireModeState || !canShoot || Reloading || OwnStateTime() <= 0.65f) return;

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
        PlayOther(noammoSnd);
    }

    // Normalised time of the weapon object's own animation state; with no controller nothing is playing.
    private float OwnStateTime() => AnimatorComponent.Alive() && AnimatorComponent.IsInitialized ? AnimatorComponent.GetCurrentStateNormalizedTime(0) : 1f;

    // Sounds are optional level data: a missing clip is silence, not a warning every press.
    private void PlayOther(AudioClip? clip)
    {
        if (!otherfx.Alive() || clip == null) return;
        otherfx.volume = 1f;
        otherfx.PlayOneShot(clip);
    }

    /// <summary>One firing attempt: the gates in order, the clock, then the shot.</summary>
    private void Fire()
    {
        PlayerMotor motor = playerMotorComponent!;
        if (!meleeActive)
        {
            if (doReload ? bulletsLeft <= 0 : ammo <= 0) return;
            if (semiAuto && semiState) return;
        }
        if (playerCameraComponent!.rotating || (disableFiring && ThirdPerson)) return;

        if (!meleeActive && motor.holdingBreath && (!fireableUnderwater || motor.lowerGunForSwim))
        {
            if (cantFireState)
            {
                PlayOther(noammoSnd);
                cantFireState = false;
                waterFireState = true;
            }
            return;
        }

        float now = Now;
        if (!meleeActive && !PassesReloadGuard(now)) { RepairPool(); return; }
        if (!((canShoot && !Switching) || doReleaseFire || meleeActive)) { RepairPool(); return; }
        if (!(ThirdPerson || doReleaseFire || meleeActive) && !RecoveryOver()) { RepairPool(); return; }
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
        if (time > nextFireTime - schedulingTime) Shoot(now, timeScale, motor);
        RepairPool();
    }

    private bool PassesReloadGuard(float now)
    {
        bool reloading = Reloading;
        if (IsMagazineWeapon && !reloading) return true;
        if (!doReload && ammo > 0) return true;
        if (reloading) return !IsMagazineWeapon && bulletsLeft >= 2 * bulletsToReload && reloadEndTime + reloadTime < now;
        return bulletsLeft > 0;
    }

    private void Shoot(float now, float timeScale, PlayerMotor motor)
    {
        firePitch = World.Random.Range(0.96f, 1f);
        if (meleeActive)
        {
            if (meleeSnd != null) firefx!.PlayOneShot(meleeSnd, fireVol);
            silentShots = true;
        }
        else
        {
            if (timeScale == 1f) PlayerAltAutoFireSources(nextFireTime);
            else if (fireSnd != null) firefx!.PlayOneShot(fireSnd, fireVol);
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
        StartRoutine(FireOneShotRoutine, shotSteps ??= new ShotSteps(this));
        StopRoutine(ReloadRoutine);
        aimComponent!.reloading = false;
        otherfx!.clip = null;

        if (!IsMelee && !meleeActive)
        {
            bulletsJustFired += 1;
            StartMuzzFlash();
            if (spawnShell) StartSpawnShell();
        }

        if (!motor.holdingObject)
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
        protected override bool Next(out Wait wait)
        {
            wait = default;
            weapon.FireOneShot();
            return false;
        }
    }

    private void FireOneShot()
    {
        if (IsMelee || meleeActive)
        {
            StartMeleeSwing();
            return;
        }

        hitCount = 0;
        if (useWeaponKick)
        {
            WeaponKick();
            WeaponAnimatorComponent?.SetTrigger("Fire");
        }

        if (doReload) bulletsLeft -= 1;
        else ammo -= 1;
        if (burstFire) burstShotsFired += 1;

        PlayerModelAnim?.SetTrigger("Fire");
        if (tpUseShotgunAnims && tpShotgunAnim.Alive() && tpShotgunAnim.IsInitialized) tpShotgunAnim.SetTrigger("Pump");
        if (tpPistolAnim.Alive() && tpPistolAnim.IsInitialized) tpPistolAnim.SetTrigger("Fire");

        for (int i = 0; i < projectileCount; i++)
        {
            CastPellet();
        }
    }

    private void CastPellet()
    {
        direction = SprayDirection();
        SceneObject cam = mainCamTransform!;
        Vector3 camPos = cam.Position;
        Vector3 camForward = cam.Forward;
        SceneObject player = playerObj!;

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

        if (ThirdPerson)
        {
            if (Physics.Raycast(chest, lookDirection, out RaycastHit hit, range, bulletMask))
            {
                if (hit.Distance < ThirdPersonNearHit) ResolveFirstCast(in hit, lookDirection);
                else if (Physics.Raycast(camPos + camForward * u, aimRay, out RaycastHit far, range, bulletMask))
                    ResolveFirstCast(in far, aimRay);
            }
        }
        else
        {
            Vector3 rayDir = MouseLookComponent.Alive() && MouseLookComponent.dzAiming ? weaponLookDirection + direction : direction;
            if (Physics.Raycast(camPos, rayDir, out RaycastHit hit, range, bulletMask))
                ResolveFirstCast(in hit, weaponLookDirection + direction);
        }

        if (useTracers) StartTracer(direction);
    }

    private void ResolveFirstCast(in RaycastHit hit, Vector3 directionArg)
    {
        HitObject(in hit, directionArg, false);
        if (!hit.Object.CompareTag("Water")) return;
        if (Physics.Raycast(hit.Point, direction, out RaycastHit below, range, liquidMask))
            HitObject(in below, directionArg, true);
    }

    /// <summary>The spread direction of one pellet in world space (not normalised).</summary>
    internal Vector3 SprayDirection()
    {
        bool selectableSemi = fireModeSelectable && semiAuto;
        float baseSpread = playerComponent!.zoomed && !IsMelee
            ? (selectableSemi ? shotSpread / 5f : shotSpread / 3f)
            : (selectableSemi ? shotSpread * 0.5f : shotSpread);
        shotSpreadAmt = playerMotorComponent!.crouched ? baseSpread * 0.75f : baseSpread;

        float growth = SpreadGrowth();
        float r1 = World.Random.Value;
        float r2 = World.Random.Value;
        Vector3 local = new(growth * shotSpreadAmt * (1f - 2f * r1), growth * shotSpreadAmt * (1f - 2f * r2), 1f);
        SceneObject frame = ThirdPerson ? mainCamTransform! : Host;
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
    private void HitObject(in RaycastHit hit, Vector3 directionArg, bool isSecondCast)
    {
        Rigidbody? body = hit.Rigidbody;
        if (body.Alive() && body.useGravity)
            body.AddForceAtPosition(directionArg * force / (World.Time.FixedStep * 100f), hit.Point);

        damageAmt = meleeActive ? offhandMeleeDamage : damage;
        SceneObject struck = hit.Object;
        FirstPersonPlayer player = playerComponent!;
        Vector3 camPos = mainCamTransform!.Position;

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

        HitEffects? effects = hitEffectsComponent.Alive() ? hitEffectsComponent : HitEffects.Instance.Value;
        bool melee = IsMelee || meleeActive;
        if (struck.CompareTag("Flesh"))
        {
            hitCount += 1;
            if (hitCount <= MaxFleshImpactsPerShot && effects.Alive())
                effects.ImpactEffects(hit.Collider, hit.Point - mainCamTransform.Forward * FleshImpactPullBack, false, melee, hit.Normal);
            return;
        }
        if (!effects.Alive()) return;
        effects.ImpactEffects(hit.Collider, hit.Point, false, melee, hit.Normal);
        if (!hit.Collider.isTrigger) effects.BulletMarks(in hit, melee);
    }
}
