/*
 * Bakes solids and area boxes into a NavMeshData that queries can search. Build settles the cell
 * grid, has the heightfield cut, eroded and painted with areas, then groups the cells into regions
 * and runs, from which NavPolygons makes the pieces and the portals between them. Finish turns
 * those into heights, edges, corner numbers and lookup buckets. An early exit in Build still
 * passes through Finish, so an empty mesh has the same tables filled in. The steps depend on their
 * order: each reads cells, ids or counts that the one before has left behind.
 */
using System.Numerics;

namespace Gloam.Engine.Navigation;

/// <summary>
/// Turns shapes into a navigation mesh. The walkable cells of the heightfield, eroded by the agent's
/// radius from the level's true outline, are swept row by row into regions that hold one run of
/// cells per row; <see cref="NavPolygons"/> draws each region's outline with its edge at the radius
/// from what it avoids, cuts the outlines into triangles and merges them, across regions, into
/// convex pieces. Portals are the sides the pieces share.
/// </summary>
internal static class NavMeshBuilder
{
    /// <summary>Walkable patches smaller than this (square metres, after erosion) that join nothing are dropped.</summary>
    private const float MinIslandArea = 1f;
    /// <summary>
    /// Ceiling on grid columns, about 16.8 million. A larger level is baked with a coarser cell
    /// instead of being refused.
    /// </summary>
    private const long MaxColumns = 16L * 1024 * 1024;

    // The widest ground a bake takes, a side: as far as level data may place anything from the origin, both ways.
    private const double MaxSpan = 200_000;

    /// <summary>
    /// Solids set the extent of the grid and are rasterized into ground; Areas only mark cells, so
    /// a bake with areas but no solids comes out empty.
    /// </summary>
    internal readonly struct Input
    {
        public readonly List<NavShape> Solids;
        /// <summary>
        /// A NotWalkable entry removes cells before erosion and counts as an obstacle there; any
        /// other entry only repaints cells after it.
        /// </summary>
        public readonly List<NavShape> Areas;

        public Input(List<NavShape> solids, List<NavShape> areas)
        {
            Solids = solids;
            Areas = areas;
        }
    }

    /// <summary>A side two pieces share; P→Q runs counter-clockwise round A (and so clockwise round B).</summary>
    internal struct Portal
    {
        /// <summary>
        /// Indexes into the mesh's piece array. One portal stands for both directions and becomes
        /// two edges in Finish.
        /// </summary>
        public int A, B;
        /// <summary>
        /// Ground-plane points: the vector's Y holds world z.
        /// </summary>
        public Vector2 P, Q;
    }

    /// <summary>A strip of cells sharing one run per grid row.</summary>
    internal struct Region
    {
        public int FirstRow;
        public int RowCount;
        /// <summary>
        /// Index of the run for FirstRow. The run for grid row iz is at RunStart + iz - FirstRow,
        /// which works because a region skips no row between its first and last.
        /// </summary>
        public int RunStart;
    }

    /// <summary>One grid row of a region: cells X0..X1, listed from <see cref="CellStart"/> in the region's cell list.</summary>
    internal struct Run
    {
        /// <summary>
        /// Both ends are inclusive, so a run holds X1 - X0 + 1 cells.
        /// </summary>
        public int X0;
        public int X1;
        public int CellStart;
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

