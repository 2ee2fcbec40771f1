using System.Numerics;

namespace Gloam.Engine.Navigation;

/// <summary>
/// Turns shapes into a navigation mesh. The walkable cells of the heightfield are swept row by row
/// into strips that hold one run of cells per row; each strip's left and right outlines are
/// simplified (except where they border another strip, which both sides must draw alike), cut into
/// trapezoids at the outline's corners, and neighbouring trapezoids are merged while the union stays
/// convex. Portals come from the cell links between pieces, so they are exact.
/// </summary>
internal static class NavMeshBuilder
{
    /// <summary>How far (in cells) a simplified outline may stray from the cell staircase.</summary>
    private const float OutlineError = 1f;
    private const int MaxPieceVerts = 16;

    /// <summary>Walkable patches smaller than this (square metres, after erosion) that join nothing are dropped.</summary>
    private const float MinIslandArea = 1f;
    private const long MaxColumns = 16L * 1024 * 1024;

    internal readonly struct Input
    {
        public readonly List<NavShape> Solids;
        public readonly List<NavShape> Areas;

        public Input(List<NavShape> solids, List<NavShape> areas)
        {
            Solids = solids;
            Areas = areas;
        }
    }

    private struct ChainPoint
    {
        public int X, Z;
        public bool Fixed;

        public ChainPoint(int x, int z, bool isFixed)
        {
            X = x;
            Z = z;
            Fixed = isFixed;
        }
    }

    private struct UnitEdge
    {
        public int A, B, Axis, Line, Start;
    }

    private struct Portal
    {
        public int A, B;
        public Vector2 P, Q;
    }

    /// <summary>Bakes; <paramref name="note"/> tells of anything the bake had to change or could not use.</summary>
    public static NavMeshData Build(in Input input, NavBakeSettings settings, out string? note)
    {
        note = null;
        float cs = settings.CellSize;
        var data = new NavMeshData { Settings = settings, CellSize = cs };
        if (input.Solids.Count == 0)
        {
            note = "found no walkable geometry";
            return Finish(data, new List<Portal>());
        }

        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (NavShape s in input.Solids)
        {
            min = Vector3.Min(min, s.Min);
            max = Vector3.Max(max, s.Max);
        }
        if (!float.IsFinite(min.X + min.Z + max.X + max.Z))
        {
            note = "found geometry at positions that are not finite numbers";
            return Finish(data, new List<Portal>());
        }
        long columns = ColumnsFor(min, max, cs);
        if (columns > MaxColumns)
        {
            float grown = cs * MathF.Sqrt(columns / (float)MaxColumns) * 1.01f;
            note = $"covers too much ground for a cell size of {cs:0.###} m; used {grown:0.###} m";
            cs = grown;
            data.CellSize = cs;
            data.Settings = settings with { CellSize = cs };
        }
        float originX = MathF.Floor(min.X / cs) * cs - cs;
        float originZ = MathF.Floor(min.Z / cs) * cs - cs;
        int w = (int)MathF.Ceiling((max.X - originX) / cs) + 1;
        int d = (int)MathF.Ceiling((max.Z - originZ) / cs) + 1;
        data.OriginX = originX;
        data.OriginZ = originZ;
        data.Width = w;
        data.Depth = d;

        var hf = new NavHeightfield(originX, originZ, cs, w, d) { MergeClimb = settings.Climb };
        float minNormalY = MathF.Cos(Math.Clamp(settings.SlopeDegrees, 0f, 90f) * (MathF.PI / 180f)) - 1e-4f;
        foreach (NavShape s in input.Solids) hf.Rasterize(s, minNormalY);
        hf.BuildCells(settings.Height, settings.Climb);
        foreach (NavShape a in input.Areas)
            if (a.Area == NavAreas.NotWalkable) hf.MarkBox(a, NavHeightfield.DeadArea);
        hf.Erode(settings.Radius);
        hf.RemoveIslands((int)MathF.Ceiling(MinIslandArea / (cs * cs)));
        foreach (NavShape a in input.Areas)
            if (a.Area != NavAreas.NotWalkable) hf.MarkBox(a, (byte)a.Area);
        data.CellCount = hf.CellCount;

        int[] region = BuildRegions(hf, out List<int> firstRow, out List<int> lastRow);
        BuildRuns(hf, region, firstRow, lastRow, data, out int[] runCells);
        var portals = new List<Portal>();
        int[] runPiece = new int[data.Runs.Length];
        BuildPieces(hf, data, runCells, runPiece, portals);
        CrossRegionPortals(hf, data, region, runPiece, portals);
        return Finish(data, portals);
    }

