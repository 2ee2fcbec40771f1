/*
 * Tests what an NPC does when it isn't fighting: following the player, standing watch and
 * patrolling. The follow test calls FollowThePlayer by hand between timed steps, while the other
 * two let the AI's own routines run and check ranges or which routine is active.
 */
using System.Numerics;
using Gloam.Game.Ai;
using Gloam.Kit.Npc;

namespace Gloam.Game.Tests.Ai;

public sealed class HomeRoutinesTests
{
    [Fact]
    public void A_follower_runs_to_catch_up_and_walks_two_seconds_after_it_got_close()
    {
        using var s = new AiScene();
        s.PlacePlayer(new Vector3(-20f, 0f, -20f));
        AI ai = s.Walker(new Vector3(10f, 0f, 10f), a => a.followPlayer = true);
        HomeRoutines home = ai.HomeRoutines;

        home.FollowThePlayer();
        Assert.Equal(ai.runSpeed, ai.speedAmt);
        Assert.Equal(s.Kit.PlayerObj.Position.X, ai.agent!.Destination.X, 0.5f);

        // The player steps up within twice the arrival distance; the agent is held so the gap stays.
        ai.Travel.Halt();
        s.PlacePlayer(ai.Host.Position + new Vector3(3f, 0f, 0f));
        s.Seconds(1.9f);
        // At 1.9 s the follower is close but must still be at run speed; the call at 2.1 s is the
        // first expected to walk.
        home.FollowThePlayer();
        Assert.Equal(ai.runSpeed, ai.speedAmt);
        // Following gives the agent a destination again, so it is halted once more to hold the
        // gap.
        ai.Travel.Halt();
        s.Seconds(0.2f);
        home.FollowThePlayer();
        Assert.Equal(ai.walkSpeed, ai.speedAmt);
    }

    [Fact]
    public void A_hurt_npc_watches_six_times_as_far_for_six_seconds()
    {
        using var s = new AiScene();
        // About 71 units from the NPC, which is beyond even the widened range of 60, so the player
        // can't be drawn into the test.
        s.PlacePlayer(new Vector3(-40f, 0f, -40f));
        AI ai = s.Npc(new Vector3(10f, 0f, 10f), a => a.attackRange = 10f);
        s.Seconds(AiScene.Activation);
        ai.NoteAttacked(false, 0f);
        s.Seconds(0.4f);
        // The base range of 10 times six.
        Assert.Equal(60f, ai.attackRangeAmt);
        // Brings the time since the hit to 6.4 s, just past the six-second window.
        s.Seconds(6f);
        Assert.Equal(10f, ai.attackRangeAmt);
        Assert.True(ai.IsRoutineRunning(AI.StandWatchRoutine));
    }

    [Fact]
    public void A_patrol_sent_to_a_post_watches_there_once_it_arrives()
    {
        using var s = new AiScene();
        PatrolRoute route = s.Route(new Vector3(8f, 0f, 0f), new Vector3(-8f, 0f, 0f));
        AI ai = s.Npc(new Vector3(8f, 0f, 0f), a => a.patrolRoute = route);
        // Lets the NPC activate and take up its route, so that the order below interrupts a
        // running patrol.
        s.Seconds(1f);
        Assert.True(ai.IsRoutineRunning(AI.PatrolRoutine));

        var post = new Vector3(0f, 0f, 8f);
        ai.GoToPosition(post, runToPos: true);
        s.Seconds(6f);

        Assert.True(Vector3.Distance(ai.Host.Position, post) <= ai.pickNextDestDist + 0.1f, $"stopped at {ai.Host.Position}");
        // The patrol must have ended, not paused: a patrol still running would lead the NPC away
        // from the post.
        Assert.False(ai.IsRoutineRunning(AI.PatrolRoutine));
        Assert.True(ai.IsRoutineRunning(AI.StandWatchRoutine));
        Assert.True(ai.agent!.IsStopped);
    }
}
