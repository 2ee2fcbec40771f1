using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Kit.Npc;

namespace Gloam.Game.Ai;

/// <summary>
/// The operations level hooks, the kit and the other game components call on an NPC, each handed to
/// the unit that does the work.
/// </summary>
public sealed partial class AI
{
    /// <summary>True when the faction table lets an NPC of <paramref name="faction"/> fight NPCs of <paramref name="other"/>.</summary>
    public static bool IsHostileFaction(int faction, int other) => NpcFactions.IsHostile(faction, other);

    /// <summary>The player's side only turns on the player when it hunts; every other faction may pick the player.</summary>
    public static bool MayPickPlayer(int faction, bool hunting) => faction != 1 || hunting;

    /// <summary>Looks and listens once: updates the target and every perception flag of the record.</summary>
    public void CanSeeTarget() => Senses.Look();

    /// <summary>Starts the retreat when enough NPCs of other factions stand close around this one.</summary>
    public void CheckSurroundedAndRetreat() => Senses.CheckSurrounded();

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

    /// <summary>The waypoint after <paramref name="curWaypointNumber"/> (0-based); routes ping-pong. Null outside the route.</summary>
    public SceneObject? PickNextWaypoint(SceneObject? currentWaypoint, int curWaypointNumber)
    {
        _ = currentWaypoint;
        return Routes.Next(curWaypointNumber);
    }

    public void ChangeWayPoint() => Routes.Change(OtherPatrolRoute);

    public void ChangeWayPointParameter(PatrolRoute? route) => Routes.Change(route);

    public void RemoveWayPoint() => Routes.Change(null);
}
