/*
 * Covers the scripts that link NPCs to the scene: a trigger zone and a sight check that raise
 * hooks, a chaser that steers a NavAgent, and a spawner run by a timed routine. The hook tests
 * attach counters, change positions or flags by hand, step a few frames and compare counts. The
 * chaser and spawner tests run for stretches of simulated time and check distances or spawn
 * totals.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Navigation;
using Gloam.Engine.Physics;
using Gloam.Game.Ai;
using Gloam.Kit.Npc;

namespace Gloam.Game.Tests.Ai;

public sealed class EncounterHookTests
{
    [Fact]
    public void Trigger_fires_for_the_watched_npc_only_once_per_entry_and_exit()
    {
        using var s = new AiScene();
        // NPCs inactive so nothing but the test moves them; their colliders are made live by hand.
        AI watched = s.Npc(new Vector3(-10f, 1f, 0f), name: "Watched", activate: false);
        AI other = s.Npc(new Vector3(-10f, 1f, 5f), name: "Other", activate: false);
        foreach (AI ai in new[] { watched, other })
        {
            // Disabled before the object goes active, so the AI doesn't start and move the body;
            // the kinematic Rigidbody likewise keeps physics from shifting it.
            ai.Enabled = false;
            ai.Host.AddComponent<Rigidbody>().isKinematic = true;
            ai.Host.SetActive(true);
        }

        SceneObject zone = s.Kit.Box("Zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 10f), trigger: true);
        AIOnTrigger hook = zone.AddComponent<AIOnTrigger>();
        hook.AIComponent = watched;
        Func<int> entered = hook.OnTrigger1Enter.Counter(), left = hook.OnTrigger2Exit.Counter();
        s.Frame(3);

        // Two colliders of the watched NPC enter, and the other NPC enters with it, yet the count
        // below must be one: neither extra colliders nor a stranger may add to it.
        watched.Host.Position = new Vector3(0f, 1f, 0f);   // root capsule and head both inside
        other.Host.Position = new Vector3(0f, 1f, 3f);
        s.Frame(3);
        Assert.Equal((1, 0), (entered(), left()));

        watched.Host.Position = new Vector3(10f, 1f, 0f);
        other.Host.Position = new Vector3(10f, 1f, 3f);
        s.Frame(3);
        Assert.Equal((1, 1), (entered(), left()));
    }

    [Fact]
    public void Target_visible_fires_each_frame_while_the_target_is_seen()
    {
        using var s = new AiScene();
        AI watched = s.Npc(Vector3.Zero, activate: false);   // no loop of its own to reset the flag
        TargetVisible hook = s.World.CreateObject("Sight").AddComponent<TargetVisible>();
        hook.AIComponent = watched;
        Func<int> fired = hook.OnTargetVisible.Counter();
        s.Frame(2);
        watched.targetVisible = true;
        s.Frame(4);
        watched.targetVisible = false;
        s.Frame(3);
        // Nine frames ran, and the flag was up for four of them.
        Assert.Equal(4, fired());

        watched.targetVisible = true;
        s.World.Destroy(watched.Host);
        s.Frame(2);   // the destroying frame still sees it; after that the empty reference is skipped
        // Four from before plus one for the frame in which the object was destroyed; the second
        // frame adds nothing.
        Assert.Equal(5, fired());
    }

    [Fact]
    public void Chaser_heads_for_its_target_every_frame()
    {
        using var s = new AiScene();
        SceneObject chaser = s.World.CreateObject("Chaser");
        chaser.Position = new Vector3(-12f, 0f, -12f);
        chaser.AddComponent<NavAgent>().speed = 4f;
        EnemyController controller = chaser.AddComponent<EnemyController>();
        SceneObject goal = s.World.CreateObject("Goal");
        goal.Position = new Vector3(8f, 0f, -12f);
        controller.player = goal;
        s.Seconds(1f);
        // The controller was never given an agent, so it found the one on its own object.
        Assert.Same(chaser.GetComponent<NavAgent>(), controller.nmAgent);
        float before = Vector3.Distance(chaser.Position, goal.Position);
        // The goal starts 20 units away, and one second at speed 4 covers at most 4, which leaves
        // about 16. The range allows for acceleration but requires real progress.
        Assert.InRange(before, 12f, 19f);

        goal.Position = new Vector3(-12f, 0f, 8f);   // the goal moves: the chaser turns to it
        s.Seconds(3f);
        // From near (-8, 0, -12) the new goal is about 20 units off, and three seconds cover up to
        // 12. Staying on course for the old goal would leave it well beyond 12.
        Assert.InRange(Vector3.Distance(chaser.Position, goal.Position), 0f, 12f);
        Assert.Equal(goal.Position.X, controller.nmAgent!.Destination.X, 0.5f);
    }

    [Fact]
    public void Spawner_timer_keeps_to_its_limits()
    {
        using var s = new AiScene();
        SceneObject home = s.World.CreateObject("Spawner");
        // Kept inactive until the fields are filled in, so that the timer starts with these delays
        // and limits.
        home.SetActive(false);
        CrowdSpawner spawner = home.AddComponent<CrowdSpawner>();
        spawner.npcTemplate = s.NpcTemplate(a => a.spawned = true);
        spawner.firstSpawnDelay = 0.5f;
        spawner.spawnInterval = 1f;
        spawner.maxAlive = 2;
        spawner.maxSpawns = 3;
        home.SetActive(true);

        // (seconds to run, alive afterwards, made so far)
        (float Run, int Alive, int Made)[] timeline = [(0.4f, 0, 0), (0.2f, 1, 1), (1f, 2, 2), (1f, 2, 2)];
        // Running time is 0.4, 0.6, 1.6 and 2.6 s. The first spawn falls at 0.5 s and the second
        // about a second later; the last step makes none because two are alive already.
        foreach ((float run, int alive, int made) in timeline)
        {
            s.Seconds(run);
            Assert.Equal((alive, made), (spawner.AliveCount, spawner.SpawnedCount));
        }

        // A death frees a place under maxAlive, so the next interval brings the third and last
        // spawn.
        EncounterScene.Kill(spawner.Npcs[0].Host.GetComponent<NpcHealth>()!);
        s.Seconds(1f);
        Assert.Equal((2, 3), (spawner.AliveCount, spawner.SpawnedCount));
        EncounterScene.Kill(spawner.Npcs[0].Host.GetComponent<NpcHealth>()!);
        s.Seconds(3f);   // the lifetime limit is reached: no more
        Assert.Equal((1, 3), (spawner.AliveCount, spawner.SpawnedCount));
        Assert.False(spawner.IsRoutineRunning(CrowdSpawner.TimerRoutine));
    }

    [Fact]
    public void Spawner_timer_stops_when_switched_off_and_gives_up_without_a_template()
    {
        using var s = new AiScene();
        CrowdSpawner spawner = s.World.CreateObject("Spawner").AddComponent<CrowdSpawner>();
        // The object is active already, so the component is switched off instead while the
        // template is set; enabling it starts the timer.
        spawner.Enabled = false;
        spawner.npcTemplate = s.NpcTemplate(a => a.spawned = true);
        spawner.spawnInterval = 0.5f;
        spawner.Enabled = true;
        s.Seconds(0.1f);
        Assert.Equal(1, spawner.SpawnedCount);
        spawner.Enabled = false;
        s.Seconds(2f);
        // Two seconds would fit four intervals, so an unchanged count shows that disabling ended
        // the timer.
        Assert.Equal(1, spawner.SpawnedCount);

        spawner.npcTemplate = null;
        spawner.Enabled = true;
        s.Seconds(2f);
        // Exactly one line in two seconds, at a 0.5 s interval: the routine ends at the missing
        // template rather than logging again on later rounds.
        Assert.Single(s.World.Log.Lines, l => l.Text.Contains("has no npcTemplate", StringComparison.Ordinal));
        Assert.False(spawner.IsRoutineRunning(CrowdSpawner.TimerRoutine));
    }
}
