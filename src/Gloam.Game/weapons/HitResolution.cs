using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Game.Ai;
using Gloam.Game.WorldObjects;
using Gloam.Kit.Fx;
using Gloam.Kit.Npc;
using Gloam.Kit.Player;

namespace Gloam.Game.Weapons;

/// <summary>
/// What one pellet strikes and what that does: the aim (in third-person view from the chest toward
/// what the camera's line meets), the hit rays of either view with a second cast through a water
/// surface, and the push, damage, hit marker and impact effects of each hit by the struck object's layer.
/// </summary>
internal sealed class HitResolution(WeaponBehavior weapon)
{
    /// <summary>The third-person aim starts from this far up the player's body.</summary>
    private const float ChestHeight = 0.8f;

    /// <summary>Where the camera's line meets nothing, the aim point lies this far along it.</summary>
    private const float FarAimDistance = 20f;

    /// <summary>The third-person second ray starts this part of the way from the camera to the player.</summary>
    private const float ThirdPersonCastStart = 0.9f;

    /// <summary>In third-person view an obstacle this close to the chest takes the hit whatever the camera sees.</summary>
    private const float ThirdPersonNearHit = 1.5f;

    /// <summary>A struck body is pushed by the weapon's force over this many fixed steps' worth.</summary>
    private const float ForceSteps = 100f;

    /// <summary>Flesh impacts are drawn this far back toward the camera, so they sit on the surface.</summary>
    private const float FleshImpactPullBack = 0.2f;

    /// <summary>At most this many flesh impacts are shown per shot, however many pellets strike.</summary>
    private const int MaxFleshImpactsPerShot = 3;

    private const string WaterTag = "Water";
    private const string FleshTag = "Flesh";

    private int hitCount;
    private float damageAmt;
    private Vector3 direction;
    private Vector3 lookDirection;
    private LayerMask liquidMask;

    // The current pellet's aim, for its hit rays.
    private Vector3 chest;
    private Vector3 aimRay;
    private float thirdPersonStart;

    /// <summary>Flesh strikes of the current shot, every pellet counted.</summary>
    public int FleshStrikes => hitCount;

    /// <summary>The current pellet's spread direction.</summary>
    public Vector3 Direction => direction;

    /// <summary>The third-person aim: from the chest toward the aim point (zero when they meet).</summary>
    public Vector3 LookDirection => lookDirection;

    /// <summary>At set-up: the second cast through water sees what the shots see, less the liquid layer itself.</summary>
    public void SetUp(LayerMask bulletMask) => liquidMask = bulletMask.Without(WeaponBehavior.LiquidLayer);

    public void BeginShot() => hitCount = 0;

    /// <summary>Aims one pellet along <paramref name="spreadDirection"/>; the third-person aim is worked out in either view.</summary>
    public void Aim(WeaponRig r, Vector3 spreadDirection)
    {
        direction = spreadDirection;
        SceneObject cam = r.Camera;
        Vector3 camPos = cam.Position;
        Vector3 camForward = cam.Forward;
        SceneObject player = r.PlayerObj;

        chest = player.Position + player.Up * ChestHeight;
        float k = Vector3.Distance(camPos, chest);
        aimRay = camForward + direction;
        Vector3 aimPoint = Physics.Raycast(camPos + camForward * k, aimRay, out RaycastHit aimHit, weapon.range, weapon.bulletMask)
            ? aimHit.Point
            : camPos + aimRay * FarAimDistance;
        lookDirection = WeaponBehavior.SafeNormalize(aimPoint - chest);
        thirdPersonStart = Vector3.Distance(player.Position, camPos) * ThirdPersonCastStart;
    }

