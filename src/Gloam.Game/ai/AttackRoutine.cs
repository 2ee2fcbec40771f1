using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Navigation;

namespace Gloam.Game.Ai;

/// <summary>
/// One NPC's fight: the attack routine that pursues, faces and strikes its target, and the shot,
/// turn and retreat it starts. The shot and turn are reusable steps and the range drop a call made
/// once, so a fight allocates nothing. The flags <see cref="AI.attackFinished"/>,
/// <see cref="AI.turning"/>, <see cref="AI.cancelRotate"/> and <see cref="AI.isRetreating"/> are what
/// keep these routines and the home routines from fighting over the agent.
/// </summary>
internal sealed class AttackRoutine
{
    /// <summary>How long a target out of sight is still chased.</summary>
    public const float PursuitTime = 6f;
    /// <summary>How long after a strike the NPC counts as attacking (others hear it, it holds its pose).</summary>
    public const float AttackHoldTime = 2f;
    public const float RangeChangeDelay = 0.4f;
    public const float RetreatDistance = 6f;
    public const float RetreatSampleRadius = 3f;
    /// <summary>Nothing is attacked in the first second after the level loads.</summary>
    public const float LevelLoadGrace = 1f;
    /// <summary>The routines of reusable steps a fight runs at once: the pursuit, a turn and a shot.</summary>
    public const int StepsAtOnce = 3;
    /// <summary>The fight's delayed calls pending at once: the drop to the short range.</summary>
    public const int DelayedCallsAtOnce = 1;

    private readonly AI ai;
    private readonly List<ShootSteps> shots = new(1);
    private readonly List<RotateSteps> turns = new(1);
    private readonly Action dropToShortRange;
    private readonly PursuitSteps pursuit;

    public AttackRoutine(AI ai)
    {
        this.ai = ai;
        pursuit = new PursuitSteps(this);
        dropToShortRange = () => ai.shootRange = ai.NewSRange;
        // A shot and a turn made with the NPC: its first strike and turn allocate nothing.
        shots.Add(new ShootSteps { Ai = ai });
        turns.Add(new RotateSteps { Ai = ai });
    }

    /// <summary>
    /// Starts the attack routine afresh (a fight already running is ended first, unless the call
    /// comes from inside its own step) and gives the steps to wait for. The steps are made once per
    /// NPC, so fights started again and again allocate nothing.
    /// </summary>
    public RoutineSteps StartAttack()
    {
        if (pursuit.Stepping) return pursuit;
        if (pursuit.IsRunning) ai.StopRoutine(AI.AttackRoutine);
        ai.StartRoutine(AI.AttackRoutine, pursuit);
        return pursuit;
    }

    /// <summary>
    /// One step of the pursuit: pursues, faces and attacks the target until it is neutral, gone, out
    /// of range or lost for six seconds. <paramref name="resumeAt"/> is where the last wait left off:
    /// 0 the top of the loop, 1 after the level-load grace, 2 after a strike.
    /// </summary>
    private bool PursueStep(ref int resumeAt, out Wait wait)
    {
        wait = default;
        if (resumeAt == 2)
        {
            resumeAt = 0;
            wait = ai.HomeRoutines.NextStep;
            return true;
        }
        if (resumeAt == 0)
        {
            if (TargetTurnedNeutral()) return false;

            if (ai.HaveEscapeBehavior) ai.Senses.CheckSurrounded();
            if (ai.isRetreating)
            {
                wait = Wait.NextFrame;
                return true;
            }

            if (ai.World.Time.SinceLevelLoad < LevelLoadGrace)
            {
                resumeAt = 1;
                wait = Wait.Seconds(LevelLoadGrace);
                return true;
            }
        }
        resumeAt = 0;

        if (TargetGone()) return false;

        ai.Voice.Taunt();
        ai.Voice.Alert();

        float d = Vector3.Distance(ai.Host.Position, ai.target!.Position);
        if (!Pursue(d)) return false;

        // A hunter whose player is gone has nothing to aim at; the next step ends the attack.
        if (!ai.target.Alive())
        {
            wait = ai.HomeRoutines.NextStep;
            return true;
        }

        AimAtTarget();
        ai.Senses.Look();

        if (ai.targetVisible)
        {
            ShootSteps? shot = FaceAndStrike(d);
            if (shot != null)
            {
                resumeAt = 2;
                wait = Wait.For(shot);
                return true;
            }
        }
        else if (!ai.huntPlayer && ai.attackFinished)
        {
            if (GivesUp()) return false;
            ai.HomeRoutines.StartMoving();
            ai.speedAmt = ai.runSpeed;
            ai.Travel.SetSpeed(ai.runSpeed);
            ai.Travel.RunAtTarget();
        }

        wait = ai.HomeRoutines.NextStep;
        return true;
    }

