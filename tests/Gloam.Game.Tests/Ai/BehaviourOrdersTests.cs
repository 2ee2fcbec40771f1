/*
 * Gives orders to NPCs in a fresh AiScene per test and checks how they obey, with the NPCs' own
 * routines running as Seconds advances the world. A test configures its NPC before it comes alive,
 * lets the activation pass, then acts on it directly (a use, a shot, a position written by hand)
 * and reads the outcome from its fields. Travel is not waited for: where a test needs an arrival
 * or a distance, it puts the object there. startPosition is the NPC's home, which an order or the
 * end of a route moves.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Game.Ai;
using Gloam.Kit.Npc;

namespace Gloam.Game.Tests.Ai;

/// <summary>Patrol routes, the use command, move orders and the NPC attack's reach.</summary>
public sealed class BehaviourOrdersTests
{
    private static readonly Vector3 A = new(5f, 0f, 0f);
    private static readonly Vector3 B = new(-5f, 0f, 0f);

    [Fact]
    public void A_two_waypoint_route_ping_pongs()
    {
        using var s = new AiScene();
        PatrolRoute route = s.Route(A, B);
        // The NPC comes alive standing on the first waypoint, so that one counts as reached and
        // the loop should already be heading for At(1).
        AI ai = s.Npc(A, a => a.patrolRoute = route);
        s.Seconds(0.9f);
        Assert.Same(route.At(1), ai.curWayPoint);
        // Travel is the agent's; arrival is what the loop judges, so put the NPC there.
        ai.Host.Position = B;
        s.Seconds(0.4f);
        Assert.Same(route.At(0), ai.curWayPoint);
        ai.Host.Position = A;
        s.Seconds(0.4f);
        Assert.Same(route.At(1), ai.curWayPoint);
        Assert.True(ai.IsRoutineRunning(AI.PatrolRoutine));
    }

    [Theory]
    [InlineData(1, false, 0)]   // the only waypoint: stand watch there
    [InlineData(2, true, 1)]    // one-way route at its last waypoint: the hook once, then stand watch
    public void A_route_that_ends_sends_the_npc_to_stand_watch_at_its_last_point(int points, bool once, int completions)
    {
        using var s = new AiScene();
        // A is the last point in both cases and the NPC starts on it. firstWaypoint = points picks
        // that last one, counting from one: 2 on the route (B, A) is A.
        PatrolRoute route = points == 1 ? s.Route(A) : s.Route(B, A);
        int done = 0;
        AI ai = s.Npc(A, a =>
        {
            a.patrolRoute = route;
            a.patrolOnce = once;
            a.firstWaypoint = points;
            a.OnPatrolComplete.AddListener(() => done++);
        });
        s.Seconds(2f);
        Assert.Equal(completions, done);
        Assert.False(ai.IsRoutineRunning(AI.PatrolRoutine));
        Assert.True(ai.IsRoutineRunning(AI.StandWatchRoutine));
        Assert.Equal(A, ai.startPosition);
    }

    [Fact]
    public void Using_a_friend_toggles_following_and_two_quick_uses_count_as_one()
    {
        using var s = new AiScene();
        AI ai = s.Npc(new Vector3(3f, 0f, 3f), a => a.followOnUse = true);
        s.Seconds(1f);

        ai.CommandNPC();
        Assert.True(ai.followPlayer);
        s.Seconds(0.2f);
        ai.CommandNPC();
        Assert.True(ai.followPlayer);          // within 0.5 s of the last: ignored
        // This puts the third use 0.6 s after the second and 0.8 s after the first, past the 0.5 s
        // window whichever of them it is measured from.
        s.Seconds(0.6f);
        // Moved off its spawn point (3, 0, 3), so the check on startPosition can tell a newly
        // taken home from the old one.
        ai.Host.Position = new Vector3(4f, 0f, 1f);
        ai.CommandNPC();
        Assert.False(ai.followPlayer);         // stays, where it stands now
        Assert.Equal(new Vector3(4f, 0f, 1f), ai.startPosition);
    }

    [Theory]
    [InlineData(1, true, true)]
    [InlineData(1, false, false)]   // not allowed to be commanded
    [InlineData(2, true, false)]    // not a friend
    public void Only_a_commandable_friend_obeys(int faction, bool onUse, bool obeys)
    {
        using var s = new AiScene();
        AI ai = s.Npc(new Vector3(3f, 0f, 3f), a =>
        {
            a.factionNum = faction;
            a.followOnUse = onUse;
        });
        s.Seconds(1f);
        ai.CommandNPC();
        Assert.Equal(obeys, ai.followPlayer);
    }

    [Theory]
    [InlineData(33, false)]
    [InlineData(34, true)]
    public void A_long_run_of_quick_uses_tells_a_joke(int uses, bool joke)
    {
        using var s = new AiScene();
        AI ai = s.Npc(new Vector3(3f, 0f, 3f), a =>
        {
            a.followOnUse = true;
            a.jokeFx = BehaviourScene.Clip("joke");
        });
        s.Seconds(1f);
        float before = ai.jokePlaying;
        for (int i = 0; i < uses; i++)
        {
            ai.CommandNPC();
            s.Seconds(0.1f);
        }
        Assert.Equal(joke, ai.jokePlaying != before);
        // Uses ignored for coming too quickly still count: 33 uses leave the count at 33, while
        // the 34th sets off the joke and returns it to 0.
        Assert.Equal(joke ? 0 : uses, ai.jokeCount);
    }

    [Fact]
    public void Move_orders_reach_only_the_followers()
    {
        using var s = new AiScene();
        AI follower = s.Npc(new Vector3(3f, 0f, 3f), a => a.followPlayer = true, name: "Follower");
        AI other = s.Npc(new Vector3(-3f, 0f, 3f), name: "Other");
        s.Seconds(AiScene.Activation);
        Vector3 otherHome = other.startPosition;

        // The volume spans z from 5 to 7 and y from 0 to 2, so the player placed below, with his
        // object 1 m above his feet, stands at its centre.
        SceneObject volume = s.Kit.Box("MoveVolume", new Vector3(0f, 1f, 6f), new Vector3(2f, 2f, 2f), trigger: true);
        NpcMoveTrigger trigger = volume.AddComponent<NpcMoveTrigger>();
        SceneObject point = s.World.CreateObject("MovePoint");
        point.Position = new Vector3(10f, 0f, 10f);
        trigger.moveTarget = point;

        s.PlacePlayer(new Vector3(0f, 0f, 6f));
        s.Seconds(0.1f);
        Assert.True(trigger.triggered);
        Assert.Equal((true, point.Position), (follower.orderedMove, follower.startPosition));
        Assert.Equal((false, otherHome), (other.orderedMove, other.startPosition));

        s.Roster.MoveFollowers(new Vector3(float.NaN, 0f, 0f), true);   // bad data: one line, nothing moves
        // Had the NaN point been stored, this comparison would fail.
        Assert.Equal(point.Position, follower.startPosition);
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(4f, false)]
    public void A_strike_lands_only_within_reach_with_the_npc_as_attacker(float apart, bool lands)
    {
        using var s = new AiScene();
        s.PlacePlayer(new Vector3(20f, 0f, 20f));
        AI victim = s.Npc(new Vector3(0f, 0f, apart), a => a.factionNum = 3, name: "Victim");
        AI ai = s.Npc(Vector3.Zero, a => a.factionNum = 2, name: "Striker");
        s.Seconds(AiScene.Activation);
        NpcWeapon weapon = ai.Weapon();
        weapon.melee = true;
        // The target is set by hand as a consistent set: object, AI component and eye height
        // belong to the same victim. Fire then strikes along +z over the distance under test,
        // without waiting for the attack routine.
        ai.target = victim.Host;
        ai.TargetAIComponent = victim;
        ai.targetEyeHeight = victim.eyeHeight;

        weapon.Fire();
        NpcHealth health = victim.NpcHealthComponent!;
        Assert.Equal(lands, health.hitPoints < 100f);
        if (lands) Assert.Equal(ai.Host.Position, health.attackerPos);
    }

    [Fact]
    public void A_shot_is_stopped_by_what_stands_in_the_way()
    {
        using var s = new AiScene();
        s.PlacePlayer(new Vector3(0f, 0f, 10f));
        SceneObject wall = s.Wall(5f);
        // With no spread the shot goes straight for the player at z = 10, and the wall at z = 5
        // lies across that line.
        AI ai = s.Hostile(a => a.Host.GetComponent<NpcWeapon>()!.spread = 0f);
        ai.Weapon().Fire();
        Assert.Same(wall, ai.Weapon().lastHitObject);
        Assert.Equal(100f, s.Kit.Player.hitPoints);

        wall.SetActive(false);
        s.Seconds(1.1f);
        ai.Weapon().Fire();
        Assert.True(s.Kit.Player.hitPoints < 100f);
    }
}