    /// <summary>Casts the aimed pellet's hit rays and resolves what they strike.</summary>
    public void Cast(WeaponRig r)
    {
        float range = weapon.range;
        LayerMask mask = weapon.bulletMask;
        Vector3 camPos = r.Camera.Position;
        if (r.ThirdPerson)
        {
            if (!Physics.Raycast(chest, lookDirection, out RaycastHit hit, range, mask)) return;
            if (hit.Distance < ThirdPersonNearHit) ResolveFirstCast(r, in hit, lookDirection);
            else if (Physics.Raycast(camPos + r.Camera.Forward * thirdPersonStart, aimRay, out RaycastHit far, range, mask))
                ResolveFirstCast(r, in far, aimRay);
            return;
        }

        Vector3 onLook = weapon.weaponLookDirection + direction;
        Vector3 rayDir = r.DeadZoneAiming ? onLook : direction;
        if (Physics.Raycast(camPos, rayDir, out RaycastHit struck, range, mask))
            ResolveFirstCast(r, in struck, onLook);
    }

    private void ResolveFirstCast(WeaponRig r, in RaycastHit hit, Vector3 directionArg)
    {
        Resolve(r, in hit, directionArg, isSecondCast: false);
        if (!hit.Object.CompareTag(WaterTag)) return;
        if (Physics.Raycast(hit.Point, direction, out RaycastHit below, weapon.range, liquidMask))
            Resolve(r, in below, directionArg, isSecondCast: true);
    }

    /// <summary>Pushes, damages and marks what one ray struck; a second cast through water only pushes and damages.</summary>
    public void Resolve(WeaponRig r, in RaycastHit hit, Vector3 directionArg, bool isSecondCast)
    {
        Rigidbody? body = hit.Rigidbody;
        if (body.Alive() && body.useGravity)
            body.AddForceAtPosition(directionArg * weapon.force / (weapon.World.Time.FixedStep * ForceSteps), hit.Point);

        damageAmt = weapon.meleeActive ? weapon.offhandMeleeDamage : weapon.damage;
        SceneObject struck = hit.Object;
        Damage(r, struck, directionArg);
        if (isSecondCast) return;

        HitEffects? effects = r.HitEffects.Alive() ? r.HitEffects : HitEffects.Instance.Value;
        bool melee = weapon.IsMelee || weapon.meleeActive;
        if (struck.CompareTag(FleshTag))
        {
            hitCount += 1;
            if (hitCount <= MaxFleshImpactsPerShot && effects.Alive())
                effects.ImpactEffects(hit.Collider, hit.Point - r.Camera.Forward * FleshImpactPullBack, melee, hit.Normal);
            return;
        }
        if (!effects.Alive()) return;
        effects.ImpactEffects(hit.Collider, hit.Point, melee, hit.Normal);
        if (!hit.Collider.isTrigger) effects.BulletMarks(in hit, melee);
    }

    private void Damage(WeaponRig r, SceneObject struck, Vector3 directionArg)
    {
        FirstPersonPlayer player = r.Player;
        Vector3 camPos = r.Camera.Position;
        SceneObject attacker = weapon.Host;
        switch (struck.Layer)
        {
            case WeaponBehavior.NpcBodyLayer:
            {
                NpcHealth? health = struck.GetComponent<NpcHealth>();
                if (health.Alive())
                {
                    AI? ai = health.GetComponent<AI>();
                    if (ai.Alive() && ai.Enabled)
                    {
                        health.ApplyDamage(damage: damageAmt, attackDir: directionArg, attackerPos: camPos, attacker: attacker,
                            isPlayer: true, isExplosion: false, hitBody: null, bodyForce: 0f);
                        player.UpdateHitTime();
                    }
                }
                LocationDamage? location = struck.GetComponent<LocationDamage>();
                if (location.Alive() && location.AIComponent.Alive() && location.AIComponent.Enabled)
                {
                    location.ApplyDamage(damage: damageAmt, attackDir: directionArg, attackerPos: camPos, attacker: attacker,
                        isPlayer: true, isExplosion: false);
                    player.UpdateHitTime();
                }
                break;
            }
            case WeaponBehavior.BreakableLayer:
            {
                BreakableProp? prop = struck.GetComponent<BreakableProp>();
                if (prop.Alive())
                {
                    prop.ApplyDamage(damageAmt);
                    player.UpdateHitTime();
                }
                break;
            }
            case WeaponBehavior.DefaultLayer:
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
    }
}
