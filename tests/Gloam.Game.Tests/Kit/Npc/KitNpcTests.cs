/*
 * Covers the NPC side of the kit: spawners, patrol routes, health and weapon pacing. Each test
 * builds its own AiScene, makes an NPC directly or through CrowdSpawner.SpawnOne, and lets the
 * frames run for AiScene.Activation where the result depends on the activation routine. Asserts
 * placed before that wait check what SpawnOne itself did, and those after it check what the
 * activation made of it. The spawner's Npcs and the scene's roster are separate lists, and a death
 * has to clear the NPC from both.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Game.Ai;
using Gloam.Game.Tests.Ai;
using Gloam.Kit.Npc;

namespace Gloam.Game.Tests.Kit.Npc;

public sealed class KitNpcTests
{
    [Fact]
    public void Spawner_hands_over_its_settings_before_the_activation()
    {
        using var s = new AiScene();
        PatrolRoute route = s.Route(new Vector3(5f, 0f, 0f), new Vector3(-5f, 0f, 0f));
        SceneObject home = s.World.CreateObject("Spawner");
        home.Position = new Vector3(2f, 0f, 2f);
        CrowdSpawner spawner = home.AddComponent<CrowdSpawner>();
        // The template's walkOnPatrol is the opposite of the spawner's, so the tuple below shows
        // whose value won: the spawner's. standWatch goes in true and comes out false, while
        // spawned keeps the template's true.
        spawner.npcTemplate = s.NpcTemplate(a =>
        {
            a.spawned = true;
            a.standWatch = true;
            a.walkOnPatrol = false;
        });
        spawner.huntPlayer = false;
        spawner.followPlayer = true;
        spawner.walkOnPatrol = true;
        spawner.patrolRoute = route;
        spawner.firstWaypoint = 2;

        AI ai = (AI)spawner.SpawnOne()!;
        Assert.NotNull(ai);
        Assert.Equal((false, true, true, 2, true, false), (ai.huntPlayer, ai.followPlayer, ai.walkOnPatrol, ai.firstWaypoint, ai.spawned, ai.standWatch));
        Assert.Same(route, ai.patrolRoute);
        Assert.Same(spawner, ai.SpawnerComponent);
        // The activation is still pending here, so the values checked above were in place before
        // it could read them.
        Assert.True(ai.IsRoutineRunning(AI.SpawnRoutine));
        Assert.Equal([ai], spawner.Npcs);

        s.Seconds(AiScene.Activation);
        // The activation saw the handed-over route and the cleared watch flag.
        Assert.Same(route.ByNumber(2), ai.curWayPoint);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 2)]   // its own set-up saw spawned false and started a second activation
    public void A_template_marked_unspawned_activates_twice(bool templateSpawned, int activations)
    {
        using var s = new AiScene(withMesh: false);
        CrowdSpawner spawner = s.World.CreateObject("Spawner").AddComponent<CrowdSpawner>();
        spawner.npcTemplate = s.NpcTemplate(a => a.spawned = templateSpawned);
        spawner.SpawnOne();
        s.Seconds(1f);
        // Each activation ends at the mesh test with its own line.
        Assert.Equal(activations, s.LogCount(AI.NoNavMeshMessage));
    }

    [Fact]
    public void Hunter_spawner_turns_its_npcs_on_the_player()
    {
        using var s = new AiScene();
        CrowdSpawner spawner = s.World.CreateObject("Spawner").AddComponent<CrowdSpawner>();
        spawner.npcTemplate = s.NpcTemplate(a => a.spawned = true);
        spawner.huntPlayer = true;
        AI ai = (AI)spawner.SpawnOne()!;
        s.Seconds(AiScene.Activation);
        Assert.Equal(3, ai.factionNum);
        Assert.Same(s.Kit.PlayerObj, ai.target);
    }

    /// <summary>
    /// The limit counts living NPCs, not calls. With maxAlive at 2 the third call returns null;
    /// destroying one NPC and stepping a frame brings the count back to 1, and the next call
    /// succeeds.
    /// </summary>
    [Fact]
    public void Spawner_refuses_without_template_and_at_its_limit()
    {
        using var s = new AiScene();
        CrowdSpawner spawner = s.World.CreateObject("Spawner").AddComponent<CrowdSpawner>();
        Assert.Null(spawner.SpawnOne());
        Assert.Contains(s.World.Log.Lines, l => l.Text.Contains("has no npcTemplate", StringComparison.Ordinal));

        spawner.npcTemplate = s.NpcTemplate(a => a.spawned = true);
        spawner.maxAlive = 2;
        AI first = (AI)spawner.SpawnOne()!;
        Assert.NotNull(spawner.SpawnOne());
        Assert.Null(spawner.SpawnOne());

        s.World.Destroy(first.Host);
        s.World.Step(Kit.KitScene.Frame);
        Assert.NotNull(spawner.SpawnOne());
    }

    [Fact]
    public void Route_takes_its_children_in_order_when_first_started_and_grows_at_run_time()
    {
        using var s = new AiScene();
        PatrolRoute route = s.Route(new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 0f), new Vector3(3f, 0f, 0f));
        // The route collects its children when it starts, so it needs this frame before its count
        // is read.
        s.World.Step(Kit.KitScene.Frame);

        Assert.Equal(3, route.Count);
        Assert.Equal("Waypoint1", route.ByNumber(1)!.Name);
        Assert.Equal("Waypoint3", route.At(2)!.Name);
        // ByNumber counts from 1, while At and IndexOf count from 0: the waypoint with number 2
        // has index 1. Numbers 0 and 4 lie outside a route of three and give null, and an object
        // that is no waypoint gives -1.
        Assert.Null(route.ByNumber(0));
        Assert.Null(route.ByNumber(4));
        Assert.Equal(1, route.IndexOf(route.ByNumber(2)));
        Assert.Equal(-1, route.IndexOf(s.Kit.PlayerObj));

        // A child made after the first start is not a waypoint until it is added.
        SceneObject late = s.World.CreateObject("Late", route.Host);
        Assert.Equal(3, route.Count);
        route.AddWaypoint(late);
        SceneObject loose = s.World.CreateObject("Loose");
        // AddWaypoint also takes an object from outside the route and makes it a child of the
        // route's host. It becomes number 5, after the three original children and the late one.
        route.AddWaypoint(loose);
        Assert.Equal(5, route.Count);
        Assert.Same(loose, route.ByNumber(5));
        Assert.Same(route.Host, loose.Parent);
    }

    [Theory]
    [InlineData(100f, 30f, 70f, false)]
    [InlineData(100f, 100f, 0f, true)]
    [InlineData(20f, 35f, 0f, true)]   // never below zero
    public void Health_loses_hit_points_and_dies_at_zero(float start, float damage, float left, bool dies)
    {
        using var s = new AiScene();
        // The hit points are set in the set-up callback, so that initialHitPoints picks up the
        // row's start value and not the component's default.
        AI ai = s.Npc(Vector3.Zero, a => a.Host.GetComponent<NpcHealth>()!.hitPoints = start);
        NpcHealth health = ai.NpcHealthComponent!;
        int died = 0;
        // Counts deaths, because the second hit must not raise onDie again on an NPC that is
        // already dead.
        health.onDie.AddListener(() => died++);
        s.Seconds(AiScene.Activation);

        health.ApplyDamage(damage, Vector3.UnitX, new Vector3(0f, 1f, -3f), null, true, false, null, 0f);
        health.ApplyDamage(damage, Vector3.UnitX, Vector3.Zero, null, true, true, null, 0f);

        // Two hits: the second lands on a live NPC or on a dead one.
        Assert.Equal(dies ? 0f : left - damage, health.hitPoints);
        Assert.Equal(start, health.initialHitPoints);
        Assert.Equal(dies ? 1 : 0, died);
        Assert.Equal(dies ? 0 : 1, s.Roster.Npcs.Count);
        // The first hit's data stays when the second one meets a dead NPC.
        Assert.Equal(dies ? new Vector3(0f, 1f, -3f) : Vector3.Zero, health.attackerPos);
        // No frame passes between the two hits, so both carry the same time and this holds for a
        // survivor and a dead NPC alike.
        Assert.Equal(s.World.Time.Now, ai.attackedTime);
    }

    [Fact]
    public void Death_takes_a_spawned_npc_off_its_spawner_and_stops_its_routines()
    {
        using var s = new AiScene();
        CrowdSpawner spawner = s.World.CreateObject("Spawner").AddComponent<CrowdSpawner>();
        spawner.npcTemplate = s.NpcTemplate(a => a.spawned = true);
        AI ai = (AI)spawner.SpawnOne()!;
        s.World.Step(Kit.KitScene.Frame);
        // Without this check the last assert could pass on a routine that had not started or had
        // already ended.
        Assert.True(ai.IsRoutineRunning(AI.SpawnRoutine));

        ai.NpcHealthComponent!.ApplyDamage(1000f, Vector3.Zero, Vector3.Zero, null, false, false, null, 0f);
        // No frame is stepped after the damage, so leaving the spawner, leaving the roster and
        // stopping the routine all have to happen inside the ApplyDamage call.
        Assert.Empty(spawner.Npcs);
        Assert.Empty(s.Roster.Npcs);
        Assert.False(ai.IsRoutineRunning(AI.SpawnRoutine));
    }

    [Fact]
    public void Blocked_weapon_does_not_fire_and_fire_is_paced()
    {
        using var s = new AiScene();
        NpcWeapon weapon = s.World.CreateObject("W").AddComponent<NpcWeapon>();
        s.Seconds(2f);
        weapon.fireBlocked = true;
        weapon.Fire();
        // A blocked call must leave the time untouched; if it were recorded as a shot, pacing
        // could hold back the next call, which has to fire.
        Assert.Equal(-16f, weapon.lastFireTime);
        weapon.fireBlocked = false;
        weapon.Fire();
        float first = weapon.lastFireTime;
        Assert.Equal(s.World.Time.Now, first);
        s.Seconds(0.5f);
        weapon.Fire();
        // Half a second is shorter than the weapon's pause between shots. A shot here would have
        // moved lastFireTime on to the current time.
        Assert.Equal(first, weapon.lastFireTime);
    }
}
