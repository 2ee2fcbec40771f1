using System.Numerics;
using Gloam.Engine.Animation;
using Gloam.Engine.Core;
using Gloam.Engine.Navigation;
using Gloam.Engine.Physics;
using Gloam.Kit.Player;

namespace Gloam.Kit.Npc;

/// <summary>
/// An NPC's mind as the kit's NPC side sees it: what the roster, health, attack, spawner and move
/// volumes read and ask of the component that decides what the NPC does. The kit declares it and
/// the game implements it, so the kit never names the game's types; an NPC root carries exactly
/// one component of this kind.
/// </summary>
public abstract class NpcBrain : Component
{
    /// <summary>The side the NPC fights for (see <see cref="NpcFactions"/>).</summary>
    public abstract int Faction { get; }

    /// <summary>A neutral NPC is never chosen as a target by others.</summary>
    public abstract bool IsNeutral { get; }

    /// <summary>Height of the NPC's eyes above its root: where others aim at it and it looks from.</summary>
    public abstract float EyeHeight { get; }

    /// <summary>What the NPC is after (the player's body or another NPC's root), or empty.</summary>
    public abstract SceneObject? Target { get; }

    /// <summary>Height above <see cref="Target"/>'s root that the NPC aims at.</summary>
    public abstract float TargetEyeHeight { get; }

    /// <summary>True when the NPC follows the player's move orders.</summary>
    public abstract bool FollowsPlayer { get; }

    /// <summary>The roster the NPC registered with, or empty.</summary>
    public abstract NpcRoster? Roster { get; }

    /// <summary>The spawner that made the NPC, or empty.</summary>
    public abstract CrowdSpawner? Spawner { get; }

    public abstract NavAgent? Agent { get; }

    public abstract Animator? BodyAnimator { get; }

    /// <summary>The NPC's own colliders (its dead body ignores them and every other NPC's).</summary>
    public abstract IReadOnlyList<Collider> BodyColliders { get; }

    /// <summary>The player object the NPC knows, or empty (then the one tagged "Player" is meant).</summary>
    public abstract SceneObject? KnownPlayer { get; }

    /// <summary>The player's motor the NPC reads stances from, or empty.</summary>
    public abstract PlayerMotor? KnownPlayerMotor { get; }

    // ---- the target search of the roster ----

    /// <summary>The player's body as the NPC's target search knows it; the search sets it when it picks the player.</summary>
    public abstract SceneObject? PlayerBody { get; set; }

    /// <summary>A hunting NPC always picks the player.</summary>
    public abstract bool HuntsPlayer { get; }

    /// <summary>True once the NPC heard the player (then a crouching or prone player is noticed at full range).</summary>
    public abstract bool HeardPlayer { get; }

    /// <summary>How far the NPC notices a player it heard.</summary>
    public abstract float HeardPlayerRange { get; }

    /// <summary>The share of its range at which the NPC notices a crouching player.</summary>
    public abstract float SneakRangeFactor { get; }

    /// <summary>Makes the player's body the NPC's target.</summary>
    public abstract void TargetPlayerBody();

    /// <summary>Makes <paramref name="other"/> the NPC's target.</summary>
    public abstract void TargetNpc(NpcBrain other);

    // ---- orders ----

    /// <summary>Sends the NPC to a point, running or walking.</summary>
    public abstract void GoToPosition(Vector3 position, bool runToPos);

    /// <summary>Takes the spawner's settings and starts the NPC's activation on the navigation mesh.</summary>
    public abstract void TakeSpawnOrders(CrowdSpawner spawner, bool huntPlayer, bool followPlayer, bool walkOnPatrol, PatrolRoute? patrolRoute, int firstWaypoint);

    /// <summary>Starts the activation of an NPC that was made switched on.</summary>
    public abstract void StartSpawnNPC();

    // ---- damage ----

    /// <summary>
    /// A hit that left the NPC below its turning share: it may turn on <paramref name="attacker"/>
    /// (the player's weapon object or an attacking NPC's root).
    /// </summary>
    public abstract void TurnOnAttacker(SceneObject? attacker, bool isPlayer, bool isExplosion);

    /// <summary>True when a player's hit now is a backstab: the player is behind it with a melee weapon swinging.</summary>
    public abstract bool PlayerCanBackstab { get; }

    /// <summary>Notes the time of the attack and, when asked, widens the NPC's hearing.</summary>
    public abstract void NoteAttacked(bool widenHearing, float listenRange);

    public abstract void HitReaction();

    /// <summary>Silences the NPC's voice (it died).</summary>
    public abstract void StopVoice();
}
