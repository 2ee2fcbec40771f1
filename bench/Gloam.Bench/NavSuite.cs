using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Navigation;
using Gloam.Engine.Physics;

namespace Gloam.Bench;

/// <summary>
/// Navigation on a 100 m × 100 m level walled in, with 40 boxes standing about (a third of them
/// turned) and five raised platforms reached by ten jump links: how long a bake takes, a path query
/// across the level, one frame of 200 agents walking to destinations they renew every 0.3 s or on
/// arrival, and what such a frame allocates.
/// </summary>
[Suite("nav")]
internal sealed class NavSuite : ISuite
{
    private const float FrameTime = 1f / 60f;
    private const int Agents = 200;
    private const int Bakes = 7;
    private const int Queries = 4_000;
    private const int MeasuredFrames = 1_200;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1.5);

    public void Run(TextWriter output)
    {
        double bakeMs = MedianBakeMs(out int pieces);
        double pathUs = MedianPathUs(out double corners, across: false);
        double acrossUs = MedianPathUs(out _, across: true);
        double stepMs = MedianAgentFrameMs(out double allocBytes);

        output.WriteLine(Line("nav.bake_ms", bakeMs, "0.0", "ms"));
        output.WriteLine(Line("nav.path_us", pathUs, "0.0", "us"));
        output.WriteLine(Line("nav.path_across_us", acrossUs, "0.0", "us"));
        output.WriteLine(Line("nav.agents_step_ms", stepMs, "0.000", "ms"));
        output.WriteLine(Line("nav.alloc_bytes", allocBytes, "0.##", "B"));
        output.WriteLine(Line("nav.pieces", pieces, "0", "pieces"));
        output.WriteLine(Line("nav.path_corners", corners, "0.0", "corners"));
    }

    private static string Line(string name, double value, string format, string unit) =>
        string.Create(CultureInfo.InvariantCulture, $"{name} {value.ToString(format, CultureInfo.InvariantCulture)} {unit}");

    // ---- the level ----

    private static World BuildLevel(int seed, out NavSurface surface)
    {
        var world = new World(seed);
        world.Log.WriteToConsole = false;
        surface = world.CreateObject("Navigation").AddComponent<NavSurface>();
        Box(world, new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100), 0);
        for (int side = 0; side < 4; side++)
        {
            float along = side < 2 ? 0 : (side == 2 ? -50.25f : 50.25f);
            float across = side >= 2 ? 0 : (side == 0 ? -50.25f : 50.25f);
            Box(world, new Vector3(along, 1.5f, across), side < 2 ? new Vector3(101, 3, 0.5f) : new Vector3(0.5f, 3, 101), 0);
        }

        var rng = new Random(seed);
        var platforms = new List<Vector3>();
        for (int i = 0; i < 5; i++) platforms.Add(new Vector3(-36 + i * 18, 0, (i % 2 == 0 ? 1 : -1) * 30));
        foreach (Vector3 p in platforms)
        {
            Box(world, new Vector3(p.X, 0.75f, p.Z), new Vector3(6, 1.5f, 6), 0);
            // Up from the south side, down on the north side.
            AddLink(world, new Vector3(p.X - 1.5f, 0, p.Z - 4.2f), new Vector3(p.X - 1.5f, 1.5f, p.Z - 2f), NavAreas.Jump);
            AddLink(world, new Vector3(p.X + 1.5f, 1.5f, p.Z + 2f), new Vector3(p.X + 1.5f, 0, p.Z + 4.2f), NavAreas.Jump);
        }
        int placedBoxes = 0;
        while (placedBoxes < 40)
        {
            var at = new Vector3(rng.NextSingle() * 90 - 45, 0, rng.NextSingle() * 90 - 45);
            bool clear = true;
            foreach (Vector3 p in platforms)
                if (MathF.Abs(at.X - p.X) < 9 && MathF.Abs(at.Z - p.Z) < 9) clear = false;
            if (!clear) continue;
            var size = new Vector3(1 + rng.NextSingle() * 3, 2, 1 + rng.NextSingle() * 3);
            float yaw = placedBoxes % 3 == 0 ? rng.NextSingle() * 90 : 0;
            Box(world, new Vector3(at.X, 1, at.Z), size, yaw);
            placedBoxes++;
        }
        return world;
    }

    private static void Box(World world, Vector3 center, Vector3 size, float yaw)
    {
        SceneObject o = world.CreateObject("Box");
        o.Position = center;
        o.EulerAngles = new Vector3(0, yaw, 0);
        o.AddComponent<BoxCollider>().size = size;
    }

    private static void AddLink(World world, Vector3 start, Vector3 end, int area)
    {
        NavLink link = world.CreateObject("Link").AddComponent<NavLink>();
        link.startPoint = start;
        link.endPoint = end;
        link.area = area;
        link.bidirectional = false;
    }

    private static Vector3 RandomPoint(Random rng) => new(rng.NextSingle() * 96 - 48, 0, rng.NextSingle() * 96 - 48);

    // ---- figures ----

    private static double MedianBakeMs(out int pieces)
    {
        using World world = BuildLevel(11, out NavSurface surface);
        surface.Bake();
        var times = new double[Bakes];
        for (int i = 0; i < Bakes; i++)
        {
            surface.Bake();
            times[i] = surface.LastBakeMilliseconds;
        }
        pieces = surface.PieceCount;
        return Median(times);
    }

    /// <summary>Random pairs anywhere on the level, or (<paramref name="across"/>) pairs near opposite walls, 90 m or more apart.</summary>
    private static double MedianPathUs(out double meanCorners, bool across)
    {
        using World world = BuildLevel(11, out _);
        world.Step(FrameTime);
        var rng = new Random(5);
        var from = new Vector3[Queries];
        var to = new Vector3[Queries];
        for (int i = 0; i < Queries; i++)
        {
            Vector3 p = RandomPoint(rng), q = RandomPoint(rng);
            if (across)
            {
                bool alongX = i % 2 == 0;
                p = alongX ? new Vector3(-47, 0, p.Z) : new Vector3(p.X, 0, -47);
                q = alongX ? new Vector3(47, 0, q.Z) : new Vector3(q.X, 0, 47);
            }
            NavMesh.FindNearestPoint(p, out NavHit a, 5f, NavMesh.AllAreas);
            NavMesh.FindNearestPoint(q, out NavHit b, 5f, NavMesh.AllAreas);
            from[i] = a.Position;
            to[i] = b.Position;
        }
        var path = new NavPath();
        var clock = Stopwatch.StartNew();
        for (int i = 0; clock.Elapsed < WarmUp; i = (i + 1) % Queries) NavMesh.FindPath(from[i], to[i], NavMesh.AllAreas, path);
        var ticks = new long[Queries];
        long corners = 0;
        for (int i = 0; i < Queries; i++)
        {
            long start = Stopwatch.GetTimestamp();
            NavMesh.FindPath(from[i], to[i], NavMesh.AllAreas, path);
            ticks[i] = Stopwatch.GetTimestamp() - start;
            corners += path.CornerCount;
        }
        meanCorners = corners / (double)Queries;
        var us = new double[Queries];
        for (int i = 0; i < Queries; i++) us[i] = ticks[i] * 1e6 / Stopwatch.Frequency;
        return Median(us);
    }

    private static double MedianAgentFrameMs(out double allocBytes)
    {
        using World world = BuildLevel(11, out _);
        world.Step(FrameTime);
        var rng = new Random(9);
        for (int i = 0; i < Agents; i++)
        {
            NavMesh.FindNearestPoint(RandomPoint(rng), out NavHit hit, 5f, NavMesh.AllAreas);
            SceneObject o = world.CreateObject("Walker");
            o.Position = hit.Position;
            o.AddComponent<NavAgent>().speed = 3.5f + rng.NextSingle();
            o.AddComponent<Wanderer>().seed = i;
        }
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < WarmUp) world.Step(FrameTime);

        var ticks = new long[MeasuredFrames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            world.Step(FrameTime);
            ticks[i] = Stopwatch.GetTimestamp() - start;
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        allocBytes = (after - before) / (double)MeasuredFrames;
        var ms = new double[MeasuredFrames];
        for (int i = 0; i < MeasuredFrames; i++) ms[i] = ticks[i] * 1e3 / Stopwatch.Frequency;
        return Median(ms);
    }

    private static double Median(double[] values)
    {
        Array.Sort(values);
        int n = values.Length;
        return (values[(n - 1) / 2] + values[n / 2]) / 2.0;
    }

    /// <summary>Sets a destination on the mesh, renews it every 0.3 s (as behaviour code does) and picks a new one on arrival.</summary>
    private sealed class Wanderer : Component
    {
        public int seed;
        private NavAgent agent = null!;
        private Random rng = null!;
        private Vector3 target;
        private float renewAt;

        protected override void OnFirstEnabled()
        {
            agent = GetComponent<NavAgent>()!;
            rng = new Random(seed);
            Pick();
        }

        protected override void OnUpdate()
        {
            float now = Clock.Now;
            if (!agent.HasPath || agent.RemainingDistance < 0.5f) Pick();
            if (now < renewAt) return;
            renewAt = now + 0.3f;
            agent.SetDestination(target);
        }

        private void Pick()
        {
            if (NavMesh.FindNearestPoint(RandomPoint(rng), out NavHit hit, 5f, NavMesh.AllAreas)) target = hit.Position;
            agent.SetDestination(target);
        }
    }
}
