using System.Numerics;

namespace Gloam.Engine.Navigation;

/// <summary>
/// Draws the regions' outlines and cuts them into convex pieces. A region's outline runs along its
/// cells' sides; a corner of it that touches ground the erosion dropped is moved onto the line at
/// the agent's radius from the level's outline, so the mesh's edge follows a turned box's side
/// straight, and a gap one cell wider than the agent stays open with its edges at the radius from
/// both boxes. Corners shared by several regions are one corner, moved once, so neighbours keep
/// sharing whole sides. Each outline is cut into triangles, and triangles are merged, across
/// regions as well, while the merged piece stays convex: big round pieces rather than strips.
/// </summary>
internal static class NavPolygons
{
    /// <summary>Corners a piece may have, counting those where it only meets a neighbour's corner.</summary>
    private const int MaxPieceVerts = 64;

    /// <summary>Corners a piece may have where its outline turns.</summary>
    private const int MaxPieceTurns = 12;

    /// <summary>How far (metres) a simplified outline may cut into the ground it bounds.</summary>
    private const float OutlineError = 0.05f;

    /// <summary>How far (metres) a simplified outline may stray outwards, for rounding alone.</summary>
    private const float OutlineSlack = 1e-3f;

    /// <summary>
    /// How far (in cells) a corner may move onto the radius line: short of half a cell, so it never
    /// reaches another grid line and lands on a side it does not belong to.
    /// </summary>
    private const float SnapLimit = 0.49f;

    /// <summary>How far (in cells) a corner only one region has may move.</summary>
    private const float OwnSnapLimit = 1f;

    private const float Flat = 1e-5f;
    private const int Passes = 8;

    private struct RawPoint
    {
        public int Gx, Gz, Cell;
        public long Key;
        public bool Outline;
        public Vector2 Out;
    }

    private sealed class Vertices
    {
        public readonly Dictionary<long, int> Ids = new();
        public readonly List<Vector2> Grid = new();
        public readonly List<Vector2> At = new();
        public readonly List<float> Y = new();
        public readonly List<bool> Outline = new();
        public readonly List<Vector2> Out = new();
        public readonly List<int> Uses = new();
    }

    public static void Build(NavHeightfield hf, NavOutline outline, float radius, NavMeshBuilder.Region[] regions,
        NavMeshBuilder.Run[] runs, int[] runCells, NavMeshData data, List<NavMeshBuilder.Portal> portals)
    {
        var raws = new List<RawPoint>[regions.Length];
        var turns = new HashSet<long>();
        for (int r = 0; r < regions.Length; r++)
        {
            var raw = new List<RawPoint>();
            RawOutline(hf, regions[r], runs, runCells, raw);
            raws[r] = raw;
            for (int i = 0; i < raw.Count; i++)
            {
                RawPoint a = raw[(i + raw.Count - 1) % raw.Count], b = raw[i], c = raw[(i + 1) % raw.Count];
                if ((b.Gx - a.Gx) * (c.Gz - b.Gz) - (b.Gz - a.Gz) * (c.Gx - b.Gx) != 0) turns.Add(b.Key);
            }
        }

        // Every region keeps its own turning corners and any other region's that lie on its sides,
        // so two regions meeting along a side draw it with the same corners; and every corner that
        // touches the outline, so the edge can follow the outline between turns.
        var verts = new Vertices();
        var outlines = new List<int>[regions.Length];
        for (int r = 0; r < regions.Length; r++)
        {
            var ids = new List<int>();
            foreach (RawPoint p in raws[r])
            {
                if (!p.Outline && !turns.Contains(p.Key)) continue;
                if (!verts.Ids.TryGetValue(p.Key, out int id))
                {
                    id = verts.Grid.Count;
                    verts.Ids.Add(p.Key, id);
                    var grid = new Vector2(hf.OriginX + p.Gx * hf.Cs, hf.OriginZ + p.Gz * hf.Cs);
                    verts.Grid.Add(grid);
                    verts.Y.Add(hf.CellY[(int)(p.Key >> 2)]);
                    verts.Outline.Add(p.Outline);
                    verts.At.Add(grid);
                    verts.Out.Add(p.Out);
                    verts.Uses.Add(0);
                }
                if (ids.Count == 0 || ids[^1] != id) ids.Add(id);
            }
            if (ids.Count > 1 && ids[0] == ids[^1]) ids.RemoveAt(ids.Count - 1);
            foreach (int id in ids) verts.Uses[id]++;
            outlines[r] = ids;
        }
        for (int id = 0; id < verts.At.Count; id++)
        {
            if (!verts.Outline[id] || verts.Out[id] == Vector2.Zero) continue;
            // A corner only one region has moves inside that region alone; a shared one stays short
            // of the next grid line, where it could land on a side it does not belong to.
            float limit = (verts.Uses[id] == 1 ? OwnSnapLimit : SnapLimit) * hf.Cs;
            verts.At[id] = outline.Snap(verts.Grid[id], verts.Out[id], verts.Y[id], radius, limit);
        }

        // Where a region's moved outline folds over itself (two corners moved past each other), the
        // corners at fault that only it has are dropped, and shared ones go back to the grid for
        // every region that has them, until nothing folds.
        var polygons = new List<int>[regions.Length];
        var folds = new List<int>();
        for (int pass = 0; pass < Passes; pass++)
        {
            bool changed = false;
            for (int r = 0; r < regions.Length; r++)
            {
                polygons[r] = Simplify(outlines[r], verts);
                if (!Folds(polygons[r], verts.At, folds)) continue;
                int before = outlines[r].Count;
                outlines[r].RemoveAll(id => Droppable(id, verts) && folds.Contains(id));
                if (outlines[r].Count < before && outlines[r].Count >= 3)
                {
                    changed = true;
                    polygons[r] = Simplify(outlines[r], verts);
                    continue;
                }
                List<int> back = pass + 1 < Passes ? folds : outlines[r];
                foreach (int id in back)
                {
                    if (verts.At[id] == verts.Grid[id]) continue;
                    verts.At[id] = verts.Grid[id];
                    changed = true;
                }
                polygons[r] = Simplify(outlines[r], verts);
            }
            if (!changed) break;
        }

        var pieces = new List<List<int>>();
        var areas = new List<int>();
        var ring = new List<int>();
        for (int r = 0; r < regions.Length; r++)
        {
            List<int> poly = polygons[r];
            if (poly.Count < 3 || SignedArea(poly, verts.At) <= 1e-6f) continue;
            NavMeshBuilder.Region region = regions[r];
            int area = hf.CellArea[runCells[runs[region.RunStart].CellStart]];
            Triangulate(poly, verts.At, ring, pieces, areas, area);
        }

        var mesh = new Triangles(pieces, areas, verts.At);
        mesh.RemoveInnerCorners(ring);
        mesh.RemoveOutlineCorners(ring);
        mesh.MakeDelaunay();
        mesh.Collect(pieces, areas);
        Merge(pieces, areas, verts.At);
        DropFlatCorners(pieces, verts.At);
        Emit(pieces, areas, verts, data, portals);
    }