    private static long ColumnsFor(Vector3 min, Vector3 max, float cs) =>
        (long)((max.X - min.X) / cs + 3) * (long)((max.Z - min.Z) / cs + 3);

    // ---- regions ----

    /// <summary>
    /// Row by row, runs of cells joined along x (same area) continue the region below when they are
    /// the only run joined to it; otherwise they start a new one. Every region so holds one run a row.
    /// </summary>
    private static int[] BuildRegions(NavHeightfield hf, out List<int> firstRow, out List<int> lastRow)
    {
        int n = hf.CellCount;
        var region = new int[n];
        Array.Fill(region, -1);
        var sweepOf = new int[n];
        firstRow = new List<int>();
        lastRow = new List<int>();
        var sweepNei = new List<int>();
        var sweepCount = new List<int>();
        var sweepId = new List<int>();
        var prevCount = new List<int>();
        const int many = -2;

        for (int iz = 0; iz < hf.D; iz++)
        {
            sweepNei.Clear();
            sweepCount.Clear();
            for (int ix = 0; ix < hf.W; ix++)
            {
                int col = iz * hf.W + ix;
                for (int i = hf.ColStart[col]; i < hf.ColStart[col + 1]; i++)
                {
                    if (!hf.Alive(i)) continue;
                    byte area = hf.CellArea[i];
                    int sweep = -1;
                    int west = hf.Neighbour(i, 0);
                    if (west >= 0 && hf.CellArea[west] == area) sweep = sweepOf[west];
                    if (sweep < 0)
                    {
                        sweep = sweepNei.Count;
                        sweepNei.Add(-1);
                        sweepCount.Add(0);
                    }
                    int south = hf.Neighbour(i, 3);
                    if (south >= 0 && hf.CellArea[south] == area)
                    {
                        int below = region[south];
                        if (below >= 0)
                        {
                            if (sweepCount[sweep] == 0 || sweepNei[sweep] == below)
                            {
                                sweepNei[sweep] = below;
                                sweepCount[sweep]++;
                                prevCount[below]++;
                            }
                            else sweepNei[sweep] = many;
                        }
                    }
                    sweepOf[i] = sweep;
                }
            }

            sweepId.Clear();
            for (int s = 0; s < sweepNei.Count; s++)
            {
                int nei = sweepNei[s];
                if (nei >= 0 && prevCount[nei] == sweepCount[s]) sweepId.Add(nei);
                else
                {
                    sweepId.Add(firstRow.Count);
                    firstRow.Add(iz);
                    lastRow.Add(iz);
                    prevCount.Add(0);
                }
            }
            for (int s = 0; s < sweepNei.Count; s++)
                if (sweepNei[s] >= 0) prevCount[sweepNei[s]] = 0;

            for (int ix = 0; ix < hf.W; ix++)
            {
                int col = iz * hf.W + ix;
                for (int i = hf.ColStart[col]; i < hf.ColStart[col + 1]; i++)
                {
                    if (!hf.Alive(i)) continue;
                    int r = sweepId[sweepOf[i]];
                    region[i] = r;
                    lastRow[r] = iz;
                }
            }
        }
        return region;
    }

    private static void BuildRuns(NavHeightfield hf, int[] region, List<int> firstRow, List<int> lastRow, NavMeshData data, out int[] runCells)
    {
        int regions = firstRow.Count;
        data.Regions = new NavRegion[regions];
        int runs = 0;
        for (int r = 0; r < regions; r++)
        {
            int rows = lastRow[r] - firstRow[r] + 1;
            data.Regions[r] = new NavRegion { FirstRow = firstRow[r], RowCount = rows, RunStart = runs };
            runs += rows;
        }
        data.Runs = new NavRun[runs];
        for (int i = 0; i < runs; i++) data.Runs[i] = new NavRun { X0 = int.MaxValue, X1 = int.MinValue };
        for (int iz = 0; iz < hf.D; iz++)
        {
            for (int ix = 0; ix < hf.W; ix++)
            {
                int col = iz * hf.W + ix;
                for (int i = hf.ColStart[col]; i < hf.ColStart[col + 1]; i++)
                {
                    int r = region[i];
                    if (r < 0) continue;
                    ref NavRun run = ref data.Runs[data.Regions[r].RunStart + iz - data.Regions[r].FirstRow];
                    if (ix < run.X0) run.X0 = ix;
                    if (ix > run.X1) run.X1 = ix;
                }
            }
        }
        int total = 0;
        for (int i = 0; i < runs; i++)
        {
            data.Runs[i].HeightStart = total;
            total += data.Runs[i].X1 - data.Runs[i].X0 + 1;
        }
        data.Heights = new float[total];
        runCells = new int[total];
        for (int iz = 0; iz < hf.D; iz++)
        {
            for (int ix = 0; ix < hf.W; ix++)
            {
                int col = iz * hf.W + ix;
                for (int i = hf.ColStart[col]; i < hf.ColStart[col + 1]; i++)
                {
                    int r = region[i];
                    if (r < 0) continue;
                    ref NavRun run = ref data.Runs[data.Regions[r].RunStart + iz - data.Regions[r].FirstRow];
                    data.Heights[run.HeightStart + ix - run.X0] = hf.CellY[i];
                    runCells[run.HeightStart + ix - run.X0] = i;
                }
            }
        }
    }

