using System.Globalization;
using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Engine.Navigation;

/// <summary>
/// A world's navigation: the mesh of the active surface, the off-mesh links, the area costs and
/// the agents. Agents step in <see cref="IFrameModule.AfterUpdate"/>, so a destination, speed or
/// stop set in any frame update moves the agent in that same frame, and what the next frame's
/// updates read is where the agents went. Bakes asked for when a surface is enabled run at the
/// first query or at the end of that frame, whichever comes first, so geometry made in the same
/// batch is included.
/// </summary>
public sealed class NavModule : IOnDemandModule<NavModule>
{
    /// <summary>How far from an agent's object (or a warp) the mesh is looked for.</summary>
    internal const float PlaceDistance = 2f;

    /// <summary>How far from a destination the mesh is looked for.</summary>
    internal const float GoalSearchDistance = 4f;

    /// <summary>
    /// Frames between an obstacle changing and the new mesh taking over. The bake runs on a worker
    /// meanwhile; the swap waits for it if need be, so it lands on the same frame every run.
    /// </summary>
    internal const int RebakeFrames = 3;

    private const int MaxPushRounds = 2;

    private readonly World world;
    private readonly List<NavSurface> surfaces = new();
    private readonly List<NavSurface> pendingBakes = new();
    private readonly List<NavLinkRecord> links = new();
    private readonly List<NavAgent> agents = new();
    private readonly List<NavObstacle> obstacles = new();
    private readonly float[] costs = new float[NavAreas.Count];
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private NavSurface? activeSurface;
    private bool linksDirty;
    private int nextLinkId = 1;
    private long linksWatchedFrame = -1;
    private Task<(NavMeshData Data, string? Note, double Milliseconds)>? rebake;
    private NavSurface? rebakeSurface;
    private long rebakeDue;
    private bool obstaclesChanged;

    // Crowd scratch, grown with the agent count.
    private NavAgent[] crowd = new NavAgent[64];
    private float[] crowdX = new float[64], crowdY = new float[64], crowdZ = new float[64];
    private float[] crowdWeight = new float[64];
    private int[] crowdNext = new int[64];
    private readonly int[] crowdHead = new int[1024];

    private NavModule(World world)
    {
        this.world = world;
        for (int i = 0; i < costs.Length; i++) costs[i] = NavAreas.DefaultCost(i);
    }

    static NavModule IOnDemandModule<NavModule>.Create(World world) => new(world);

    internal World World => world;

    internal NavMeshData? Data { get; private set; }

    /// <summary>
    /// The outline of every baked piece on the ground plane (x, z corners in order) with the
    /// piece's highest point, for measuring tools such as the benchmarks; empty before a bake.
    /// Copies, so nothing can change the mesh through them.
    /// </summary>
    public List<(Vector2[] Corners, float MaxY)> PieceOutlines()
    {
        var outlines = new List<(Vector2[] Corners, float MaxY)>();
        NavMeshData? mesh = Data;
        if (mesh == null) return outlines;
        for (int p = 0; p < mesh.PieceCount; p++)
        {
            NavPiece piece = mesh.Pieces[p];
            outlines.Add((mesh.Verts.AsSpan(piece.VertStart, piece.VertCount).ToArray(), piece.MaxY));
        }
        return outlines;
    }

    internal NavLinkGraph LinkGraph { get; } = new();

    internal NavPathFinder Finder { get; } = new();

    internal float[] Costs => costs;

    /// <summary>Changes whenever the mesh or the usable links change; paths planned before are stale.</summary>
    public int Version { get; private set; }

    /// <summary>The surface whose mesh agents walk on now.</summary>
    public NavSurface? ActiveSurface => activeSurface;

    public bool HasMesh
    {
        get
        {
            EnsureReady();
            return Data != null;
        }
    }

    /// <summary>Convex pieces of the current mesh (0 without one).</summary>
    public int PieceCount
    {
        get
        {
            EnsureReady();
            return Data?.PieceCount ?? 0;
        }
    }

    // ---- areas ----

    public float GetAreaCost(int area) => NavAreas.IsValid(area) ? costs[area] : 1f;

    /// <summary>Sets the cost per metre of an area; costs below 0.01 or not finite are refused.</summary>
    public void SetAreaCost(int area, float cost)
    {
        if (!NavAreas.IsValid(area))
        {
            world.Log.Write(LogLevel.Warning, $"Navigation area {area} does not exist (areas are 0 to 31); its cost was not set.");
            return;
        }
        if (!float.IsFinite(cost) || cost < 0.01f)
        {
            world.Log.Write(LogLevel.Warning, string.Create(CultureInfo.InvariantCulture,
                $"Navigation area {area} was given the cost {cost}; costs must be at least 0.01. Kept {costs[area]}."));
            return;
        }
        if (costs[area] == cost) return;
        costs[area] = cost;
        Version++;
    }

