using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Navigation;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;
using Gloam.Game.Ai;
using Gloam.Game;
using Gloam.Kit.Npc;
using Gloam.Kit.Player;

namespace Gloam.Bench;

/// <summary>
/// A fight on a 100 m × 100 m floor with cover: three factions in three camps (a third of each camp
/// walking two-point routes across the middle) and the player standing off in a corner, played for
/// 30 simulated seconds at 60 frames per second. Every frame is timed whole (behaviour, perception,
/// navigation, physics), and what the frames allocate on any thread is counted. Run for 200 NPCs,
/// then 500, with NPCs assembled as the tests and templates assemble them (a collider on the root and
/// one on the head, no body), then 200 once more with a kinematic body on each root: without one the
/// physics treats every NPC's colliders as level geometry moved by code, re-placed each step, and
/// that comparison shows what it costs.
/// </summary>
[Suite("ai")]
internal sealed class AiSuite : ISuite
{
    private const float FrameTime = 1f / 60f;
    private const int MeasuredFrames = 30 * 60;
    // Past the activation wait and the first second of blindness after the level loads.
    private const float Settle = 1.3f;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);

    public void Run(TextWriter output)
    {
        // A throwaway fight first, so the measured one runs on compiled, tiered-up code.
        using (World warm = BuildLevel(200, seed: 3, out _, kinematicBody: false))
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < WarmUp) warm.Step(FrameTime);
        }
        Measure(output, "ai", 200, kinematicBody: false);
        Measure(output, "ai500", 500, kinematicBody: false);
        Measure(output, "ai_kinematic", 200, kinematicBody: true);
    }

    private static void Measure(TextWriter output, string prefix, int npcs, bool kinematicBody)
    {
        using World world = BuildLevel(npcs, seed: 11, out List<AI> all, kinematicBody);
        for (int i = 0; i < (int)MathF.Round(Settle / FrameTime); i++) world.Step(FrameTime);

        var ticks = new long[MeasuredFrames];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            world.Step(FrameTime);
            ticks[i] = Stopwatch.GetTimestamp() - start;
        }
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        var ms = new double[MeasuredFrames];
        for (int i = 0; i < MeasuredFrames; i++) ms[i] = ticks[i] * 1e3 / Stopwatch.Frequency;
        Array.Sort(ms);
        double median = (ms[(MeasuredFrames - 1) / 2] + ms[MeasuredFrames / 2]) / 2.0;
        double p99 = ms[(int)Math.Ceiling(0.99 * MeasuredFrames) - 1];

        int alive = 0, fighting = 0, fired = 0;
        foreach (AI ai in all)
        {
            if (ai.NpcWeaponComponent != null && ai.NpcWeaponComponent.lastFireTime > 0f) fired++;
            if (!ai.Alive() || ai.NpcHealthComponent == null || ai.NpcHealthComponent.hitPoints <= 0f) continue;
            alive++;
            if (ai.target != null) fighting++;
        }

        output.WriteLine(Line(prefix + ".frame_ms_median", median, "0.000", "ms"));
        output.WriteLine(Line(prefix + ".frame_ms_p99", p99, "0.000", "ms"));
        output.WriteLine(Line(prefix + ".alloc_bytes_per_frame", allocated / (double)MeasuredFrames, "0.##", "B"));
        output.WriteLine(Line(prefix + ".frame_ms_max", ms[MeasuredFrames - 1], "0.000", "ms"));
        output.WriteLine(Line(prefix + ".alive_at_end", alive, "0", "npcs"));
        output.WriteLine(Line(prefix + ".with_target_at_end", fighting, "0", "npcs"));
        output.WriteLine(Line(prefix + ".have_attacked", fired, "0", "npcs"));
    }

    private static string Line(string name, double value, string format, string unit) =>
        string.Create(CultureInfo.InvariantCulture, $"{name} {value.ToString(format, CultureInfo.InvariantCulture)} {unit}");

    // ---- the level ----

    private static World BuildLevel(int npcs, int seed, out List<AI> all, bool kinematicBody)
    {
        var world = new World(seed);
        world.Log.WriteToConsole = false;
        world.GetOrAddModule<PhysicsWorld>();

        Box(world, "Floor", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        for (int side = 0; side < 4; side++)
        {
            float along = side < 2 ? 0 : (side == 2 ? -50.25f : 50.25f);
            float across = side >= 2 ? 0 : (side == 0 ? -50.25f : 50.25f);
            Box(world, "Wall", new Vector3(along, 1.5f, across), side < 2 ? new Vector3(101, 3, 0.5f) : new Vector3(0.5f, 3, 101));
        }
        var rng = new Random(seed);
        for (int i = 0; i < 30; i++)
        {
            var at = new Vector3(rng.NextSingle() * 80 - 40, 1, rng.NextSingle() * 80 - 40);
            var size = new Vector3(1 + rng.NextSingle() * 3, 2, 1 + rng.NextSingle() * 3);
            SceneObject cover = Box(world, "Cover", at, size);
            cover.EulerAngles = new Vector3(0, i % 3 == 0 ? rng.NextSingle() * 90 : 0, 0);
        }
        world.CreateObject("Navigation").AddComponent<NavSurface>();

        BuildPlayer(world, new Vector3(-46, 0, -46));
        world.CreateObject(AI.RosterObjectName).AddComponent<NpcRoster>();
        world.Step(FrameTime);

        // Camps at three corners of a triangle round the middle, so every faction meets the other two.
        Vector3[] camps = [new(-25, 0, 20), new(25, 0, 20), new(0, 0, -22)];
        all = new List<AI>(npcs);
        for (int i = 0; i < npcs; i++)
        {
            int faction = i % 3 + 1;
            Vector3 camp = camps[faction - 1];
            Vector3 at = Ground(camp + new Vector3(rng.NextSingle() * 16 - 8, 0, rng.NextSingle() * 16 - 8));
            PatrolRoute? route = null;
            if (i % 3 == 0 || i % 7 == 0)
                route = Route(world, at, Ground(-camp * 0.6f + new Vector3(rng.NextSingle() * 20 - 10, 0, rng.NextSingle() * 20 - 10)));
            bool ranged = i % 2 == 0;
            all.Add(Npc(world, at, faction, route, ranged, rng, kinematicBody));
        }
        return world;
    }

    private static Vector3 Ground(Vector3 p) =>
        NavMesh.FindNearestPoint(p, out NavHit hit, 6f, NavMesh.AllAreas) ? hit.Position : p;

    private static SceneObject Box(World world, string name, Vector3 center, Vector3 size)
    {
        SceneObject o = world.CreateObject(name);
        o.Position = center;
        o.AddComponent<BoxCollider>().size = size;
        return o;
    }

    /// <summary>The player as the shipped template builds it, too tough to die so the fight runs its full length.</summary>
    private static void BuildPlayer(World world, Vector3 feet)
    {
        SceneObject root = world.CreateObject("Player");
        root.Tag = "Player";
        root.Position = feet + new Vector3(0f, 1f, 0f);
        root.AddComponent<CharacterController>();
        root.AddComponent<CapsuleCollider>().isTrigger = true;
        root.AddComponent<PlayerInput>().Enabled = false;
        root.AddComponent<PlayerMotor>();
        FirstPersonPlayer player = root.AddComponent<FirstPersonPlayer>();
        player.maximumHitPoints = 1e9f;
        player.hitPoints = 1e9f;

        SceneObject pivot = world.CreateObject("LeanPivot", root);
        pivot.LocalPosition = new Vector3(0f, 0.9f, 0f);
        root.GetComponent<PlayerMotor>()!.leanObj = pivot;
        SceneObject camera = world.CreateObject("Camera", pivot);
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>();
        camera.AddComponent<PlayerUse>();

        SceneObject fadeObj = world.CreateObject("LevelFade", root);
        fadeObj.AddComponent<Canvas>().sortingOrder = 100;
        fadeObj.AddComponent<UIImage>().color = Color.Clear;
        LevelFade fade = fadeObj.AddComponent<LevelFade>();
        fadeObj.SetActive(false);
        player.levelFade = fade;
    }

    private static PatrolRoute Route(World world, Vector3 a, Vector3 b)
    {
        SceneObject o = world.CreateObject("Route");
        world.CreateObject("Waypoint1", o).Position = a;
        world.CreateObject("Waypoint2", o).Position = b;
        return o.AddComponent<PatrolRoute>();
    }

    /// <summary>An NPC assembled as a level brings one in: built inactive, configured, then switched on.</summary>
    private static AI Npc(World world, Vector3 at, int faction, PatrolRoute? route, bool ranged, Random rng, bool kinematicBody)
    {
        SceneObject o = world.CreateObject("Npc");
        o.SetActive(false);
        o.Position = at;
        o.Layer = 13;
        o.AddComponent<NavAgent>();
        o.AddComponent<CapsuleCollider>();
        if (kinematicBody) o.AddComponent<Rigidbody>().isKinematic = true;
        world.CreateObject("Head", o).AddComponent<SphereCollider>();
        NpcHealth health = o.AddComponent<NpcHealth>();
        health.hitPoints = 400f;
        NpcWeapon weapon = o.AddComponent<NpcWeapon>();
        weapon.melee = !ranged;
        weapon.damage = 4f;
        AI ai = o.AddComponent<AI>();
        ai.factionNum = faction;
        ai.walkSpeed = 1.5f;
        ai.runSpeed = 4.5f + rng.NextSingle();
        ai.shootRange = ranged ? 15f : 2f;
        if (route != null)
        {
            ai.patrolRoute = route;
            ai.walkOnPatrol = true;
        }
        else
        {
            ai.walkOnPatrol = false;
            ai.standWatch = true;
        }
        o.SetActive(true);
        return ai;
    }
}