    // ---- pieces ----

    private static void BuildPieces(NavHeightfield hf, NavMeshData data, int[] runCells, int[] runPiece, List<Portal> portals)
    {
        var pieces = new List<NavPiece>();
        var verts = new List<Vector2>();
        var left = new List<ChainPoint>();
        var right = new List<ChainPoint>();
        var leftS = new List<ChainPoint>();
        var rightS = new List<ChainPoint>();
        var levels = new List<int>();
        var poly = new List<Vector2>();
        var kept = new List<bool>();

        for (int r = 0; r < data.Regions.Length; r++)
        {
            NavRegion region = data.Regions[r];
            RawChain(hf, data, runCells, region, leftSide: true, left);
            RawChain(hf, data, runCells, region, leftSide: false, right);
            Simplify(left, leftS, kept);
            Simplify(right, rightS, kept);
            if (!ChainsValid(leftS, rightS))
            {
                Copy(left, leftS);
                Copy(right, rightS);
            }
            int area = hf.CellArea[runCells[data.Runs[region.RunStart].HeightStart]];
            Decompose(data, r, area, leftS, rightS, levels, poly, pieces, verts, runPiece, portals);
        }

        data.Pieces = pieces.ToArray();
        data.Verts = verts.ToArray();
    }

    private static void Copy(List<ChainPoint> from, List<ChainPoint> to)
    {
        to.Clear();
        to.AddRange(from);
    }

    /// <summary>
    /// The staircase outline of one side of a region, bottom to top, in grid corners. Corners of edges
    /// that border a live cell of another region are fixed, so neighbours draw shared edges alike.
    /// </summary>
    private static void RawChain(NavHeightfield hf, NavMeshData data, int[] runCells, NavRegion region, bool leftSide, List<ChainPoint> chain)
    {
        chain.Clear();
        int dir = leftSide ? 0 : 2;
        for (int k = 0; k < region.RowCount; k++)
        {
            NavRun run = data.Runs[region.RunStart + k];
            int z = region.FirstRow + k;
            int x = leftSide ? run.X0 : run.X1 + 1;
            int edgeCell = runCells[run.HeightStart + (leftSide ? 0 : run.X1 - run.X0)];
            bool portal = hf.Neighbour(edgeCell, dir) >= 0;
            Add(chain, x, z, portal);
            Add(chain, x, z + 1, portal);
            if (k + 1 == region.RowCount) continue;

            NavRun next = data.Runs[region.RunStart + k + 1];
            int nx = leftSide ? next.X0 : next.X1 + 1;
            if (nx == x) continue;
            // The step between rows: the cells along it look across the row line at something else.
            bool stepPortal = false;
            bool upperSticksOut = leftSide == nx < x;
            NavRun outer = upperSticksOut ? next : run;
            int look = upperSticksOut ? 3 : 1;
            for (int cx = Math.Min(nx, x); cx < Math.Max(nx, x) && !stepPortal; cx++)
                stepPortal = hf.Neighbour(runCells[outer.HeightStart + cx - outer.X0], look) >= 0;
            if (stepPortal) MarkLastFixed(chain);
            Add(chain, nx, z + 1, stepPortal);
        }
        // Both ends are where the region's bottom and top edges meet the sides.
        MarkFixed(chain, 0);
        MarkFixed(chain, chain.Count - 1);
    }

    private static void Add(List<ChainPoint> chain, int x, int z, bool isFixed)
    {
        int n = chain.Count;
        if (n > 0 && chain[n - 1].X == x && chain[n - 1].Z == z)
        {
            if (isFixed) MarkLastFixed(chain);
            return;
        }
        // A straight vertical run needs no corner in its middle unless it marks where a portal starts.
        if (n >= 2 && !chain[n - 1].Fixed && chain[n - 1].X == x && chain[n - 2].X == x)
        {
            chain[n - 1] = new ChainPoint(x, z, isFixed);
            return;
        }
        chain.Add(new ChainPoint(x, z, isFixed));
    }

