/*
 * Loads the shipped ai_arena scene into seeded worlds, steps them by sixtieths of a second with no
 * window, and checks what creatures, player and scripted objects have done after a span of
 * simulated time. AiArenaTests.Arena does the shared set-up and leaves the world one step in; the
 * swim and trench classes start from it too. Creatures are found by scene object name and places
 * by marker name, so renaming either in the level breaks these tests. Player tests switch the
 * input component off and write its fields or the player's position themselves.
 */
using System.Numerics;
using Gloam.Engine.Animation;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scenes;
using Gloam.Game.Ai;
using Gloam.Game.Levels;
using Gloam.Game.Weapons;
using Gloam.Game;
using Gloam.Kit.Npc;
using Gloam.Kit.Player;

namespace Gloam.Desktop.Tests;

public class AiArenaTests
{
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void The_arena_brings_its_creatures_onto_the_mesh_and_the_two_hostile_factions_engage()
    {
        // The seed fixes the world's random numbers, so a failure can be run again with the same
        // ones.
        using var world = new World(7);
        world.Assets = GameSetup.ContentLibrary(Content);
        world.Scenes.ReloadBuildList();
        SceneLoadResult result = world.Scenes.LoadSceneNow("ai_arena");
        Assert.True(result.Ok, string.Join("\n", result.Faults));
        world.Step(1f / 60f);

        List<AI> placed = world.FindComponents<AI>();
        Assert.Contains(placed, a => a.factionNum == 1 && a.followOnUse);
        // Position and health are copied here, before the long run, because Engaged can only judge
        // a creature against where and how it began.
        var start = new Dictionary<AI, (Vector3 Position, float Hp)>();
        foreach (AI a in placed)
        {
            if (a.factionNum is 2 or 3) start[a] = (a.Host.Position, a.NpcHealthComponent!.hitPoints);
        }
        Assert.Contains(start.Keys, a => a.factionNum == 2);
        Assert.Contains(start.Keys, a => a.factionNum == 3);

        // 20 * 60 steps of a sixtieth make 1200 steps, or twenty simulated seconds.
        for (int i = 0; i < 20 * 60; i++) world.Step(1f / 60f);

        // The world is searched again instead of reusing the placed list, so creatures spawned
        // during the run are checked as well. Dead ones are passed over, since a corpse need not
        // stay on the mesh.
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
                // Order matters: a creature already removed from the world satisfies the first
                // test, so its health component is not read.
                if (!a.Alive() || a.NpcHealthComponent!.hitPoints < hp) return true;
                // More than one metre in a straight line from the start counts, so small shifts on
                // the spot do not pass for engaging.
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
        world.Scenes.ReloadBuildList();
        Assert.True(world.Scenes.LoadSceneNow("ai_arena").Ok);
        world.Step(1f / 60f);

        AI guard = world.FindComponents<AI>().Find(a => a.Host.Name == "MarksmanGuard")!;
        NpcHealth health = guard.NpcHealthComponent!;
        float before = health.hitPoints;
        // Both strikes carry the same 10 points through LocationDamage, so a difference in health
        // lost comes from the body part alone. Health is read again between them, which keeps the
        // arm's loss out of the head's figure.
        guard.Host.FindChild("ArmLeft")!.GetComponent<LocationDamage>()!.ApplyDamage(10f, Vector3.UnitZ, Vector3.Zero, null, true, false);
        float arm = before - health.hitPoints;
        before = health.hitPoints;
        guard.Host.FindChild("Head")!.GetComponent<LocationDamage>()!.ApplyDamage(10f, Vector3.UnitZ, Vector3.Zero, null, true, false);
        float head = before - health.hitPoints;
        Assert.True(arm > 0f && head > arm, $"arm {arm}, head {head}");
    }

    /// <summary>The shipped arena loaded in a seeded world, one frame in.</summary>
    internal static World Arena(int seed)
    {
        // The caller owns the returned world and must dispose it, as the tests do with a using
        // declaration.
        var world = new World(seed);
        world.Log.WriteToConsole = false;
        world.Assets = GameSetup.ContentLibrary(Content);
        world.Scenes.ReloadBuildList();
        Assert.True(world.Scenes.LoadSceneNow("ai_arena").Ok);
        world.Step(1f / 60f);
        return world;
    }

