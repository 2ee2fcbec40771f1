using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Game.Ai;

/// <summary>
/// Stand-ins for operations of the perception and travel areas that the behaviour loop calls,
/// kept here until those areas land; each is replaced by the real one (delete this file then).
/// Sight and the surrounded test leave the record as it is; the speed, search and waypoint steps
/// are the small contracts the loop relies on.
/// </summary>
public sealed partial class AI
{
    /// <summary>Stand-in for sight and hearing: leaves the target and perception flags as they are.</summary>
    internal void CanSeeTarget()
    {
    }

    /// <summary>Stand-in for the surrounded test: never retreats.</summary>
    internal void CheckSurroundedAndRetreat()
    {
    }

    /// <summary>Stand-in: the movement animation and footstep rhythm for a speed.</summary>
    internal void SetSpeed(float speed)
    {
        bool hasPath = agent.Alive() && agent.HasPath;
        if (speed > walkSpeed && hasPath)
        {
            SetAnimInt("AnimState", 2);
            stepInterval = runStepTime;
        }
        else if (speed > 0f && hasPath)
        {
            if (!BlockWalkAnim) SetAnimInt("AnimState", 1);
            stepInterval = walkStepTime;
        }
        else
        {
            if (attackFinished && attackTime < Clock.Now) SetAnimInt("AnimState", 0);
            stepInterval = -1f;
        }
    }

    /// <summary>Stand-in: run at the current target's position (the argument is not used).</summary>
    internal void SearchTarget(Vector3 position)
    {
        _ = position;
        if (!attackFinished) return;
        if (!TargetsPlayer(target) && (!TargetAIComponent.Alive() || !TargetAIComponent.IsActiveAndEnabled))
        {
            timeout = 0f;
            damaged = false;
            return;
        }
        if (huntPlayer || !target.Alive()) return;
        speedAmt = runSpeed;
        TravelToPoint(target.Position);
    }

    /// <summary>Stand-in: the next waypoint of a ping-pong route.</summary>
    internal SceneObject? PickNextWaypoint(SceneObject? currentWaypoint, int curWaypointNumber)
    {
        _ = currentWaypoint;
        if (!patrolRoute.Alive()) return null;
        int n = curWaypointNumber;
        if (countBackwards)
        {
            if (n != 0) return patrolRoute.At(n - 1);
            countBackwards = false;
            return patrolRoute.At(1);
        }
        if (n < patrolRoute.Count - 1) return patrolRoute.At(n + 1);
        countBackwards = true;
        return patrolRoute.At(n - 1);
    }
}