    private static void MarkLastFixed(List<ChainPoint> chain) => MarkFixed(chain, chain.Count - 1);

    private static void MarkFixed(List<ChainPoint> chain, int i)
    {
        ChainPoint p = chain[i];
        p.Fixed = true;
        chain[i] = p;
    }

    /// <summary>Keeps fixed corners and, between them, only the corners needed to stay within <see cref="OutlineError"/>.</summary>
    private static void Simplify(List<ChainPoint> raw, List<ChainPoint> result, List<bool> kept)
    {
        kept.Clear();
        for (int i = 0; i < raw.Count; i++) kept.Add(raw[i].Fixed);
        int start = 0;
        for (int i = 1; i < raw.Count; i++)
        {
            if (!raw[i].Fixed) continue;
            Reduce(raw, kept, start, i);
            start = i;
        }
        result.Clear();
        for (int i = 0; i < raw.Count; i++)
            if (kept[i]) result.Add(raw[i]);
    }

    private static void Reduce(List<ChainPoint> raw, List<bool> kept, int a, int b)
    {
        if (b - a < 2) return;
        float ax = raw[a].X, az = raw[a].Z, bx = raw[b].X, bz = raw[b].Z;
        float ex = bx - ax, ez = bz - az;
        float len = MathF.Sqrt(ex * ex + ez * ez);
        int worst = -1;
        float worstD = OutlineError;
        for (int i = a + 1; i < b; i++)
        {
            float d = MathF.Abs(ex * (raw[i].Z - az) - ez * (raw[i].X - ax)) / MathF.Max(len, 1e-6f);
            if (d > worstD)
            {
                worstD = d;
                worst = i;
            }
        }
        if (worst < 0) return;
        kept[worst] = true;
        Reduce(raw, kept, a, worst);
        Reduce(raw, kept, worst, b);
    }

    /// <summary>The simplified sides must keep the left one left of the right one, and rows joined across every level.</summary>
    private static bool ChainsValid(List<ChainPoint> left, List<ChainPoint> right)
    {
        int li = 0, ri = 0;
        while (li < left.Count || ri < right.Count)
        {
            int z = Math.Min(li < left.Count ? left[li].Z : int.MaxValue, ri < right.Count ? right[ri].Z : int.MaxValue);
            int lp = 0, rp = 0;
            Eval(left, ref lp, z, out float lb, out float la);
            Eval(right, ref rp, z, out float rb, out float ra);
            if (lb >= rb - 1e-4f || la >= ra - 1e-4f) return false;
            if (MathF.Max(lb, la) >= MathF.Min(rb, ra) - 1e-4f) return false;
            while (li < left.Count && left[li].Z == z) li++;
            while (ri < right.Count && right[ri].Z == z) ri++;
        }
        return true;
    }

    /// <summary>
    /// The side's x at level z: just below it and just above it (they differ where the side steps
    /// along the level). <paramref name="ptr"/> speeds up calls with rising z.
    /// </summary>
    private static void Eval(List<ChainPoint> chain, ref int ptr, int z, out float below, out float above)
    {
        int n = chain.Count;
        int i = Math.Min(ptr, n - 1);
        while (i > 0 && chain[i].Z > z) i--;
        while (i < n && chain[i].Z < z) i++;
        if (i >= n)
        {
            below = above = chain[n - 1].X;
            ptr = n - 1;
            return;
        }
        if (chain[i].Z == z)
        {
            below = chain[i].X;
            int j = i;
            while (j + 1 < n && chain[j + 1].Z == z) j++;
            above = chain[j].X;
            ptr = i;
            return;
        }
        if (i == 0)
        {
            below = above = chain[0].X;
            ptr = 0;
            return;
        }
        ChainPoint a = chain[i - 1], b = chain[i];
        float t = (z - a.Z) / (float)(b.Z - a.Z);
        below = above = a.X + (b.X - a.X) * t;
        ptr = i - 1;
    }

