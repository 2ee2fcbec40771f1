using System.Numerics;

namespace Gloam.Engine.Navigation;

/// <summary>
/// Erodes the walkable cells by the agent's radius measured from the level's true outline rather
/// than from the cells' staircase. Wherever a walkable cell has no way into its neighbour, the
/// outline runs between the two: it is found where the line between their centres crosses the
/// footprint of a shape (a box's side seen from above, a floor's edge, a not-walkable volume), and
/// the stretch of that side near the crossing becomes part of the outline. A cell stays when its
/// centre is at least the radius from every part of the outline at its own height (round a
/// footprint's corner, from a few straight lines drawn round it; see NavOutline.Distance), so a
/// gap one cell wider than the agent keeps a row of cells however it lies on the grid. The outline
/// is kept for the pieces' edges to be laid at the radius exactly. Where no footprint explains the
/// edge (a low ceiling, say), the side between the two cells stands in.
/// </summary>
internal static class NavErosion
{
    private const int CircleSides = 16;

    /// <summary>
    /// How much nearer than the radius (in cells) a cell's centre may be and still join two kept
    /// cells that touch only at a corner: enough for a turned gap one cell wider than the agent
    /// ((√2 − 1) / 2). The mesh's edge is laid at the radius all the same.
    /// </summary>
    private const float DiagonalSlack = 0.21f;

    private struct Footprint
    {
        public Vector2[] Points;
        public Vector2 Min, Max;
        public float Bottom, Top;
    }

    private struct Piece
    {
        public int Shape, Side, Band;
        public float S0, S1;
        public float Y;
    }

