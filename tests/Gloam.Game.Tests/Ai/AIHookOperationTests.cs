/*
 * Exercises the AI operations meant to be called from outside, such as by scene hooks: stopping
 * and resuming, speeds, toggles, faction and animator. AI holds two sets of speeds, the working
 * runSpeed and walkSpeed and the kept newRun and newWalk, which resuming restores. The kept copies
 * are made during activation, so the speed tests start from an NPC that has already gone through
 * it.
 */
using System.Numerics;
using Gloam.Engine.Animation;
using Gloam.Engine.Core;
using Gloam.Engine.Navigation;
using Gloam.Game.Ai;

namespace Gloam.Game.Tests.Ai;

public sealed class AIHookOperationTests
{
    /// <summary>
    /// Speeds are set in the callback, before activation copies them. The caller owns the returned
    /// scene and must dispose it, hence the using blocks in the tests.
    /// </summary>
    private static (AiScene Scene, AI Ai, NavAgent Agent) Activated()
    {
        var s = new AiScene();
        AI ai = s.Npc(Vector3.Zero, a =>
        {
            a.runSpeed = 5f;
            a.walkSpeed = 2.5f;
        });
        s.Seconds(AiScene.Activation);
        return (s, ai, ai.Host.GetComponent<NavAgent>()!);
    }

    /// <summary>
    /// Stopping zeroes the working speeds and leaves 5 and 2.5 in the kept copies. If the second
    /// stop copied the speeds again it would keep zeros, and the NPC could not move after resuming.
    /// </summary>
    [Fact]
    public void Stop_and_resume_alternate_and_restore_the_kept_speeds()
    {
        (AiScene s, AI ai, NavAgent agent) = Activated();
        using (s)
        {
            ai.StopResumeAI();   // not stopped yet: stops
            Assert.Equal((0f, 0f, true), (ai.runSpeed, ai.walkSpeed, ai.stopped));
            ai.StopAI();         // stopping twice keeps what was kept
            ai.StopResumeAI();
            Assert.Equal((5f, 2.5f, false, 5f), (ai.runSpeed, ai.walkSpeed, ai.stopped, agent.speed));
        }
    }

    /// <summary>
    /// ResumeAISelect derives the walk speed as run minus 1.5: 4 gives 2.5 and 1 gives -0.5.
    /// ResumeAIManual takes no argument and sets 3.5 and 2. The two select operations change one
    /// speed and leave the other at its activated value.
    /// </summary>
    [Theory]
    [InlineData("ResumeAIManual", 0f, 3.5f, 2f, 3.5f, 2f)]
    [InlineData("ResumeAISelect", 4f, 4f, 2.5f, 4f, 2.5f)]
    [InlineData("ResumeAISelect", 1f, 1f, -0.5f, 1f, -0.5f)]   // no lower bound on the walk speed
    [InlineData("AISelectRunSpeed", 7f, 7f, 2.5f, 7f, 2.5f)]
    [InlineData("AISelectWalkSpeed", 0.5f, 5f, 0.5f, 5f, 0.5f)]
    public void Speed_operations_set_the_speeds_their_kept_copies_and_the_agent(string operation, float argument, float run, float walk, float keptRun, float keptWalk)
    {
        (AiScene s, AI ai, NavAgent agent) = Activated();
        using (s)
        {
            // Read before the operation, because changing the walk speed must leave the agent's
            // speed as it was.
            float agentBefore = agent.speed;
            switch (operation)
            {
                case "ResumeAIManual": ai.ResumeAIManual(); break;
                case "ResumeAISelect": ai.ResumeAISelect(argument); break;
                case "AISelectRunSpeed": ai.AISelectRunSpeed(argument); break;
                default: ai.AISelectWalkSpeed(argument); break;
            }
            Assert.Equal((run, walk, keptRun, keptWalk), (ai.runSpeed, ai.walkSpeed, ai.newRun, ai.newWalk));
            // The walk speed leaves the agent at the speed its last travel gave it.
            Assert.Equal(operation == "AISelectWalkSpeed" ? agentBefore : run, agent.speed);
        }
    }

    /// <summary>
    /// Needs no world, as these methods touch plain fields. One call each leaves the first two true
    /// and the last three false, so the flags do not share a default; a second call turns
    /// NeutralBehavior back.
    /// </summary>
    [Fact]
    public void Toggles_flip_and_setters_set()
    {
        var ai = new AI();
        ai.NeutralBeahavior();
        ai.FollowPlayer();
        ai.WalkPatrol();
        ai.StandSoundsToggle();
        ai.PatrolSoundsToggle();
        Assert.Equal((true, true, false, false, false), (ai.NeutralBehavior, ai.followPlayer, ai.walkOnPatrol, ai.StandSounds, ai.PatrolSounds));
        ai.NeutralBeahavior();
        Assert.False(ai.NeutralBehavior);

        ai.ChangeAttackRange(12f);
        ai.ChangePickNextDestDist(4f);
        Assert.Equal((12f, 4f), (ai.attackRange, ai.pickNextDestDist));
    }

    /// <summary>
    /// A target chosen under the old faction may no longer be an enemy, so it is cleared along with
    /// the change.
    /// </summary>
    [Fact]
    public void Change_faction_drops_the_target()
    {
        (AiScene s, AI ai, _) = Activated();
        using (s)
        {
            ai.target = s.Kit.PlayerObj;
            ai.ChangeFaction(2);
            Assert.Equal(2, ai.factionNum);
            Assert.Null(ai.target);
        }
    }

    /// <summary>
    /// ToggleAnimatorNew tells which controller comes next: true means AnimatorComponentNew, false
    /// the backup. A call with one of them missing must leave the flag alone, or the first real
    /// swap would pick the wrong one.
    /// </summary>
    [Fact]
    public void Change_animator_swaps_between_the_two_controllers_only_when_both_are_set()
    {
        using var s = new AiScene();
        AnimatorController ground = LocomotionScene.Controller("Ground");
        AnimatorController other = LocomotionScene.Controller("Other");
        AI ai = s.Npc(Vector3.Zero, a =>
        {
            a.Host.AddComponent<Animator>();
            a.AnimatorComponentBackup = ground;
        });
        // The callback added the Animator before the NPC's enable-time set-up, so the reference is
        // already filled.
        Animator animator = ai.AnimatorComponent!;

        ai.ChangeAnimator();   // one of the pair missing: nothing
        Assert.Null(animator.runtimeAnimatorController);
        Assert.True(ai.ToggleAnimatorNew);

        ai.AnimatorComponentNew = other;
        ai.ChangeAnimator();
        Assert.Same(other, animator.runtimeAnimatorController);
        Assert.False(ai.ToggleAnimatorNew);
        ai.ChangeAnimator();
        Assert.Same(ground, animator.runtimeAnimatorController);
        Assert.True(ai.ToggleAnimatorNew);
    }
}
