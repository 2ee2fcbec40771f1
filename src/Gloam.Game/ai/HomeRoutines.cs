using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Kit.Npc;

namespace Gloam.Game.Ai;

/// <summary>
/// The routines an NPC comes home to between fights: watching its post (or following the player)
/// and walking its route, each stepping every 0.3 s, attacking what it sees or hears and waiting
/// for that attack to end. The home choice decides which of the two runs.
/// </summary>
internal sealed class HomeRoutines(AI ai)
{
    /// <summary>The time between behaviour steps.</summary>
    public const float StepTime = 0.3f;
    /// <summary>How long the attack range stays widened after the NPC was hurt.</summary>
    public const float HurtRangeTime = 6f;
    public const float HurtRangeFactor = 6f;
    /// <summary>A follower catching up drops to a walk this long after it got close.</summary>
    public const float CatchUpTime = 2f;

    /// <summary>The wait to the next step: a frame while an animation starts, else the step time.</summary>
    public Wait NextStep => ai.animInit ? Wait.NextFrame : Wait.Seconds(StepTime);

    /// <summary>Patrol from the route's first waypoint when there is one, else go home and stand watch.</summary>
    public void HomeChoice()
    {
        SceneObject? first = !ai.standWatch && ai.patrolRoute.Alive() ? ai.patrolRoute.ByNumber(ai.firstWaypoint) : null;
        if (first != null)
        {
            ai.curWayPoint = first;
            ai.speedAmt = ai.runSpeed;
            ai.startPosition = first.Position;
            ai.Travel.To(ai.startPosition);
            ai.StartRoutine(AI.PatrolRoutine, Patrol());
            return;
        }
        ai.Travel.To(ai.startPosition);
        ai.StartRoutine(AI.StandWatchRoutine, StandWatch());
    }

    /// <summary>Holds or returns to the post, or follows the player; attacks what it sees or hears.</summary>
    public IEnumerator<Wait> StandWatch()
    {
        bool first = true;
        while (true)
        {
            if (!first) ai.Voice.StandIdle();
            first = false;

            if (ai.huntPlayer)
            {
                ai.StartSpawnNPC();
                yield break;
            }

            UpdateWorkingRange();
            IgnorePlayerCollisions();

            if (Engages())
            {
                yield return Wait.For(ai.Attack.StartAttack());
            }
            else
            {
                LookForTarget();
            }

            if (ai.attackTime < ai.World.Time.Now) WatchStep();

            yield return NextStep;
        }
    }

    /// <summary>Walks the route waypoint to waypoint; attacks what it sees or hears on the way.</summary>
    public IEnumerator<Wait> Patrol()
    {
        bool first = true;
        while (true)
        {
            if (!first) ai.Voice.PatrolIdle();
            first = false;

            if (ai.huntPlayer)
            {
                ai.StartSpawnNPC();
                yield break;
            }

            if (!ai.curWayPoint.Alive() || !ai.patrolRoute.Alive())
            {
                ai.StartRoutine(AI.StandWatchRoutine, StandWatch());
                yield break;
            }

            // The point is read before the waypoint advances: the next one is headed for from the following step.
            Vector3 p = ai.curWayPoint.Position;
            if (ArrivedForGood(p))
            {
                ai.StartRoutine(AI.StandWatchRoutine, StandWatch());
                yield break;
            }

            UpdateWorkingRange();
            IgnorePlayerCollisions();

            if (Engages())
            {
                yield return Wait.For(ai.Attack.StartAttack());
                yield return Wait.Seconds(StepTime);
                continue;
            }
            LookForTarget();

            if (ai.attackTime < ai.World.Time.Now && !PatrolStep(p))
            {
                ai.StartRoutine(AI.StandWatchRoutine, StandWatch());
                yield break;
            }

            yield return Wait.Seconds(StepTime);
        }
    }

    /// <summary>The first call marks the animation as starting (so the next step comes a frame later); later calls clear the mark.</summary>
    public void StartMoving()
    {
        if (!ai.animInitialized)
        {
            ai.animInit = true;
            ai.animInitialized = true;
        }
        else ai.animInit = false;
    }

    /// <summary>The NPC stops where it stands, back in its idle pose unless an attack still plays.</summary>
    public void StopInPlace()
    {
        ai.speedAmt = 0f;
        ai.Travel.Halt();
        ai.Travel.SetSpeed(0f);
        ai.Travel.IdleUnlessAttacking();
    }