    /// <param name="band">How far above or below a part of the outline a cell may stand and still be kept clear of it.</param>
    /// <param name="height">The agent's height: shapes wholly above it do not bound the ground.</param>
    public static NavOutline Erode(NavHeightfield hf, List<NavShape> shapes, float radius, float band, float height)
    {
        var features = new List<NavOutline.Feature>();
        if (hf.CellCount == 0) return new NavOutline(features, hf, band);
        var footprints = new Footprint[shapes.Count];
        for (int i = 0; i < shapes.Count; i++) footprints[i] = FootprintOf(shapes[i]);
        var lookup = new ShapeGrid(footprints, hf);

        float cs = hf.Cs;
        // Stretches of a side this far either way of a crossing belong to the outline: the next
        // crossing along the side is never farther off, even where the side runs diagonally or
        // ends in a sharp corner.
        float reach = 2.5f * cs;
        var pieces = new List<Piece>();
        var candidates = new List<int>();
        for (int iz = 0; iz < hf.D; iz++)
        {
            for (int ix = 0; ix < hf.W; ix++)
            {
                int col = iz * hf.W + ix;
                for (int i = hf.ColStart[col]; i < hf.ColStart[col + 1]; i++)
                {
                    if (!hf.Alive(i)) continue;
                    var from = new Vector2(hf.CellCenterX(ix), hf.CellCenterZ(iz));
                    float y = hf.CellY[i];
                    for (int dir = 0; dir < 4; dir++)
                    {
                        if (hf.Neighbour(i, dir) >= 0) continue;
                        var to = new Vector2(from.X + NavHeightfield.Dx[dir] * cs, from.Y + NavHeightfield.Dz[dir] * cs);
                        if (Crossing(footprints, lookup, candidates, from, to, y - band, y + height, out int shape, out int side, out float s))
                        {
                            Vector2[] pts = footprints[shape].Points;
                            float length = Vector2.Distance(pts[side], pts[(side + 1) % pts.Length]);
                            float spread = reach / MathF.Max(length, 1e-6f);
                            pieces.Add(new Piece
                            {
                                Shape = shape, Side = side, Band = (int)MathF.Floor(y / MathF.Max(band, 1e-3f)),
                                S0 = MathF.Max(0f, s - spread), S1 = MathF.Min(1f, s + spread), Y = y,
                            });
                        }
                        else
                        {
                            Vector2 mid = (from + to) * 0.5f;
                            var across = new Vector2(-NavHeightfield.Dz[dir], NavHeightfield.Dx[dir]) * (cs * 0.5f);
                            features.Add(new NavOutline.Feature { A = mid - across, B = mid + across, YMin = y, YMax = y });
                        }
                    }
                }
            }
        }

        pieces.Sort(static (p, q) =>
        {
            int c = p.Shape.CompareTo(q.Shape);
            if (c != 0) return c;
            c = p.Side.CompareTo(q.Side);
            if (c != 0) return c;
            c = p.Band.CompareTo(q.Band);
            return c != 0 ? c : p.S0.CompareTo(q.S0);
        });
        for (int k = 0; k < pieces.Count;)
        {
            Piece first = pieces[k];
            float s1 = first.S1, yMin = first.Y, yMax = first.Y;
            int j = k + 1;
            while (j < pieces.Count && pieces[j].Shape == first.Shape && pieces[j].Side == first.Side && pieces[j].Band == first.Band
                   && pieces[j].S0 <= s1)
            {
                s1 = MathF.Max(s1, pieces[j].S1);
                yMin = MathF.Min(yMin, pieces[j].Y);
                yMax = MathF.Max(yMax, pieces[j].Y);
                j++;
            }
            Vector2[] pts = footprints[first.Shape].Points;
            int m = pts.Length;
            Vector2 a = pts[first.Side], b = pts[(first.Side + 1) % m];
            features.Add(new NavOutline.Feature
            {
                A = Vector2.Lerp(a, b, first.S0), B = Vector2.Lerp(a, b, s1), YMin = yMin, YMax = yMax,
                Normal = OutwardNormal(pts, first.Side),
                NormalBeforeA = first.S0 <= 0f ? OutwardNormal(pts, (first.Side + m - 1) % m) : Vector2.Zero,
                NormalAfterB = s1 >= 1f ? OutwardNormal(pts, (first.Side + 1) % m) : Vector2.Zero,
            });
            k = j;
        }

        var outline = new NavOutline(features, hf, band);
        if (radius <= 0f) return outline;
        var drop = new bool[hf.CellCount];
        var near = new float[hf.CellCount];
        Array.Fill(near, float.MaxValue);
        float keep = radius - DiagonalSlack * cs;
        foreach (NavOutline.Feature f in features)
        {
            Vector2 lo = Vector2.Min(f.A, f.B) - new Vector2(radius), hi = Vector2.Max(f.A, f.B) + new Vector2(radius);
            hf.ColumnRange(lo.X, hi.X, hf.OriginX, hf.W, out int x0, out int x1);
            hf.ColumnRange(lo.Y, hi.Y, hf.OriginZ, hf.D, out int z0, out int z1);
            float yLow = f.YMin - band, yHigh = f.YMax + band;
            for (int iz = z0; iz <= z1; iz++)
            {
                float cz = hf.CellCenterZ(iz);
                for (int ix = x0; ix <= x1; ix++)
                {
                    int col = iz * hf.W + ix;
                    int start = hf.ColStart[col], end = hf.ColStart[col + 1];
                    if (start == end) continue;
                    var centre = new Vector2(hf.CellCenterX(ix), cz);
                    float d = NavOutline.DistanceTo(f, centre, out _);
                    if (d >= radius) continue;
                    for (int i = start; i < end; i++)
                    {
                        if (hf.CellY[i] < yLow || hf.CellY[i] > yHigh) continue;
                        drop[i] = true;
                        if (d < keep) near[i] = -1f;
                        else if (near[i] >= 0f) near[i] = MathF.Min(near[i], d);
                    }
                }
            }
        }
        // Two kept cells that touch only at a corner (a turned gap just wider than the agent) are
        // joined through one of the cells beside them, if it is only a little inside the radius
        // and has free ground at the radius beside it (a gap narrower than the agent has none).
        for (int i = 0; i < hf.CellCount; i++)
        {
            if (drop[i] || !hf.Alive(i)) continue;
            for (int dir = 0; dir < 4; dir++)
            {
                int turn = (dir + 1) & 3;
                int a = hf.Neighbour(i, dir), b = hf.Neighbour(i, turn);
                if (a < 0 || b < 0 || !drop[a] || !drop[b]) continue;
                int far = hf.Neighbour(a, turn);
                if (far < 0 || drop[far] || far != hf.Neighbour(b, dir)) continue;
                int bridge = near[a] >= near[b] ? a : b;
                if (near[bridge] < 0f || near[bridge] == float.MaxValue || !HasRoom(hf, outline, bridge, radius)) bridge = bridge == a ? b : a;
                if (near[bridge] < 0f || near[bridge] == float.MaxValue || !HasRoom(hf, outline, bridge, radius)) continue;
                drop[bridge] = false;
            }
        }
        for (int i = 0; i < hf.CellCount; i++)
            if (drop[i]) hf.CellArea[i] = NavHeightfield.DeadArea;
        return outline;
    }

