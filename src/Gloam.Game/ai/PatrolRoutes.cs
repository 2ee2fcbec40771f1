using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Navigation;
using Gloam.Kit.Npc;

namespace Gloam.Game.Ai;

/// <summary>One NPC's patrol routes: the next waypoint of a ping-pong route, route changes from level hooks, and the random route.</summary>
internal sealed class PatrolRoutes(AI ai)
{
    public const float RouteChangeDelay = 1f;
    public const string CheckNewWaypointRoutine = "CheckNewWaypoint";
    public const string GenerateWaypointsRoutine = "GenerateWaypoints";

    /// <summary>The waypoint after index <paramref name="n"/>; routes ping-pong. Null outside the route.</summary>
    public SceneObject? Next(int n)
    {
        PatrolRoute? route = ai.patrolRoute;
        if (!route.Alive()) return null;
        if (ai.countBackwards)
        {
            if (n != 0) return route.At(n - 1);
            ai.countBackwards = false;
            return route.At(1);
        }
        if (n < route.Count - 1) return route.At(n + 1);
        ai.countBackwards = true;
        return route.At(n - 1);
    }

    /// <summary>The NPC takes <paramref name="route"/> (or none) and, a second later, chooses its home routine afresh.</summary>
    public void Change(PatrolRoute? route)
    {
        ai.patrolRoute = route;
        ai.StartRoutine(CheckNewWaypointRoutine, CheckNewWaypoint(RouteChangeDelay));
    }

    /// <summary>After a route change: drop whatever the NPC was doing and choose its home routine afresh.</summary>
    public IEnumerator<Wait> CheckNewWaypoint(float seconds)
    {
        yield return Wait.Seconds(seconds);
        if (ai.huntPlayer) yield break;
        // This routine is among those stopped; the rest of this step still runs to its end.
        ai.StopAllRoutines();
        ai.HitReactions.StartRecovery(0f);
        ai.StartRoutine(LinkTraversal.EndJumpingRoutine, ai.Links.EndJumping(0f));
        ai.HomeRoutines.HomeChoice();
    }

    /// <summary>Fills a new route with waypoints at random mesh points around the NPC, then restarts its set-up to walk it.</summary>
    public IEnumerator<Wait> GenerateWaypoints(float waitTime)
    {
        yield return Wait.Seconds(waitTime);

        World world = ai.World;
        if (!ai.NewPatrolRoute.Alive()) ai.NewPatrolRoute = world.CreateObject("NewPatrolRoute");
        PatrolRoute route = ai.NewPatrolRoute.AddComponent<PatrolRoute>();
        ai.patrolRoute = route;

        if (!ai.waypointTemplate.Alive())
        {
            world.Log.Write(LogLevel.Error, AI.PrefabMissingMessage);
            yield break;
        }

        int placed = 0;
        for (int i = 0; i < ai.numberOfChildren; i++)
        {
            Vector2 disc = ai.World.Random.InsideUnitCircle * ai.radius;
            Vector3 from = ai.Host.Position;
            var probe = new Vector3(from.X + disc.X, from.Y, from.Z + disc.Y);
            if (!NavMesh.FindNearestPoint(probe, out NavHit hit, ai.radius, NavMesh.AllAreas)) continue;
            SceneObject waypoint = world.Instantiate(ai.waypointTemplate, hit.Position, Quaternion.Identity, ai.Host);
            route.AddWaypoint(waypoint);
            placed++;
        }

        // One restart for the whole route: restarting once per waypoint only stacked emitters and activations.
        if (placed > 0)
        {
            ai.Activation.EnableSetup();
            if (ai.ChildNewPatrolRoute.Alive()) Component.Destroy(ai.ChildNewPatrolRoute);
        }
    }
}