    // ---- outlines ----

    /// <summary>The region's outline along its cells' sides, counter-clockwise, every grid corner on it.</summary>
    private static void RawOutline(NavHeightfield hf, NavMeshBuilder.Region region, NavMeshBuilder.Run[] runs, int[] runCells, List<RawPoint> raw)
    {
        raw.Clear();
        int n = region.RowCount, z0 = region.FirstRow;
        NavMeshBuilder.Run Row(int k) => runs[region.RunStart + k];
        int CellAt(int k, int x)
        {
            NavMeshBuilder.Run run = Row(k);
            return runCells[run.CellStart + Math.Clamp(x, run.X0, run.X1) - run.X0];
        }

        NavMeshBuilder.Run bottom = Row(0);
        for (int x = bottom.X0; x <= bottom.X1 + 1; x++) Add(hf, raw, x, z0, CellAt(0, x), x, z0);
        for (int k = 0; k < n; k++)
        {
            NavMeshBuilder.Run cur = Row(k);
            int xr = cur.X1 + 1, z = z0 + k;
            Add(hf, raw, xr, z, CellAt(k, cur.X1), cur.X1, z);
            Add(hf, raw, xr, z + 1, CellAt(k, cur.X1), cur.X1, z);
            if (k + 1 == n) continue;
            int next = Row(k + 1).X1 + 1;
            for (int x = xr + 1; x <= next; x++) Add(hf, raw, x, z + 1, CellAt(k + 1, x - 1), x - 1, z + 1);
            for (int x = xr - 1; x >= next; x--) Add(hf, raw, x, z + 1, CellAt(k, x), x, z);
        }
        NavMeshBuilder.Run top = Row(n - 1);
        int zt = z0 + n;
        for (int x = top.X1 + 1; x >= top.X0; x--) Add(hf, raw, x, zt, CellAt(n - 1, x), Math.Clamp(x, top.X0, top.X1), zt - 1);
        for (int k = n - 1; k >= 0; k--)
        {
            NavMeshBuilder.Run cur = Row(k);
            int xl = cur.X0, z = z0 + k;
            Add(hf, raw, xl, z + 1, CellAt(k, xl), xl, z);
            Add(hf, raw, xl, z, CellAt(k, xl), xl, z);
            if (k == 0) continue;
            int below = Row(k - 1).X0;
            for (int x = xl - 1; x >= below; x--) Add(hf, raw, x, z, CellAt(k - 1, x), x, z - 1);
            for (int x = xl + 1; x <= below; x++) Add(hf, raw, x, z, CellAt(k, x - 1), x - 1, z);
        }
        if (raw.Count > 1 && raw[0].Gx == raw[^1].Gx && raw[0].Gz == raw[^1].Gz) raw.RemoveAt(raw.Count - 1);
    }

    private static void Add(NavHeightfield hf, List<RawPoint> raw, int gx, int gz, int cell, int cellX, int cellZ)
    {
        if (raw.Count > 0 && raw[^1].Gx == gx && raw[^1].Gz == gz) return;
        Corner(hf, cell, cellX, cellZ, gx, gz, out long key, out bool touchesOutline, out Vector2 outward);
        raw.Add(new RawPoint { Gx = gx, Gz = gz, Cell = cell, Key = key, Outline = touchesOutline, Out = outward });
    }

