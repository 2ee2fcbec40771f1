/*
 * Gives the kit a view of the NPC's state and lets it change a few parts of that state. The
 * getters pass on fields as they stand at the moment of reading, so callers see what the last
 * sight pass or hit left there. The targeting methods write the target, its aim height and its NPC
 * reference together, because sight and pursuit read the three as one.
 */
using Gloam.Engine.Animation;
using Gloam.Engine.Core;
using Gloam.Engine.Navigation;
using Gloam.Engine.Physics;
using Gloam.Game.Weapons;
using Gloam.Kit.Npc;
using Gloam.Kit.Player;

namespace Gloam.Game.Ai;

/// <summary>The NPC as the kit's roster, health, attack, spawner and move volumes read it.</summary>
public sealed partial class AI
{
    public override int Faction => factionNum;

    public override bool IsNeutral => NeutralBehavior;

    public override float EyeHeight => eyeHeight;

    public override SceneObject? Target => target;

    public override float TargetEyeHeight => targetEyeHeight;

    public override bool FollowsPlayer => followPlayer;

    public override NpcRoster? Roster => NpcRosterComponent;

    public override CrowdSpawner? Spawner => SpawnerComponent;

    public override NavAgent? Agent => agent;

    public override Animator? BodyAnimator => AnimatorComponent;

    public override IReadOnlyList<Collider> BodyColliders => colliders;

    public override SceneObject? KnownPlayer => playerObj;

    public override PlayerMotor? KnownPlayerMotor => PlayerMotorComponent;

    public override SceneObject? PlayerBody
    {
        get => playerTransform;
        set => playerTransform = value;
    }

    public override bool HuntsPlayer => huntPlayer;

    public override bool HeardPlayer => heardPlayer;

    /// <summary>
    /// This is the attack range; the distance at which shots are heard is listenRange.
    /// </summary>
    public override float HeardPlayerRange => attackRangeAmt;

    public override float SneakRangeFactor => sneakRangeMod;

    public override void TargetPlayerBody() => Senses.AimAtPlayerBody();

    public override void TargetNpc(NpcBrain other)
    {
        // Null when the other brain is not an AI; sight needs this reference for a target that is
        // not the player.
        TargetAIComponent = other as AI;
        targetEyeHeight = other.EyeHeight;
        target = other.Host;
        lastVisibleTargetPosition = other.Host.Position + other.Host.Up * other.EyeHeight;
    }

    /// <summary>
    /// Only records the orders and starts no routine, so they take effect when other code next
    /// reads these fields.
    /// </summary>
    public override void TakeSpawnOrders(CrowdSpawner spawner, bool huntPlayer, bool followPlayer, bool walkOnPatrol, PatrolRoute? patrolRoute, int firstWaypoint)
    {
        this.huntPlayer = huntPlayer;
        this.followPlayer = followPlayer;
        this.walkOnPatrol = walkOnPatrol;
        this.patrolRoute = patrolRoute;
        this.firstWaypoint = firstWaypoint;
        spawned = true;
        standWatch = false;
        SpawnerComponent = spawner;
    }

    /// <summary>
    /// Turns the NPC on whoever hit it: the player's body for a player's hit (unless it ignores
    /// friendly fire), else the attacking NPC of another faction. An NPC already turned, hunting
    /// the player, hit by nothing or by an explosion keeps its target.
    /// </summary>
    public override void TurnOnAttacker(SceneObject? attacker, bool isPlayer, bool isExplosion)
    {
        // The damaged flag makes the first accepted attacker stick; SearchTarget clears it once an
        // NPC target is lost.
        if (damaged || huntPlayer || attacker == null || isExplosion) return;

        if (isPlayer)
        {
            if (ignoreFriendlyFire) return;
            SceneObject? body = playerTransform.Alive() ? playerTransform
                : NpcRosterComponent.Alive() ? NpcRosterComponent.PlayerObject : null;
            // Leaves before damaged is set, so a later hit can try again.
            if (!body.Alive()) return;
            target = body;
            targetEyeHeight = Senses.PlayerBodyAimHeight();
            TargetAIComponent = null;
            // Lifts the exemption of faction 1, whose sight and hearing otherwise pass over the
            // player.
            playerAttacked = true;
            damaged = true;
            return;
        }

        if (!attacker.Alive()) return;
        AI? other = attacker.GetComponentInParent<AI>();
        // The search goes up through parents, so a hit credited to a child object still finds its
        // NPC.
        if (!other.Alive() || other.factionNum == factionNum) return;
        target = other.Host;
        TargetAIComponent = other;
        targetEyeHeight = other.eyeHeight;
        damaged = true;
    }

    /// <summary>
    /// The last sight pass sets playerIsBehind when the dot product with forward is under -0.45,
    /// roughly 117 degrees or more off the facing.
    /// </summary>
    public override bool PlayerCanBackstab => playerIsBehind && PlayerWeaponSwinging();

    private bool PlayerWeaponSwinging()
    {
        WeaponBehavior? weapon = WeaponInventoryComponent.Alive() ? WeaponInventoryComponent.CurrentInventoryWeapon as WeaponBehavior : null;
        // Falls back to the weapon that hearing last stored.
        if (!weapon.Alive()) weapon = WeaponBehaviorComponent;
        return weapon.Alive() && (weapon.meleeSwingDelay > 0f || weapon.meleeActive);
    }

    public override void NoteAttacked(bool widenHearing, float listenRange)
    {
        // Sight skips its behind-the-back test for six seconds after this: attacked at 10, it can
        // apply again after 16.
        attackedTime = World.Time.Now;
        if (widenHearing) this.listenRange = listenRange;
    }

    public override void StopVoice() => Voice.Stop();
}