        // Starts inside out so that the first solid sets both corners.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (NavShape s in input.Solids)
        {
            min = Vector3.Min(min, s.Min);
            max = Vector3.Max(max, s.Max);
        }
        // One sum tests four values: an infinity or NaN in any of them makes it non-finite, and
        // opposite infinities add up to NaN.
        if (!float.IsFinite(min.X + min.Z + max.X + max.Z))
        {
            note = "found geometry at positions that are not finite numbers";
            return Finish(data, new List<Portal>());
        }
        double spanX = (double)max.X - min.X, spanZ = (double)max.Z - min.Z;
        if (spanX > MaxSpan || spanZ > MaxSpan)
        {
            note = FormattableString.Invariant($"covers {spanX:0} × {spanZ:0} m of ground, more than the {MaxSpan:0} m a side a bake takes; nothing was baked");
            return Finish(data, new List<Portal>());
        }
        long columns = ColumnsFor(min, max, cs);
        if (columns > MaxColumns)
        {
            // The column count falls with the square of the cell size, hence the root. Four times
            // too many columns at 0.25 m gives 0.25 × 2 × 1.01 = 0.505 m; the extra 1% is slack
            // for rounding and border columns.
            float grown = cs * MathF.Sqrt(columns / (float)MaxColumns) * 1.01f;
            note = $"covers too much ground for a cell size of {cs:0.###} m; used {grown:0.###} m";
            cs = grown;
            data.CellSize = cs;
            // The stored settings must carry the size really used. The caller's settings are left
            // as they were, since "with" makes a copy.
            data.Settings = settings with { CellSize = cs };
        }
        // Snaps the origin to a whole multiple of the cell size and adds an empty border cell.
        // With min.X 1.3 and cells of 0.5, floor(2.6) × 0.5 - 0.5 gives 0.5.
        float originX = MathF.Floor(min.X / cs) * cs - cs;
        float originZ = MathF.Floor(min.Z / cs) * cs - cs;
        // The extra column is the border on the far side. From origin 0.5 to max.X 4.2 with cells
        // of 0.5 is 7.4 cells, so 8 + 1 = 9 columns.
        int w = (int)MathF.Ceiling((max.X - originX) / cs) + 1;
        int d = (int)MathF.Ceiling((max.Z - originZ) / cs) + 1;
        data.OriginX = originX;
        data.OriginZ = originZ;
        data.Width = w;
        data.Depth = d;

        var hf = new NavHeightfield(originX, originZ, cs, w, d) { MergeClimb = settings.Climb };
        // The least upward part a face's normal may have to be walkable. 45 degrees gives 0.7071 -
        // 0.0001; the small allowance keeps a face exactly at the limit from failing through
        // rounding.
        float minNormalY = MathF.Cos(Math.Clamp(settings.SlopeDegrees, 0f, 90f) * (MathF.PI / 180f)) - 1e-4f;
        foreach (NavShape s in input.Solids) hf.Rasterize(s, minNormalY);
        hf.BuildCells(settings.Height, settings.Climb);
        // Blocked boxes must be marked before the erosion, so that the agent's radius is kept from
        // them as it is from walls.
        foreach (NavShape a in input.Areas)
            if (a.Area == NavAreas.NotWalkable) hf.MarkBox(a, NavHeightfield.DeadArea);
        // A copy, because the blocked boxes are added to it and the caller's list of solids must
        // stay unchanged.
        var bounds = new List<NavShape>(input.Solids);
        foreach (NavShape a in input.Areas)
            if (a.Area == NavAreas.NotWalkable) bounds.Add(a);
        NavOutline outline = NavErosion.Erode(hf, bounds, settings.Radius, MathF.Max(settings.Climb, 0.5f * settings.Height), settings.Height);
        // Converts the area limit to whole cells, rounded up: at 0.3 m, 1 / 0.09 = 11.1 becomes 12
        // cells.
        hf.RemoveIslands((int)MathF.Ceiling(MinIslandArea / (cs * cs)));
        // Painted after erosion so that a change of area inside walkable ground is not treated as
        // an edge to keep away from, and before the regions, which split where the area changes.
        foreach (NavShape a in input.Areas)
            if (a.Area != NavAreas.NotWalkable) hf.MarkBox(a, (byte)a.Area);
        data.CellCount = hf.CellCount;
        KeepHeights(hf, data);

        int[] region = BuildRegions(hf, out List<int> firstRow, out List<int> lastRow);
        BuildRuns(hf, region, firstRow, lastRow, out Region[] regions, out Run[] runs, out int[] runCells);
        var portals = new List<Portal>();
        NavPolygons.Build(hf, outline, settings.Radius, regions, runs, runCells, data, portals);
        return Finish(data, portals);
    }

    /// <summary>The surface heights of every cell (eroded ones too: the ground is there), for the pieces' heights.</summary>
    private static void KeepHeights(NavHeightfield hf, NavMeshData data)
    {
        // The cells of column c are ColumnStart[c] up to, but not including, ColumnStart[c + 1];
        // CellHeights is indexed by those cell numbers, so the two arrays must stay a pair.
        data.ColumnStart = hf.ColStart;
        data.CellHeights = hf.CellY;
    }

    // Worked out in doubles: a float count of columns cast to a long overflows for large levels
    // and would slip past the size guard.
    private static long ColumnsFor(Vector3 min, Vector3 max, float cs)
    {
        // The 3 allows for the border cells and rounding on each axis: 10 m at 0.5 m counts as 23
        // columns.
        double columns = (((double)max.X - min.X) / cs + 3) * (((double)max.Z - min.Z) / cs + 3);
        return columns >= long.MaxValue ? long.MaxValue : (long)columns;
    }