    /// <summary>
    /// Names a grid corner of one surface: the cells of that surface round the corner (reached from
    /// <paramref name="cell"/> across the grid's links) are found, and the lowest-numbered one, with
    /// which of the four it is, names the corner for every region round it. The corner touches the
    /// outline when one of the four is not walkable ground; <paramref name="outward"/> then points
    /// from the ground towards what is missing (zero where that is no one way).
    /// </summary>
    private static void Corner(NavHeightfield hf, int cell, int cellX, int cellZ, int gx, int gz, out long key, out bool touchesOutline, out Vector2 outward)
    {
        bool east = cellX < gx;   // the corner lies east of the cell
        bool north = cellZ < gz;
        int across = hf.Neighbour(cell, east ? 2 : 0);
        int along = hf.Neighbour(cell, north ? 1 : 3);
        int diagonal = across >= 0 ? hf.Neighbour(across, north ? 1 : 3) : -1;
        if (diagonal < 0 && along >= 0) diagonal = hf.Neighbour(along, east ? 2 : 0);
        touchesOutline = across < 0 || along < 0 || diagonal < 0;
        // From the corner, the cell lies at (sx, sz), its neighbours across, along and diagonally mirrored.
        float sx = east ? -1f : 1f, sz = north ? -1f : 1f;
        Vector2 sum = Vector2.Zero;
        if (across < 0) sum += new Vector2(-sx, sz);
        if (along < 0) sum += new Vector2(sx, -sz);
        if (diagonal < 0) sum += new Vector2(-sx, -sz);
        outward = sum.LengthSquared() > 1e-6f ? Vector2.Normalize(sum) : Vector2.Zero;
        int best = cell, bestX = cellX, bestZ = cellZ;
        Lowest(across, east ? cellX + 1 : cellX - 1, cellZ, ref best, ref bestX, ref bestZ);
        Lowest(along, cellX, north ? cellZ + 1 : cellZ - 1, ref best, ref bestX, ref bestZ);
        Lowest(diagonal, east ? cellX + 1 : cellX - 1, north ? cellZ + 1 : cellZ - 1, ref best, ref bestX, ref bestZ);
        int quadrant = (bestX < gx ? 1 : 0) + (bestZ < gz ? 2 : 0);
        key = ((long)best << 2) | (long)quadrant;
    }

    private static void Lowest(int cell, int x, int z, ref int best, ref int bestX, ref int bestZ)
    {
        if (cell < 0 || cell >= best) return;
        best = cell;
        bestX = x;
        bestZ = z;
    }

    /// <summary>
    /// Drops the moved corners only this region has, where a straight line can stand for them: one
    /// that cuts into the ground by at most <see cref="OutlineError"/> and never out over the edge.
    /// </summary>
    private static List<int> Simplify(List<int> ids, Vertices verts)
    {
        int n = ids.Count;
        var kept = new List<int>(n);
        if (n < 4)
        {
            kept.AddRange(ids);
            return kept;
        }
        int start = 0;
        for (int i = 0; i < n; i++)
        {
            if (Droppable(ids[i], verts)) continue;
            start = i;
            break;
        }
        int end = start + n;
        kept.Add(ids[start]);
        int anchor = start;
        while (anchor < end)
        {
            Vector2 a = verts.At[ids[anchor % n]];
            Vector2 lo = default, hi = default;
            bool open = false;
            int reach = anchor + 1;
            for (int j = anchor + 1; j <= end; j++)
            {
                bool last = j == end || !Droppable(ids[j % n], verts);
                Vector2 q = verts.At[ids[j % n]] - a;
                float length = q.Length();
                if (length < 1e-6f)
                {
                    reach = j;
                    if (last) break;
                    continue;
                }
                Vector2 dir = q / length;
                if (open && (NavMeshBuilder.Cross(dir, lo) > 1e-6f || NavMeshBuilder.Cross(hi, dir) > 1e-6f)) break;
                reach = j;
                if (last) break;
                // Passing this corner, the line may lie inside it by up to the error and outside it by the slack.
                Vector2 inner = Rotate(dir, MathF.Asin(Math.Min(1f, OutlineError / length)));
                Vector2 outer = Rotate(dir, -MathF.Asin(Math.Min(1f, OutlineSlack / length)));
                if (!open)
                {
                    lo = outer;
                    hi = inner;
                    open = true;
                    continue;
                }
                if (NavMeshBuilder.Cross(lo, outer) > 0f) lo = outer;
                if (NavMeshBuilder.Cross(inner, hi) > 0f) hi = inner;
                if (NavMeshBuilder.Cross(lo, hi) < -1e-6f) break;
            }
            if (reach >= end) break;
            kept.Add(ids[reach % n]);
            anchor = reach;
        }
        if (kept.Count < 3)
        {
            kept.Clear();
            kept.AddRange(ids);
        }
        return kept;
    }

    private static bool Droppable(int id, Vertices verts) => verts.Outline[id] && verts.Uses[id] == 1;

