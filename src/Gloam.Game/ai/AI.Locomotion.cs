using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Navigation;
using Gloam.Kit.Npc;

namespace Gloam.Game.Ai;

/// <summary>
/// Travel on the navigation mesh: the destination and speed, what each kind of link does to the
/// NPC while it crosses it, the movement animation and footstep rhythm, the model's yaw, the search
/// for a lost target, patrol routes and the random route. Steering happens only when a behaviour
/// step travels; the agent walks the NPC in between.
/// </summary>
public sealed partial class AI
{
    public const string PrefabMissingMessage = "Prefab not assigned! Please assign a prefab in the Inspector.";

    private const float ModelYawRate = 180f;
    private const float RouteChangeDelay = 1f;

    // ---- travel ----

    /// <summary>Sends the agent to <paramref name="position"/> and handles the link it is on; an attack in progress is never interrupted.</summary>
    public void TravelToPoint(Vector3 position)
    {
        if (!attackFinished) return;

        NavAgent? a = agent.OrNull();
        if (a != null)
        {
            a.SetDestination(position);
            // From the wait at a jump link to the landing the jump owns the agent's stop and speed;
            // resuming here would creep the NPC over the link before it jumps.
            if (!BlockJumpNavmeshlink)
            {
                a.IsStopped = false;
                a.speed = speedAmt;
            }
        }
        SetSpeed(speedAmt);

        // Travelling to the player's feet every step flips between the two hooks, which is how level data has always seen it.
        if (PlayerTarget && playerTransform.Alive() && Vector3.DistanceSquared(position, playerTransform.Position) < 1e-10f)
        {
            OnAttack.Invoke();
            PlayerTarget = false;
        }
        else
        {
            OnStopAttack.Invoke();
            PlayerTarget = true;
        }

        if (a == null || !a.IsActiveAndEnabled) return;
        Links.Cross(a);
        if (NpcHealthComponent.Alive()) NpcHealthComponent.diedOnLink = a.IsOnLink;
    }

    // ---- animation, footsteps and yaw ----

    /// <summary>The movement animation and footstep rhythm for a travel at <paramref name="speed"/>.</summary>
    public void SetSpeed(float speed)
    {
        bool hasPath = agent.Alive() && agent.HasPath;
        if (speed > walkSpeed && hasPath)
        {
            SetAnimInt(AiAnim.AnimState, AiAnim.Run);
            stepInterval = runStepTime;
        }
        else if (speed > 0f && hasPath)
        {
            if (!BlockWalkAnim) SetAnimInt(AiAnim.AnimState, AiAnim.Walk);
            stepInterval = walkStepTime;
        }
        else
        {
            if (attackFinished && attackTime < Clock.Now) SetAnimInt(AiAnim.AnimState, AiAnim.Idle);
            stepInterval = -1f;
        }
    }

    /// <summary>Footsteps at the rhythm <see cref="SetSpeed"/> chose; silent while standing.</summary>
    internal IEnumerator<Wait> PlayFootSteps()
    {
        while (true)
        {
            if (footSteps.Length > 0 && stepInterval > 0f && footstepsFx.Alive())
            {
                footstepsFx.pitch = 1f;
                footstepsFx.volume = footStepVol;
                footstepsFx.PlayOneShot(footSteps[Dice.Range(0, footSteps.Length)]);
            }
            yield return stepInterval > 0f ? Wait.Seconds(stepInterval) : Wait.NextFrame;
        }
    }

    /// <summary>Turns the model child toward its moving or idle yaw at a bounded rate.</summary>
    internal IEnumerator<Wait> UpdateModelYaw()
    {
        while (true)
        {
            float wanted = stepInterval > 0f ? movingYaw : idleYaw;
            yawAmt = Maths.MoveTowards(yawAmt, wanted, ModelYawRate * Clock.FrameTime);
            if (objectWithAnims.Alive()) objectWithAnims.LocalRotation = Maths.Euler(0f, yawAmt, 0f);
            yield return Wait.NextFrame;
        }
    }

