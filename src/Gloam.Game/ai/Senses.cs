using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Game.Weapons;
using Gloam.Kit.Player;

namespace Gloam.Game.Ai;

/// <summary>
/// Sight, hearing and the surrounded test of one NPC, writing what it perceives into its record. The
/// player can be aimed at in two forms: the body (the player's root, aimed a quarter of the body
/// capsule up) and the lean point (the motor's lean object, aimed at its origin), so an NPC can keep
/// shooting at a player who peeks round a corner.
/// </summary>
internal sealed class Senses(AI ai)
{
    public const float BlindAfterActivation = 1f;
    public const float HearingAfterDropDelay = 2.5f;
    public const float ShotHeardFor = 2f;
    /// <summary>How long a heard shot or a fight nearby keeps the NPC alert.</summary>
    public const float AlertMemory = 6f;
    public const float LeanCloseDistance = 2f;
    public const float LeanThreshold = 0.1f;
    public const float BehindDot = -0.45f;

    public bool TargetIsPlayerBody => ai.target != null && ReferenceEquals(ai.target, ai.playerTransform);

    public bool TargetIsLeanPoint
    {
        get
        {
            SceneObject? lean = ai.PlayerMotorComponent.Alive() ? ai.PlayerMotorComponent.leanObj : null;
            return ai.target != null && lean != null && ReferenceEquals(ai.target, lean);
        }
    }

    /// <summary>The player's lean point, when the player has one.</summary>
    public SceneObject? PlayerLeanPoint => ai.PlayerMotorComponent.Alive() ? ai.PlayerMotorComponent.leanObj.OrNull() : null;

    /// <summary>Whether the object is one of the player's two targetable forms (the body or the lean point).</summary>
    public bool IsPlayer(SceneObject? o)
    {
        if (!o.Alive()) return false;
        if (o == ai.playerTransform) return true;
        SceneObject? lean = PlayerLeanPoint;
        return lean != null && o == lean;
    }

    /// <summary>Looks and listens once: updates the target and every perception flag of the record.</summary>
    public void Look()
    {
        float now = ai.World.Time.Now;
        if (now < ai.spawnTime + BlindAfterActivation) return;

        if (ai.NeutralBehavior)
        {
            ai.target = null;
            ai.targetVisible = false;
            ai.heardPlayer = false;
            ai.heardTarget = false;
            return;
        }

        // A destroyed target is gone from the scene like an inactive one, and is dropped the same way.
        bool targetAiGone = ai.TargetAIComponent is not null && (!ai.TargetAIComponent.Alive() || !ai.TargetAIComponent.Enabled);
        bool targetGone = ai.target is not null && !ai.target.ActiveInHierarchy;
        if (!ai.playerTransform.Alive()) ai.playerTransform = null;
        if (targetAiGone || targetGone)
        {
            ai.target = null;
            ai.TargetAIComponent = null;
            ai.targetVisible = false;
            ai.heardTarget = false;
            return;
        }

        if (PlayerRules(now)) return;

        if (!TargetIsPlayerBody && !TargetIsLeanPoint && (ai.TargetAIComponent == null || !ai.TargetAIComponent.Enabled || ai.target == null))
        {
            ai.targetVisible = false;
            return;
        }

        SceneObject seen = ai.target!;
        Vector3 eye = ai.Host.Position + ai.upVec * ai.eyeHeight;
        ai.targetPos = seen.Position + seen.Up * ai.targetEyeHeight;
        Vector3 toTarget = ai.targetPos - eye;
        ai.targetDistance = toTarget.Length();
        ai.targetDirection = ai.targetDistance > 1e-5f ? toTarget / ai.targetDistance : Vector3.Zero;

        if (ai.targetDistance > ai.attackRangeAmt)
        {
            ai.sightBlocked = true;
            ai.targetVisible = false;
            return;
        }

        // A target at the eye itself has no direction to cast along; nothing can stand between.
        if (ai.targetDirection == Vector3.Zero) ai.hits.Clear();
        else Physics.RaycastAll(eye, ai.targetDirection, ai.hits, ai.targetDistance, ai.searchMask);
        ai.sightBlocked = false;

        if (!ai.huntPlayer && ai.timeout < now && ai.attackedTime + AlertMemory < now && TargetIsPlayerBody && !ai.heardPlayer
            && Vector3.Dot(ai.targetDirection, ai.Host.Forward) < BehindDot)
        {
            ai.sightBlocked = true;
            ai.playerIsBehind = true;
            ai.targetVisible = false;
            return;
        }

        ai.playerIsBehind = false;
        if (SightBlockedByHits(seen))
        {
            Blocked(now);
            return;
        }

        ai.pursueTarget = TargetIsLeanPoint;
        ai.targetVisible = true;
    }

    /// <summary>
    /// Counts the colliders of other factions' NPCs close around this one and starts the retreat when
    /// there are enough of them. An NPC with several colliders in the sphere counts once for each.
    /// </summary>
    public void CheckSurrounded()
    {
        if (ai.World.Time.Now - ai.lastRetreatTime < ai.retreatCooldown || ai.isRetreating) return;
        if (SurroundingColliders() >= ai.surroundedThreshold) ai.StartRoutine(AI.RetreatRoutine, ai.RetreatBehavior());
    }

    /// <summary>Colliders of NPCs of any other faction inside the surrounded sphere.</summary>
    public int SurroundingColliders()
    {
        ReadOnlySpan<Collider> near = Physics.OverlapSphere(ai.Host.Position, ai.surroundedCheckRadius, ai.AiSearchMask);
        int count = 0;
        foreach (Collider c in near)
        {
            if (!c.Alive()) continue;
            AI? other = c.Host.GetComponentInParent<AI>();
            if (other != null && !ReferenceEquals(other, ai) && other.factionNum != ai.factionNum) count++;
        }
        return count;
    }

