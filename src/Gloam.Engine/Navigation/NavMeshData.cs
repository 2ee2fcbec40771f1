using System.Numerics;

namespace Gloam.Engine.Navigation;

/// <summary>A convex piece of walkable surface (x, z polygon, counter-clockwise seen from above).</summary>
internal struct NavPiece
{
    public int VertStart;
    public int VertCount;
    public int EdgeStart;
    public int EdgeCount;
    public int Area;

    /// <summary>The plane the piece's ground lies near (y = A x + B z + C): it picks the piece's floor among floors above floors.</summary>
    public float PlaneA, PlaneB, PlaneC;

    public float MinX, MinZ, MaxX, MaxZ;
    public float MinY, MaxY;
    public Vector3 Center;
}

/// <summary>
/// A way from one piece into a neighbour: the shared segment, named as seen when leaving the piece.
/// An end where the mesh's outline turns (a wall or a drop meets it) is a corner a way may bend
/// round; it carries the corner's number, other ends -1.
/// </summary>
internal struct NavEdge
{
    public int To;
    public Vector3 Left;
    public Vector3 Right;
    public int LeftCorner;
    public int RightCorner;
}

/// <summary>
/// A baked navigation mesh: convex pieces joined by portals, the grid's surface heights under them,
/// and a coarse bucket grid that finds the pieces near a point. Immutable once baked; the scratch arrays
/// make queries allocation-free, so one instance serves one world's thread.
/// </summary>
internal sealed class NavMeshData
{
    private const float InsideEps = 1e-3f;
    private const int MaxMoveVisits = 24;

    internal float OriginX, OriginZ, CellSize;
    internal int Width, Depth;
    internal int[] ColumnStart = [0];
    internal float[] CellHeights = [];
    internal NavPiece[] Pieces = [];
    internal Vector2[] Verts = [];
    internal float[] VertY = [];
    internal NavEdge[] Edges = [];
    internal int CornerCount;

    /// <summary>One bit for each area some piece has.</summary>
    internal int AreasPresent;
    internal float BucketSize = 4f;
    internal float BucketOriginX, BucketOriginZ;
    internal int BucketsW, BucketsD;
    internal int[] BucketStart = [0];
    internal int[] BucketPieces = [];
    internal NavBakeSettings Settings;
    internal int CellCount;

    private int[] stamps = [];
    private int stamp;
    private readonly int[] moveQueue = new int[MaxMoveVisits];

    public int PieceCount => Pieces.Length;

    internal void PrepareScratch() => stamps = new int[Pieces.Length];

    private int NextStamp()
    {
        if (++stamp == int.MaxValue)
        {
            Array.Clear(stamps);
            stamp = 1;
        }
        return stamp;
    }

    // ---- heights ----

    /// <summary>
    /// The surface height under (x, z) as this piece sees it, blended between cell centres: in each
    /// column, the cell nearest the piece's plane (floors above or below are far from it).
    /// </summary>
    public float Height(int piece, float x, float z)
    {
        ref readonly NavPiece pc = ref Pieces[piece];
        float plane = pc.PlaneA * x + pc.PlaneB * z + pc.PlaneC;
        float gx = (x - OriginX) / CellSize - 0.5f;
        float gz = (z - OriginZ) / CellSize - 0.5f;
        int ix = (int)MathF.Floor(gx), iz = (int)MathF.Floor(gz);
        float fx = Math.Clamp(gx - ix, 0f, 1f), fz = Math.Clamp(gz - iz, 0f, 1f);
        float sum = 0f, weight = 0f;
        for (int k = 0; k < 4; k++)
        {
            int cx = ix + (k & 1), cz = iz + (k >> 1);
            float w = ((k & 1) == 0 ? 1f - fx : fx) * ((k >> 1) == 0 ? 1f - fz : fz);
            if (w <= 0f || !CellNear(cx, cz, plane, out float y)) continue;
            sum += w * y;
            weight += w;
        }
        if (weight > 1e-6f) return sum / weight;
        return CellNear(Math.Clamp((int)MathF.Round(gx), 0, Width - 1), Math.Clamp((int)MathF.Round(gz), 0, Depth - 1), plane, out float near) ? near : plane;
    }