    [Fact]
    public void A_pistol_shot_at_a_guards_head_does_more_than_the_pistols_damage()
    {
        using World world = Arena(5);
        FirstPersonPlayer player = world.FindWithTag("Player")!.GetComponent<FirstPersonPlayer>()!;
        PlayerInput input = player.InputComponent!;
        // With the component off, the fire fields hold what the test writes further down.
        input.Enabled = false;
        WeaponInventory inventory = Camera.FindMain(world)!.Host.GetComponent<PlayerCamera>()!.weaponObj!.GetComponent<WeaponInventory>()!;
        world.Run(2.2f, 1f / 60f);
        inventory.StartSelect(1);
        world.Run(1.2f, 1f / 60f);
        WeaponBehavior pistol = (WeaponBehavior)inventory.CurrentInventoryWeapon!;
        Assert.Equal(1, pistol.weaponNumber);

        AI guard = world.FindComponents<AI>().Find(a => a.Host.Name == "MarksmanGuard")!;
        SceneObject head = guard.Host.FindChild("Head")!;
        SceneObject eye = Camera.FindMain(world)!.Host;
        float before = guard.NpcHealthComponent!.hitPoints;

        // Four metres in front of the head, at its height, looking at it through the mouse look.
        player.Host.Position += head.Position + new Vector3(0f, 0f, -4f) - eye.Position;
        // The player was moved by its root, so one step lets the camera settle before the
        // direction to the head is measured from the eye.
        world.Step(1f / 60f);
        Vector3 d = head.Position - eye.Position;
        // Yaw is measured from +Z towards +X, and pitch is positive when the head is above the
        // eye, both in degrees. An offset of (0, 0, 4) gives 0 and 0, while (4, 0, 4) gives a yaw
        // of 45.
        player.MouseLookComponent!.SetView(MathF.Atan2(d.X, d.Z) * 180f / MathF.PI, MathF.Asin(d.Y / d.Length()) * 180f / MathF.PI);
        world.Step(1f / 60f);
        int rounds = pistol.bulletsLeft;
        input.fireHold = input.firePress = true;
        // The trigger is down for a single step, which is why exactly one round must be gone
        // below.
        world.Step(1f / 60f);
        input.fireHold = input.firePress = false;
        world.Run(0.3f, 1f / 60f);

        Assert.Equal(rounds - 1, pistol.bulletsLeft);
        // Losing exactly the pistol's damage would fail: the head has to add to it.
        Assert.True(before - guard.NpcHealthComponent.hitPoints > pistol.damage, $"the head shot took {before - guard.NpcHealthComponent.hitPoints} of {before}");
    }

    [Fact]
    public void With_the_four_guards_dead_the_gate_opens_and_the_way_out_leads_to_the_kit_level()
    {
        using World world = Arena(9);
        FirstPersonPlayer player = world.FindWithTag("Player")!.GetComponent<FirstPersonPlayer>()!;
        player.InputComponent!.Enabled = false;
        SceneObject gate = world.Find("Gate")!;
        foreach (string name in new[] { "GhoulPatrol", "MarksmanOnce", "MarksmanGuard", "GhoulBrawler" })
        {
            NpcHealth h = world.FindComponents<AI>().Find(a => a.Host.Name == name)!.NpcHealthComponent!;
            // The damage is far above what a guard should survive, and it goes straight to
            // NpcHealth, past the body parts and their multipliers.
            h.ApplyDamage(10000f, Vector3.UnitZ, player.Host.Position, player.Host, true, false, null, 0f);
        }
        world.Run(0.5f, 1f / 60f);
        Assert.False(gate.ActiveSelf, "the gate is still shut");

        ExitVolume exit = Assert.Single(world.FindComponents<ExitVolume>());
        player.Host.Position = exit.Host.Position;
        world.Run(0.3f, 1f / 60f);
        Assert.True(exit.reached);
        // Reaching the volume and changing the level are separate stages: the exit first waits out
        // its own delay, and the extra half second leaves room for the load.
        world.Run(exit.delay + 0.5f, 1f / 60f);
        Assert.Equal("kit_test", world.Scenes.ActiveSceneName);
        // The arena asks its ad manager for an interstitial before one has loaded: that one line is the manager's own report.
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text != "Interstitial ad is not ready yet.");
    }
}