    // ---- regions ----

    /// <summary>
    /// Row by row, runs of cells joined along x (same area) continue the region below when they are
    /// the only run joined to it; otherwise they start a new one. Every region so holds one run a row.
    /// </summary>
    private static int[] BuildRegions(NavHeightfield hf, out List<int> firstRow, out List<int> lastRow)
    {
        int n = hf.CellCount;
        var region = new int[n];
        // Cells that are not alive keep -1, which BuildRuns uses to skip them.
        Array.Fill(region, -1);
        // The sweep number of a cell within its own row. Numbers start again at 0 each row, so a
        // value is meaningful only while that row is being handled.
        var sweepOf = new int[n];
        firstRow = new List<int>();
        lastRow = new List<int>();
        // The region below each sweep: -1 for none yet, an id for exactly one, or many (-2) for
        // more than one.
        var sweepNei = new List<int>();
        var sweepCount = new List<int>();
        var sweepId = new List<int>();
        // Per region, how many cells of the current row rest on it, as counted by the sweeps. It
        // grows in step with firstRow and lastRow, all three indexed by region id.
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
                    // Columns are visited with x rising, so the western cell already has its
                    // sweep. A different area there breaks the run.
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
                            // The first contact picks the region. Once a sweep is marked many it
                            // stays so: its count is already above 0, and no region id equals -2.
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
                // A sweep continues a region only if it made all the contacts counted on it. With
                // 3 contacts out of 3 it takes over the id; if a second sweep adds 2, the count is
                // 5, matches neither, and both start new regions. Two sweeps can therefore not
                // take the same region in one row.
                if (nei >= 0 && prevCount[nei] == sweepCount[s]) sweepId.Add(nei);
                else
                {
                    sweepId.Add(firstRow.Count);
                    firstRow.Add(iz);
                    lastRow.Add(iz);
                    prevCount.Add(0);
                }
            }
            // Clears the counts for the next row. A region touched only by a sweep that became
            // many keeps its count, which does no harm: no sweep could continue it, so it has no
            // cells in this row and cannot lie below the next.
            for (int s = 0; s < sweepNei.Count; s++)
                if (sweepNei[s] >= 0) prevCount[sweepNei[s]] = 0;

            // A second pass over the row, because a sweep's region is known only once the whole
            // row has been seen.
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

    /// <summary>
    /// Lays the region ids out as flat tables in three steps: one run per region row, then each
    /// run's x range, then the cells themselves. Regions and runs are addressed by arithmetic
    /// afterwards, with no searching.
    /// </summary>
    private static void BuildRuns(NavHeightfield hf, int[] region, List<int> firstRow, List<int> lastRow,
        out Region[] regions, out Run[] runs, out int[] runCells)
    {
        int count = firstRow.Count;
        regions = new Region[count];
        int total = 0;
        for (int r = 0; r < count; r++)
        {
            // Rows 4 to 9 make 6 runs.
            int rows = lastRow[r] - firstRow[r] + 1;
            regions[r] = new Region { FirstRow = firstRow[r], RowCount = rows, RunStart = total };
            total += rows;
        }
        runs = new Run[total];
        // Starts inside out so that the first cell sets both ends. Every region has a cell in each
        // of its rows, so no run keeps these values.
        for (int i = 0; i < total; i++) runs[i] = new Run { X0 = int.MaxValue, X1 = int.MinValue };
        for (int iz = 0; iz < hf.D; iz++)
        {
            for (int ix = 0; ix < hf.W; ix++)
            {
                int col = iz * hf.W + ix;
                for (int i = hf.ColStart[col]; i < hf.ColStart[col + 1]; i++)
                {
                    int r = region[i];
                    if (r < 0) continue;
                    // By reference, so that the widened range is stored in the array and not in a
                    // copy.
                    ref Run run = ref runs[regions[r].RunStart + iz - regions[r].FirstRow];
                    if (ix < run.X0) run.X0 = ix;
                    if (ix > run.X1) run.X1 = ix;
                }
            }
        }
        int cells = 0;
        for (int i = 0; i < total; i++)
        {
            // Gives each run its own stretch of runCells. The length may be taken from the ends
            // alone because a run is joined cell by cell along x and has no gaps.
            runs[i].CellStart = cells;
            cells += runs[i].X1 - runs[i].X0 + 1;
        }
        runCells = new int[cells];
        for (int iz = 0; iz < hf.D; iz++)
        {
            for (int ix = 0; ix < hf.W; ix++)
            {
                int col = iz * hf.W + ix;
                for (int i = hf.ColStart[col]; i < hf.ColStart[col + 1]; i++)
                {
                    int r = region[i];
                    if (r < 0) continue;
                    Run run = runs[regions[r].RunStart + iz - regions[r].FirstRow];
                    // Slot by x: with CellStart 10 and X0 3, the cell at x 5 goes to slot 12.
                    runCells[run.CellStart + ix - run.X0] = i;
                }
            }
        }
    }

