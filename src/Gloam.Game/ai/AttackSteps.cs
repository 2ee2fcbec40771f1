using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Game.Ai;

// The routines the attack starts over and over (a shot per attack, a turn per step) run on reusable
// steps, so a fight allocates nothing. Each keeps the step order of the routine it stands for.

/// <summary>Steps of an attack routine, made once per NPC and started again whenever they are free.</summary>
internal abstract class AttackSteps : RoutineSteps
{
    public AI Ai = null!;
    protected int state;

    protected override void Ended() => state = 0;
}

/// <summary>One attack: stop, play the attack, fire after the delay, then recover.</summary>
internal sealed class ShootSteps : AttackSteps
{
    protected override bool Next(out Wait wait)
    {
        AI ai = Ai;
        wait = default;
        switch (state)
        {
            case 0:
                if (ai.isRetreating) return false;
                ai.attackFinished = false;
                ai.speedAmt = 0f;
                ai.Travel.SetSpeed(0f);
                ai.Travel.Halt();
                ai.SetAnimInt(AiAnim.AnimState, AiAnim.Idle);
                if (!ai.HaveMultipleAttack)
                {
                    ai.SetAnimInt(AiAnim.AnimState, AiAnim.Attack);
                    ai.FireAnimTrigger(AiAnim.AttackTrigger);
                }
                else if (ai.Attackstates.Count > 0)
                {
                    ai.SetAnimInt(AiAnim.AnimState, AiAnim.PickedAttack);
                    ai.FireAnimTrigger(AiAnim.AttackTrigger);
                    ai.SetAnimInt(AiAnim.AttackState, ai.World.Random.Range(0, ai.Attackstates.Count));
                }
                state = 1;
                wait = Wait.Seconds(ai.delayShootTime);
                return true;
            case 1:
                if (ai.NpcWeaponComponent.Alive()) ai.NpcWeaponComponent.Fire();
                ai.Voice.CutOffForAttack();
                ai.attackTime = ai.World.Time.Now + AttackRoutine.AttackHoldTime;
                state = 2;
                wait = Wait.Seconds(ai.delayShootTime + ai.World.Random.Range(ai.shotDuration, ai.shotDuration + 0.75f));
                return true;
            default:
                ai.attackFinished = true;
                ai.SetAnimInt(AiAnim.AnimState, AiAnim.Idle);
                ai.shootRange = ai.CurrentSRange;
                return false;
        }
    }
}

/// <summary>
/// Turns the NPC in yaw toward a point for at most the turn time, or until a move order cancels
/// it. While attacking it tracks the live target instead of the point.
/// </summary>
internal sealed class RotateSteps : AttackSteps
{
    private Vector3 point;
    private float rotationSpeed, turnTimer, start;
    private bool attacking;

    public void Arm(Vector3 position, float rotationSpeed, float turnTimer, bool attacking)
    {
        point = position;
        this.rotationSpeed = rotationSpeed;
        this.turnTimer = turnTimer;
        this.attacking = attacking;
    }

    protected override bool Next(out Wait wait)
    {
        AI ai = Ai;
        wait = Wait.NextFrame;
        if (state == 0)
        {
            state = 1;
            start = ai.World.Time.Now;
            ai.Travel.SetSpeed(0f);
            ai.Travel.Halt();
        }

        if (ai.World.Time.Now < start + turnTimer && !ai.cancelRotate)
        {
            ai.turning = true;

            SceneObject? lean = ai.Senses.PlayerLeanPoint;
            SceneObject? target = ai.target;
            if (ai.pursueTarget && lean.Alive())
                point = lean.Position;
            else if (target.Alive() && attacking
                     && (target == ai.playerTransform || (ai.TargetAIComponent.Alive() && ai.TargetAIComponent.IsActiveAndEnabled)))
                ai.lastVisibleTargetPosition = target.Position + target.Up * ai.targetEyeHeight;
            else
                ai.lastVisibleTargetPosition = point;

            Vector3 here = ai.Host.Position;
            float dx = ai.lastVisibleTargetPosition.X - here.X;
            float dz = ai.lastVisibleTargetPosition.Z - here.Z;
            // Only a point straight above or below gives no heading; one on an axis line still does.
            if (dx != 0f || dz != 0f)
            {
                Quaternion wanted = Maths.LookRotation(new Vector3(dx, 0f, dz), Maths.Up);
                Quaternion turned = Maths.Slerp(ai.Host.Rotation, wanted, rotationSpeed * ai.World.Time.FrameTime);
                ai.Host.Rotation = Maths.Euler(0f, Maths.ToEuler(turned).Y, 0f);
                return true;
            }
        }

        ai.turning = false;
        ai.cancelRotate = false;
        return false;
    }
}