    // ---- surfaces ----

    internal void SurfaceEnabled(NavSurface surface, bool bake)
    {
        if (!surfaces.Contains(surface)) surfaces.Add(surface);
        if (bake)
        {
            if (!pendingBakes.Contains(surface)) pendingBakes.Add(surface);
        }
        else if (surface.BakedData != null) Activate(surface);
    }

    internal void SurfaceDisabled(NavSurface surface)
    {
        surfaces.Remove(surface);
        pendingBakes.Remove(surface);
        if (activeSurface != surface) return;
        activeSurface = null;
        Data = null;
        for (int i = surfaces.Count - 1; i >= 0; i--)
        {
            if (surfaces[i].BakedData == null) continue;
            Activate(surfaces[i]);
            return;
        }
        MeshChanged();
    }

    internal void Baked(NavSurface surface)
    {
        pendingBakes.Remove(surface);
        if (surface.IsActiveAndEnabled || surfaces.Contains(surface)) Activate(surface);
    }

    private void Activate(NavSurface surface)
    {
        activeSurface = surface;
        Data = surface.BakedData;
        MeshChanged();
    }

    private void MeshChanged()
    {
        foreach (NavLinkRecord l in links)
        {
            l.Reported = false;
            if (l.Component != null) ReadComponent(l);
        }
        SnapAllLinks();
        RebuildLinkGraph();
    }

    /// <summary>Runs the bakes that are due and brings the links up to date; every query calls it first.</summary>
    internal void EnsureReady()
    {
        while (pendingBakes.Count > 0)
        {
            NavSurface s = pendingBakes[0];
            pendingBakes.RemoveAt(0);
            s.Bake();
        }
        // Link settings written after the link was enabled are seen by the first query of a frame.
        if (linksWatchedFrame != world.Time.FrameCount)
        {
            linksWatchedFrame = world.Time.FrameCount;
            WatchLinkComponents();
        }
        if (linksDirty) RebuildLinkGraph();
    }

    // ---- obstacles ----

    internal void ObstacleEnabled(NavObstacle obstacle)
    {
        if (!obstacles.Contains(obstacle)) obstacles.Add(obstacle);
        if (Data != null) obstaclesChanged = true;
    }

    internal void ObstacleDisabled(NavObstacle obstacle)
    {
        obstacles.Remove(obstacle);
        if (Data != null) obstaclesChanged = true;
    }

    /// <summary>True while a mesh is being baked again for obstacles that changed.</summary>
    public bool IsRebaking => rebake != null || obstaclesChanged;

    private void WatchObstacles()
    {
        if (Data == null || obstaclesChanged) return;
        foreach (NavObstacle o in obstacles)
        {
            if (!o.Moved()) continue;
            obstaclesChanged = true;
            return;
        }
    }

    /// <summary>A bake of the world as it stands now supersedes one still running for older changes.</summary>
    internal void CancelRebake()
    {
        rebake = null;
        rebakeSurface = null;
        obstaclesChanged = false;
    }

    private void RunRebakes()
    {
        long frame = world.Time.FrameCount;
        if (rebake != null && frame >= rebakeDue)
        {
            (NavMeshData data, string? note, double ms) = rebake.GetAwaiter().GetResult();
            NavSurface? surface = rebakeSurface;
            rebake = null;
            rebakeSurface = null;
            if (surface != null && surface == activeSurface && surface.Alive()) surface.Adopt(data, note, ms);
        }
        if (rebake == null && obstaclesChanged && activeSurface.Alive())
        {
            obstaclesChanged = false;
            rebakeSurface = activeSurface;
            rebake = activeSurface.BakeInBackground();
            rebakeDue = frame + RebakeFrames;
        }
    }

    // ---- links ----

    internal NavLinkRecord AddLink(NavLink component)
    {
        var record = new NavLinkRecord { Id = nextLinkId++, Owner = component, Component = component };
        ReadComponent(record);
        links.Add(record);
        Snap(record);
        linksDirty = true;
        return record;
    }