    private static void Decompose(NavMeshData data, int regionIndex, int area, List<ChainPoint> left, List<ChainPoint> right,
        List<int> levels, List<Vector2> poly, List<NavPiece> pieces, List<Vector2> verts, int[] runPiece, List<Portal> portals)
    {
        levels.Clear();
        int li = 0, ri = 0;
        while (li < left.Count || ri < right.Count)
        {
            int z = Math.Min(li < left.Count ? left[li].Z : int.MaxValue, ri < right.Count ? right[ri].Z : int.MaxValue);
            levels.Add(z);
            while (li < left.Count && left[li].Z == z) li++;
            while (ri < right.Count && right[ri].Z == z) ri++;
        }
        NavRegion region = data.Regions[regionIndex];
        int trapezoids = levels.Count - 1;
        int a = 0;
        int previousPiece = -1;
        float prevTopL = 0, prevTopR = 0;
        while (a < trapezoids)
        {
            int b = a;
            while (b + 1 < trapezoids && CanMerge(left, right, levels, a, b + 1, poly)) b++;
            BuildPolygon(left, right, levels, a, b, poly);
            int piece = pieces.Count;
            var pc = new NavPiece
            {
                VertStart = verts.Count,
                VertCount = poly.Count,
                Region = regionIndex,
                Area = area,
                MinX = float.MaxValue,
                MinZ = float.MaxValue,
                MaxX = float.MinValue,
                MaxZ = float.MinValue,
            };
            foreach (Vector2 v in poly)
            {
                var wv = new Vector2(data.OriginX + v.X * data.CellSize, data.OriginZ + v.Y * data.CellSize);
                verts.Add(wv);
                pc.MinX = MathF.Min(pc.MinX, wv.X);
                pc.MaxX = MathF.Max(pc.MaxX, wv.X);
                pc.MinZ = MathF.Min(pc.MinZ, wv.Y);
                pc.MaxZ = MathF.Max(pc.MaxZ, wv.Y);
            }
            pieces.Add(pc);
            for (int row = levels[a]; row < levels[b + 1]; row++) runPiece[region.RunStart + row - region.FirstRow] = piece;

            int lp = 0, rp = 0;
            Eval(left, ref lp, levels[a], out _, out float bottomL);
            Eval(right, ref rp, levels[a], out _, out float bottomR);
            if (previousPiece >= 0)
            {
                float x0 = MathF.Max(prevTopL, bottomL), x1 = MathF.Min(prevTopR, bottomR);
                if (x1 - x0 > 1e-4f)
                {
                    float z = data.OriginZ + levels[a] * data.CellSize;
                    portals.Add(new Portal
                    {
                        A = previousPiece,
                        B = piece,
                        P = new Vector2(data.OriginX + x0 * data.CellSize, z),
                        Q = new Vector2(data.OriginX + x1 * data.CellSize, z),
                    });
                }
            }
            lp = 0;
            rp = 0;
            Eval(left, ref lp, levels[b + 1], out prevTopL, out _);
            Eval(right, ref rp, levels[b + 1], out prevTopR, out _);
            previousPiece = piece;
            a = b + 1;
        }
    }

    private static bool CanMerge(List<ChainPoint> left, List<ChainPoint> right, List<int> levels, int a, int c, List<Vector2> poly)
    {
        int lp = 0, rp = 0;
        Eval(left, ref lp, levels[c], out float lb, out float la);
        Eval(right, ref rp, levels[c], out float rb, out float ra);
        if (lb != la || rb != ra) return false;
        BuildPolygon(left, right, levels, a, c, poly);
        if (poly.Count > MaxPieceVerts) return false;
        return IsConvex(poly);
    }

    /// <summary>The outline of trapezoids a..b counter-clockwise (x right, z up), corners in grid units.</summary>
    private static void BuildPolygon(List<ChainPoint> left, List<ChainPoint> right, List<int> levels, int a, int b, List<Vector2> poly)
    {
        poly.Clear();
        int z0 = levels[a], z1 = levels[b + 1];
        int lp = 0, rp = 0;
        Eval(left, ref lp, z0, out _, out float bl);
        Eval(right, ref rp, z0, out _, out float br);
        AddVertex(poly, new Vector2(bl, z0));
        AddVertex(poly, new Vector2(br, z0));
        foreach (ChainPoint p in right)
            if (p.Z > z0 && p.Z < z1) AddVertex(poly, new Vector2(p.X, p.Z));
        lp = 0;
        rp = 0;
        Eval(left, ref lp, z1, out float tl, out _);
        Eval(right, ref rp, z1, out float tr, out _);
        AddVertex(poly, new Vector2(tr, z1));
        AddVertex(poly, new Vector2(tl, z1));
        for (int i = left.Count - 1; i >= 0; i--)
            if (left[i].Z > z0 && left[i].Z < z1) AddVertex(poly, new Vector2(left[i].X, left[i].Z));
        if (poly.Count > 1 && poly[^1] == poly[0]) poly.RemoveAt(poly.Count - 1);
        RemoveCollinear(poly);
    }

