using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Game.Weapons;
using Gloam.Kit.Npc;
using Gloam.Kit.Player;

namespace Gloam.Game.Ai;

/// <summary>
/// Sight, hearing and the surrounded test. The player can be aimed at in two forms: the body (the
/// player's root, aimed a quarter of the body capsule up) and the lean point (the motor's lean
/// object, aimed at its origin), so an NPC can keep shooting at a player who peeks round a corner.
/// </summary>
public sealed partial class AI
{
    private const float BlindAfterActivation = 1f;
    private const float HearingAfterDropDelay = 2.5f;
    private const float ShotHeardFor = 2f;
    private const float AlertMemory = 6f;
    private const float LeanCloseDistance = 2f;
    private const float LeanThreshold = 0.1f;
    private const float BehindDot = -0.45f;

    /// <summary>True when the faction table lets an NPC of <paramref name="faction"/> fight NPCs of <paramref name="other"/>.</summary>
    public static bool IsHostileFaction(int faction, int other) => NpcFactions.IsHostile(faction, other);

    /// <summary>The player's side only turns on the player when it hunts; every other faction may pick the player.</summary>
    public static bool MayPickPlayer(int faction, bool hunting) => faction != 1 || hunting;

    internal bool TargetIsPlayerBody => target != null && ReferenceEquals(target, playerTransform);

    internal bool TargetIsLeanPoint
    {
        get
        {
            SceneObject? lean = PlayerMotorComponent.Alive() ? PlayerMotorComponent.leanObj : null;
            return target != null && lean != null && ReferenceEquals(target, lean);
        }
    }

    /// <summary>Looks and listens once: updates the target and every perception flag of the record.</summary>
    public void CanSeeTarget()
    {
        float now = Clock.Now;
        if (now < spawnTime + BlindAfterActivation) return;

        if (NeutralBehavior)
        {
            target = null;
            targetVisible = false;
            heardPlayer = false;
            heardTarget = false;
            return;
        }

        // A destroyed target is gone from the scene like an inactive one, and is dropped the same way.
        bool targetAiGone = TargetAIComponent is not null && (!TargetAIComponent.Alive() || !TargetAIComponent.Enabled);
        bool targetGone = target is not null && !target.ActiveInHierarchy;
        if (!playerTransform.Alive()) playerTransform = null;
        if (targetAiGone || targetGone)
        {
            target = null;
            TargetAIComponent = null;
            targetVisible = false;
            heardTarget = false;
            return;
        }

        if (PlayerRules(now)) return;

        if (!TargetIsPlayerBody && !TargetIsLeanPoint && (TargetAIComponent == null || !TargetAIComponent.Enabled || target == null))
        {
            targetVisible = false;
            return;
        }

        SceneObject seen = target!;
        Vector3 eye = Host.Position + upVec * eyeHeight;
        targetPos = seen.Position + seen.Up * targetEyeHeight;
        Vector3 toTarget = targetPos - eye;
        targetDistance = toTarget.Length();
        targetDirection = targetDistance > 1e-5f ? toTarget / targetDistance : Vector3.Zero;

        if (targetDistance > attackRangeAmt)
        {
            sightBlocked = true;
            targetVisible = false;
            return;
        }

        // A target at the eye itself has no direction to cast along; nothing can stand between.
        if (targetDirection == Vector3.Zero) hits.Clear();
        else Physics.RaycastAll(eye, targetDirection, hits, targetDistance, searchMask);
        sightBlocked = false;

        if (!huntPlayer && timeout < now && attackedTime + AlertMemory < now && TargetIsPlayerBody && !heardPlayer
            && Vector3.Dot(targetDirection, Host.Forward) < BehindDot)
        {
            sightBlocked = true;
            playerIsBehind = true;
            targetVisible = false;
            return;
        }

        playerIsBehind = false;
        if (SightBlockedByHits(seen))
        {
            Blocked(now);
            return;
        }

        pursueTarget = TargetIsLeanPoint;
        targetVisible = true;
    }

    /// <summary>
    /// Counts the colliders of other factions' NPCs close around this one and starts the retreat when
    /// there are enough of them. An NPC with several colliders in the sphere counts once for each.
    /// </summary>
    public void CheckSurroundedAndRetreat()
    {
        if (Clock.Now - lastRetreatTime < retreatCooldown || isRetreating) return;

        ReadOnlySpan<Collider> near = Physics.OverlapSphere(Host.Position, surroundedCheckRadius, AiSearchMask);
        int count = 0;
        foreach (Collider c in near)
        {
            if (!c.Alive()) continue;
            AI? other = c.Host.GetComponentInParent<AI>();
            if (other != null && !ReferenceEquals(other, this) && other.factionNum != factionNum) count++;
        }

        if (count >= surroundedThreshold) StartRoutine(RetreatRoutine, RetreatBehavior());
    }

