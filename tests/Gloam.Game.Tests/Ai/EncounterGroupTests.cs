/*
 * Exercises the scripts that act on a list of NPCs: the group switchboard, the faction wipe and
 * the fixed-damage blow. The group tests share a helper that builds a scene with two activated
 * NPCs and a group listing them, then call the group's methods directly and read the members'
 * fields back. The wipe and damage tests build their own scenes and look at NpcHealth. Several
 * lists carry a null entry on purpose, so tolerance of empty slots is tested along with the main
 * behaviour.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Navigation;
using Gloam.Game.Ai;
using Gloam.Kit.Npc;

namespace Gloam.Game.Tests.Ai;

public sealed class EncounterGroupTests
{
    /// <summary>
    /// Hands the open scene to the caller, who must dispose it, hence the using block in the tests
    /// that call this. The configure callbacks run after the default speeds are set, so a test can
    /// override them.
    /// </summary>
    private static (AiScene Scene, AICallsChange Group, AI A, AI B) Group(Action<AI>? configureA = null, Action<AI>? configureB = null)
    {
        var s = new AiScene();
        AI a = s.Npc(new Vector3(-3f, 0f, 0f), a =>
        {
            a.runSpeed = 5f;
            a.walkSpeed = 1.5f;
            configureA?.Invoke(a);
        }, "A");
        AI b = s.Npc(new Vector3(3f, 0f, 0f), b =>
        {
            b.runSpeed = 4f;
            b.walkSpeed = 1f;
            configureB?.Invoke(b);
        }, "B");
        // Activation has to pass before the test touches the speeds, because the members keep
        // their own run and walk speeds at that point and a later resume gives those back.
        s.Seconds(AiScene.Activation);
        AICallsChange group = s.World.CreateObject("Group").AddComponent<AICallsChange>();
        // The gap in the middle means a group call that stumbled on null would never reach B.
        group.AIList.AddRange([a, null, b]);
        return (s, group, a, b);
    }

    [Theory]
    [InlineData(false, 5f, 1.5f, 4f, 1f)]       // each member gets back the speeds it kept at activation
    [InlineData(true, 3.5f, 2f, 3.5f, 2f)]      // the group's speeds are handed to every member first
    public void Stop_resume_stops_both_then_resumes_both(bool restoreManual, float runA, float walkA, float runB, float walkB)
    {
        (AiScene s, AICallsChange group, AI a, AI b) = Group();
        using (s)
        {
            // When true, the expected speeds are 3.5 and 2 for both members, values set nowhere in
            // this test: they are the group's own defaults.
            group.RestoreSpeedManual = restoreManual;
            group.StopResumeAI();
            Assert.True(group.stopped);
            Assert.Equal((0f, 0f, 0f, 0f), (a.runSpeed, a.walkSpeed, b.runSpeed, b.walkSpeed));

            group.StopResumeAI();
            Assert.False(group.stopped);
            Assert.Equal((runA, walkA, runB, walkB), (a.runSpeed, a.walkSpeed, b.runSpeed, b.walkSpeed));
            // The resume must reach the NavAgent too; restoring the AI's fields alone would leave
            // the agent at another speed.
            Assert.Equal((runA, runB), (a.Host.GetComponent<NavAgent>()!.speed, b.Host.GetComponent<NavAgent>()!.speed));
        }
    }

    [Fact]
    public void The_group_flag_decides_even_when_a_member_was_stopped_on_its_own()
    {
        (AiScene s, AICallsChange group, AI a, AI b) = Group();
        using (s)
        {
            // A is now stopped while the group's own flag is still false. Toggling by member state
            // would resume A here and stop B; going by the flag stops both.
            a.StopAI();
            group.StopResumeAI();   // the group was not stopped: both stop, none resumes
            Assert.Equal((0f, 0f), (a.runSpeed, b.runSpeed));
        }
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(2, false)]   // a faction-2 member comes back as faction 2, not as the other hostile side
    [InlineData(1, true)]    // friendly by level data: the first call turns it hostile, the second friendly again
    public void Stop_AI_attack_twice_returns_every_member_to_its_side(int faction, bool friendlyFire)
    {
        (AiScene s, AICallsChange group, AI a, AI b) = Group(
            a => { a.factionNum = faction; a.ignoreFriendlyFire = friendlyFire; },
            b => b.factionNum = 3);
        using (s)
        {
            // Gives A a target so that the side change has something to clear.
            a.target = s.Kit.PlayerObj;
            group.StopAIAttack();
            // The first call swaps sides by the member's current state: faction 3 or 2 without
            // friendly fire becomes (1, true), while the (1, true) row becomes (3, false).
            Assert.Equal((friendlyFire ? 3 : 1, !friendlyFire), (a.factionNum, a.ignoreFriendlyFire));
            Assert.Equal((1, true), (b.factionNum, b.ignoreFriendlyFire));
            Assert.Null(a.target);   // changing sides drops the target

            group.StopAIAttack();
            // For the faction 2 row this needs a remembered value: from (1, true) alone, the
            // second call could not tell 2 from 3.
            Assert.Equal((faction, friendlyFire), (a.factionNum, a.ignoreFriendlyFire));
            Assert.Equal((3, false), (b.factionNum, b.ignoreFriendlyFire));
        }
    }

    [Fact]
    public void Toggles_flip_every_member()
    {
        (AiScene s, AICallsChange group, AI a, AI b) = Group(a => a.followPlayer = true);
        using (s)
        {
            group.FollowPlayer();
            group.HuntPlayer();
            group.WalkPatrol();
            // walkOnPatrol ends false on both after a single flip, so it is true by default on
            // these NPCs.
            Assert.Equal((false, true, false), (a.followPlayer, a.huntPlayer, a.walkOnPatrol));
            Assert.Equal((true, true, false), (b.followPlayer, b.huntPlayer, b.walkOnPatrol));
        }
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Kill_AIs_wipes_out_only_faction_three(int faction, bool dies)
    {
        using var s = new AiScene();
        AI npc = s.Npc(Vector3.Zero, a => a.factionNum = faction);
        s.Seconds(AiScene.Activation);
        SceneObject wiper = s.World.CreateObject("Wiper");
        // Placed away from the NPC at the origin, so the attacker position checked below can't
        // match by accident.
        wiper.Position = new Vector3(0f, 0f, 9f);
        KillFactionAIList kill = wiper.AddComponent<KillFactionAIList>();
        kill.AIComponets.AddRange([null, npc]);
        kill.KillAIs();
        NpcHealth health = npc.Host.GetComponent<NpcHealth>()!;
        Assert.Equal(dies, health.IsDead);
        if (dies) Assert.Equal(wiper.Position, health.attackerPos);
    }

    [Fact]
    public void Add_to_list_collects_tagged_npcs_drops_body_parts_and_kills()
    {
        using var s = new AiScene();
        AI hostile = s.Npc(new Vector3(-2f, 0f, 0f), a => { a.factionNum = 3; a.Host.Tag = KillFactionAIList.FleshTag; }, "Hostile");
        AI friend = s.Npc(new Vector3(2f, 0f, 0f), a => { a.factionNum = 1; a.Host.Tag = KillFactionAIList.FleshTag; }, "Friend");
        AI untagged = s.Npc(new Vector3(0f, 0f, 4f), a => a.factionNum = 3, "Untagged");
        hostile.Host.Children[0].Tag = KillFactionAIList.FleshTag;   // a body part: tagged, no AI
        s.Seconds(AiScene.Activation);

        KillFactionAIList kill = s.World.CreateObject("Wiper").AddComponent<KillFactionAIList>();
        kill.AddToList();
        // Tagged NPCs are gathered whatever their faction, so the friend is listed too; the
        // faction check comes at the kill. The tagged body part adds no null or duplicate entry.
        Assert.Equal([hostile, friend], kill.AIComponets);
        Assert.True(hostile.Host.GetComponent<NpcHealth>()!.IsDead);
        Assert.False(friend.Host.GetComponent<NpcHealth>()!.IsDead);
        // This one is faction 3 and would die if listed, so its survival shows that the tag
        // decides membership.
        Assert.False(untagged.Host.GetComponent<NpcHealth>()!.IsDead);
    }

    [Fact]
    public void Apply_damage_deals_the_fixed_blow_from_its_own_place()
    {
        using var s = new AiScene();
        NpcHealth a = s.Enemy("A", 150f), b = s.Enemy("B", 80f);
        SceneObject trap = s.World.CreateObject("Trap");
        trap.Position = new Vector3(1f, 2f, 3f);
        AIApplyDamage damage = trap.AddComponent<AIApplyDamage>();
        damage.NpcHealthList.AddRange([a, null, b]);
        damage.ChangeHitpoints();
        // The blow is 100 points: 150 leaves 50, and 80 stops at 0 instead of going to -20.
        Assert.Equal((50f, 0f), (a.hitPoints, b.hitPoints));
        Assert.Equal((trap.Position, Vector3.Zero), (a.attackerPos, a.attackDir));
    }
}