    private static void AddVertex(List<Vector2> poly, Vector2 v)
    {
        if (poly.Count > 0 && Vector2.DistanceSquared(poly[^1], v) < 1e-10f) return;
        poly.Add(v);
    }

    private static void RemoveCollinear(List<Vector2> poly)
    {
        bool changed = true;
        while (changed && poly.Count > 3)
        {
            changed = false;
            for (int i = 0; i < poly.Count && poly.Count > 3; i++)
            {
                Vector2 p = poly[(i + poly.Count - 1) % poly.Count], c = poly[i], n = poly[(i + 1) % poly.Count];
                if (MathF.Abs(Cross(c - p, n - c)) < 1e-5f && Vector2.Dot(c - p, n - c) >= 0f)
                {
                    poly.RemoveAt(i);
                    changed = true;
                    i--;
                }
            }
        }
    }

    private static bool IsConvex(List<Vector2> poly)
    {
        int n = poly.Count;
        if (n < 3) return false;
        for (int i = 0; i < n; i++)
        {
            Vector2 p = poly[(i + n - 1) % n], c = poly[i], q = poly[(i + 1) % n];
            if (Cross(c - p, q - c) < -1e-5f) return false;
        }
        return true;
    }

    internal static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    // ---- portals ----

    private static void CrossRegionPortals(NavHeightfield hf, NavMeshData data, int[] region, int[] runPiece, List<Portal> portals)
    {
        var units = new List<UnitEdge>();
        for (int iz = 0; iz < hf.D; iz++)
        {
            for (int ix = 0; ix < hf.W; ix++)
            {
                int col = iz * hf.W + ix;
                for (int i = hf.ColStart[col]; i < hf.ColStart[col + 1]; i++)
                {
                    int r = region[i];
                    if (r < 0) continue;
                    int piece = PieceOf(data, runPiece, r, iz);
                    int east = hf.Neighbour(i, 2);
                    if (east >= 0 && region[east] >= 0 && region[east] != r)
                        units.Add(new UnitEdge { A = piece, B = PieceOf(data, runPiece, region[east], iz), Axis = 0, Line = ix + 1, Start = iz });
                    int north = hf.Neighbour(i, 1);
                    if (north >= 0 && region[north] >= 0 && region[north] != r)
                        units.Add(new UnitEdge { A = piece, B = PieceOf(data, runPiece, region[north], iz + 1), Axis = 1, Line = iz + 1, Start = ix });
                }
            }
        }
        units.Sort(static (p, q) =>
        {
            int c = p.A.CompareTo(q.A);
            if (c != 0) return c;
            c = p.B.CompareTo(q.B);
            if (c != 0) return c;
            c = p.Axis.CompareTo(q.Axis);
            if (c != 0) return c;
            c = p.Line.CompareTo(q.Line);
            return c != 0 ? c : p.Start.CompareTo(q.Start);
        });
        int k = 0;
        while (k < units.Count)
        {
            UnitEdge first = units[k];
            int end = first.Start + 1;
            int j = k + 1;
            while (j < units.Count && units[j].A == first.A && units[j].B == first.B && units[j].Axis == first.Axis
                   && units[j].Line == first.Line && units[j].Start == end)
            {
                end++;
                j++;
            }
            float cs = data.CellSize;
            Vector2 p, q;
            if (first.Axis == 0)
            {
                float x = data.OriginX + first.Line * cs;
                p = new Vector2(x, data.OriginZ + first.Start * cs);
                q = new Vector2(x, data.OriginZ + end * cs);
            }
            else
            {
                float z = data.OriginZ + first.Line * cs;
                p = new Vector2(data.OriginX + first.Start * cs, z);
                q = new Vector2(data.OriginX + end * cs, z);
            }
            portals.Add(new Portal { A = first.A, B = first.B, P = p, Q = q });
            k = j;
        }
    }

    private static int PieceOf(NavMeshData data, int[] runPiece, int region, int row)
    {
        NavRegion r = data.Regions[region];
        return runPiece[r.RunStart + row - r.FirstRow];
    }

    // ---- finishing ----