    /// <summary>Runs to catch up when far behind, drops to a walk two seconds after getting close.</summary>
    public void FollowThePlayer()
    {
        SceneObject? player = ai.playerTransform;
        if (!player.Alive()) return;
        float now = ai.World.Time.Now;
        if (Vector3.Distance(ai.Host.Position, player.Position) > 2f * ai.pickNextDestDist)
        {
            ai.speedAmt = ai.runSpeed;
            ai.lastRunTime = now;
        }
        else if (now > ai.lastRunTime + CatchUpTime)
        {
            ai.speedAmt = ai.walkSpeed;
        }
        ai.Travel.To(player.Position);
    }

    /// <summary>Outside a fight: back to the post, or after the player, or still.</summary>
    private void WatchStep()
    {
        Vector3 here = ai.Host.Position;
        if (!ai.followPlayer || ai.orderedMove)
        {
            if (Vector3.Distance(here, ai.startPosition) > ai.pickNextDestDist)
            {
                ai.speedAmt = ai.orderedMove ? ai.runSpeed : ai.walkSpeed;
                StartMoving();
                ai.Travel.To(ai.startPosition);
            }
            else StopInPlace();
        }
        else if (ai.playerTransform.Alive() && Vector3.Distance(here, ai.playerTransform.Position) > ai.pickNextDestDist)
        {
            StartMoving();
            FollowThePlayer();
        }
        else StopInPlace();
    }

    /// <summary>
    /// At the waypoint the NPC heads for: a one-way route's last one or a route of one ends the patrol
    /// (true); any other makes the next one the waypoint to head for.
    /// </summary>
    private bool ArrivedForGood(Vector3 p)
    {
        PatrolRoute route = ai.patrolRoute!;
        int i = route.IndexOf(ai.curWayPoint);
        float a = Vector3.Distance(ai.Host.Position, p);
        int last = route.Count - 1;

        if (ai.patrolOnce && i == last)
        {
            if (!(a < ai.pickNextDestDist)) return false;
            ai.speedAmt = 0f;
            ai.startPosition = p;
            ai.OnPatrolComplete.Invoke();
            return true;
        }
        if (!(a < ai.pickNextDestDist)) return false;
        if (route.Count == 1)
        {
            ai.speedAmt = 0f;
            ai.startPosition = p;
            return true;
        }
        ai.curWayPoint = ai.Routes.Next(i);
        if (ai.spawned && Vector3.Distance(ai.Host.Position, p) < ai.pickNextDestDist) ai.walkOnPatrol = true;
        return false;
    }

    /// <summary>Outside a fight: on to <paramref name="p"/>, to an ordered post, or after the player; false when an ordered post is reached.</summary>
    private bool PatrolStep(Vector3 p)
    {
        if (ai.orderedMove && ai.followPlayer)
        {
            ai.speedAmt = ai.walkOnPatrol ? ai.walkSpeed : ai.runSpeed;
            ai.Travel.To(p);
        }
        else if (ai.orderedMove)
        {
            if (!(Vector3.Distance(ai.Host.Position, ai.startPosition) > ai.pickNextDestDist))
            {
                StopInPlace();
                return false;
            }
            ai.speedAmt = ai.runSpeed;
            ai.Travel.To(ai.startPosition);
        }
        else if (ai.followPlayer)
        {
            if (ai.playerTransform.Alive() && Vector3.Distance(ai.Host.Position, ai.playerTransform.Position) > ai.pickNextDestDist)
                FollowThePlayer();
            else StopInPlace();
        }
        else
        {
            ai.speedAmt = ai.walkOnPatrol ? ai.walkSpeed : ai.runSpeed;
            ai.Travel.To(p);
        }
        return true;
    }

    /// <summary>The attack range widens sixfold for six seconds after the NPC was hurt.</summary>
    private void UpdateWorkingRange() =>
        ai.attackRangeAmt = ai.World.Time.Now < ai.attackedTime + HurtRangeTime ? HurtRangeFactor * ai.attackRange : ai.attackRange;

    /// <summary>Once, NPC bodies stop colliding with the player's body so they can close in.</summary>
    private void IgnorePlayerCollisions()
    {
        if (ai.collisionState || !ai.playerObj.Alive() || !ai.playerObj.ActiveInHierarchy) return;
        if (!ai.PlayerMotorComponent.Alive() || !ai.PlayerMotorComponent.bodyCapsule.Alive()) return;
        ai.Activation.SetPlayerCollisions(ignore: true);
        ai.collisionState = true;
    }

    private bool Engages()
    {
        ai.Senses.Look();
        return (ai.target.Alive() && ai.targetVisible) || ai.heardPlayer || ai.heardTarget;
    }

    private void LookForTarget()
    {
        if (ai.NpcRosterComponent.Alive())
            ai.NpcRosterComponent.FindClosestTarget(ai, ai.Host.Position, ai.attackRangeAmt, ai.factionNum);
    }
}
