using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Navigation;

namespace Gloam.Game.Ai;

/// <summary>
/// The behaviour loop: watching a post, walking a route and attacking, with the attack, turn and
/// retreat routines they start. The routines talk only through the record; the flags
/// <see cref="attackFinished"/>, <see cref="turning"/>, <see cref="cancelRotate"/> and
/// <see cref="isRetreating"/> are what keep several of them from fighting over the agent.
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

    private const float StepTime = 0.3f;
    private const float PursuitTime = 6f;
    private const float AttackedRangeFactor = 6f;
    private const float AttackHoldTime = 2f;
    private const float RangeChangeDelay = 0.4f;
    private const float RetreatDistance = 6f;
    private const float RetreatSampleRadius = 3f;

    // ---- the top-level routines ----

    /// <summary>Holds or returns to the post, or follows the player; attacks what it sees or hears.</summary>
    internal IEnumerator<Wait> StandWatch()
    {
        bool first = true;
        while (true)
        {
            if (!first) Voice.StandIdle();
            first = false;

            if (huntPlayer)
            {
                StartSpawnNPC();
                yield break;
            }

            UpdateWorkingRange();
            IgnorePlayerCollisions();

            if (Engages())
            {
                Routine attack = StartRoutine(AttackRoutine, AttackTarget());
                yield return Wait.For(attack);
            }
            else if (NpcRosterComponent.Alive())
            {
                NpcRosterComponent.FindClosestTarget(this, Host.Position, attackRangeAmt, factionNum);
            }

            if (attackTime < Clock.Now)
            {
                if (!followPlayer || orderedMove)
                {
                    if (Vector3.Distance(Host.Position, startPosition) > pickNextDestDist)
                    {
                        speedAmt = orderedMove ? runSpeed : walkSpeed;
                        InitializeAnim();
                        TravelToPoint(startPosition);
                    }
                    else StopInPlace();
                }
                else if (playerTransform.Alive() && Vector3.Distance(Host.Position, playerTransform.Position) > pickNextDestDist)
                {
                    InitializeAnim();
                    FollowThePlayer();
                }
                else StopInPlace();
            }

            yield return animInit ? Wait.NextFrame : Wait.Seconds(StepTime);
        }
    }

    /// <summary>Walks the route waypoint to waypoint; attacks what it sees or hears on the way.</summary>
    internal IEnumerator<Wait> Patrol()
    {
        bool first = true;
        while (true)
        {
            if (!first) Voice.PatrolIdle();
            first = false;

            if (huntPlayer)
            {
                StartSpawnNPC();
                yield break;
            }

            if (!curWayPoint.Alive() || !patrolRoute.Alive())
            {
                StartRoutine(StandWatchRoutine, StandWatch());
                yield break;
            }

            // The point is read before the waypoint advances: the next one is headed for from the following step.
            Vector3 p = curWayPoint.Position;
            int i = patrolRoute.IndexOf(curWayPoint);
            float a = Vector3.Distance(Host.Position, p);
            int last = patrolRoute.Count - 1;

            if (patrolOnce && i == last)
            {
                if (a < pickNextDestDist)
                {
                    speedAmt = 0f;
                    startPosition = p;
                    OnPatrolComplete.Invoke();
                    StartRoutine(StandWatchRoutine, StandWatch());
                    yield break;
                }
            }
            else if (a < pickNextDestDist)
            {
                if (patrolRoute.Count == 1)
                {
                    speedAmt = 0f;
                    startPosition = p;
                    StartRoutine(StandWatchRoutine, StandWatch());
                    yield break;
                }
                curWayPoint = PickNextWaypoint(curWayPoint, i);
                if (spawned && Vector3.Distance(Host.Position, p) < pickNextDestDist) walkOnPatrol = true;
            }

            UpdateWorkingRange();
            IgnorePlayerCollisions();

            if (Engages())
            {
                Routine attack = StartRoutine(AttackRoutine, AttackTarget());
                yield return Wait.For(attack);
                yield return Wait.Seconds(StepTime);
                continue;
            }
            if (NpcRosterComponent.Alive())
                NpcRosterComponent.FindClosestTarget(this, Host.Position, attackRangeAmt, factionNum);

            if (attackTime < Clock.Now)
            {
                if (orderedMove && followPlayer)
                {
                    speedAmt = walkOnPatrol ? walkSpeed : runSpeed;
                    TravelToPoint(p);
                }
                else if (orderedMove)
                {
                    if (Vector3.Distance(Host.Position, startPosition) > pickNextDestDist)
                    {
                        speedAmt = runSpeed;
                        TravelToPoint(startPosition);
                    }
                    else
                    {
                        StopInPlace();
                        StartRoutine(StandWatchRoutine, StandWatch());
                        yield break;
                    }
                }
                else if (followPlayer)
                {
                    if (playerTransform.Alive() && Vector3.Distance(Host.Position, playerTransform.Position) > pickNextDestDist)
                        FollowThePlayer();
                    else StopInPlace();
                }
                else
                {
                    speedAmt = walkOnPatrol ? walkSpeed : runSpeed;
                    TravelToPoint(p);
                }
            }

            yield return Wait.Seconds(StepTime);
        }
    }

    /// <summary>Pursues, faces and attacks the target until it is neutral, gone, out of range or lost for six seconds.</summary>
    internal IEnumerator<Wait> AttackTarget()
    {
        while (true)
        {
            if (target.Alive())
            {
                AI? targetAi = target.GetComponent<AI>();
                if (targetAi.Alive() && targetAi.NeutralBehavior)
                {
                    target = null;
                    yield break;
                }
            }

            if (HaveEscapeBehavior) CheckSurroundedAndRetreat();
            if (isRetreating)
            {
                yield return Wait.NextFrame;
                continue;
            }

            if (Clock.SinceLevelLoad < 1f) yield return Wait.Seconds(1f);

            if (!target.Alive() || (TargetAIComponent.Alive() && !TargetAIComponent.IsActiveAndEnabled && !huntPlayer))
            {
                TargetAIComponent = null;
                timeout = 0f;
                heardPlayer = false;
                heardTarget = false;
                damaged = false;
                yield break;
            }

            Voice.Taunt();
            Voice.Alert();

            float d = Vector3.Distance(Host.Position, target.Position);

            if (huntPlayer)
            {
                InitializeAnim();
                target = playerTransform;
                TargetAIComponent = null;
                speedAmt = runSpeed;
                if (playerTransform.Alive()) TravelToPoint(playerTransform.Position);
            }
            else
            {
                if (heardPlayer && Senses.IsPlayer(target)) SearchFromAttack();
                if (heardTarget) SearchFromAttack();
                if (d > attackRangeAmt)
                {
                    target = null;
                    speedAmt = walkSpeed;
                    yield break;
                }
            }

            // A hunter whose player is gone has nothing to aim at; the next step ends the attack.
            if (!target.Alive())
            {
                yield return animInit ? Wait.NextFrame : Wait.Seconds(StepTime);
                continue;
            }

            SceneObject? lean = Senses.PlayerLeanPoint;
            lastVisibleTargetPosition = pursueTarget && lean.Alive()
                ? lean.Position
                : target.Position + target.Up * targetEyeHeight;

            CanSeeTarget();

            if (targetVisible)
            {
                float now = Clock.Now;
                timeout = now + PursuitTime;

                if (d > shootRange)
                {
                    if (!huntPlayer) SearchTarget(lastVisibleTargetPosition);
                }
                else
                {
                    if (!turning) StartRotateTowards(lastVisibleTargetPosition, 20f, 2f, true);
                    speedAmt = 0f;
                    SetSpeed(0f);
                    if (agent.Alive()) agent.speed = 0f;
                }

                InitializeAnim();
                speedAmt = runSpeed;

                float angle = AngleToLastSeen();

                float r;
                if (d < shootRange || d < NewSRange)
                {
                    StartDelayedCall(RangeChangeRoutine, RangeChangeDelay, rangeChangeCall ??= DropToShortRange);
                    r = shootRange;
                }
                else
                {
                    shootRange = CurrentSRange;
                    r = shootRange;
                }

                if (d < r && angle < shootAngle)
                {
                    if (attackFinished)
                    {
                        ShootSteps shot = FreeSteps(shootSteps);
                        StartRoutine(ShootRoutine, shot);
                        yield return Wait.For(shot);
                    }
                    else
                    {
                        speedAmt = 0f;
                        SetSpeed(0f);
                        Travel.Halt();
                    }
                }
            }
            else if (!huntPlayer && attackFinished)
            {
                if (timeout <= Clock.Now)
                {
                    heardPlayer = false;
                    heardTarget = false;
                    alertTaunt = false;
                    speedAmt = 0f;
                    SetSpeed(0f);
                    Travel.Halt();
                    target = null;
                    yield break;
                }
                InitializeAnim();
                speedAmt = runSpeed;
                SetSpeed(runSpeed);
                SearchTarget(lastVisibleTargetPosition);
            }

            yield return animInit ? Wait.NextFrame : Wait.Seconds(StepTime);
        }
    }

    // ---- what the attack starts ----

    /// <summary>Starts a turn toward a point under its usual name.</summary>
    public void StartRotateTowards(Vector3 position, float rotationSpeed, float turnTimer, bool attacking)
    {
        RotateSteps turn = FreeSteps(rotateSteps);
        turn.Arm(position, rotationSpeed, turnTimer, attacking);
        StartRoutine(RotateRoutine, turn);
    }

    /// <summary>After the wait, the attack reach drops to the short range.</summary>
    private void DropToShortRange() => shootRange = NewSRange;

    /// <summary>Runs six metres away from the target (or a random way) and holds off attacking until there.</summary>
    public IEnumerator<Wait> RetreatBehavior()
    {
        isRetreating = true;
        lastRetreatTime = Clock.Now;

        Vector3 away = target.Alive() ? Host.Position - target.Position : Dice.InsideUnitSphere;
        float length = away.Length();
        away = length > 1e-5f ? away / length : Vector3.Zero;

        if (NavMesh.FindNearestPoint(Host.Position + away * RetreatDistance, out NavHit hit, RetreatSampleRadius, NavAreas.AllAreas)
            && agent.Alive())
        {
            agent.IsStopped = false;
            agent.SetDestination(hit.Position);
            agent.speed = runSpeed;
            SetSpeed(speedAmt);
            SetAnimInt(AiAnim.AnimState, AiAnim.Run);
        }

        float remaining = agent.Alive() ? agent.RemainingDistance : 0f;
        float seconds = runSpeed > 0f ? remaining / runSpeed : float.PositiveInfinity;
        if (float.IsNaN(seconds)) seconds = float.PositiveInfinity;
        yield return Wait.Seconds(Math.Clamp(seconds, 0.8f, 2.5f));

        isRetreating = false;
    }

    /// <summary>The first call marks the animation as starting (so the next step comes a frame later); later calls clear the mark.</summary>
    public void InitializeAnim()
    {
        if (!animInitialized)
        {
            animInit = true;
            animInitialized = true;
        }
        else animInit = false;
    }

    // ---- shared pieces of the steps ----

    /// <summary>The attack range widens sixfold for six seconds after the NPC was hurt.</summary>
    private void UpdateWorkingRange() =>
        attackRangeAmt = Clock.Now < attackedTime + PursuitTime ? AttackedRangeFactor * attackRange : attackRange;

    /// <summary>Once, NPC bodies stop colliding with the player's body so they can close in.</summary>
    private void IgnorePlayerCollisions()
    {
        if (collisionState || !playerObj.Alive() || !playerObj.ActiveInHierarchy) return;
        if (!PlayerMotorComponent.Alive() || !PlayerMotorComponent.bodyCapsule.Alive()) return;
        SetPlayerCollisions(ignore: true);
        collisionState = true;
    }

    private bool Engages()
    {
        CanSeeTarget();
        return (target.Alive() && targetVisible) || heardPlayer || heardTarget;
    }

    private void StopInPlace()
    {
        speedAmt = 0f;
        Travel.Halt();
        SetSpeed(0f);
        if (attackFinished && attackTime < Clock.Now) SetAnimInt(AiAnim.AnimState, AiAnim.Idle);
    }

    /// <summary>Runs to catch up when far behind, drops to a walk two seconds after getting close.</summary>
    private void FollowThePlayer()
    {
        if (!playerTransform.Alive()) return;
        float now = Clock.Now;
        if (Vector3.Distance(Host.Position, playerTransform.Position) > 2f * pickNextDestDist)
        {
            speedAmt = runSpeed;
            lastRunTime = now;
        }
        else if (now > lastRunTime + 2f)
        {
            speedAmt = walkSpeed;
        }
        TravelToPoint(playerTransform.Position);
    }

    private void SearchFromAttack()
    {
        InitializeAnim();
        speedAmt = runSpeed;
        SearchTarget(target.Alive() ? target.Position : lastVisibleTargetPosition);
    }

    /// <summary>Degrees between the NPC's facing and the flat direction from its eyes to the last seen point.</summary>
    private float AngleToLastSeen()
    {
        Vector3 eye = Host.Position + Host.Up * eyeHeight;
        Vector3 flat = new(lastVisibleTargetPosition.X - eye.X, 0f, lastVisibleTargetPosition.Z - eye.Z);
        Vector3 forward = Host.Forward;
        float lengths = flat.Length() * forward.Length();
        if (lengths < 1e-15f) return 0f;
        float cos = Math.Clamp(Vector3.Dot(flat, forward) / lengths, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }

    internal void FireAnimTrigger(string parameter)
    {
        if (AnimatorComponent.Alive()) AnimatorComponent.SetTrigger(parameter);
    }
}