    private static NavMeshData Finish(NavMeshData data, List<Portal> portals)
    {
        NavPiece[] pieces = data.Pieces;
        for (int i = 0; i < pieces.Length; i++)
        {
            ref NavPiece pc = ref pieces[i];
            Vector2 c = Vector2.Zero;
            for (int v = 0; v < pc.VertCount; v++) c += data.Verts[pc.VertStart + v];
            c /= Math.Max(1, pc.VertCount);
            NavRegion region = data.Regions[pc.Region];
            float minY = float.MaxValue, maxY = float.MinValue;
            int z0 = (int)MathF.Floor((pc.MinZ - data.OriginZ) / data.CellSize + 1e-3f);
            int z1 = (int)MathF.Ceiling((pc.MaxZ - data.OriginZ) / data.CellSize - 1e-3f);
            for (int row = Math.Max(z0, region.FirstRow); row < Math.Min(z1, region.FirstRow + region.RowCount); row++)
            {
                NavRun run = data.Runs[region.RunStart + row - region.FirstRow];
                for (int h = run.HeightStart; h <= run.HeightStart + run.X1 - run.X0; h++)
                {
                    minY = MathF.Min(minY, data.Heights[h]);
                    maxY = MathF.Max(maxY, data.Heights[h]);
                }
            }
            if (minY > maxY) minY = maxY = data.Height(i, c.X, c.Y);
            pc.MinY = minY;
            pc.MaxY = maxY;
            pc.Center = new Vector3(c.X, data.Height(i, c.X, c.Y), c.Y);
        }
        data.VertY = new float[data.Verts.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            NavPiece pc = pieces[i];
            for (int v = pc.VertStart; v < pc.VertStart + pc.VertCount; v++) data.VertY[v] = data.Height(i, data.Verts[v].X, data.Verts[v].Y);
        }

        var counts = new int[pieces.Length + 1];
        foreach (Portal p in portals)
        {
            counts[p.A]++;
            counts[p.B]++;
        }
        int total = 0;
        for (int i = 0; i < pieces.Length; i++)
        {
            pieces[i].EdgeStart = total;
            pieces[i].EdgeCount = 0;
            total += counts[i];
        }
        data.Edges = new NavEdge[total];
        foreach (Portal p in portals)
        {
            AddEdge(data, p.A, p.B, p.P, p.Q);
            AddEdge(data, p.B, p.A, p.P, p.Q);
        }

        MarkCorners(data, portals);
        for (int i = 0; i < pieces.Length; i++) data.AreasPresent |= 1 << pieces[i].Area;
        BuildBuckets(data);
        data.PrepareScratch();
        return data;
    }

    /// <summary>
    /// Numbers the portal ends that touch the outline: where a stretch of a piece's side that no
    /// portal covers begins or ends. Only there can a shortest way bend. A portal between two areas
    /// counts as outline too, as a way kept off a costly area bends round its corners.
    /// </summary>
    private static void MarkCorners(NavMeshData data, List<Portal> portals)
    {
        NavPiece[] pieces = data.Pieces;
        var onPiece = new List<int>[pieces.Length];
        for (int i = 0; i < portals.Count; i++)
        {
            (onPiece[portals[i].A] ??= new List<int>()).Add(i);
            (onPiece[portals[i].B] ??= new List<int>()).Add(i);
        }
        var corners = new Dictionary<long, int>();
        var spans = new List<(float T0, float T1)>();
        for (int p = 0; p < pieces.Length; p++)
        {
            NavPiece pc = pieces[p];
            for (int v = 0; v < pc.VertCount; v++)
            {
                Vector2 a = data.Verts[pc.VertStart + v], b = data.Verts[pc.VertStart + (v + 1) % pc.VertCount];
                Vector2 side = b - a;
                float len2 = side.LengthSquared();
                if (len2 < 1e-12f) continue;
                float tolerance = 1e-3f * MathF.Sqrt(len2);
                spans.Clear();
                if (onPiece[p] != null)
                {
                    foreach (int k in onPiece[p]!)
                    {
                        Portal portal = portals[k];
                        if (pieces[portal.A].Area != pieces[portal.B].Area) continue;
                        if (MathF.Abs(Cross(side, portal.P - a)) > tolerance || MathF.Abs(Cross(side, portal.Q - a)) > tolerance) continue;
                        float t0 = Vector2.Dot(portal.P - a, side) / len2, t1 = Vector2.Dot(portal.Q - a, side) / len2;
                        if (t0 > t1) (t0, t1) = (t1, t0);
                        spans.Add((t0, t1));
                    }
                }
                spans.Sort(static (x, y) => x.T0.CompareTo(y.T0));
                const float gap = 1e-4f;
                float covered = 0f;
                foreach ((float t0, float t1) in spans)
                {
                    if (t0 > covered + gap)
                    {
                        Corner(data, corners, a + side * covered);
                        Corner(data, corners, a + side * t0);
                    }
                    covered = MathF.Max(covered, t1);
                }
                if (covered < 1f - gap)
                {
                    Corner(data, corners, a + side * covered);
                    Corner(data, corners, b);
                }
            }
        }
        data.CornerCount = corners.Count;
        for (int i = 0; i < data.Edges.Length; i++)
        {
            ref NavEdge e = ref data.Edges[i];
            e.LeftCorner = corners.TryGetValue(CornerKey(data, new Vector2(e.Left.X, e.Left.Z)), out int l) ? l : -1;
            e.RightCorner = corners.TryGetValue(CornerKey(data, new Vector2(e.Right.X, e.Right.Z)), out int r) ? r : -1;
        }
    }