    /// <summary>Hearing the player's shots, the hunter's lock and the lean swaps; true when the step is finished.</summary>
    private bool PlayerRules(float now)
    {
        if (factionNum == 1 && !playerAttacked) return false;
        PlayerMotor? motor = PlayerMotorComponent.OrNull();
        CapsuleCollider? capsule = motor?.bodyCapsule.OrNull();
        if (motor == null || capsule == null || playerTransform == null) return false;

        Vector3 eye = Host.Position + upVec * eyeHeight;
        Vector3 chest = playerTransform.Position + upVec * (0.25f * capsule.height);
        float distance = Vector3.Distance(eye, chest);

        if (!heardPlayer && !huntPlayer && now > motor.lastDropTime + HearingAfterDropDelay && distance < listenRange
            && (target == null || TargetIsPlayerBody || TargetIsLeanPoint))
        {
            WeaponBehavior? weapon = CurrentPlayerWeapon();
            if (weapon != null)
            {
                WeaponBehaviorComponent = weapon;
                if (now < weapon.shootStartTime + ShotHeardFor && !weapon.silentShots)
                {
                    if (TargetIsLeanPoint)
                    {
                        targetEyeHeight = 0f;
                        pursueTarget = true;
                    }
                    else
                    {
                        AimAtPlayerBody();
                    }
                    heardPlayer = true;
                    timeout = now + AlertMemory;
                    return true;
                }
            }
        }

        if (huntPlayer) AimAtPlayerBody();

        if (distance < attackRangeAmt)
        {
            float lean = MathF.Abs(motor.leanAmt);
            SceneObject? leanPoint = motor.leanObj.OrNull();
            if (distance > LeanCloseDistance && lean > LeanThreshold && TargetIsPlayerBody && leanPoint != null
                && (now < attackedTime + AlertMemory || heardPlayer))
            {
                target = leanPoint;
                targetEyeHeight = 0f;
            }
            if ((distance < LeanCloseDistance || lean < LeanThreshold) && TargetIsLeanPoint) AimAtPlayerBody();
        }
        return false;
    }

    /// <summary>Walks the sight ray's hits in the physics engine's order; running out of hits counts as seen.</summary>
    private bool SightBlockedByHits(SceneObject seen)
    {
        bool friendlyUnprovoked = factionNum == 1 && !playerAttacked;
        Collider? capsule = PlayerMotorComponent.Alive() ? PlayerMotorComponent.bodyCapsule.OrNull() : null;
        Collider? leanCollider = PlayerMotorComponent.Alive() ? PlayerMotorComponent.leanCol.OrNull() : null;

        for (int i = 0; i < hits.Count; i++)
        {
            RaycastHit hit = hits[i];
            Collider? struck = hit.Collider;
            if (!struck.Alive()) continue;
            SceneObject o = struck.Host;
            bool onTarget = o.IsSelfOrDescendantOf(seen);
            if (!onTarget && !o.IsSelfOrDescendantOf(Host)) return true;
            if (friendlyUnprovoked && (ReferenceEquals(struck, capsule) || ReferenceEquals(struck, leanCollider))) return true;
            if (onTarget)
            {
                attackHit = hit;
                return false;
            }
        }
        return false;
    }

    /// <summary>Sight is blocked; an NPC target that is busy attacking close by is still heard.</summary>
    private void Blocked(float now)
    {
        sightBlocked = true;
        AI? other = TargetAIComponent;
        if (other != null && !huntPlayer && other.attackTime > now
            && Vector3.Distance(Host.Position, other.Host.Position) < listenRange)
        {
            heardTarget = true;
            timeout = now + AlertMemory;
        }
        targetVisible = false;
    }

    /// <summary>
    /// Targets the player's body. An NPC reference left over from an earlier target would otherwise
    /// make a later disable of that NPC drop the player, and let its attacks count as heard.
    /// </summary>
    internal void AimAtPlayerBody()
    {
        target = playerTransform;
        TargetAIComponent = null;
        targetEyeHeight = PlayerBodyAimHeight();
    }

    private WeaponBehavior? CurrentPlayerWeapon()
    {
        if (!WeaponInventoryComponent.Alive() && NpcRosterComponent.Alive())
            WeaponInventoryComponent = NpcRosterComponent.WeaponInventoryComponent;
        return WeaponInventoryComponent.Alive() ? (WeaponInventoryComponent.CurrentInventoryWeapon as WeaponBehavior).OrNull() : null;
    }
}
