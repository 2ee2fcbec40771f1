using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Kit.Npc;

namespace Gloam.Game.Ai;

/// <summary>
/// The operations level hooks, the kit and the other game components call on an NPC, each handed to
/// the unit that does the work, and the names its routines run under (hooks, the debug view and
/// tests stop and look them up by name).
/// </summary>
public sealed partial class AI
{
    public const string StandWatchRoutine = "StandWatch";
    public const string PatrolRoutine = "Patrol";
    public const string AttackRoutine = "AttackTarget";
    public const string ShootRoutine = "Shoot";
    public const string RotateRoutine = "RotateTowards";
    public const string RangeChangeRoutine = "changerange";
    public const string RetreatRoutine = "RetreatBehavior";
    public const string HitNoRoutine = "HitNo";
    public const string ShootRangeRecoverRoutine = "ShootRangeRecover";

    /// <summary>True when the faction table lets an NPC of <paramref name="faction"/> fight NPCs of <paramref name="other"/>.</summary>
    public static bool IsHostileFaction(int faction, int other) => NpcFactions.IsHostile(faction, other);

    /// <summary>The player's side only turns on the player when it hunts; every other faction may pick the player.</summary>
    public static bool MayPickPlayer(int faction, bool hunting) => faction != 1 || hunting;

    // ---- senses ----

    /// <summary>Looks and listens once: updates the target and every perception flag of the record.</summary>
    public void CanSeeTarget() => Senses.Look();

    /// <summary>Starts the retreat when enough NPCs of other factions stand close around this one.</summary>
    public void CheckSurroundedAndRetreat() => Senses.CheckSurrounded();

    // ---- travel and links ----

    /// <summary>Sends the agent to <paramref name="position"/> and handles the link it is on; an attack in progress is never interrupted.</summary>
    public void TravelToPoint(Vector3 position) => Travel.To(position);

    /// <summary>The movement animation and footstep rhythm for a travel at <paramref name="speed"/>.</summary>
    public void SetSpeed(float speed) => Travel.SetSpeed(speed);

    /// <summary>Runs at the current target (the argument is not used); a lost NPC target ends the pursuit.</summary>
    public void SearchTarget(Vector3 position)
    {
        _ = position;
        Travel.RunAtTarget();
    }

    /// <summary>Every area, less each link area the NPC has no ability for; a swim-only NPC keeps water alone.</summary>
    public int BuildAreaMask() => Links.AreaMask();

    // ---- patrol routes ----

    /// <summary>The waypoint after <paramref name="curWaypointNumber"/> (0-based); routes ping-pong. Null outside the route.</summary>
    public SceneObject? PickNextWaypoint(SceneObject? currentWaypoint, int curWaypointNumber)
    {
        _ = currentWaypoint;
        return Routes.Next(curWaypointNumber);
    }

    public void ChangeWayPoint() => Routes.Change(OtherPatrolRoute);

    public void ChangeWayPointParameter(PatrolRoute? route) => Routes.Change(route);

    public void RemoveWayPoint() => Routes.Change(null);

    // ---- routines ----

    /// <summary>Starts a turn toward a point under its usual name.</summary>
    public void StartRotateTowards(Vector3 position, float rotationSpeed, float turnTimer, bool attacking) =>
        Attack.StartRotateTowards(position, rotationSpeed, turnTimer, attacking);

    /// <summary>Runs six metres away from the target (or a random way) and holds off attacking until there.</summary>
    public IEnumerator<Wait> RetreatBehavior() => Attack.Retreat();

    /// <summary>The first call marks the animation as starting (so the next step comes a frame later); later calls clear the mark.</summary>
    public void InitializeAnim() => HomeRoutines.StartMoving();

    // ---- hits and the player's orders ----

    /// <summary>Called by the health operation when a hit may start a reaction.</summary>
    public override void HitReaction() => HitReactions.React();

    /// <summary>The player used this NPC: a friend that allows it swaps between following and staying, and says so.</summary>
    public void CommandNPC() => Commands.Use();

    /// <summary>A move order: the point becomes the NPC's post; a running order makes it leave its patrol or the player for it.</summary>
    public override void GoToPosition(Vector3 position, bool runToPos) => Commands.GoTo(position, runToPos);
}