    private static Vector2 Rotate(Vector2 v, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    private static float SignedArea(List<int> poly, List<Vector2> at)
    {
        float sum = 0f;
        for (int i = 0; i < poly.Count; i++) sum += NavMeshBuilder.Cross(at[poly[i]], at[poly[(i + 1) % poly.Count]]);
        return 0.5f * sum;
    }

    /// <summary>
    /// True when the outline is not counter-clockwise, turns straight back on itself or has sides
    /// that cross; the corners at fault go into <paramref name="faults"/>.
    /// </summary>
    private static bool Folds(List<int> poly, List<Vector2> at, List<int> faults)
    {
        faults.Clear();
        int n = poly.Count;
        if (n < 3) return false;
        for (int i = 0; i < n; i++)
        {
            Vector2 a = at[poly[(i + n - 1) % n]], b = at[poly[i]], c = at[poly[(i + 1) % n]];
            Vector2 ab = b - a, bc = c - b;
            if (Vector2.Dot(ab, bc) < 0f && MathF.Abs(NavMeshBuilder.Cross(ab, bc)) <= 1e-3f * ab.Length() * bc.Length())
            {
                faults.Add(poly[(i + n - 1) % n]);
                faults.Add(poly[i]);
                faults.Add(poly[(i + 1) % n]);
            }
        }
        for (int i = 0; i < n; i++)
        {
            Vector2 a = at[poly[i]], b = at[poly[(i + 1) % n]];
            for (int j = i + 2; j < n; j++)
            {
                if (i == 0 && j == n - 1) continue;
                Vector2 c = at[poly[j]], d = at[poly[(j + 1) % n]];
                if (!SegmentsCross(a, b, c, d)) continue;
                faults.Add(poly[i]);
                faults.Add(poly[(i + 1) % n]);
                faults.Add(poly[j]);
                faults.Add(poly[(j + 1) % n]);
            }
        }
        if (faults.Count == 0 && SignedArea(poly, at) <= 0f) faults.AddRange(poly);
        return faults.Count > 0;
    }

    private static bool SegmentsCross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        if (MathF.Max(a.X, b.X) < MathF.Min(c.X, d.X) || MathF.Max(c.X, d.X) < MathF.Min(a.X, b.X)
            || MathF.Max(a.Y, b.Y) < MathF.Min(c.Y, d.Y) || MathF.Max(c.Y, d.Y) < MathF.Min(a.Y, b.Y)) return false;
        float d1 = NavMeshBuilder.Cross(b - a, c - a), d2 = NavMeshBuilder.Cross(b - a, d - a);
        float d3 = NavMeshBuilder.Cross(d - c, a - c), d4 = NavMeshBuilder.Cross(d - c, b - c);
        return ((d1 > 0f && d2 < 0f) || (d1 < 0f && d2 > 0f)) && ((d3 > 0f && d4 < 0f) || (d3 < 0f && d4 > 0f));
    }

    // ---- triangles ----

    /// <summary>Ear clipping: an ear is a convex corner whose triangle holds no other corner, not even on its new side.</summary>
    private static void Triangulate(List<int> poly, List<Vector2> at, List<int> ring, List<List<int>> pieces, List<int> areas, int area)
    {
        ring.Clear();
        ring.AddRange(poly);
        int guard = 0;
        int i = 0;
        while (ring.Count > 3 && guard++ < 4 * poly.Count * poly.Count + 16)
        {
            int n = ring.Count;
            int found = -1;
            for (int step = 0; step < n; step++)
            {
                int k = (i + step) % n;
                if (IsEar(ring, at, k))
                {
                    found = k;
                    break;
                }
            }
            if (found < 0)
            {
                // Nothing clean is left (corners in a line, rounding): clip the most convex corner.
                float most = float.MinValue;
                for (int k = 0; k < n; k++)
                {
                    float turn = Turn(ring, at, k);
                    if (turn > most)
                    {
                        most = turn;
                        found = k;
                    }
                }
            }
            int prev = ring[(found + n - 1) % n], cur = ring[found], next = ring[(found + 1) % n];
            if (MathF.Abs(NavMeshBuilder.Cross(at[cur] - at[prev], at[next] - at[cur])) > Flat)
            {
                pieces.Add([prev, cur, next]);
                areas.Add(area);
            }
            ring.RemoveAt(found);
            i = found % ring.Count;
        }
        if (ring.Count == 3 && MathF.Abs(NavMeshBuilder.Cross(at[ring[1]] - at[ring[0]], at[ring[2]] - at[ring[1]])) > Flat)
        {
            pieces.Add([ring[0], ring[1], ring[2]]);
            areas.Add(area);
        }
    }

    private static float Turn(List<int> ring, List<Vector2> at, int k)
    {
        int n = ring.Count;
        Vector2 p = at[ring[(k + n - 1) % n]], c = at[ring[k]], q = at[ring[(k + 1) % n]];
        return NavMeshBuilder.Cross(c - p, q - c);
    }