    /// <summary>The height of the cell in column (ix, iz) nearest <paramref name="plane"/>, if one is within reach of it.</summary>
    private bool CellNear(int ix, int iz, float plane, out float y)
    {
        y = plane;
        if ((uint)ix >= (uint)Width || (uint)iz >= (uint)Depth) return false;
        int col = iz * Width + ix;
        float best = HeightReach;
        bool found = false;
        for (int i = ColumnStart[col]; i < ColumnStart[col + 1]; i++)
        {
            float d = MathF.Abs(CellHeights[i] - plane);
            if (d > best) continue;
            best = d;
            y = CellHeights[i];
            found = true;
        }
        return found;
    }

    /// <summary>A cell farther than this from a piece's plane is another floor's.</summary>
    internal float HeightReach => MathF.Min(MathF.Max(1.5f * Settings.Climb, 0.1f), 0.5f * Settings.Height);

    // ---- polygons ----

    public bool Contains2D(int piece, float x, float z)
    {
        ref readonly NavPiece p = ref Pieces[piece];
        if (x < p.MinX - InsideEps || x > p.MaxX + InsideEps || z < p.MinZ - InsideEps || z > p.MaxZ + InsideEps) return false;
        int start = p.VertStart, n = p.VertCount;
        Vector2 a = Verts[start + n - 1];
        for (int i = 0; i < n; i++)
        {
            Vector2 b = Verts[start + i];
            float ex = b.X - a.X, ez = b.Y - a.Y;
            float cross = ex * (z - a.Y) - ez * (x - a.X);
            if (cross < -InsideEps * (MathF.Abs(ex) + MathF.Abs(ez))) return false;
            a = b;
        }
        return true;
    }

    /// <summary>The point of the piece (seen from above) nearest to (x, z).</summary>
    public Vector2 ClosestPoint2D(int piece, Vector2 q)
    {
        if (Contains2D(piece, q.X, q.Y)) return q;
        ref readonly NavPiece p = ref Pieces[piece];
        int start = p.VertStart, n = p.VertCount;
        Vector2 best = q;
        float bestD = float.MaxValue;
        Vector2 a = Verts[start + n - 1];
        for (int i = 0; i < n; i++)
        {
            Vector2 b = Verts[start + i];
            Vector2 c = ClosestOnSegment(q, a, b);
            float d = Vector2.DistanceSquared(q, c);
            if (d < bestD)
            {
                bestD = d;
                best = c;
            }
            a = b;
        }
        return best;
    }

    internal static Vector2 ClosestOnSegment(Vector2 q, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float len = ab.LengthSquared();
        if (len < 1e-12f) return a;
        float t = Math.Clamp(Vector2.Dot(q - a, ab) / len, 0f, 1f);
        return a + ab * t;
    }

    internal static float DistanceSquaredToSegment(Vector2 q, Vector2 a, Vector2 b) => Vector2.DistanceSquared(q, ClosestOnSegment(q, a, b));

    // ---- buckets ----

