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
/// arrival, and what such a frame allocates. Then how good the paths are: on four seeded yards of
/// 40 boxes (two with boxes square to the walls, two with half of them turned 30–60°), each of 500
/// pairs of points is planned on the mesh and against the true shortest way (see
/// <see cref="ShortestWays"/>); the ratios of the two lengths, the pairs the mesh cannot join, and
/// how near the edges of the floor's pieces come to a box or a wall.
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

    /// <summary>Walkers' path buffers grow to the mesh's size on their first long walk; by then every walker has had one.</summary>
    private static readonly TimeSpan WalkWarmUp = TimeSpan.FromSeconds(5);

    public void Run(TextWriter output)
    {
        double bakeMs = MedianBakeMs(out int pieces);
        double pathUs = MedianPathUs(out double corners, across: false);
        double acrossUs = MedianPathUs(out _, across: true);
        double stepMs = MedianAgentFrameMs(out double allocBytes);
        PathQuality quality = MeasurePathQuality();

        output.WriteLine(Line("nav.bake_ms", bakeMs, "0.0", "ms"));
        output.WriteLine(Line("nav.path_us", pathUs, "0.0", "us"));
        output.WriteLine(Line("nav.path_across_us", acrossUs, "0.0", "us"));
        output.WriteLine(Line("nav.agents_step_ms", stepMs, "0.000", "ms"));
        output.WriteLine(Line("nav.alloc_bytes", allocBytes, "0.##", "B"));
        output.WriteLine(Line("nav.pieces", pieces, "0", "pieces"));
        output.WriteLine(Line("nav.path_corners", corners, "0.0", "corners"));
        output.WriteLine(Line("nav.path_ratio_median", quality.Median, "0.0000", "x"));
        output.WriteLine(Line("nav.path_ratio_p95", quality.P95, "0.0000", "x"));
        output.WriteLine(Line("nav.path_ratio_max", quality.Max, "0.0000", "x"));
        output.WriteLine(Line("nav.path_ratio_min", quality.Min, "0.0000", "x"));
        output.WriteLine(Line("nav.missed_paths", quality.Missed, "0", "pairs"));
        output.WriteLine(Line("nav.edge_clearance_min", quality.Clearance, "0.000", "m"));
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
        while (clock.Elapsed < WalkWarmUp) world.Step(FrameTime);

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

    // ---- path quality ----

    private const int QualityLayouts = 4;
    private const int QualityPairs = 500;
    private const int YardBoxes = 40;
    internal const float YardAgentRadius = 0.5f;
    internal const float YardInside = 50f;

    /// <summary>Pairs are drawn this far clear of the grown boxes and walls, so both ends are on any mesh worth the name.</summary>
    private const float PairClearance = 0.3f;

    /// <summary>A path that starts or ends farther than this from its asked ends did not join them.</summary>
    private const float EndSlack = 0.05f;

    private readonly record struct PathQuality(double Median, double P95, double Max, double Min, int Missed, double Clearance);

    internal readonly record struct Footprint(Vector2 Center, Vector2 AxisX, Vector2 AxisZ, Vector2 Half);

    private static PathQuality MeasurePathQuality()
    {
        var ratios = new List<double>();
        int missed = 0;
        double clearance = double.MaxValue;
        for (int layout = 0; layout < QualityLayouts; layout++)
        {
            using World world = BuildYard(100 + layout, turned: layout % 2 == 1, out List<Footprint> boxes);
            world.Step(FrameTime);
            clearance = Math.Min(clearance, EdgeClearance(world.GetOrAddModule<NavModule>().PieceOutlines(), boxes));
            var truth = new ShortestWays(boxes, YardAgentRadius, YardInside - YardAgentRadius);
            var rng = new Random(700 + layout);
            var path = new NavPath();
            int pairs = 0;
            while (pairs < QualityPairs)
            {
                var a = new Vector2(rng.NextSingle() * 98 - 49, rng.NextSingle() * 98 - 49);
                var b = new Vector2(rng.NextSingle() * 98 - 49, rng.NextSingle() * 98 - 49);
                if (!truth.IsClear(a, PairClearance) || !truth.IsClear(b, PairClearance)) continue;
                float best = truth.Length(a, b);
                // A spot walled in by boxes has no way out for anyone; draw again.
                if (float.IsPositiveInfinity(best) || best < 1f) continue;
                pairs++;
                var from = new Vector3(a.X, 0, a.Y);
                var to = new Vector3(b.X, 0, b.Y);
                bool found = NavMesh.FindPath(from, to, NavMesh.AllAreas, path);
                if (!found || path.Status != NavPathStatus.PathComplete || path.CornerCount < 2
                    || Vector3.Distance(path.Corners[0], from) > EndSlack || Vector3.Distance(path.End, to) > EndSlack)
                {
                    missed++;
                    continue;
                }
                ratios.Add(path.Length / best);
            }
        }
        double[] sorted = ratios.ToArray();
        Array.Sort(sorted);
        if (sorted.Length == 0) return new PathQuality(0, 0, 0, 0, missed, clearance);
        return new PathQuality(Median((double[])sorted.Clone()), sorted[(int)Math.Ceiling(0.95 * sorted.Length) - 1], sorted[^1], sorted[0], missed, clearance);
    }

    /// <summary>How near the floor's pieces come to a box or a wall: the least distance from any side of a piece.</summary>
    private static double EdgeClearance(List<(Vector2[] Corners, float MaxY)> pieces, List<Footprint> boxes)
    {
        double least = double.MaxValue;
        foreach ((Vector2[] corners, float maxY) in pieces)
        {
            if (maxY > 0.5f) continue;
            for (int v = 0; v < corners.Length; v++)
            {
                Vector2 a = corners[v], b = corners[(v + 1) % corners.Length];
                least = Math.Min(least, YardInside - Math.Max(Math.Max(Math.Abs(a.X), Math.Abs(a.Y)), Math.Max(Math.Abs(b.X), Math.Abs(b.Y))));
                foreach (Footprint f in boxes)
                {
                    // In the box's own frame the box is [-half, half] on both axes.
                    Vector2 la = Local(f, a), lb = Local(f, b);
                    least = Math.Min(least, SegmentToBox(la, lb, f.Half));
                }
            }
        }
        return least;
    }

    private static Vector2 Local(Footprint f, Vector2 p) => new(Vector2.Dot(p - f.Center, f.AxisX), Vector2.Dot(p - f.Center, f.AxisZ));

    /// <summary>The distance between a segment and the box [-half, half]: zero when it runs into the box, else the least of its ends to the box and the box's corners to it.</summary>
    private static float SegmentToBox(Vector2 a, Vector2 b, Vector2 half)
    {
        float t0 = 0f, t1 = 1f;
        Vector2 d = b - a;
        bool hits = true;
        for (int axis = 0; axis < 2 && hits; axis++)
        {
            float p = axis == 0 ? a.X : a.Y, dp = axis == 0 ? d.X : d.Y, h = axis == 0 ? half.X : half.Y;
            if (MathF.Abs(dp) < 1e-9f)
            {
                hits = MathF.Abs(p) <= h;
                continue;
            }
            float u = (-h - p) / dp, v = (h - p) / dp;
            t0 = MathF.Max(t0, MathF.Min(u, v));
            t1 = MathF.Min(t1, MathF.Max(u, v));
            hits = t0 <= t1;
        }
        if (hits) return 0f;
        float least = MathF.Min(PointToBox(a, half), PointToBox(b, half));
        for (int k = 0; k < 4; k++)
        {
            var corner = new Vector2((k & 1) == 0 ? -half.X : half.X, (k & 2) == 0 ? -half.Y : half.Y);
            float t = d.LengthSquared() < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(corner - a, d) / d.LengthSquared(), 0f, 1f);
            least = MathF.Min(least, Vector2.Distance(corner, a + d * t));
        }
        return least;
    }

    private static float PointToBox(Vector2 p, Vector2 half)
    {
        float dx = MathF.Max(MathF.Abs(p.X) - half.X, 0f), dz = MathF.Max(MathF.Abs(p.Y) - half.Y, 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>The walled 100 m × 100 m floor with boxes 1 to 4 m across; in a turned yard every other box is turned 30–60°.</summary>
    internal static World BuildYard(int seed, bool turned, out List<Footprint> boxes)
    {
        var world = new World(seed);
        world.Log.WriteToConsole = false;
        world.CreateObject("Navigation").AddComponent<NavSurface>().agentRadius = YardAgentRadius;
        Box(world, new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100), 0);
        for (int side = 0; side < 4; side++)
        {
            float along = side < 2 ? 0 : (side == 2 ? -50.25f : 50.25f);
            float across = side >= 2 ? 0 : (side == 0 ? -50.25f : 50.25f);
            Box(world, new Vector3(along, 1.5f, across), side < 2 ? new Vector3(101, 3, 0.5f) : new Vector3(0.5f, 3, 101), 0);
        }
        var rng = new Random(seed);
        boxes = new List<Footprint>();
        for (int i = 0; i < YardBoxes; i++)
        {
            var at = new Vector3(rng.NextSingle() * 90 - 45, 1, rng.NextSingle() * 90 - 45);
            var size = new Vector3(1 + rng.NextSingle() * 3, 2, 1 + rng.NextSingle() * 3);
            float yaw = turned && i % 2 == 0 ? 30 + rng.NextSingle() * 30 : 0;
            SceneObject o = world.CreateObject("Box");
            o.Position = at;
            o.EulerAngles = new Vector3(0, yaw, 0);
            o.AddComponent<BoxCollider>().size = size;
            Vector3 ax = Vector3.Transform(Vector3.UnitX, o.Rotation), az = Vector3.Transform(Vector3.UnitZ, o.Rotation);
            boxes.Add(new Footprint(new Vector2(at.X, at.Z), new Vector2(ax.X, ax.Z), new Vector2(az.X, az.Z), new Vector2(size.X, size.Z) * 0.5f));
        }
        return world;
    }

    /// <summary>
    /// True shortest ways over a floor for an agent of a radius: each box grown by the radius (its
    /// rounded corners drawn as arcs of short chords), the walls moved in by it, and a visibility
    /// graph over the corners of the grown boxes, joining two corners by a line that touches both
    /// boxes without entering either (nothing else can be part of a shortest way).
    /// </summary>
    internal sealed class ShortestWays
    {
        private const int ArcSteps = 8;
        private const float Slack = 1e-4f;

        private readonly List<Vector2[]> polygons = new();
        private readonly List<(Vector2 Min, Vector2 Max)> bounds = new();
        private readonly float limit;
        private readonly List<Vector2> nodes = new();
        private readonly List<(int Polygon, int Index)> nodeAt = new();
        private readonly List<List<(int To, float Length)>> edges = new();

        public ShortestWays(List<Footprint> boxes, float radius, float limit)
        {
            this.limit = limit;
            foreach (Footprint f in boxes)
            {
                Vector2[] corners =
                [
                    f.Center + f.AxisX * f.Half.X - f.AxisZ * f.Half.Y,
                    f.Center + f.AxisX * f.Half.X + f.AxisZ * f.Half.Y,
                    f.Center - f.AxisX * f.Half.X + f.AxisZ * f.Half.Y,
                    f.Center - f.AxisX * f.Half.X - f.AxisZ * f.Half.Y,
                ];
                Vector2[] normals = [-f.AxisZ, f.AxisX, f.AxisZ, -f.AxisX];
                var poly = new Vector2[4 * (ArcSteps + 1)];
                Vector2 min = new(float.MaxValue), max = new(float.MinValue);
                for (int k = 0; k < 4; k++)
                {
                    Vector2 n = normals[k], side = new(-n.Y, n.X);
                    for (int s = 0; s <= ArcSteps; s++)
                    {
                        float phi = s * MathF.PI / 2 / ArcSteps;
                        Vector2 v = corners[k] + (n * MathF.Cos(phi) + side * MathF.Sin(phi)) * radius;
                        poly[k * (ArcSteps + 1) + s] = v;
                        min = Vector2.Min(min, v);
                        max = Vector2.Max(max, v);
                    }
                }
                polygons.Add(poly);
                bounds.Add((min, max));
            }

            for (int p = 0; p < polygons.Count; p++)
            {
                for (int i = 0; i < polygons[p].Length; i++)
                {
                    Vector2 v = polygons[p][i];
                    if (MathF.Abs(v.X) > limit || MathF.Abs(v.Y) > limit || InsideAny(v)) continue;
                    nodes.Add(v);
                    nodeAt.Add((p, i));
                    edges.Add(new List<(int, float)>());
                }
            }
            for (int i = 0; i < nodes.Count; i++)
            {
                for (int j = i + 1; j < nodes.Count; j++)
                {
                    (int pi, int ii) = nodeAt[i];
                    (int pj, int ij) = nodeAt[j];
                    int n = polygons[pi].Length;
                    if (pi == pj && (ii + 1) % n != ij && (ij + 1) % n != ii) continue;
                    if (!TangentAt(i, nodes[j]) || !TangentAt(j, nodes[i]) || Blocked(nodes[i], nodes[j])) continue;
                    float d = Vector2.Distance(nodes[i], nodes[j]);
                    edges[i].Add((j, d));
                    edges[j].Add((i, d));
                }
            }
        }

        /// <summary>True when the point is on the floor and at least <paramref name="clearance"/> from every grown box.</summary>
        public bool IsClear(Vector2 p, float clearance)
        {
            if (MathF.Abs(p.X) > limit - clearance || MathF.Abs(p.Y) > limit - clearance) return false;
            for (int k = 0; k < polygons.Count; k++)
            {
                (Vector2 min, Vector2 max) = bounds[k];
                if (p.X < min.X - clearance || p.X > max.X + clearance || p.Y < min.Y - clearance || p.Y > max.Y + clearance) continue;
                if (Inside(polygons[k], p, 0f)) return false;
                Vector2[] poly = polygons[k];
                for (int i = 0; i < poly.Length; i++)
                {
                    Vector2 a = poly[i], b = poly[(i + 1) % poly.Length];
                    Vector2 ab = b - a;
                    float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
                    if (Vector2.Distance(p, a + ab * t) < clearance) return false;
                }
            }
            return true;
        }

        /// <summary>The length of the shortest way from a to b; infinity when there is none.</summary>
        public float Length(Vector2 a, Vector2 b) => Way(a, b, null);

        /// <summary>The shortest way from a to b, its corners into <paramref name="corners"/> when given; its length, or infinity when there is none.</summary>
        public float Way(Vector2 a, Vector2 b, List<Vector2>? corners)
        {
            corners?.Clear();
            corners?.Add(a);
            if (!Blocked(a, b))
            {
                corners?.Add(b);
                return Vector2.Distance(a, b);
            }
            int n = nodes.Count;
            var toGoal = new float[n];
            for (int i = 0; i < n; i++) toGoal[i] = TangentAt(i, b) && !Blocked(nodes[i], b) ? Vector2.Distance(nodes[i], b) : float.PositiveInfinity;
            var g = new float[n];
            var from = new int[n];
            Array.Fill(g, float.PositiveInfinity);
            var open = new PriorityQueue<int, float>();
            for (int i = 0; i < n; i++)
            {
                if (!TangentAt(i, a) || Blocked(a, nodes[i])) continue;
                g[i] = Vector2.Distance(a, nodes[i]);
                from[i] = -1;
                open.Enqueue(i, g[i] + Vector2.Distance(nodes[i], b));
            }
            float best = float.PositiveInfinity;
            int last = -1;
            var done = new bool[n];
            while (open.TryDequeue(out int u, out float f))
            {
                if (f >= best) break;
                if (done[u]) continue;
                done[u] = true;
                if (g[u] + toGoal[u] < best)
                {
                    best = g[u] + toGoal[u];
                    last = u;
                }
                foreach ((int v, float d) in edges[u])
                {
                    float nd = g[u] + d;
                    if (nd >= g[v]) continue;
                    g[v] = nd;
                    from[v] = u;
                    open.Enqueue(v, nd + Vector2.Distance(nodes[v], b));
                }
            }
            if (corners != null && last >= 0)
            {
                int at = corners.Count;
                for (int u = last; u >= 0; u = from[u]) corners.Insert(at, nodes[u]);
                corners.Add(b);
            }
            return best;
        }

        // A shortest way only bends round a corner it touches from outside: both neighbours of the
        // corner lie on one side of the line.
        private bool TangentAt(int node, Vector2 other)
        {
            (int p, int i) = nodeAt[node];
            Vector2[] poly = polygons[p];
            Vector2 v = poly[i], w = other - v;
            Vector2 prev = poly[(i + poly.Length - 1) % poly.Length], next = poly[(i + 1) % poly.Length];
            float a = Cross(w, prev - v), b = Cross(w, next - v);
            float eps = 1e-6f * w.Length();
            return !(a > eps && b < -eps) && !(a < -eps && b > eps);
        }

        private bool InsideAny(Vector2 p)
        {
            for (int k = 0; k < polygons.Count; k++)
                if (Inside(polygons[k], p, Slack)) return true;
            return false;
        }

        private static bool Inside(Vector2[] poly, Vector2 p, float slack)
        {
            for (int i = 0; i < poly.Length; i++)
            {
                Vector2 a = poly[i], e = poly[(i + 1) % poly.Length] - a;
                if (Cross(e, p - a) <= slack * e.Length()) return false;
            }
            return true;
        }

        /// <summary>True when the segment runs through the inside of a grown box (touching one is allowed).</summary>
        private bool Blocked(Vector2 p, Vector2 q)
        {
            Vector2 lo = Vector2.Min(p, q), hi = Vector2.Max(p, q), d = q - p;
            for (int k = 0; k < polygons.Count; k++)
            {
                (Vector2 min, Vector2 max) = bounds[k];
                if (hi.X < min.X || lo.X > max.X || hi.Y < min.Y || lo.Y > max.Y) continue;
                Vector2[] poly = polygons[k];
                float t0 = 0f, t1 = 1f;
                bool outside = false;
                for (int i = 0; i < poly.Length && !outside; i++)
                {
                    Vector2 a = poly[i], e = poly[(i + 1) % poly.Length] - a;
                    // Inside the edge (shrunk by the slack) while cross(e, x - a) > slack·|e|.
                    float start = Cross(e, p - a) - Slack * e.Length();
                    float rate = Cross(e, d);
                    if (MathF.Abs(rate) < 1e-12f)
                    {
                        if (start <= 0f) outside = true;
                        continue;
                    }
                    float t = -start / rate;
                    if (rate > 0f) t0 = MathF.Max(t0, t);
                    else t1 = MathF.Min(t1, t);
                    if (t0 >= t1) outside = true;
                }
                if (!outside && t1 - t0 > 1e-6f) return true;
            }
            return false;
        }

        private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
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