    private static bool IsEar(List<int> ring, List<Vector2> at, int k)
    {
        int n = ring.Count;
        int ip = (k + n - 1) % n, iq = (k + 1) % n;
        Vector2 p = at[ring[ip]], c = at[ring[k]], q = at[ring[iq]];
        if (Turn(ring, at, k) <= Flat) return false;
        for (int j = 0; j < n; j++)
        {
            if (j == ip || j == k || j == iq) continue;
            Vector2 v = at[ring[j]];
            if (v == p || v == c || v == q) continue;
            // Inside, or on a side: a corner on the new side would be left hanging in it.
            if (NavMeshBuilder.Cross(c - p, v - p) >= -Flat && NavMeshBuilder.Cross(q - c, v - c) >= -Flat
                && NavMeshBuilder.Cross(p - q, v - q) >= -Flat) return false;
        }
        return true;
    }

    // ---- the triangles of all regions together ----

    /// <summary>
    /// The regions' triangles as one triangulation of the ground: sides shared by two triangles of
    /// one area are inside it, the rest are outline. The corners that strips drew in open ground
    /// (where one region's corner lies on its neighbour's side) are taken out, and the triangles are
    /// flipped until none has another's corner in its circle, so the ground is cut into well-shaped
    /// triangles wherever the regions' strips ran.
    /// </summary>
    private sealed class Triangles
    {
        private readonly List<int[]?> tris = new();
        private readonly List<int> area = new();
        private readonly Dictionary<long, int> owner = new();
        private readonly Dictionary<int, List<int>> touching = new();
        private readonly List<Vector2> at;

        public Triangles(List<List<int>> pieces, List<int> areas, List<Vector2> at)
        {
            this.at = at;
            for (int i = 0; i < pieces.Count; i++) Add(pieces[i][0], pieces[i][1], pieces[i][2], areas[i]);
        }

        private int Add(int a, int b, int c, int tag)
        {
            int t = tris.Count;
            tris.Add([a, b, c]);
            area.Add(tag);
            owner[EdgeKey(a, b)] = t;
            owner[EdgeKey(b, c)] = t;
            owner[EdgeKey(c, a)] = t;
            foreach (int v in tris[t]!)
            {
                if (!touching.TryGetValue(v, out List<int>? list)) touching[v] = list = new List<int>();
                list.Add(t);
            }
            return t;
        }

        private void Remove(int t)
        {
            int[] tri = tris[t]!;
            for (int i = 0; i < 3; i++)
            {
                long key = EdgeKey(tri[i], tri[(i + 1) % 3]);
                if (owner.TryGetValue(key, out int o) && o == t) owner.Remove(key);
            }
            tris[t] = null;
        }

        /// <summary>Takes out every corner whose triangles all share their sides with triangles of the same area, and fills the hole anew.</summary>
        public void RemoveInnerCorners(List<int> ring)
        {
            var fan = new List<int>();
            var filled = new List<List<int>>();
            var filledAreas = new List<int>();
            var vertices = new List<int>(touching.Keys);
            vertices.Sort();
            foreach (int v in vertices)
            {
                if (!Fan(v, ring, fan, out int tag)) continue;
                foreach (int t in fan) Remove(t);
                filled.Clear();
                filledAreas.Clear();
                Triangulate(ring, at, new List<int>(), filled, filledAreas, tag);
                float want = SignedArea(ring, at), got = 0f;
                foreach (List<int> tri in filled) got += SignedArea(tri, at);
                if (MathF.Abs(want - got) > 1e-4f * MathF.Max(1f, want))
                {
                    // The hole would not fill cleanly: leave the corner where it was.
                    foreach (int t in fan) Restore(t);
                    continue;
                }
                foreach (List<int> tri in filled) Add(tri[0], tri[1], tri[2], tag);
            }
        }

        /// <summary>
        /// Takes out corners of the outline that only the regions' strips needed: where the outline
        /// runs straight on or turns towards the ground (which only cuts a sliver off the ground,
        /// never reaching nearer what the outline avoids), the two sides become one.
        /// </summary>
        public void RemoveOutlineCorners(List<int> ring)
        {
            var fan = new List<int>();
            var filled = new List<List<int>>();
            var filledAreas = new List<int>();
            var vertices = new List<int>(touching.Keys);
            vertices.Sort();
            foreach (int v in vertices)
            {
                if (!OutlineFan(v, ring, fan, out int tag)) continue;
                int q = ring[0], p = ring[^1];
                Vector2 pv = at[v] - at[p], vq = at[q] - at[v], pq = at[q] - at[p];
                float length = pq.Length();
                if (length < 1e-6f) continue;
                // Positive when the outline turns towards the ground at v.
                float depth = NavMeshBuilder.Cross(pv, vq) / length;
                if (depth > OutlineError || depth < -OutlineSlack) continue;
                foreach (int t in fan) Remove(t);
                filled.Clear();
                filledAreas.Clear();
                bool clean = ring.Count == 2 || Fill(ring, filled, filledAreas, tag);
                if (!clean)
                {
                    foreach (int t in fan) Restore(t);
                    continue;
                }
                foreach (List<int> tri in filled) Add(tri[0], tri[1], tri[2], tag);
            }
        }