    /// <summary>The attack routine's steps; where the pursuit left off is kept between its waits.</summary>
    private sealed class PursuitSteps(AttackRoutine owner) : RoutineSteps
    {
        private int resumeAt;

        /// <summary>Whether a step is being run now (a restart asked for from inside it is ignored).</summary>
        public bool Stepping { get; private set; }

        protected override bool Next(out Wait wait)
        {
            Stepping = true;
            try { return owner.PursueStep(ref resumeAt, out wait); }
            finally { Stepping = false; }
        }

        protected override void Ended() => resumeAt = 0;
    }

    /// <summary>Starts a turn toward a point under its usual name.</summary>
    public void StartRotateTowards(Vector3 position, float rotationSpeed, float turnTimer, bool attacking)
    {
        RotateSteps turn = FreeSteps(turns);
        turn.Arm(position, rotationSpeed, turnTimer, attacking);
        ai.StartRoutine(AI.RotateRoutine, turn);
    }

    /// <summary>Runs six metres away from the target (or a random way) and holds off attacking until there.</summary>
    public IEnumerator<Wait> Retreat()
    {
        ai.isRetreating = true;
        ai.lastRetreatTime = ai.World.Time.Now;

        SceneObject here = ai.Host;
        Vector3 away = ai.target.Alive() ? here.Position - ai.target.Position : ai.World.Random.InsideUnitSphere;
        float length = away.Length();
        away = length > 1e-5f ? away / length : Vector3.Zero;

        if (NavMesh.FindNearestPoint(here.Position + away * RetreatDistance, out NavHit hit, RetreatSampleRadius, NavAreas.AllAreas)
            && ai.agent.Alive())
        {
            ai.agent.IsStopped = false;
            ai.agent.SetDestination(hit.Position);
            ai.agent.speed = ai.runSpeed;
            ai.Travel.SetSpeed(ai.speedAmt);
            ai.SetAnimInt(AiAnim.AnimState, AiAnim.Run);
        }

        float remaining = ai.agent.Alive() ? ai.agent.RemainingDistance : 0f;
        float seconds = ai.runSpeed > 0f ? remaining / ai.runSpeed : float.PositiveInfinity;
        if (float.IsNaN(seconds)) seconds = float.PositiveInfinity;
        yield return Wait.Seconds(Math.Clamp(seconds, 0.8f, 2.5f));

        ai.isRetreating = false;
    }

    /// <summary>A target NPC that turned neutral is dropped at once.</summary>
    private bool TargetTurnedNeutral()
    {
        if (!ai.target.Alive()) return false;
        AI? targetAi = ai.target.GetComponent<AI>();
        if (!targetAi.Alive() || !targetAi.NeutralBehavior) return false;
        ai.target = null;
        return true;
    }

    /// <summary>A target gone, or an NPC target switched off (a hunter keeps going), ends the attack and its alert.</summary>
    private bool TargetGone()
    {
        if (ai.target.Alive() && !(ai.TargetAIComponent.Alive() && !ai.TargetAIComponent.IsActiveAndEnabled && !ai.huntPlayer)) return false;
        ai.TargetAIComponent = null;
        ai.timeout = 0f;
        ai.heardPlayer = false;
        ai.heardTarget = false;
        ai.damaged = false;
        return true;
    }

    /// <summary>A hunter runs at the player; any other NPC runs at what it heard. False when the target is out of the working range.</summary>
    private bool Pursue(float d)
    {
        if (ai.huntPlayer)
        {
            ai.HomeRoutines.StartMoving();
            ai.target = ai.playerTransform;
            ai.TargetAIComponent = null;
            ai.speedAmt = ai.runSpeed;
            if (ai.playerTransform.Alive()) ai.Travel.To(ai.playerTransform.Position);
            return true;
        }

        if (ai.heardPlayer && ai.Senses.IsPlayer(ai.target)) RunAtHeard();
        if (ai.heardTarget) RunAtHeard();
        if (!(d > ai.attackRangeAmt)) return true;
        ai.target = null;
        ai.speedAmt = ai.walkSpeed;
        return false;
    }