    // ---- lost target ----

    /// <summary>Runs at the current target (the argument is not used); a lost NPC target ends the pursuit.</summary>
    public void SearchTarget(Vector3 position)
    {
        _ = position;
        if (!attackFinished) return;
        SceneObject? leanPoint = PlayerMotorComponent.Alive() ? PlayerMotorComponent.leanObj : null;
        bool targetIsPlayer = target.Alive() && (target == playerTransform || target == leanPoint);
        if (!targetIsPlayer && (!TargetAIComponent.Alive() || !TargetAIComponent.Enabled || !target.Alive()))
        {
            timeout = 0f;
            damaged = false;
            return;
        }
        if (huntPlayer) return;
        speedAmt = runSpeed;
        TravelToPoint(target!.Position);
    }

    // ---- patrol routes ----

    /// <summary>The waypoint after <paramref name="curWaypointNumber"/> (0-based); routes ping-pong. Null outside the route.</summary>
    public SceneObject? PickNextWaypoint(SceneObject? currentWaypoint, int curWaypointNumber)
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

    public void ChangeWayPoint()
    {
        patrolRoute = OtherPatrolRoute;
        StartRoutine("CheckNewWaypoint", CheckNewWaypoint(RouteChangeDelay));
    }

    public void ChangeWayPointParameter(PatrolRoute? route)
    {
        patrolRoute = route;
        StartRoutine("CheckNewWaypoint", CheckNewWaypoint(RouteChangeDelay));
    }

    public void RemoveWayPoint()
    {
        patrolRoute = null;
        StartRoutine("CheckNewWaypoint", CheckNewWaypoint(RouteChangeDelay));
    }

    /// <summary>After a route change: drop whatever the NPC was doing and choose its home routine afresh.</summary>
    internal IEnumerator<Wait> CheckNewWaypoint(float seconds)
    {
        yield return Wait.Seconds(seconds);
        if (huntPlayer) yield break;
        // This routine is among those stopped; the rest of this step still runs to its end.
        StopAllRoutines();
        HitReactions.StartRecovery(0f);
        StartRoutine(LinkTraversal.EndJumpingRoutine, Links.EndJumping(0f));
        HomeChoice();
    }

    /// <summary>Fills a new route with waypoints at random mesh points around the NPC, then restarts its set-up to walk it.</summary>
    internal IEnumerator<Wait> GenerateWaypoints(float waitTime)
    {
        yield return Wait.Seconds(waitTime);

        if (!NewPatrolRoute.Alive()) NewPatrolRoute = World.CreateObject("NewPatrolRoute");
        PatrolRoute route = NewPatrolRoute.AddComponent<PatrolRoute>();
        patrolRoute = route;

        if (!waypointTemplate.Alive())
        {
            World.Log.Write(LogLevel.Error, PrefabMissingMessage);
            yield break;
        }

        int placed = 0;
        for (int i = 0; i < numberOfChildren; i++)
        {
            Vector2 disc = Dice.InsideUnitCircle * radius;
            Vector3 from = Host.Position;
            var probe = new Vector3(from.X + disc.X, from.Y, from.Z + disc.Y);
            if (!NavMesh.FindNearestPoint(probe, out NavHit hit, radius, NavMesh.AllAreas)) continue;
            SceneObject waypoint = World.Instantiate(waypointTemplate, hit.Position, Quaternion.Identity, Host);
            route.AddWaypoint(waypoint);
            placed++;
        }

        // One restart for the whole route: restarting once per waypoint only stacked emitters and activations.
        if (placed > 0)
        {
            EnableSetup();
            if (ChildNewPatrolRoute.Alive()) Destroy(ChildNewPatrolRoute);
        }
    }

    // ---- helpers ----

    internal void SetAnimBool(string parameter, bool value)
    {
        if (AnimatorComponent.Alive()) AnimatorComponent.SetBool(parameter, value);
    }
}