        /// <summary>Triangles for the hole a corner leaves, when they fill it exactly.</summary>
        private bool Fill(List<int> ring, List<List<int>> filled, List<int> filledAreas, int tag)
        {
            float want = SignedArea(ring, at);
            if (want <= 1e-9f) return false;
            Triangulate(ring, at, new List<int>(), filled, filledAreas, tag);
            float got = 0f;
            foreach (List<int> tri in filled) got += SignedArea(tri, at);
            return MathF.Abs(want - got) <= 1e-4f * MathF.Max(1f, want);
        }

        /// <summary>
        /// The corners round a corner <paramref name="v"/> of the outline, counter-clockwise from
        /// the outline's next corner to its previous one, when v lies on the outline of ground of one
        /// area (and not where two areas meet).
        /// </summary>
        private bool OutlineFan(int v, List<int> ring, List<int> fan, out int tag)
        {
            ring.Clear();
            fan.Clear();
            tag = -1;
            int start = -1;
            foreach (int t in touching[v])
            {
                int[]? tri = tris[t];
                if (tri == null) continue;
                int k = Array.IndexOf(tri, v);
                if (k < 0) continue;
                // The triangle whose side leaving v is outline.
                if (owner.ContainsKey(EdgeKey(tri[(k + 1) % 3], v))) continue;
                if (start >= 0) return false;
                start = t;
            }
            if (start < 0) return false;
            tag = area[start];
            int cur = start;
            for (int guard = 0; guard < 256; guard++)
            {
                int[] tri = tris[cur]!;
                int k = Array.IndexOf(tri, v);
                int x = tri[(k + 1) % 3], y = tri[(k + 2) % 3];
                if (area[cur] != tag) return false;
                if (ring.Count == 0) ring.Add(x);
                ring.Add(y);
                fan.Add(cur);
                removed[cur] = tri;
                if (!owner.TryGetValue(EdgeKey(v, y), out int next)) return true;
                cur = next;
            }
            return false;
        }

        private readonly Dictionary<int, int[]> removed = new();

        private void Restore(int t)
        {
            int[] tri = removed[t];
            tris[t] = tri;
            owner[EdgeKey(tri[0], tri[1])] = t;
            owner[EdgeKey(tri[1], tri[2])] = t;
            owner[EdgeKey(tri[2], tri[0])] = t;
        }

        /// <summary>The corners round <paramref name="v"/> counter-clockwise, when v is inside ground of one area.</summary>
        private bool Fan(int v, List<int> ring, List<int> fan, out int tag)
        {
            ring.Clear();
            fan.Clear();
            tag = -1;
            int start = -1;
            foreach (int t in touching[v])
                if (tris[t] != null && Array.IndexOf(tris[t]!, v) >= 0)
                {
                    start = t;
                    break;
                }
            if (start < 0) return false;
            tag = area[start];
            int cur = start;
            for (int guard = 0; guard < 256; guard++)
            {
                int[] tri = tris[cur]!;
                int k = Array.IndexOf(tri, v);
                int x = tri[(k + 1) % 3], y = tri[(k + 2) % 3];
                if (area[cur] != tag) return false;
                ring.Add(x);
                fan.Add(cur);
                removed[cur] = tri;
                if (!owner.TryGetValue(EdgeKey(v, y), out int next)) return false;
                if (next == start) return ring.Count >= 3;
                cur = next;
            }
            return false;
        }

        /// <summary>Flips shared sides until every triangle's circle is empty of its neighbours' far corners.</summary>
        public void MakeDelaunay()
        {
            var stack = new Stack<long>(owner.Keys);
            int budget = 64 * tris.Count + 1024;
            while (stack.Count > 0 && budget-- > 0)
            {
                long key = stack.Pop();
                int u = (int)(key >> 32), v = (int)(key & 0xffffffffL);
                if (!owner.TryGetValue(EdgeKey(u, v), out int t1) || !owner.TryGetValue(EdgeKey(v, u), out int t2)) continue;
                if (area[t1] != area[t2]) continue;
                int a = Third(tris[t1]!, u, v), b = Third(tris[t2]!, v, u);
                if (!Flippable(u, v, a, b)) continue;
                int tag = area[t1];
                Remove(t1);
                Remove(t2);
                Add(u, b, a, tag);
                Add(b, v, a, tag);
                stack.Push(EdgeKey(u, b));
                stack.Push(EdgeKey(b, v));
                stack.Push(EdgeKey(v, a));
                stack.Push(EdgeKey(a, u));
            }
        }

        private static int Third(int[] tri, int u, int v)
        {
            for (int i = 0; i < 3; i++)
                if (tri[i] != u && tri[i] != v) return tri[i];
            return tri[0];
        }