public class AiArenaSwimTests
{
    [Fact]
    public void The_climber_swims_the_channel_in_its_swimming_pose_and_walks_out_on_the_far_bank()
    {
        using World world = AiArenaTests.Arena(4);
        world.Run(1f, 1f / 60f);

        AI climber = world.FindComponents<AI>().Find(a => a.Host.Name == "Climber")!;
        Animator anim = climber.AnimatorComponent!;
        // The climber's own routines are stopped so that they do not compete with the
        // TravelToPoint calls the loop makes each frame.
        climber.StopAllRoutines();
        Vector3 west = SceneMarkers.At(world, "Marker Channel West Bank");
        Vector3 east = SceneMarkers.At(world, "Marker Channel East Bank");
        climber.agent!.Warp(west);
        world.Step(1f / 60f);

        bool swam = false;
        // The loop ends within 0.6 metres of the east marker or after 1200 frames, so the distance
        // is asserted again afterwards to tell arrival from running out of time.
        for (int frame = 0; frame < 60 * 20 && Vector3.Distance(climber.Host.Position, east) > 0.6f; frame++)
        {
            climber.attackFinished = true;
            climber.TravelToPoint(east);
            world.Step(1f / 60f);
            // Once seen, the swimming controller stays recorded, although the climber has changed
            // back by the end.
            swam |= anim.runtimeAnimatorController?.Name == "NpcSwim";
        }

        Assert.True(swam, "the climber never took its swimming controller");
        Assert.True(Vector3.Distance(climber.Host.Position, east) <= 0.6f, $"the climber stopped at {climber.Host.Position}");
        world.Run(0.5f, 1f / 60f);
        Assert.Equal("Climber", anim.runtimeAnimatorController?.Name);
        Assert.Equal(0, world.Log.Count(LogLevel.Error));
    }
}

public class AiArenaTrenchTests
{
    [Fact]
    public void A_player_who_falls_into_the_channel_can_jump_out_by_its_step()
    {
        using World world = AiArenaTests.Arena(6);
        FirstPersonPlayer player = world.FindWithTag("Player")!.GetComponent<FirstPersonPlayer>()!;
        PlayerInput input = player.InputComponent!;
        input.Enabled = false;
        // The markers stand where the player's root goes: in the channel, and on the floor past its step.
        Vector3 floor = SceneMarkers.At(world, "Marker Trench Floor");
        Vector3 wayOut = SceneMarkers.At(world, "Marker Trench Way Out");
        player.Host.Position = floor;
        player.MouseLookComponent!.SetView(SceneMarkers.YawFrom(floor, wayOut), 0f);   // toward the step
        world.Run(1f, 1f / 60f);
        // Proves the player really dropped in, at least 0.55 below the way out; otherwise the
        // climb could pass without a jump.
        Assert.True(player.Host.Position.Y < wayOut.Y - 0.55f, $"not in the trench: {player.Host.Position}");

        input.moveY = 1f;
        for (int i = 0; i < 60 * 6 && !SceneMarkers.Past(player.Host.Position, floor, wayOut); i++)
        {
            // Jump is pressed for one frame in thirty: frames 0, 30, 60 and so on. The release
            // between gives a fresh press every half second while the player keeps walking at the
            // step.
            input.jumpPress = input.jumpHold = i % 30 == 0;
            world.Step(1f / 60f);
        }
        // The loop may also stop after its 360 frames, so success is decided here.
        Assert.True(SceneMarkers.Reached(player.Host.Position, floor, wayOut), $"still in the trench at {player.Host.Position}");
    }
}