    /// <summary>Whether the ground at the radius from the outline, straight out from the cell's centre, is free.</summary>
    private static bool HasRoom(NavHeightfield hf, NavOutline outline, int cell, float radius)
    {
        hf.CellXZ(cell, out int ix, out int iz);
        var centre = new Vector2(hf.CellCenterX(ix), hf.CellCenterZ(iz));
        float y = hf.CellY[cell];
        if (!outline.Distance(centre, y, radius, out float d, out Vector2 away)) return true;
        Vector2 clear = centre + away * (radius - d + 1e-3f);
        return !outline.Distance(clear, y, radius, out float there, out _) || there >= radius - 1e-3f;
    }

    /// <summary>The first footprint side the segment from <paramref name="from"/> to <paramref name="to"/> crosses, and where along that side.</summary>
    private static bool Crossing(Footprint[] footprints, ShapeGrid lookup, List<int> candidates, Vector2 from, Vector2 to,
        float low, float high, out int shape, out int side, out float along)
    {
        shape = side = -1;
        along = 0f;
        float best = float.MaxValue;
        Vector2 d = to - from;
        lookup.Near(Vector2.Min(from, to), Vector2.Max(from, to), candidates);
        foreach (int k in candidates)
        {
            ref readonly Footprint fp = ref footprints[k];
            if (fp.Top < low || fp.Bottom > high) continue;
            Vector2[] pts = fp.Points;
            for (int e = 0; e < pts.Length; e++)
            {
                Vector2 a = pts[e], edge = pts[(e + 1) % pts.Length] - a;
                float denom = NavMeshBuilder.Cross(d, edge);
                if (MathF.Abs(denom) < 1e-12f) continue;
                Vector2 w = a - from;
                float t = NavMeshBuilder.Cross(w, edge) / denom;
                float s = NavMeshBuilder.Cross(w, d) / denom;
                if (t < 0f || t > 1f || s < 0f || s > 1f || t >= best) continue;
                best = t;
                shape = k;
                side = e;
                along = s;
            }
        }
        return shape >= 0;
    }

    // ---- footprints ----

    // Footprints run counter-clockwise, so the outside of a side is on its right.
    private static Vector2 OutwardNormal(Vector2[] pts, int side)
    {
        Vector2 e = pts[(side + 1) % pts.Length] - pts[side];
        float length = e.Length();
        return length < 1e-9f ? Vector2.Zero : new Vector2(e.Y, -e.X) / length;
    }