    /// <summary>
    /// Targets the player's body. An NPC reference left over from an earlier target would otherwise
    /// make a later disable of that NPC drop the player, and let its attacks count as heard.
    /// </summary>
    public void AimAtPlayerBody()
    {
        ai.target = ai.playerTransform;
        ai.TargetAIComponent = null;
        ai.targetEyeHeight = PlayerBodyAimHeight();
    }

    /// <summary>The player's aim point above the root: a quarter of the body capsule's height.</summary>
    public float PlayerBodyAimHeight()
    {
        CapsuleCollider? capsule = ai.PlayerMotorComponent.Alive() ? ai.PlayerMotorComponent.bodyCapsule : null;
        return capsule.Alive() ? 0.25f * capsule.height : 0f;
    }

    /// <summary>Hearing the player's shots, the hunter's lock and the lean swaps; true when the look is finished.</summary>
    private bool PlayerRules(float now)
    {
        if (ai.factionNum == 1 && !ai.playerAttacked) return false;
        PlayerMotor? motor = ai.PlayerMotorComponent.OrNull();
        CapsuleCollider? capsule = motor?.bodyCapsule.OrNull();
        if (motor == null || capsule == null || ai.playerTransform == null) return false;

        Vector3 eye = ai.Host.Position + ai.upVec * ai.eyeHeight;
        Vector3 chest = ai.playerTransform.Position + ai.upVec * (0.25f * capsule.height);
        float distance = Vector3.Distance(eye, chest);

        if (!ai.heardPlayer && !ai.huntPlayer && now > motor.lastDropTime + HearingAfterDropDelay && distance < ai.listenRange
            && (ai.target == null || TargetIsPlayerBody || TargetIsLeanPoint)
            && HeardShot(now))
            return true;

        if (ai.huntPlayer) AimAtPlayerBody();

        if (distance < ai.attackRangeAmt)
        {
            float lean = MathF.Abs(motor.leanAmt);
            SceneObject? leanPoint = motor.leanObj.OrNull();
            if (distance > LeanCloseDistance && lean > LeanThreshold && TargetIsPlayerBody && leanPoint != null
                && (now < ai.attackedTime + AlertMemory || ai.heardPlayer))
            {
                ai.target = leanPoint;
                ai.targetEyeHeight = 0f;
            }
            if ((distance < LeanCloseDistance || lean < LeanThreshold) && TargetIsLeanPoint) AimAtPlayerBody();
        }
        return false;
    }

    /// <summary>A loud shot of the player's current weapon within its time turns the NPC on the player's form it aims at.</summary>
    private bool HeardShot(float now)
    {
        WeaponBehavior? weapon = CurrentPlayerWeapon();
        if (weapon == null) return false;
        ai.WeaponBehaviorComponent = weapon;
        if (!(now < weapon.shootStartTime + ShotHeardFor) || weapon.silentShots) return false;

        if (TargetIsLeanPoint)
        {
            ai.targetEyeHeight = 0f;
            ai.pursueTarget = true;
        }
        else
        {
            AimAtPlayerBody();
        }
        ai.heardPlayer = true;
        ai.timeout = now + AlertMemory;
        return true;
    }

    /// <summary>Walks the sight ray's hits in the physics engine's order; running out of hits counts as seen.</summary>
    private bool SightBlockedByHits(SceneObject seen)
    {
        bool friendlyUnprovoked = ai.factionNum == 1 && !ai.playerAttacked;
        Collider? capsule = ai.PlayerMotorComponent.Alive() ? ai.PlayerMotorComponent.bodyCapsule.OrNull() : null;
        Collider? leanCollider = ai.PlayerMotorComponent.Alive() ? ai.PlayerMotorComponent.leanCol.OrNull() : null;

        List<RaycastHit> hits = ai.hits;
        for (int i = 0; i < hits.Count; i++)
        {
            RaycastHit hit = hits[i];
            Collider? struck = hit.Collider;
            if (!struck.Alive()) continue;
            SceneObject o = struck.Host;
            bool onTarget = o.IsSelfOrDescendantOf(seen);
            if (!onTarget && !o.IsSelfOrDescendantOf(ai.Host)) return true;
            if (friendlyUnprovoked && (ReferenceEquals(struck, capsule) || ReferenceEquals(struck, leanCollider))) return true;
            if (onTarget)
            {
                ai.attackHit = hit;
                return false;
            }
        }
        return false;
    }

    /// <summary>Sight is blocked; an NPC target that is busy attacking close by is still heard.</summary>
    private void Blocked(float now)
    {
        ai.sightBlocked = true;
        AI? other = ai.TargetAIComponent;
        if (other != null && !ai.huntPlayer && other.attackTime > now
            && Vector3.Distance(ai.Host.Position, other.Host.Position) < ai.listenRange)
        {
            ai.heardTarget = true;
            ai.timeout = now + AlertMemory;
        }
        ai.targetVisible = false;
    }

    private WeaponBehavior? CurrentPlayerWeapon()
    {
        if (!ai.WeaponInventoryComponent.Alive() && ai.NpcRosterComponent.Alive())
            ai.WeaponInventoryComponent = ai.NpcRosterComponent.WeaponInventoryComponent;
        return ai.WeaponInventoryComponent.Alive() ? (ai.WeaponInventoryComponent.CurrentInventoryWeapon as WeaponBehavior).OrNull() : null;
    }
}