        /// <summary>The quad u b v a is convex and b lies inside the circle through u, v, a.</summary>
        private bool Flippable(int u, int v, int a, int b)
        {
            Vector2 pu = at[u], pv = at[v], pa = at[a], pb = at[b];
            double su = Orient(pa, pb, pu), sv = Orient(pa, pb, pv);
            if (!(su < 0 && sv > 0) && !(su > 0 && sv < 0)) return false;
            double scale = Vector2.DistanceSquared(pu, pv) + Vector2.DistanceSquared(pa, pb);
            if (Math.Abs(su) < 1e-7 * scale || Math.Abs(sv) < 1e-7 * scale) return false;
            double ax = pu.X - pb.X, ay = pu.Y - pb.Y, bx = pv.X - pb.X, by = pv.Y - pb.Y, cx = pa.X - pb.X, cy = pa.Y - pb.Y;
            double det = (ax * ax + ay * ay) * (bx * cy - by * cx) - (bx * bx + by * by) * (ax * cy - ay * cx) + (cx * cx + cy * cy) * (ax * by - ay * bx);
            return det > 1e-9 * scale * scale;
        }

        private static double Orient(Vector2 a, Vector2 b, Vector2 c) => ((double)b.X - a.X) * ((double)c.Y - a.Y) - ((double)b.Y - a.Y) * ((double)c.X - a.X);

        public void Collect(List<List<int>> pieces, List<int> areas)
        {
            pieces.Clear();
            areas.Clear();
            for (int t = 0; t < tris.Count; t++)
            {
                if (tris[t] == null) continue;
                pieces.Add([.. tris[t]!]);
                areas.Add(area[t]);
            }
        }
    }

    // ---- merging ----

    private static long EdgeKey(int from, int to) => ((long)from << 32) | (uint)to;

    /// <summary>
    /// Joins neighbouring pieces of one area across their shared sides, longest side first, while
    /// the joined piece stays convex and within the corner limits.
    /// </summary>
    private static void Merge(List<List<int>> pieces, List<int> areas, List<Vector2> at)
    {
        var owner = new Dictionary<long, int>();
        for (int p = 0; p < pieces.Count; p++)
        {
            List<int> poly = pieces[p];
            for (int i = 0; i < poly.Count; i++) owner[EdgeKey(poly[i], poly[(i + 1) % poly.Count])] = p;
        }
        var shared = new List<(float Length, int U, int V)>();
        foreach ((long key, int p) in owner)
        {
            int u = (int)(key >> 32), v = (int)(key & 0xffffffffL);
            if (u > v || !owner.TryGetValue(EdgeKey(v, u), out int q) || q == p) continue;
            shared.Add((Vector2.Distance(at[u], at[v]), u, v));
        }
        shared.Sort(static (x, y) => y.Length.CompareTo(x.Length));
        foreach ((_, int u, int v) in shared)
        {
            if (!owner.TryGetValue(EdgeKey(u, v), out int p) || !owner.TryGetValue(EdgeKey(v, u), out int q) || p == q) continue;
            if (areas[p] != areas[q]) continue;
            List<int>? merged = Join(pieces[p], pieces[q], u, v, at);
            if (merged == null) continue;
            RemoveEdges(owner, pieces[p]);
            RemoveEdges(owner, pieces[q]);
            pieces[p] = merged;
            pieces[q] = [];
            for (int i = 0; i < merged.Count; i++) owner[EdgeKey(merged[i], merged[(i + 1) % merged.Count])] = p;
        }
        for (int p = pieces.Count - 1; p >= 0; p--)
        {
            if (pieces[p].Count > 0) continue;
            pieces.RemoveAt(p);
            areas.RemoveAt(p);
        }
    }

    private static void RemoveEdges(Dictionary<long, int> owner, List<int> poly)
    {
        for (int i = 0; i < poly.Count; i++) owner.Remove(EdgeKey(poly[i], poly[(i + 1) % poly.Count]));
    }

    /// <summary>The union of two pieces that share the side u→v of <paramref name="p"/> (and all sides next to it they share), or null when it would not be convex.</summary>
    private static List<int>? Join(List<int> p, List<int> q, int u, int v, List<Vector2> at)
    {
        int np = p.Count, nq = q.Count;
        int pu = p.IndexOf(u), qv = q.IndexOf(v);
        if (pu < 0 || qv < 0 || p[(pu + 1) % np] != v || q[(qv + 1) % nq] != u) return null;
        int pv = (pu + 1) % np, qu = (qv + 1) % nq;
        // Widen over further shared sides on either end.
        int shared = 1;
        while (shared < Math.Min(np, nq) - 1 && p[(pv + 1) % np] == q[(qv + nq - 1) % nq])
        {
            pv = (pv + 1) % np;
            qv = (qv + nq - 1) % nq;
            shared++;
        }
        while (shared < Math.Min(np, nq) - 1 && p[(pu + np - 1) % np] == q[(qu + 1) % nq])
        {
            pu = (pu + np - 1) % np;
            qu = (qu + 1) % nq;
            shared++;
        }
        var merged = new List<int>(np + nq);
        for (int i = pv; ; i = (i + 1) % np)
        {
            merged.Add(p[i]);
            if (i == pu) break;
        }
        for (int i = (qu + 1) % nq; i != qv; i = (i + 1) % nq) merged.Add(q[i]);
        if (merged.Count > MaxPieceVerts) return null;
        int m = merged.Count;
        int turning = 0;
        for (int i = 0; i < m; i++)
        {
            Vector2 a = at[merged[(i + m - 1) % m]], b = at[merged[i]], c = at[merged[(i + 1) % m]];
            Vector2 ab = b - a, bc = c - b;
            float turn = NavMeshBuilder.Cross(ab, bc);
            float scale = ab.Length() * bc.Length();
            if (turn < -1e-5f * scale) return null;
            if (turn > 1e-5f * scale || Vector2.Dot(ab, bc) < 0f) turning++;
        }
        return turning > MaxPieceTurns ? null : merged;
    }

