using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Game.Ai;

namespace Gloam.Game.Tests.Ai;

public sealed class PerceptionTargetTests
{
    public enum Stance { Standing, Crouching, Prone, CrouchingAndProne }

    [Theory]
    // player distance, stance, NPC heard the player, picked (range 30, sneak factor 0.4)
    [InlineData(29f, Stance.Standing, false, true)]
    [InlineData(31f, Stance.Standing, false, false)]
    [InlineData(13f, Stance.Crouching, false, false)]   // limit 0.4 x 30 = 12 m
    [InlineData(11f, Stance.Crouching, false, true)]
    [InlineData(10f, Stance.Prone, false, false)]       // limit 0.4 x 0.75 x 30 = 9 m
    [InlineData(8f, Stance.Prone, false, true)]
    [InlineData(11f, Stance.CrouchingAndProne, false, true)]   // crouching is tested first
    [InlineData(13f, Stance.Crouching, true, true)]     // once heard, the whole working range
    public void The_players_stance_shortens_how_far_he_is_noticed(float distance, Stance stance, bool heard, bool picked)
    {
        using var p = new PerceptionScene();
        AI ai = p.Facing(new Vector3(0f, 0f, -distance));
        p.PastBlindness();
        ai.Host.Position = new Vector3(0f, 0f, -distance);   // the agent keeps a point past the floor's edge on the mesh
        p.Motor.crouched = stance is Stance.Crouching or Stance.CrouchingAndProne;
        p.Motor.prone = stance is Stance.Prone or Stance.CrouchingAndProne;
        ai.heardPlayer = heard;

        p.S.Roster.FindClosestTarget(ai, ai.Host.Position, ai.attackRangeAmt, ai.factionNum);

        Assert.Same(picked ? p.Player : null, ai.target);
        if (picked) Assert.Equal(0.5f, ai.targetEyeHeight);
    }

    public enum Pick { Npc, Player, Unchanged }

    [Theory]
    // searcher's faction, other NPC's faction, searcher hunts, other is neutral, player distance, expected
    [InlineData(2, 3, false, false, 20f, Pick.Npc)]
    [InlineData(2, 1, false, false, 20f, Pick.Npc)]
    [InlineData(2, 2, false, false, 20f, Pick.Player)]
    [InlineData(2, 3, false, false, 3f, Pick.Player)]     // the player is nearer than the hostile NPC
    [InlineData(1, 2, false, false, 20f, Pick.Npc)]
    [InlineData(1, 3, false, false, 3f, Pick.Npc)]        // the player's side never picks him unprovoked
    [InlineData(1, 1, false, false, 3f, Pick.Unchanged)]
    [InlineData(1, 2, true, false, 20f, Pick.Player)]     // hunting picks the player whatever is nearer
    [InlineData(3, 5, false, false, 20f, Pick.Npc)]
    [InlineData(3, 3, false, false, 20f, Pick.Player)]
    [InlineData(4, 1, false, false, 20f, Pick.Player)]    // an unlisted faction fights no NPC
    [InlineData(4, 3, false, false, 40f, Pick.Unchanged)]
    [InlineData(2, 3, false, true, 20f, Pick.Player)]     // neutral NPCs are never picked
    public void Factions_choose_their_targets(int faction, int otherFaction, bool hunts, bool neutral, float playerDistance, Pick expected)
    {
        using var p = new PerceptionScene();
        Vector3 at = new(0f, 0f, -playerDistance);
        AI ai = p.Npc(at, Vector3.UnitZ, faction, a => a.huntPlayer = hunts);
        AI other = p.Npc(at + new Vector3(5f, 0f, 0f), Vector3.UnitZ, otherFaction, a => a.NeutralBehavior = neutral, "Other");
        p.PastBlindness();
        SceneObject before = p.S.World.CreateObject("OldTarget");
        ai.target = before;
        ai.huntPlayer = hunts;   // the activation turned a hunter into faction 3; the table is about the faction given
        ai.factionNum = faction;

        p.S.Roster.FindClosestTarget(ai, ai.Host.Position, ai.attackRangeAmt, ai.factionNum);

        switch (expected)
        {
            case Pick.Npc:
                Assert.Same(other.Host, ai.target);
                Assert.Same(other, ai.TargetAIComponent);
                Assert.Equal(other.eyeHeight, ai.targetEyeHeight);
                Assert.Equal(other.Host.Position + new Vector3(0f, other.eyeHeight, 0f), ai.lastVisibleTargetPosition);
                break;
            case Pick.Player:
                Assert.Same(p.Player, ai.target);
                Assert.Null(ai.TargetAIComponent);
                break;
            default:
                Assert.Same(before, ai.target);
                break;
        }
    }

