using System.Numerics;
using Gloam.Engine.Animation;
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

    /// <summary>Jump links longer than this take the long jump time, shorter ones the short; exactly this keeps it.</summary>
    private const float LongJumpLength = 7f;
    private const float ShortJumpTime = 1f;
    private const float LongJumpTime = 1.5f;
    private const float HumanJumpDelay = 0.5f;
    private const float RestoredShootAngle = 3f;
    private const float WideShootAngle = 90f;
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
        HandleLinks(a);
        if (NpcHealthComponent.Alive()) NpcHealthComponent.diedOnLink = a.IsOnLink;
    }

    private bool OnJumpedLink(NavAgent a) => ReferenceEquals(a.CurrentLink.Owner, jumpedLink);

    /// <summary>Each ability row in turn, each asking the agent afresh: its entering part while on a link, its leaving part once off it.</summary>
    private void HandleLinks(NavAgent a)
    {
        float linkSpeed = WalkClimbFlySwimAgentSpeedOnLink;

        if (WalkOnNavmeshlink && a.IsOnLink)
        {
            a.autoTraverseLinks = true;
            if (LinkArea(a) == NavAreas.Walkable)
            {
                a.speed = linkSpeed;
                WalkLinkExit = true;
            }
        }
        if (!a.IsOnLink && WalkOnNavmeshlink && WalkLinkExit)
        {
            a.autoTraverseLinks = false;
            a.speed = runSpeed;
            WalkLinkExit = false;
        }

        if (ClimbNativeOnNavmeshlink && a.IsOnLink && LinkArea(a) == NavAreas.ClimbNative)
        {
            runSpeed = walkSpeed = a.speed = linkSpeed;
            RangesOff();
            ClimbNativeExit = true;
        }
        if (!a.IsOnLink && ClimbNativeOnNavmeshlink && ClimbNativeExit)
        {
            runSpeed = a.speed = newRun;
            walkSpeed = newWalk;
            RangesRestored();
            shootAngle = RestoredShootAngle;
            ClimbNativeExit = false;
        }

        if (FlyOnNavmeshlink && a.IsOnLink)
        {
            a.autoTraverseLinks = true;
            if (LinkArea(a) == NavAreas.Air)
            {
                a.speed = linkSpeed;
                // The angle is kept: a flyer may still turn to face while airborne.
                shootRange = CurrentSRange = NewSRange = 0f;
                FlyLinkExit = true;
            }
        }
        if (!a.IsOnLink && FlyOnNavmeshlink && FlyLinkExit)
        {
            a.autoTraverseLinks = false;
            a.speed = runSpeed;
            RangesRestored();
            FlyLinkExit = false;
        }

        if (SwimOnNavmeshlink && a.IsOnLink)
        {
            a.autoTraverseLinks = true;
            if (LinkArea(a) == NavAreas.Water)
            {
                a.speed = linkSpeed;
                if (AnimatorComponentSwim != null) SetController(AnimatorComponentSwim);
                RangesOff();
                SwimLinkExit = true;
            }
            if (LinkArea(a) == NavAreas.WaterGetOut && ControllerActive(AnimatorComponentSwim))
            {
                if (AnimatorComponentBackup != null) SetController(AnimatorComponentBackup);
                RangesOff();
                SwimLinkExit = true;
            }
        }
        if (!a.IsOnLink && SwimOnNavmeshlink && SwimLinkExit)
        {
            // Into the water the swim speeds apply; out of it (ground controller back) the land speeds.
            if (ControllerActive(AnimatorComponentSwim))
            {
                a.autoTraverseLinks = false;
                runSpeed = a.speed = RunSwimSpeed;
                walkSpeed = WalkSwimSpeed;
                shootRange = NewSRange = NewSRangeBackup;
                shootAngle = RestoredShootAngle;
                SwimLinkExit = false;
            }
            if (ControllerActive(AnimatorComponentBackup))
            {
                a.autoTraverseLinks = false;
                runSpeed = a.speed = newRun;
                walkSpeed = newWalk;
                RangesRestored();
                shootAngle = RestoredShootAngle;
                SwimLinkExit = false;
            }
        }

        if (SwimOnlyOnNavmeshlink && a.IsOnLink)
        {
            a.autoTraverseLinks = true;
            if (LinkArea(a) == NavAreas.Water)
            {
                a.speed = linkSpeed;
                RangesOff();
                SwimLinkExit = true;
            }
        }
        if (!a.IsOnLink && SwimOnlyOnNavmeshlink && SwimLinkExit)
        {
            a.autoTraverseLinks = false;
            a.speed = runSpeed;
            RangesRestored();
            shootAngle = RestoredShootAngle;
            SwimLinkExit = false;
        }

        // A link already jumped is not jumped again while the NPC is still on it (a long link outlasts the
        // jump time); a different link is, even when no step saw the NPC between the two.
        if (JumpOnNavmeshlink && !BlockJumpNavmeshlink && !(JumpExit && OnJumpedLink(a)) && a.IsOnLink)
        {
            NavLinkInfo link = a.CurrentLink;
            // Only a link component has a length; any other owner leaves the jump time alone.
            if (link.IsLinkComponent)
            {
                float length = Vector3.Distance(link.StartPos, link.EndPos);
                if (length < LongJumpLength) JumpTimeOnLink = ShortJumpTime;
                else if (length > LongJumpLength) JumpTimeOnLink = LongJumpTime;
            }
            if (link.Area == NavAreas.Jump)
            {
                StartRoutine("Jumping", Jumping(DelayForJump));
                HitVoid = false;
                if (IdleAnimBeforeJump) SetAnimInt(AiAnim.AnimState, AiAnim.Idle);
                SetAnimBool(AiAnim.Hit, false);
                runSpeed = walkSpeed = 0f;
                shootAngle = 0f;
                a.IsStopped = true;
                a.speed = 0f;
                BlockJumpNavmeshlink = true;
                JumpExit = true;
                jumpedLink = link.Owner;
            }
        }
        if (!a.IsOnLink && JumpOnNavmeshlink && JumpExit)
        {
            RangesRestored();
            shootAngle = RangedAttackNewShootAngle ? WideShootAngle : RestoredShootAngle;
            JumpExit = false;
        }

        if (ClimbOnNavmeshlink && a.IsOnLink)
        {
            a.autoTraverseLinks = true;
            if (LinkArea(a) == NavAreas.Climb)
            {
                EnterClimb(a, linkSpeed);
                ClimbExit = true;
            }
        }
        if (!a.IsOnLink && ClimbOnNavmeshlink && ClimbExit)
        {
            LeaveClimb(a);
            ClimbExit = false;
        }

        if (ClimbHumanOnNavmeshlink && a.IsOnLink)
        {
            a.autoTraverseLinks = true;
            if (LinkArea(a) == NavAreas.ClimbHuman)
            {
                EnterClimb(a, linkSpeed);
                ClimbHumanExit = true;
            }
        }
        if (!a.IsOnLink && ClimbHumanOnNavmeshlink && ClimbHumanExit)
        {
            LeaveClimb(a);
            ClimbHumanExit = false;
        }

        if (JumpHumanOnNavmeshlink && !BlockJumpNavmeshlink && !(JumpShortExit && OnJumpedLink(a)) && a.IsOnLink && LinkArea(a) == NavAreas.JumpHuman)
        {
            StartRoutine("Jumping", Jumping(HumanJumpDelay));
            HitVoid = false;
            SetAnimBool(AiAnim.Hit, false);
            if (IdleAnimBeforeJump) SetAnimInt(AiAnim.AnimState, AiAnim.Idle);
            runSpeed = walkSpeed = 0f;
            shootAngle = 0f;
            a.IsStopped = true;
            BlockJumpNavmeshlink = true;
            JumpShortExit = true;
            jumpedLink = a.CurrentLink.Owner;
        }
        if (!a.IsOnLink && JumpHumanOnNavmeshlink && JumpShortExit)
        {
            JumpShortExit = false;
            RangesRestored();
            shootAngle = RestoredShootAngle;
            runSpeed = newRun;
        }
    }

    private void EnterClimb(NavAgent a, float linkSpeed)
    {
        SetAnimBool(AiAnim.Climb, true);
        RangesOff();
        a.speed = linkSpeed;
        HitVoid = false;
        // A climb link without a ladder is crossed all the same, just without the turn to face it.
        AILinkLadder? ladder = a.CurrentLink.OwnerObject?.GetComponent<AILinkLadder>();
        if (ladder.Alive() && !ladder.AgentAssigned) ladder.NPC = Host;
    }

    private void LeaveClimb(NavAgent a)
    {
        SetAnimBool(AiAnim.Climb, false);
        shootAngle = RestoredShootAngle;
        RangesRestored();
        a.speed = runSpeed;
        HitVoid = true;
        a.autoTraverseLinks = false;
    }

    /// <summary>The area of the link the agent is on; -1 off a link or for an owner that is not a link component.</summary>
    private static int LinkArea(NavAgent a) => a.IsOnLink ? a.CurrentLink.Area : -1;

    /// <summary>No attack while crossing a link.</summary>
    private void RangesOff()
    {
        shootRange = CurrentSRange = NewSRange = 0f;
        shootAngle = 0f;
    }

    private void RangesRestored()
    {
        CurrentSRange = shootRange = shootRangebackup;
        NewSRange = NewSRangeBackup;
    }

    /// <summary>Waits at the jump link, then lets the agent jump for the link's jump time.</summary>
    internal IEnumerator<Wait> Jumping(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        NavAgent? a = agent.OrNull();
        if (a != null)
        {
            a.autoTraverseLinks = true;
            a.IsStopped = false;
        }
        StartRoutine("EndJumping", EndJumping(JumpTimeOnLink));
        BlockWalkAnim = true;
        HitVoid = false;
        SetAnimBool(AiAnim.Jump, true);
        SetAnimBool(AiAnim.IdleWalkRunAttack, false);
        runSpeed = walkSpeed = JumpAgentSpeedOnLink;
        if (a != null) a.speed = JumpAgentSpeedOnLink;
        shootRange = shootAngle = CurrentSRange = NewSRange = 0f;
        Voice.JumpCry();
    }

    /// <summary>The landing: speeds and hit reactions back, and the next jump link may be taken.</summary>
    internal IEnumerator<Wait> EndJumping(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        NavAgent? a = agent.OrNull();
        if (a != null) a.autoTraverseLinks = false;
        BlockWalkAnim = false;
        HitVoid = true;
        SetAnimBool(AiAnim.Jump, false);
        SetAnimBool(AiAnim.IdleWalkRunAttack, true);
        runSpeed = newRun;
        if (a != null) a.speed = newRun;
        BlockJumpNavmeshlink = false;
        walkSpeed = newWalk;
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
        StartRoutine("EndJumping", EndJumping(0f));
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

    private void SetController(AnimatorController controller)
    {
        if (AnimatorComponent.Alive()) AnimatorComponent.runtimeAnimatorController = controller;
    }

    private bool ControllerActive(AnimatorController? controller) =>
        controller != null && AnimatorComponent.Alive() && AnimatorComponent.runtimeAnimatorController == controller;
}