    private void BucketRange(float minX, float minZ, float maxX, float maxZ, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((minX - BucketOriginX) / BucketSize), 0, BucketsW - 1);
        x1 = Math.Clamp((int)MathF.Floor((maxX - BucketOriginX) / BucketSize), 0, BucketsW - 1);
        z0 = Math.Clamp((int)MathF.Floor((minZ - BucketOriginZ) / BucketSize), 0, BucketsD - 1);
        z1 = Math.Clamp((int)MathF.Floor((maxZ - BucketOriginZ) / BucketSize), 0, BucketsD - 1);
    }

    /// <summary>The nearest point on pieces of the mask within <paramref name="maxDistance"/> (straight-line distance).</summary>
    public bool Nearest(Vector3 p, float maxDistance, int areaMask, out Vector3 position, out int piece)
    {
        position = p;
        piece = -1;
        if (Pieces.Length == 0 || !float.IsFinite(p.X + p.Y + p.Z) || !(maxDistance >= 0f)) return false;
        // An infinite radius still only has the mesh to search.
        float reach = MathF.Min(maxDistance, 1e7f);
        BucketRange(p.X - reach, p.Z - reach, p.X + reach, p.Z + reach, out int x0, out int z0, out int x1, out int z1);
        int mark = NextStamp();
        float bestSq = maxDistance * maxDistance;
        if (float.IsPositiveInfinity(bestSq)) bestSq = float.MaxValue;
        bool found = false;
        var q = new Vector2(p.X, p.Z);
        for (int bz = z0; bz <= z1; bz++)
        {
            for (int bx = x0; bx <= x1; bx++)
            {
                int bucket = bz * BucketsW + bx;
                for (int k = BucketStart[bucket]; k < BucketStart[bucket + 1]; k++)
                {
                    int candidate = BucketPieces[k];
                    if (stamps[candidate] == mark) continue;
                    stamps[candidate] = mark;
                    ref readonly NavPiece pc = ref Pieces[candidate];
                    if (!NavAreas.InMask(pc.Area, areaMask)) continue;
                    float dx = MathF.Max(0f, MathF.Max(pc.MinX - p.X, p.X - pc.MaxX));
                    float dz = MathF.Max(0f, MathF.Max(pc.MinZ - p.Z, p.Z - pc.MaxZ));
                    float dy = MathF.Max(0f, MathF.Max(pc.MinY - p.Y, p.Y - pc.MaxY));
                    if (dx * dx + dy * dy + dz * dz > bestSq) continue;
                    Vector2 c = ClosestPoint2D(candidate, q);
                    var at = new Vector3(c.X, Height(candidate, c.X, c.Y), c.Y);
                    float d = Vector3.DistanceSquared(at, p);
                    if (d <= bestSq)
                    {
                        bestSq = d;
                        position = at;
                        piece = candidate;
                        found = true;
                    }
                }
            }
        }
        return found;
    }

    /// <summary>
    /// Walks from <paramref name="from"/> (on <paramref name="startPiece"/>) towards <paramref name="to"/>
    /// over the surface and stops where the mesh ends: the nearest point to the target among the pieces
    /// reachable near the segment. Returns the piece it ends on.
    /// </summary>
    public int MoveAlong(int startPiece, Vector3 from, Vector3 to, int areaMask, out Vector3 result)
    {
        var target = new Vector2(to.X, to.Z);
        if (Contains2D(startPiece, target.X, target.Y))
        {
            result = new Vector3(target.X, Height(startPiece, target.X, target.Y), target.Y);
            return startPiece;
        }
        int mark = NextStamp();
        stamps[startPiece] = mark;
        moveQueue[0] = startPiece;
        int head = 0, tail = 1;
        Vector2 center = new Vector2(from.X + to.X, from.Z + to.Z) * 0.5f;
        float radius = Vector2.Distance(new Vector2(from.X, from.Z), target) * 0.5f + 0.01f;
        float radiusSq = radius * radius;
        Vector2 best = ClosestPoint2D(startPiece, target);
        float bestD = Vector2.DistanceSquared(best, target);
        int bestPiece = startPiece;
        while (head < tail)
        {
            int cur = moveQueue[head++];
            ref readonly NavPiece pc = ref Pieces[cur];
            for (int e = pc.EdgeStart; e < pc.EdgeStart + pc.EdgeCount; e++)
            {
                ref readonly NavEdge edge = ref Edges[e];
                int n = edge.To;
                if (stamps[n] == mark || !NavAreas.InMask(Pieces[n].Area, areaMask)) continue;
                var l = new Vector2(edge.Left.X, edge.Left.Z);
                var r = new Vector2(edge.Right.X, edge.Right.Z);
                if (DistanceSquaredToSegment(center, l, r) > radiusSq) continue;
                if (tail == MaxMoveVisits) continue;
                stamps[n] = mark;
                moveQueue[tail++] = n;
                if (Contains2D(n, target.X, target.Y))
                {
                    result = new Vector3(target.X, Height(n, target.X, target.Y), target.Y);
                    return n;
                }
                Vector2 c = ClosestPoint2D(n, target);
                float d = Vector2.DistanceSquared(c, target);
                if (d < bestD)
                {
                    bestD = d;
                    best = c;
                    bestPiece = n;
                }
            }
        }
        result = new Vector3(best.X, Height(bestPiece, best.X, best.Y), best.Y);
        return bestPiece;
    }

    /// <summary>The area index under a piece.</summary>
    public int AreaOf(int piece) => Pieces[piece].Area;
}

/// <summary>What a bake is made for: the agent's size and reach, and the grid's cell size.</summary>
internal readonly record struct NavBakeSettings(float Radius, float Height, float Climb, float SlopeDegrees, float CellSize);