    /// <summary>
    /// Positive when b lies counter-clockwise of a, 0 when they are parallel: (1, 0) with (0, 1)
    /// gives 1.
    /// </summary>
    internal static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    // ---- finishing ----

    private static NavMeshData Finish(NavMeshData data, List<Portal> portals)
    {
        NavPiece[] pieces = data.Pieces;
        for (int i = 0; i < pieces.Length; i++)
        {
            ref NavPiece pc = ref pieces[i];
            Vector2 c = Vector2.Zero;
            for (int v = 0; v < pc.VertCount; v++) c += data.Verts[pc.VertStart + v];
            // The mean of the corners, which lies inside a convex piece. The Max avoids dividing
            // by zero for a piece without corners.
            c /= Math.Max(1, pc.VertCount);
            float minY = data.Height(i, c.X, c.Y), maxY = minY;
            for (int v = 0; v < pc.VertCount; v++)
            {
                Vector2 a = data.Verts[pc.VertStart + v], b = data.Verts[pc.VertStart + (v + 1) % pc.VertCount];
                // Samples each corner and the middle of each side, so the height range also
                // follows ground that rises or dips along a side. A four-sided piece gets 8
                // samples besides its centre.
                for (int k = 0; k < 2; k++)
                {
                    Vector2 q = k == 0 ? a : (a + b) * 0.5f;
                    float y = data.Height(i, q.X, q.Y);
                    minY = MathF.Min(minY, y);
                    maxY = MathF.Max(maxY, y);
                }
            }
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

        // Counts the edges leaving each piece, so that they can lie together in one array.
        var counts = new int[pieces.Length + 1];
        foreach (Portal p in portals)
        {
            counts[p.A]++;
            counts[p.B]++;
        }
        int total = 0;
        for (int i = 0; i < pieces.Length; i++)
        {
            // Counts of 2, 1 and 3 give starts 0, 2 and 3 and a total of 6. EdgeCount goes back to
            // 0 because AddEdge uses it as the fill position and counts it up again.
            pieces[i].EdgeStart = total;
            pieces[i].EdgeCount = 0;
            total += counts[i];
        }
        data.Edges = new NavEdge[total];
        foreach (Portal p in portals)
        {
            AddEdge(data, p.A, p.B, p.P, p.Q);
            // The ends are swapped so that the side runs counter-clockwise round B as well, as
            // AddEdge requires.
            AddEdge(data, p.B, p.A, p.Q, p.P);
        }

        // Has to follow the edges, which it both searches and writes to.
        MarkCorners(data);
        // One bit per area index: area 3 sets the value 8.
        for (int i = 0; i < pieces.Length; i++) data.AreasPresent |= 1 << pieces[i].Area;
        BuildBuckets(data);
        data.PrepareScratch();
        return data;
    }

    /// <summary>
    /// Numbers the portal ends that touch the outline: the ends of a piece's sides that lead to no
    /// neighbour. Only there can a shortest way bend. A side between two areas counts as outline
    /// too, as a way kept off a costly area bends round its corners.
    /// </summary>
    private static void MarkCorners(NavMeshData data)
    {
        NavPiece[] pieces = data.Pieces;
        var corners = new Dictionary<long, int>();
        for (int p = 0; p < pieces.Length; p++)
        {
            NavPiece pc = pieces[p];
            for (int v = 0; v < pc.VertCount; v++)
            {
                Vector2 a = data.Verts[pc.VertStart + v], b = data.Verts[pc.VertStart + (v + 1) % pc.VertCount];
                // A side is open when an edge with exactly its two ends leads to a piece of the
                // same area. AddEdge puts the first end on the right, so a matches Right and b
                // matches Left. Exact comparison works because the ends are copied, not
                // recalculated.
                bool open = false;
                for (int e = pc.EdgeStart; e < pc.EdgeStart + pc.EdgeCount && !open; e++)
                {
                    ref readonly NavEdge edge = ref data.Edges[e];
                    open = edge.Right.X == a.X && edge.Right.Z == a.Y && edge.Left.X == b.X && edge.Left.Z == b.Y
                        && pieces[edge.To].Area == pc.Area;
                }
                if (open) continue;
                Corner(corners, a);
                Corner(corners, b);
            }
        }
        data.CornerCount = corners.Count;
        for (int i = 0; i < data.Edges.Length; i++)
        {
            ref NavEdge e = ref data.Edges[i];
            // An end that lies only on open sides gets -1: no bend is possible there.
            e.LeftCorner = corners.TryGetValue(CornerKey(new Vector2(e.Left.X, e.Left.Z)), out int l) ? l : -1;
            e.RightCorner = corners.TryGetValue(CornerKey(new Vector2(e.Right.X, e.Right.Z)), out int r) ? r : -1;
        }
    }

    /// <summary>
    /// The count is read before the insertion, so numbers run 0, 1, 2 without gaps; a corner met
    /// again keeps its first number.
    /// </summary>
    private static void Corner(Dictionary<long, int> corners, Vector2 at) => corners.TryAdd(CornerKey(at), corners.Count);

    // Pieces share their corners exactly, so a corner's own coordinates name it.
    private static long CornerKey(Vector2 at) =>
        ((long)BitConverter.SingleToInt32Bits(at.X) << 32) | (uint)BitConverter.SingleToInt32Bits(at.Y);

    /// <summary>The way from <paramref name="from"/> into <paramref name="to"/> across the side p→q, which runs counter-clockwise round <paramref name="from"/>.</summary>
    private static void AddEdge(NavMeshData data, int from, int to, Vector2 p, Vector2 q)
    {
        ref NavPiece pc = ref data.Pieces[from];
        // Leaving a counter-clockwise piece, its own order runs right to left.
        float ry = 0.5f * (data.Height(from, p.X, p.Y) + data.Height(to, p.X, p.Y));
        // The two pieces may give different heights at the shared point, so the mean is used: 1.0
        // and 1.2 give 1.1. The edge the other way gets the same value.
        float ly = 0.5f * (data.Height(from, q.X, q.Y) + data.Height(to, q.X, q.Y));
        // The next free slot of the piece. EdgeStart must already be laid out and EdgeCount must
        // have started from 0.
        data.Edges[pc.EdgeStart + pc.EdgeCount] = new NavEdge
        {
            To = to,
            Right = new Vector3(p.X, ry, p.Y),
            Left = new Vector3(q.X, ly, q.Y),
        };
        pc.EdgeCount++;
    }

    /// <summary>
    /// Builds a coarse grid listing, for each square, the pieces whose bounding box touches it. A
    /// piece can be listed in several squares, and a listing does not mean that the piece itself
    /// covers the point.
    /// </summary>
    private static void BuildBuckets(NavMeshData data)
    {
        NavPiece[] pieces = data.Pieces;
        if (pieces.Length == 0)
        {
            // One empty bucket, so that the start table still has a begin and an end to read.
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
        // At least 4 m, and otherwise 1/256 of the longer side, which bounds the table for large
        // levels: 1000 m uses 4 m squares, 2560 m uses 10 m.
        float size = MathF.Max(4f, MathF.Max(maxX - minX, maxZ - minZ) / 256f);
        data.BucketSize = size;
        data.BucketOriginX = minX;
        data.BucketOriginZ = minZ;
        // The extra bucket takes a piece that ends exactly on the far edge: 8 m at 4 m puts it at
        // index 2, which needs 3 buckets.
        data.BucketsW = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / size) + 1);
        data.BucketsD = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / size) + 1);
        int buckets = data.BucketsW * data.BucketsD;
        var counts = new int[buckets + 1];
        // The first pass counts the entries per bucket, the second writes them. Both must walk the
        // same ranges, or entries would spill into the next bucket.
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
                // The closing entry lets the last bucket's end be read like that of the others, as
                // BucketStart[b + 1].
                data.BucketStart[buckets] = total;
                data.BucketPieces = new int[total];
                // Cleared because the second pass uses the same array as the fill position within
                // each bucket.
                Array.Clear(counts);
            }
        }
    }
}
