/*
 * Checks the two lists that raise OnDie when their enemies are gone, one filled with NpcHealth
 * directly and one that collects it from spawner objects. The tests kill or destroy enemies
 * between frames and then count frames, because pruning and firing happen in separate frames: one
 * update drops the dead entries, and the next finds the list empty and fires. Stepping one frame
 * more or less would break these checks.
 */
using Gloam.Engine.Core;
using Gloam.Game.Ai;
using Gloam.Kit.Npc;

namespace Gloam.Game.Tests.Ai;

public sealed class EncounterListTests
{
    // How the listed enemies go: "kill" lowers their hit points to 0, "destroy" removes the object.
    [Theory]
    [InlineData(0, "none", 0)]        // an empty list fires on its very first frame
    [InlineData(2, "kill", 1)]        // both die between frames: pruned on the next, fired on the one after
    [InlineData(2, "destroy", 1)]
    [InlineData(1, "kill", 1)]
    public void Hook_fires_once_the_frame_after_the_list_empties(int enemies, string how, int framesBeforeFiring)
    {
        using var s = new AiScene();
        AiEnemyList list = s.World.CreateObject("Encounter").AddComponent<AiEnemyList>();
        var health = new List<NpcHealth>();
        for (int i = 0; i < enemies; i++) health.Add(s.Enemy("Enemy" + i));
        list.NpcHealthComponents.AddRange(health);
        list.NpcHealthComponents.Add(null);   // empty entries are allowed and simply dropped
        // Takes out the null as well. Left in, it would need a frame to be pruned and the hook
        // could not fire on the first one.
        if (enemies == 0) list.NpcHealthComponents.Clear();
        Func<int> fired = list.OnDie.Counter();

        if (enemies > 0)
        {
            s.Frame(3);
            Assert.Equal(0, fired());
            // The count equals the number of living enemies, so the null entry has been dropped
            // while the hook stayed silent.
            Assert.Equal(enemies, list.NpcHealthComponents.Count);
            foreach (NpcHealth h in health)
            {
                if (how == "kill") EncounterScene.Kill(h);
                else s.World.Destroy(h.Host);
            }
            // A destroyed object is gone at the end of the frame it was destroyed in.
            if (how == "destroy") s.Frame();
        }

        // For the empty list this steps no frames; for the others it is the pruning frame, after
        // which the list must be empty but the hook still unfired.
        s.Frame(framesBeforeFiring);
        Assert.Equal(0, fired());
        Assert.Empty(list.NpcHealthComponents);
        s.Frame();
        Assert.Equal((1, true), (fired(), list.DieInvoked));
        // The list stays empty through these frames, so a hook without a latch would fire ten more
        // times.
        s.Frame(10);
        Assert.Equal(1, fired());
    }

    [Fact]
    public void One_survivor_holds_the_hook()
    {
        using var s = new AiScene();
        AiEnemyList list = s.World.CreateObject("Encounter").AddComponent<AiEnemyList>();
        NpcHealth a = s.Enemy("A"), b = s.Enemy("B");
        list.NpcHealthComponents.AddRange([a, b]);
        Func<int> fired = list.OnDie.Counter();
        EncounterScene.Kill(a);
        s.Frame(5);
        Assert.Equal(0, fired());
        // A is pruned while B lives; the order of deaths doesn't matter, just that nobody is left.
        Assert.Equal([b], list.NpcHealthComponents);
        EncounterScene.Kill(b);
        // One frame to prune B, one to fire.
        s.Frame(2);
        Assert.Equal(1, fired());
    }

    [Fact]
    public void Spawn_list_counts_the_health_on_each_spawners_object()
    {
        using var s = new AiScene();
        // The health sits on the spawner's own object, not on the NPCs it makes; leaving it off
        // gives the case that is logged and skipped.
        CrowdSpawner MakeSpawner(string name, bool withHealth)
        {
            SceneObject o = s.World.CreateObject(name);
            if (withHealth) o.AddComponent<NpcHealth>();
            return o.AddComponent<CrowdSpawner>();
        }
        CrowdSpawner nest1 = MakeSpawner("Nest1", true), nest2 = MakeSpawner("Nest2", true);
        CrowdSpawner bare = MakeSpawner("Bare", false), extra = MakeSpawner("Extra", true);

        SceneObject host = s.World.CreateObject("Encounter");
        // Held inactive while both lists are filled, since the health is collected from the
        // spawners once the object is live.
        host.SetActive(false);
        AiEnemySpawnList list = host.AddComponent<AiEnemySpawnList>();
        list.SpawnerList.AddRange([nest1, null, bare, nest2, extra]);
        // The length of this list is the limit. Spawner slots 0 to 3 are nest1, null, bare and
        // nest2, so extra at index 4 falls outside, and the slots for null and bare end up
        // dropped.
        list.NpcHealthComponents.AddRange([null, null, null, null]);   // room for four: the fifth spawner is left out
        Func<int> fired = list.OnDie.Counter();
        host.SetActive(true);
        s.Frame();

        Assert.Equal([nest1.GetComponent<NpcHealth>(), nest2.GetComponent<NpcHealth>()], list.NpcHealthComponents);
        Assert.Contains(s.World.Log.Lines, l => l.Text.Contains("'Bare' has no NpcHealth", StringComparison.Ordinal));
        Assert.Contains(s.World.Log.Lines, l => l.Text.Contains("lists 5 spawners but only 4", StringComparison.Ordinal));

        EncounterScene.Kill(nest1.GetComponent<NpcHealth>()!);
        EncounterScene.Kill(nest2.GetComponent<NpcHealth>()!);
        s.Frame();
        Assert.Equal(0, fired());
        s.Frame();
        Assert.Equal(1, fired());
        // The hook fired with this one still alive, which confirms that it was never counted.
        Assert.False(extra.GetComponent<NpcHealth>()!.IsDead);
    }
}
