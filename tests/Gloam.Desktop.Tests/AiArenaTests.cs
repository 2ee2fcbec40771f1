using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Scenes;
using Gloam.Game;
using Gloam.Game.Ai;
using Gloam.Game.Kit;

namespace Gloam.Desktop.Tests;

public class AiArenaTests
{
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void The_arena_brings_its_creatures_onto_the_mesh_and_the_two_hostile_factions_engage()
    {
        using var world = new World(7);
        world.Assets = GameSetup.ContentLibrary(Content);
        GameSetup.RegisterComponents();
        world.Scenes.ReloadBuildList();
        SceneLoadResult result = world.Scenes.LoadSceneNow("ai_arena");
        Assert.True(result.Ok, string.Join("\n", result.Faults));
        world.Step(1f / 60f);

        List<AI> placed = world.FindComponents<AI>();
        Assert.Contains(placed, a => a.factionNum == 1 && a.followOnUse);
        var start = new Dictionary<AI, (Vector3 Position, float Hp)>();
        foreach (AI a in placed)
        {
            if (a.factionNum is 2 or 3) start[a] = (a.Host.Position, a.NpcHealthComponent!.hitPoints);
        }
        Assert.Contains(start.Keys, a => a.factionNum == 2);
        Assert.Contains(start.Keys, a => a.factionNum == 3);

        for (int i = 0; i < 20 * 60; i++) world.Step(1f / 60f);

        foreach (AI a in world.FindComponents<AI>())
        {
            if (a.NpcHealthComponent is { IsDead: true }) continue;
            Assert.True(a.agent != null && a.agent.IsOnNavMesh, $"{a.Host.Path} is not on the navigation mesh");
        }

        // Each hostile side either took damage or went somewhere; a creature that died counts as hurt.
        bool Engaged(int faction)
        {
            foreach ((AI a, (Vector3 pos, float hp)) in start)
            {
                if (a.factionNum != faction) continue;
                if (!a.Alive() || a.NpcHealthComponent!.hitPoints < hp) return true;
                if (Vector3.Distance(a.Host.Position, pos) > 1f) return true;
            }
            return false;
        }
        Assert.True(Engaged(2), "no faction 2 creature moved or was hurt");
        Assert.True(Engaged(3), "no faction 3 creature moved or was hurt");

        CrowdSpawner spawner = Assert.Single(world.FindComponents<CrowdSpawner>());
        Assert.True(spawner.SpawnedCount > 0, "the hunter spawner made nobody");

        Assert.Equal(0, world.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_strike_on_a_head_hurts_more_than_one_on_an_arm()
    {
        using var world = new World(3);
        world.Assets = GameSetup.ContentLibrary(Content);
        GameSetup.RegisterComponents();
        world.Scenes.ReloadBuildList();
        Assert.True(world.Scenes.LoadSceneNow("ai_arena").Ok);
        world.Step(1f / 60f);

        AI guard = world.FindComponents<AI>().Find(a => a.Host.Name == "MarksmanGuard")!;
        NpcHealth health = guard.NpcHealthComponent!;
        float before = health.hitPoints;
        guard.Host.FindChild("ArmLeft")!.GetComponent<LocationDamage>()!.ApplyDamage(10f, Vector3.UnitZ, Vector3.Zero, null, true, false);
        float arm = before - health.hitPoints;
        before = health.hitPoints;
        guard.Host.FindChild("Head")!.GetComponent<LocationDamage>()!.ApplyDamage(10f, Vector3.UnitZ, Vector3.Zero, null, true, false);
        float head = before - health.hitPoints;
        Assert.True(arm > 0f && head > arm, $"arm {arm}, head {head}");
    }

    [Fact]
    public void The_stand_in_strike_hurts_the_creature_part_under_the_view_and_a_wall_stops_it()
    {
        using var world = new World(5);
        world.Assets = GameSetup.ContentLibrary(Content);
        GameSetup.RegisterComponents();
        world.Scenes.ReloadBuildList();
        Assert.True(world.Scenes.LoadSceneNow("ai_arena").Ok);
        world.Step(1f / 60f);

        DebugStrike strike = Assert.Single(world.FindComponents<DebugStrike>());
        SceneObject eye = Gloam.Engine.Rendering.Camera.FindMain(world)!.Host;
        AI guard = world.FindComponents<AI>().Find(a => a.Host.Name == "MarksmanGuard")!;
        SceneObject head = guard.Host.FindChild("Head")!;
        float before = guard.NpcHealthComponent!.hitPoints;

        eye.Position = head.Position + new Vector3(0f, 0f, -4f);
        eye.Forward = Vector3.UnitZ;
        Assert.Same(head.GetComponent<LocationDamage>(), strike.Strike());
        Assert.True(guard.NpcHealthComponent.hitPoints < before - 35f, "a head strike should do more than the base damage");

        // From the south side of the low wall, aimed through it at the guard.
        eye.Position = new Vector3(0f, 0.5f, 0f);
        eye.Forward = Vector3.Normalize(head.Position - eye.Position);
        Assert.Null(strike.Strike());
    }
}