    [Fact]
    public void The_first_in_roster_order_wins_a_tie_and_range_is_strict()
    {
        using var p = new PerceptionScene();
        Vector3 at = new(20f, 0f, 20f);
        AI ai = p.Npc(at, Vector3.UnitZ, faction: 2, configure: a => a.attackRange = 6f);
        AI first = p.Npc(at + new Vector3(5f, 0f, 0f), Vector3.UnitZ, 3, name: "First");
        AI second = p.Npc(at - new Vector3(5f, 0f, 0f), Vector3.UnitZ, 3, name: "Second");
        AI outOfRange = p.Npc(at + new Vector3(0f, 0f, 6f), Vector3.UnitZ, 3, name: "Far");
        p.PastBlindness();
        Assert.Equal([ai, first, second, outOfRange], p.S.Roster.Npcs);

        p.S.Roster.FindClosestTarget(ai, ai.Host.Position, 6f, 2);
        Assert.Same(first, ai.TargetAIComponent);

        first.Enabled = false;   // a disabled NPC would only be dropped again at the next look
        p.S.Roster.FindClosestTarget(ai, ai.Host.Position, 6f, 2);
        Assert.Same(second, ai.TargetAIComponent);

        second.Host.SetActive(false);
        ai.target = null;
        ai.TargetAIComponent = null;
        p.S.Roster.FindClosestTarget(ai, ai.Host.Position, 6f, 2);
        Assert.Null(ai.target);   // 6 m is not below a range of 6 m
    }

    [Theory]
    // hostile neighbours, their faction, seconds since the last retreat, already retreating, retreat starts
    [InlineData(2, 3, 10f, false, true)]     // two NPCs with two colliders each: four counts
    [InlineData(1, 3, 10f, false, false)]
    [InlineData(2, 2, 10f, false, false)]    // its own faction does not surround it
    [InlineData(2, 7, 10f, false, true)]     // every other faction counts, hostile or not
    [InlineData(2, 3, 4.9f, false, false)]   // cooldown of 5 s
    [InlineData(2, 3, 5f, false, true)]
    [InlineData(2, 3, 10f, true, false)]
    public void Surrounded_npcs_retreat(int neighbours, int theirFaction, float sinceLast, bool retreating, bool starts)
    {
        using var p = new PerceptionScene();
        Vector3 at = new(-15f, 0f, 15f);
        AI ai = p.Npc(at, Vector3.UnitZ, faction: 2, configure: a => a.HaveEscapeBehavior = true);
        for (int i = 0; i < neighbours; i++)
            p.Npc(at + new Vector3(i == 0 ? 1f : -1f, 0f, 0f), Vector3.UnitZ, theirFaction, name: "Neighbour" + i);
        p.Npc(at + new Vector3(0f, 0f, 4f), Vector3.UnitZ, 3, name: "OutsideTheSphere");
        p.Settle();
        p.S.Seconds(12f - AiScene.Activation);
        float now = p.Now;
        ai.lastRetreatTime = now - sinceLast;
        ai.isRetreating = retreating;

        ai.CheckSurroundedAndRetreat();

        Assert.Equal(starts, ai.IsRoutineRunning(AI.RetreatRoutine));
        Assert.Equal(starts ? now : now - sinceLast, ai.lastRetreatTime, 4);
    }
}