    /// <summary>A link owned by something other than a link component; returns its id for <see cref="RemoveLink"/>.</summary>
    public int AddLink(object owner, Vector3 start, Vector3 end, int area, bool bidirectional = true, float costModifier = -1f)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var record = new NavLinkRecord
        {
            Id = nextLinkId++,
            Owner = owner,
            WorldStart = start,
            WorldEnd = end,
            Area = area,
            Bidirectional = bidirectional,
            CostModifier = costModifier,
        };
        links.Add(record);
        Snap(record);
        linksDirty = true;
        return record.Id;
    }

    public void RemoveLink(int id)
    {
        for (int i = 0; i < links.Count; i++)
        {
            if (links[i].Id != id) continue;
            links[i].Removed = true;
            links.RemoveAt(i);
            linksDirty = true;
            return;
        }
    }

    internal void RemoveLink(NavLinkRecord record)
    {
        record.Removed = true;
        if (links.Remove(record)) linksDirty = true;
    }

    /// <summary>Whether a link component's ends are on the mesh and it joins them.</summary>
    internal bool IsUsable(NavLinkRecord record)
    {
        EnsureReady();
        return record.Usable;
    }

    internal void RefreshLink(NavLinkRecord record)
    {
        ReadComponent(record);
        record.Reported = false;
        Snap(record);
        linksDirty = true;
    }

    private static void ReadComponent(NavLinkRecord r)
    {
        NavLink c = r.Component!;
        r.WorldStart = c.Host.TransformPoint(c.startPoint);
        r.WorldEnd = c.Host.TransformPoint(c.endPoint);
        r.Area = c.area;
        r.Bidirectional = c.bidirectional;
        r.CostModifier = c.costModifier;
        r.Width = c.width;
    }

    /// <summary>Link components whose object moved or whose settings changed are joined anew.</summary>
    private void WatchLinkComponents()
    {
        foreach (NavLinkRecord r in links)
        {
            NavLink? c = r.Component;
            if (c == null) continue;
            Vector3 s = c.Host.TransformPoint(c.startPoint);
            Vector3 e = c.Host.TransformPoint(c.endPoint);
            if (Vector3.DistanceSquared(s, r.WorldStart) < 1e-6f && Vector3.DistanceSquared(e, r.WorldEnd) < 1e-6f
                && c.area == r.Area && c.bidirectional == r.Bidirectional && c.costModifier == r.CostModifier && c.width == r.Width) continue;
            RefreshLink(r);
        }
    }

    private void SnapAllLinks()
    {
        foreach (NavLinkRecord l in links) Snap(l);
    }

    private float LinkSnapDistance(NavMeshData data) => MathF.Max(1f, 2f * data.Settings.Radius + data.CellSize);

    private void Snap(NavLinkRecord r)
    {
        r.Usable = false;
        r.StartPiece = r.EndPiece = -1;
        NavMeshData? data = Data;
        if (data == null) return;
        string? problem = null;
        if (!NavAreas.IsValid(r.Area)) problem = $"its area {r.Area} does not exist (areas are 0 to 31)";
        else if (!Maths.IsFinite(r.WorldStart) || !Maths.IsFinite(r.WorldEnd)) problem = "its ends are not finite numbers";
        else
        {
            float reach = LinkSnapDistance(data);
            bool startOk = data.Nearest(r.WorldStart, reach, NavAreas.AllAreas, out r.Start, out r.StartPiece);
            bool endOk = data.Nearest(r.WorldEnd, reach, NavAreas.AllAreas, out r.End, out r.EndPiece);
            if (!startOk || !endOk)
            {
                string which = !startOk && !endOk ? "start and end are" : !startOk ? "start is" : "end is";
                Vector3 p = !startOk ? r.WorldStart : r.WorldEnd;
                problem = string.Create(CultureInfo.InvariantCulture,
                    $"its {which} not on the navigation mesh (nothing walkable within {reach:0.##} m of ({p.X:0.##}, {p.Y:0.##}, {p.Z:0.##}))");
            }
        }
        if (problem == null)
        {
            r.Usable = true;
            r.Reported = false;
            return;
        }
        if (r.Reported) return;
        r.Reported = true;
        string who = r.Component != null ? $"NavLink on '{r.Component.Host.Path}'" : $"Navigation link {r.Id} of {r.Owner}";
        world.Log.Write(LogLevel.Warning, $"{who} cannot be used: {problem}.");
    }

    private void RebuildLinkGraph()
    {
        linksDirty = false;
        LinkGraph.Rebuild(Data?.PieceCount ?? 0, links);
        Version++;
    }

    // ---- agents ----

    internal void AddAgent(NavAgent agent)
    {
        if (!agents.Contains(agent)) agents.Add(agent);
    }

    internal void RemoveAgent(NavAgent agent) => agents.Remove(agent);

    /// <summary>Logs a problem once per key for this world.</summary>
    internal void ReportOnce(string key, string text)
    {
        if (reported.Add(key)) world.Log.Write(LogLevel.Warning, text);
    }

    // ---- queries ----

    public bool FindNearestPoint(Vector3 sourcePosition, out NavHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        if (!Maths.IsFinite(sourcePosition) || float.IsNaN(maxDistance))
        {
            ReportOnce("sample-nan", "A nearest-point query on the navigation mesh was given a point or distance that is not a finite number; it finds nothing.");
            return false;
        }
        EnsureReady();
        NavMeshData? data = Data;
        if (data == null || !data.Nearest(sourcePosition, maxDistance, areaMask, out Vector3 at, out int piece)) return false;
        hit = new NavHit(at, Vector3.Distance(at, sourcePosition), 1 << data.AreaOf(piece), true);
        return true;
    }

    /// <summary>
    /// Plans from a point near the mesh to another into <paramref name="path"/>; true when a path (complete
    /// or as near as the mesh allows) was found. Both points are looked for within a few metres.
    /// </summary>
    public bool FindPath(Vector3 source, Vector3 target, int areaMask, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        if (!Maths.IsFinite(source) || !Maths.IsFinite(target))
        {
            ReportOnce("path-nan", "A path was asked between points that are not finite numbers; there is none.");
            return false;
        }
        EnsureReady();
        NavMeshData? data = Data;
        if (data == null) return false;
        if (!data.Nearest(source, PlaceDistance, NavAreas.AllAreas, out Vector3 start, out int startPiece)) return false;
        if (!data.Nearest(target, GoalSearchDistance, areaMask, out Vector3 goal, out int goalPiece)) return false;
        Finder.Plan(data, LinkGraph, costs, areaMask, startPiece, start, goalPiece, goal, path);
        path.version = Version;
        path.mesh = data;
        return true;
    }

    // ---- the frame ----

    void IFrameModule.AfterUpdate(float frameTime)
    {
        linksWatchedFrame = -1;
        EnsureReady();
        WatchObstacles();
        RunRebakes();
        NavMeshData? data = Data;
        if (data != null && frameTime > 0f && agents.Count > 0) StepAgents(data, frameTime);
        if (world.Debug.IsShown("nav")) DrawDebug(data);
    }

    private void StepAgents(NavMeshData data, float dt)
    {
        for (int i = 0; i < agents.Count; i++) Guarded(agents[i], data, dt, 0);
        Separate();
        for (int i = 0; i < agents.Count; i++) Guarded(agents[i], data, dt, 1);
    }

    private static void Guarded(NavAgent agent, NavMeshData data, float dt, int phase)
    {
        try
        {
            if (phase == 0) agent.Steer(data, dt);
            else agent.Finish(data, dt);
        }
        catch (Exception e)
        {
            agent.World.Log.Write(LogLevel.Error, $"NavAgent on '{agent.Host.Path}' failed while moving: {e}");
        }
    }

    /// <summary>
    /// Pushes overlapping agents apart on their planned positions (an agent waiting at a link holds
    /// its ground), so none ends a frame inside another; the mesh then keeps each on walkable ground.
    /// </summary>
    private void Separate()
    {
        int n = 0;
        float maxRadius = 0f;
        EnsureCrowd(agents.Count);
        foreach (NavAgent a in agents)
        {
            if (!a.InCrowd) continue;
            crowd[n] = a;
            crowdX[n] = a.tentative.X;
            crowdY[n] = a.tentative.Y;
            crowdZ[n] = a.tentative.Z;
            crowdWeight[n] = a.Pushable ? 1f : 0f;
            a.blockedAtGoal = false;
            maxRadius = MathF.Max(maxRadius, a.SafeRadius);
            n++;
        }
        if (n < 2) return;
        float cell = MathF.Max(0.25f, 2f * maxRadius);
        int mask = crowdHead.Length - 1;
        for (int round = 0; round < MaxPushRounds; round++)
        {
            Array.Fill(crowdHead, -1);
            for (int i = 0; i < n; i++)
            {
                int b = Bucket((int)MathF.Floor(crowdX[i] / cell), (int)MathF.Floor(crowdZ[i] / cell), mask);
                crowdNext[i] = crowdHead[b];
                crowdHead[b] = i;
            }
            bool moved = false;
            for (int i = 0; i < n; i++)
            {
                int cx = (int)MathF.Floor(crowdX[i] / cell), cz = (int)MathF.Floor(crowdZ[i] / cell);
                for (int oz = -1; oz <= 1; oz++)
                {
                    for (int ox = -1; ox <= 1; ox++)
                    {
                        for (int j = crowdHead[Bucket(cx + ox, cz + oz, mask)]; j >= 0; j = crowdNext[j])
                        {
                            if (j <= i) continue;
                            moved |= Push(i, j);
                        }
                    }
                }
            }
            if (!moved) break;
        }
        for (int i = 0; i < n; i++) crowd[i].tentative = new Vector3(crowdX[i], crowdY[i], crowdZ[i]);
    }

    private static int Bucket(int x, int z, int mask) => (x * 73856093 ^ z * 19349663) & mask;

    private bool Push(int i, int j)
    {
        NavAgent a = crowd[i], b = crowd[j];
        float dx = crowdX[j] - crowdX[i], dz = crowdZ[j] - crowdZ[i];
        if (MathF.Abs(crowdY[j] - crowdY[i]) > MathF.Max(a.SafeHeight, b.SafeHeight)) return false;
        float minD = a.SafeRadius + b.SafeRadius;
        float d2 = dx * dx + dz * dz;
        if (d2 >= minD * minD) return false;
        float wi = crowdWeight[i], wj = crowdWeight[j];
        if (wi + wj <= 0f) return false;
        float d = MathF.Sqrt(d2);
        float nx, nz;
        if (d < 1e-4f)
        {
            // Exactly on top of each other: part along a direction fixed by the pair, so runs repeat.
            float angle = (i * 0.618034f + j * 0.414214f) * MathF.Tau;
            nx = MathF.Cos(angle);
            nz = MathF.Sin(angle);
        }
        else
        {
            nx = dx / d;
            nz = dz / d;
        }
        float overlap = minD - d;
        float si = overlap * wi / (wi + wj), sj = overlap * wj / (wi + wj);
        crowdX[i] -= nx * si;
        crowdZ[i] -= nz * si;
        crowdX[j] += nx * sj;
        crowdZ[j] += nz * sj;
        if (!b.IsWalking) a.blockedAtGoal = true;
        if (!a.IsWalking) b.blockedAtGoal = true;
        return true;
    }

    private void EnsureCrowd(int count)
    {
        if (crowd.Length >= count) return;
        int size = Math.Max(count, crowd.Length * 2);
        Array.Resize(ref crowd, size);
        Array.Resize(ref crowdX, size);
        Array.Resize(ref crowdY, size);
        Array.Resize(ref crowdZ, size);
        Array.Resize(ref crowdWeight, size);
        Array.Resize(ref crowdNext, size);
    }

    // ---- debug view ----

    private static readonly Color[] AreaColors =
    [
        new(0.25f, 0.75f, 1f), new(0.5f, 0.5f, 0.5f), new(1f, 0.9f, 0.2f), new(1f, 0.7f, 0.2f), new(1f, 0.45f, 0.1f),
        new(0.9f, 0.35f, 0.2f), new(0.8f, 0.3f, 0.5f), new(0.8f, 0.8f, 1f), new(0.1f, 0.3f, 1f), new(0.3f, 0.9f, 0.8f),
    ];

    internal static Color AreaColor(int area) => area >= 0 && area < AreaColors.Length ? AreaColors[area] : new Color(0.6f, 1f, 0.4f);

    private void DrawDebug(NavMeshData? data)
    {
        DebugLines lines = world.Debug;
        var lift = new Vector3(0f, 0.05f, 0f);
        if (data != null)
        {
            for (int p = 0; p < data.Pieces.Length; p++)
            {
                ref readonly NavPiece pc = ref data.Pieces[p];
                Color color = AreaColor(pc.Area);
                int last = pc.VertStart + pc.VertCount - 1;
                for (int v = pc.VertStart; v <= last; v++)
                {
                    int w = v == last ? pc.VertStart : v + 1;
                    lines.Line(new Vector3(data.Verts[v].X, data.VertY[v], data.Verts[v].Y) + lift,
                        new Vector3(data.Verts[w].X, data.VertY[w], data.Verts[w].Y) + lift, color);
                }
            }
        }
        foreach (NavLinkRecord l in links)
        {
            Vector3 a = l.Usable ? l.Start : l.WorldStart, b = l.Usable ? l.End : l.WorldEnd;
            Color color = l.Usable ? AreaColor(l.Area) : Color.Red;
            Vector3 prev = a;
            const int steps = 12;
            for (int s = 1; s <= steps; s++)
            {
                Vector3 p = NavAgent.ArcPoint(a, b, s / (float)steps, true);
                lines.Line(prev + lift, p + lift, color);
                prev = p;
            }
        }
        foreach (NavAgent agent in agents) agent.DrawPath(lines, lift);
    }
}