    private void RunAtHeard()
    {
        ai.HomeRoutines.StartMoving();
        ai.speedAmt = ai.runSpeed;
        ai.Travel.RunAtTarget();
    }

    /// <summary>The point to aim at: the lean point while pursuing it, else the target's aim height.</summary>
    private void AimAtTarget()
    {
        SceneObject target = ai.target!;
        SceneObject? lean = ai.Senses.PlayerLeanPoint;
        ai.lastVisibleTargetPosition = ai.pursueTarget && lean.Alive()
            ? lean.Position
            : target.Position + target.Up * ai.targetEyeHeight;
    }

    /// <summary>
    /// A seen target: run at it beyond the reach, else stop and turn to it; within the reach and the
    /// angle, strike. The shot started, if any, for the routine to wait on.
    /// </summary>
    private ShootSteps? FaceAndStrike(float d)
    {
        ai.timeout = ai.World.Time.Now + PursuitTime;

        if (d > ai.shootRange)
        {
            if (!ai.huntPlayer) ai.Travel.RunAtTarget();
        }
        else
        {
            if (!ai.turning) StartRotateTowards(ai.lastVisibleTargetPosition, 20f, 2f, true);
            ai.speedAmt = 0f;
            ai.Travel.SetSpeed(0f);
            ai.Travel.SetAgentSpeed(0f);
        }

        ai.HomeRoutines.StartMoving();
        ai.speedAmt = ai.runSpeed;

        float angle = AngleToLastSeen();
        float reach = Reach(d);
        if (!(d < reach && angle < ai.shootAngle)) return null;

        if (ai.attackFinished)
        {
            ShootSteps shot = FreeSteps(shots);
            ai.StartRoutine(AI.ShootRoutine, shot);
            return shot;
        }
        ai.speedAmt = 0f;
        ai.Travel.SetSpeed(0f);
        ai.Travel.Halt();
        return null;
    }

    /// <summary>Close in, the reach drops to the short range after a moment; further off it is the working range.</summary>
    private float Reach(float d)
    {
        if (d < ai.shootRange || d < ai.NewSRange)
            ai.StartDelayedCall(AI.RangeChangeRoutine, RangeChangeDelay, dropToShortRange);
        else
            ai.shootRange = ai.CurrentSRange;
        return ai.shootRange;
    }

    /// <summary>Out of sight and out of time: the NPC forgets the target and its alert, and stops.</summary>
    private bool GivesUp()
    {
        if (!(ai.timeout <= ai.World.Time.Now)) return false;
        ai.heardPlayer = false;
        ai.heardTarget = false;
        ai.alertTaunt = false;
        ai.speedAmt = 0f;
        ai.Travel.SetSpeed(0f);
        ai.Travel.Halt();
        ai.target = null;
        return true;
    }

    /// <summary>Degrees between the NPC's facing and the flat direction from its eyes to the last seen point.</summary>
    private float AngleToLastSeen()
    {
        SceneObject host = ai.Host;
        Vector3 eye = host.Position + host.Up * ai.eyeHeight;
        Vector3 seen = ai.lastVisibleTargetPosition;
        Vector3 flat = new(seen.X - eye.X, 0f, seen.Z - eye.Z);
        Vector3 forward = host.Forward;
        float lengths = flat.Length() * forward.Length();
        if (lengths < 1e-15f) return 0f;
        float cos = Math.Clamp(Vector3.Dot(flat, forward) / lengths, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }

    /// <summary>A set of steps not running now, from <paramref name="pool"/> or, when every one made with the NPC is running, made and kept there.</summary>
    private T FreeSteps<T>(List<T> pool) where T : AttackSteps, new()
    {
        for (int i = 0; i < pool.Count; i++)
            if (!pool[i].IsRunning) return pool[i];
        var made = new T { Ai = ai };
        pool.Add(made);
        return made;
    }
}