    private static void Corner(NavMeshData data, Dictionary<long, int> corners, Vector2 at) => corners.TryAdd(CornerKey(data, at), corners.Count);

    // Outline corners lie on the grid's corners (or halfway, at most), so an eighth of a cell tells them apart.
    private static long CornerKey(NavMeshData data, Vector2 at)
    {
        long x = (long)MathF.Round((at.X - data.OriginX) / data.CellSize * 8f);
        long z = (long)MathF.Round((at.Y - data.OriginZ) / data.CellSize * 8f);
        return (x << 32) ^ (z & 0xffffffffL);
    }

    private static void AddEdge(NavMeshData data, int from, int to, Vector2 p, Vector2 q)
    {
        ref NavPiece pc = ref data.Pieces[from];
        var center = new Vector2(pc.Center.X, pc.Center.Z);
        // Leaving a counter-clockwise piece across p→q, the piece's own order runs right to left.
        bool ccw = Cross(q - p, center - p) > 0f;
        Vector2 r2 = ccw ? p : q, l2 = ccw ? q : p;
        float ry = 0.5f * (data.Height(from, r2.X, r2.Y) + data.Height(to, r2.X, r2.Y));
        float ly = 0.5f * (data.Height(from, l2.X, l2.Y) + data.Height(to, l2.X, l2.Y));
        data.Edges[pc.EdgeStart + pc.EdgeCount] = new NavEdge
        {
            To = to,
            Right = new Vector3(r2.X, ry, r2.Y),
            Left = new Vector3(l2.X, ly, l2.Y),
        };
        pc.EdgeCount++;
    }

    private static void BuildBuckets(NavMeshData data)
    {
        NavPiece[] pieces = data.Pieces;
        if (pieces.Length == 0)
        {
            data.BucketsW = data.BucketsD = 1;
            data.BucketStart = [0, 0];
            data.BucketPieces = [];
            return;
        }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (NavPiece p in pieces)
        {
            minX = MathF.Min(minX, p.MinX);
            minZ = MathF.Min(minZ, p.MinZ);
            maxX = MathF.Max(maxX, p.MaxX);
            maxZ = MathF.Max(maxZ, p.MaxZ);
        }
        float size = MathF.Max(4f, MathF.Max(maxX - minX, maxZ - minZ) / 256f);
        data.BucketSize = size;
        data.BucketOriginX = minX;
        data.BucketOriginZ = minZ;
        data.BucketsW = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / size) + 1);
        data.BucketsD = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / size) + 1);
        int buckets = data.BucketsW * data.BucketsD;
        var counts = new int[buckets + 1];
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < pieces.Length; i++)
            {
                NavPiece p = pieces[i];
                int x0 = Math.Clamp((int)MathF.Floor((p.MinX - minX) / size), 0, data.BucketsW - 1);
                int x1 = Math.Clamp((int)MathF.Floor((p.MaxX - minX) / size), 0, data.BucketsW - 1);
                int z0 = Math.Clamp((int)MathF.Floor((p.MinZ - minZ) / size), 0, data.BucketsD - 1);
                int z1 = Math.Clamp((int)MathF.Floor((p.MaxZ - minZ) / size), 0, data.BucketsD - 1);
                for (int bz = z0; bz <= z1; bz++)
                {
                    for (int bx = x0; bx <= x1; bx++)
                    {
                        int b = bz * data.BucketsW + bx;
                        if (pass == 0) counts[b]++;
                        else data.BucketPieces[data.BucketStart[b] + counts[b]++] = i;
                    }
                }
            }
            if (pass == 0)
            {
                data.BucketStart = new int[buckets + 1];
                int total = 0;
                for (int b = 0; b < buckets; b++)
                {
                    data.BucketStart[b] = total;
                    total += counts[b];
                }
                data.BucketStart[buckets] = total;
                data.BucketPieces = new int[total];
                Array.Clear(counts);
            }
        }
    }
}
