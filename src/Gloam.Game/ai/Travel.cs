using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Navigation;

namespace Gloam.Game.Ai;

/// <summary>
/// One NPC's travel on the navigation mesh: the destination and speed, the movement animation and
/// footstep rhythm, the model's yaw and the run at a lost target. Steering happens only when a
/// behaviour step travels; the agent walks the NPC in between.
/// </summary>
internal sealed class Travel(AI ai)
{
    public const float ModelYawRate = 180f;

    /// <summary>Sends the agent to <paramref name="position"/> and handles the link it is on; an attack in progress is never interrupted.</summary>
    public void To(Vector3 position)
    {
        if (!ai.attackFinished) return;

        NavAgent? a = ai.agent.OrNull();
        if (a != null)
        {
            a.SetDestination(position);
            // From the wait at a jump link to the landing the jump owns the agent's stop and speed;
            // resuming here would creep the NPC over the link before it jumps.
            if (!ai.BlockJumpNavmeshlink)
            {
                a.IsStopped = false;
                a.speed = ai.speedAmt;
            }
        }
        SetSpeed(ai.speedAmt);

        // Travelling to the player's feet every step flips between the two hooks, which is how level data has always seen it.
        SceneObject? player = ai.playerTransform;
        if (ai.PlayerTarget && player.Alive() && Vector3.DistanceSquared(position, player.Position) < 1e-10f)
        {
            ai.OnAttack.Invoke();
            ai.PlayerTarget = false;
        }
        else
        {
            ai.OnStopAttack.Invoke();
            ai.PlayerTarget = true;
        }

        if (a == null || !a.IsActiveAndEnabled) return;
        ai.Links.Cross(a);
        if (ai.NpcHealthComponent.Alive()) ai.NpcHealthComponent.diedOnLink = a.IsOnLink;
    }

    /// <summary>The movement animation and footstep rhythm for a travel at <paramref name="speed"/>.</summary>
    public void SetSpeed(float speed)
    {
        bool hasPath = ai.agent.Alive() && ai.agent.HasPath;
        if (speed > ai.walkSpeed && hasPath)
        {
            ai.SetAnimInt(AiAnim.AnimState, AiAnim.Run);
            ai.stepInterval = ai.runStepTime;
        }
        else if (speed > 0f && hasPath)
        {
            if (!ai.BlockWalkAnim) ai.SetAnimInt(AiAnim.AnimState, AiAnim.Walk);
            ai.stepInterval = ai.walkStepTime;
        }
        else
        {
            IdleUnlessAttacking();
            ai.stepInterval = -1f;
        }
    }

    /// <summary>The idle pose, except while an attack or its hold time is still playing.</summary>
    public void IdleUnlessAttacking()
    {
        if (ai.attackFinished && ai.attackTime < ai.World.Time.Now) ai.SetAnimInt(AiAnim.AnimState, AiAnim.Idle);
    }

    /// <summary>The agent halts where it is and keeps its path.</summary>
    public void Halt()
    {
        if (ai.agent.Alive()) ai.agent.IsStopped = true;
    }

    public void SetAgentSpeed(float speed)
    {
        if (ai.agent.Alive()) ai.agent.speed = speed;
    }

    /// <summary>Runs at the current target; a lost NPC target ends the pursuit.</summary>
    public void RunAtTarget()
    {
        if (!ai.attackFinished) return;
        SceneObject? target = ai.target;
        SceneObject? leanPoint = ai.PlayerMotorComponent.Alive() ? ai.PlayerMotorComponent.leanObj : null;
        bool targetIsPlayer = target.Alive() && (target == ai.playerTransform || target == leanPoint);
        if (!targetIsPlayer && (!ai.TargetAIComponent.Alive() || !ai.TargetAIComponent.Enabled || !target.Alive()))
        {
            ai.timeout = 0f;
            ai.damaged = false;
            return;
        }
        if (ai.huntPlayer) return;
        ai.speedAmt = ai.runSpeed;
        To(target!.Position);
    }

    /// <summary>Footsteps at the rhythm <see cref="SetSpeed"/> chose; silent while standing.</summary>
    public IEnumerator<Wait> PlayFootSteps()
    {
        while (true)
        {
            if (ai.footSteps.Length > 0 && ai.stepInterval > 0f && ai.footstepsFx.Alive())
            {
                ai.footstepsFx.pitch = 1f;
                ai.footstepsFx.volume = ai.footStepVol;
                ai.footstepsFx.PlayOneShot(ai.footSteps[ai.World.Random.Range(0, ai.footSteps.Length)]);
            }
            yield return ai.stepInterval > 0f ? Wait.Seconds(ai.stepInterval) : Wait.NextFrame;
        }
    }

    /// <summary>Turns the model child toward its moving or idle yaw at a bounded rate.</summary>
    public IEnumerator<Wait> UpdateModelYaw()
    {
        while (true)
        {
            float wanted = ai.stepInterval > 0f ? ai.movingYaw : ai.idleYaw;
            ai.yawAmt = Maths.MoveTowards(ai.yawAmt, wanted, ModelYawRate * ai.World.Time.FrameTime);
            if (ai.objectWithAnims.Alive()) ai.objectWithAnims.LocalRotation = Maths.Euler(0f, ai.yawAmt, 0f);
            yield return Wait.NextFrame;
        }
    }
}