    /// <summary>Drops corners where a piece's side runs straight on, unless a third piece meets the side there.</summary>
    private static void DropFlatCorners(List<List<int>> pieces, List<Vector2> at)
    {
        var uses = new Dictionary<int, int>();
        var bent = new HashSet<int>();
        foreach (List<int> poly in pieces)
        {
            for (int i = 0; i < poly.Count; i++)
            {
                uses[poly[i]] = uses.GetValueOrDefault(poly[i]) + 1;
                if (!IsFlat(poly, at, i)) bent.Add(poly[i]);
            }
        }
        foreach (List<int> poly in pieces)
        {
            for (int i = poly.Count - 1; i >= 0 && poly.Count > 3; i--)
            {
                int id = poly[i];
                if (!bent.Contains(id) && uses[id] <= 2 && IsFlat(poly, at, i)) poly.RemoveAt(i);
            }
        }
    }

    private static bool IsFlat(List<int> poly, List<Vector2> at, int i)
    {
        int n = poly.Count;
        Vector2 a = at[poly[(i + n - 1) % n]], b = at[poly[i]], c = at[poly[(i + 1) % n]];
        Vector2 ab = b - a, bc = c - b;
        return MathF.Abs(NavMeshBuilder.Cross(ab, bc)) <= 1e-5f * ab.Length() * bc.Length() && Vector2.Dot(ab, bc) > 0f;
    }

    // ---- output ----

    private static void Emit(List<List<int>> polys, List<int> areas, Vertices verts, NavMeshData data, List<NavMeshBuilder.Portal> portals)
    {
        var pieces = new NavPiece[polys.Count];
        var positions = new List<Vector2>();
        var owner = new Dictionary<long, int>();
        for (int p = 0; p < polys.Count; p++)
        {
            List<int> poly = polys[p];
            var pc = new NavPiece
            {
                VertStart = positions.Count,
                VertCount = poly.Count,
                Area = areas[p],
                MinX = float.MaxValue,
                MinZ = float.MaxValue,
                MaxX = float.MinValue,
                MaxZ = float.MinValue,
            };
            foreach (int id in poly)
            {
                Vector2 v = verts.At[id];
                positions.Add(v);
                pc.MinX = MathF.Min(pc.MinX, v.X);
                pc.MaxX = MathF.Max(pc.MaxX, v.X);
                pc.MinZ = MathF.Min(pc.MinZ, v.Y);
                pc.MaxZ = MathF.Max(pc.MaxZ, v.Y);
            }
            FitPlane(poly, verts, ref pc);
            pieces[p] = pc;
            for (int i = 0; i < poly.Count; i++) owner[EdgeKey(poly[i], poly[(i + 1) % poly.Count])] = p;
        }
        for (int p = 0; p < polys.Count; p++)
        {
            List<int> poly = polys[p];
            for (int i = 0; i < poly.Count; i++)
            {
                int u = poly[i], v = poly[(i + 1) % poly.Count];
                if (!owner.TryGetValue(EdgeKey(v, u), out int q) || q <= p) continue;
                portals.Add(new NavMeshBuilder.Portal { A = p, B = q, P = verts.At[u], Q = verts.At[v] });
            }
        }
        data.Pieces = pieces;
        data.Verts = positions.ToArray();
    }

    /// <summary>The plane through the piece's corners' ground (least squares), which picks its cells among floors above floors.</summary>
    private static void FitPlane(List<int> poly, Vertices verts, ref NavPiece pc)
    {
        int n = poly.Count;
        Vector2 c = Vector2.Zero;
        float yMean = 0f;
        foreach (int id in poly)
        {
            c += verts.At[id];
            yMean += verts.Y[id];
        }
        c /= n;
        yMean /= n;
        float sxx = 0f, sxz = 0f, szz = 0f, sxy = 0f, szy = 0f;
        foreach (int id in poly)
        {
            Vector2 d = verts.At[id] - c;
            float dy = verts.Y[id] - yMean;
            sxx += d.X * d.X;
            sxz += d.X * d.Y;
            szz += d.Y * d.Y;
            sxy += d.X * dy;
            szy += d.Y * dy;
        }
        float det = sxx * szz - sxz * sxz;
        float a = 0f, b = 0f;
        if (det > 1e-6f * (sxx + szz) * (sxx + szz) && det > 1e-9f)
        {
            a = (sxy * szz - szy * sxz) / det;
            b = (szy * sxx - sxy * sxz) / det;
        }
        pc.PlaneA = a;
        pc.PlaneB = b;
        pc.PlaneC = yMean - a * c.X - b * c.Y;
    }
}