    /// <summary>The shape seen from above: a convex polygon, counter-clockwise (a sphere's or capsule's round ends drawn round it).</summary>
    private static Footprint FootprintOf(in NavShape s)
    {
        var points = new List<Vector2>();
        switch (s.Kind)
        {
            case NavShapeKind.Box:
                for (int k = 0; k < 8; k++)
                {
                    Vector3 p = s.Center + s.AxisX * ((k & 1) == 0 ? -s.Half.X : s.Half.X)
                        + s.AxisY * ((k & 2) == 0 ? -s.Half.Y : s.Half.Y) + s.AxisZ * ((k & 4) == 0 ? -s.Half.Z : s.Half.Z);
                    points.Add(new Vector2(p.X, p.Z));
                }
                break;
            case NavShapeKind.Sphere:
                Circle(points, new Vector2(s.Center.X, s.Center.Z), s.Radius);
                break;
            default:
                Circle(points, new Vector2(s.A.X, s.A.Z), s.Radius);
                Circle(points, new Vector2(s.B.X, s.B.Z), s.Radius);
                break;
        }
        Vector2[] hull = Hull(points);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector2 p in hull)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return new Footprint { Points = hull, Min = min, Max = max, Bottom = s.Min.Y, Top = s.Max.Y };
    }

    // Drawn round the circle, so the footprint holds all of it.
    private static void Circle(List<Vector2> points, Vector2 c, float r)
    {
        float outer = r / MathF.Cos(MathF.PI / CircleSides);
        for (int k = 0; k < CircleSides; k++)
        {
            float a = k * MathF.Tau / CircleSides;
            points.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outer);
        }
    }

    private static Vector2[] Hull(List<Vector2> points)
    {
        points.Sort(static (p, q) => p.X != q.X ? p.X.CompareTo(q.X) : p.Y.CompareTo(q.Y));
        var hull = new List<Vector2>();
        for (int pass = 0; pass < 2; pass++)
        {
            int floor = hull.Count;
            for (int k = 0; k < points.Count; k++)
            {
                Vector2 p = points[pass == 0 ? k : points.Count - 1 - k];
                while (hull.Count >= floor + 2 && NavMeshBuilder.Cross(hull[^1] - hull[^2], p - hull[^2]) <= 1e-9f) hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            hull.RemoveAt(hull.Count - 1);
        }
        if (hull.Count < 2) hull.Add(points[^1]);
        return hull.ToArray();
    }

    /// <summary>A coarse grid over the footprints, to find those near a point quickly.</summary>
    private sealed class ShapeGrid
    {
        private const float Size = 4f;
        private readonly float originX, originZ;
        private readonly int w, d;
        private readonly List<int>[] cells;
        private readonly Footprint[] footprints;
        private readonly int[] seen;
        private int stamp;

        public ShapeGrid(Footprint[] footprints, NavHeightfield hf)
        {
            this.footprints = footprints;
            originX = hf.OriginX;
            originZ = hf.OriginZ;
            w = Math.Max(1, (int)MathF.Ceiling(hf.W * hf.Cs / Size));
            d = Math.Max(1, (int)MathF.Ceiling(hf.D * hf.Cs / Size));
            cells = new List<int>[w * d];
            seen = new int[footprints.Length];
            for (int i = 0; i < footprints.Length; i++)
            {
                Range(footprints[i].Min, footprints[i].Max, out int x0, out int z0, out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++) (cells[z * w + x] ??= new List<int>()).Add(i);
            }
        }

        private void Range(Vector2 min, Vector2 max, out int x0, out int z0, out int x1, out int z1)
        {
            x0 = Math.Clamp((int)MathF.Floor((min.X - originX) / Size), 0, w - 1);
            x1 = Math.Clamp((int)MathF.Floor((max.X - originX) / Size), 0, w - 1);
            z0 = Math.Clamp((int)MathF.Floor((min.Y - originZ) / Size), 0, d - 1);
            z1 = Math.Clamp((int)MathF.Floor((max.Y - originZ) / Size), 0, d - 1);
        }

        public void Near(Vector2 min, Vector2 max, List<int> into)
        {
            into.Clear();
            stamp++;
            Range(min, max, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    List<int>? list = cells[z * w + x];
                    if (list == null) continue;
                    foreach (int k in list)
                    {
                        if (seen[k] == stamp) continue;
                        seen[k] = stamp;
                        ref readonly Footprint f = ref footprints[k];
                        if (f.Max.X < min.X || f.Min.X > max.X || f.Max.Y < min.Y || f.Min.Y > max.Y) continue;
                        into.Add(k);
                    }
                }
            }
        }
    }
}
