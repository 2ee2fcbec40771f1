using System.Numerics;

namespace Gloam.Engine.Navigation;

/// <summary>
/// The level's outline as the erosion found it: segments of shapes' footprints (and cell sides
/// where no footprint explains an edge), each with the heights of the ground it bounds. It tells
/// how far a point of the ground is from the outline, and moves a corner of the mesh's edge to
/// the agent's radius from it.
/// </summary>
internal sealed class NavOutline
{
    private const float BucketSize = 2f;
    private const int SnapRounds = 6;

    internal struct Feature
    {
        public Vector2 A, B;
        public float YMin, YMax;

        /// <summary>The side's outward normal; zero for a cell side standing in for the outline.</summary>
        public Vector2 Normal;

        /// <summary>Where an end is a corner of the footprint, the outward normal of the side beyond it (else zero).</summary>
        public Vector2 NormalBeforeA, NormalAfterB;
    }

    private readonly Feature[] features;
    private readonly float band;
    private readonly float originX, originZ;
    private readonly int w, d;
    private readonly int[] bucketStart;
    private readonly int[] bucketFeatures;
    private readonly int[] seen;
    private int stamp;

    public NavOutline(List<Feature> list, NavHeightfield hf, float band)
    {
        features = list.ToArray();
        this.band = band;
        originX = hf.OriginX;
        originZ = hf.OriginZ;
        w = Math.Max(1, (int)MathF.Ceiling(hf.W * hf.Cs / BucketSize));
        d = Math.Max(1, (int)MathF.Ceiling(hf.D * hf.Cs / BucketSize));
        var counts = new int[w * d + 1];
        bucketStart = new int[w * d + 1];
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < features.Length; i++)
            {
                Range(Vector2.Min(features[i].A, features[i].B), Vector2.Max(features[i].A, features[i].B), out int x0, out int z0, out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int b = z * w + x;
                        if (pass == 0) counts[b]++;
                        else bucketFeatures![bucketStart[b] + counts[b]++] = i;
                    }
            }
            if (pass == 0)
            {
                int total = 0;
                for (int b = 0; b < w * d; b++)
                {
                    bucketStart[b] = total;
                    total += counts[b];
                }
                bucketStart[w * d] = total;
                bucketFeatures = new int[total];
                Array.Clear(counts);
            }
        }
        bucketFeatures ??= [];
        seen = new int[features.Length];
    }

    private void Range(Vector2 min, Vector2 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((min.X - originX) / BucketSize), 0, w - 1);
        x1 = Math.Clamp((int)MathF.Floor((max.X - originX) / BucketSize), 0, w - 1);
        z0 = Math.Clamp((int)MathF.Floor((min.Y - originZ) / BucketSize), 0, d - 1);
        z1 = Math.Clamp((int)MathF.Floor((max.Y - originZ) / BucketSize), 0, d - 1);
    }

    /// <summary>The point of the outline nearest <paramref name="p"/> among the parts bounding ground at height <paramref name="y"/>, within <paramref name="reach"/>.</summary>
    public bool Nearest(Vector2 p, float y, float reach, out Vector2 point, out float distance) =>
        Nearest(p, y, reach, out point, out distance, out _, out _);

    private bool Nearest(Vector2 p, float y, float reach, out Vector2 point, out float distance, out int feature, out float along)
    {
        point = p;
        distance = float.MaxValue;
        feature = -1;
        along = 0f;
        Range(p - new Vector2(reach), p + new Vector2(reach), out int x0, out int z0, out int x1, out int z1);
        if (++stamp == int.MaxValue)
        {
            Array.Clear(seen);
            stamp = 1;
        }
        float bestSq = reach * reach;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int b = z * w + x;
                for (int k = bucketStart[b]; k < bucketStart[b + 1]; k++)
                {
                    int i = bucketFeatures[k];
                    if (seen[i] == stamp) continue;
                    seen[i] = stamp;
                    ref readonly Feature f = ref features[i];
                    if (y < f.YMin - band || y > f.YMax + band) continue;
                    Vector2 ab = f.B - f.A;
                    float len = ab.LengthSquared();
                    float t = len < 1e-12f ? 0f : Math.Clamp(Vector2.Dot(p - f.A, ab) / len, 0f, 1f);
                    Vector2 c = f.A + ab * t;
                    float dsq = Vector2.DistanceSquared(p, c);
                    if (dsq > bestSq) continue;
                    bestSq = dsq;
                    point = c;
                    feature = i;
                    along = t;
                }
            }
        }
        if (feature < 0) return false;
        distance = MathF.Sqrt(bestSq);
        return true;
    }

    /// <summary>
    /// How far <paramref name="p"/> is from the outline at height <paramref name="y"/>, measured so
    /// that round a corner of a footprint the line at any distance is drawn with a few straight
    /// sides (the corner's circle with lines touching it every eighth of a turn or so): the mesh's
    /// edge then needs few corners there and still keeps the distance. Also the direction in which
    /// the distance grows fastest. False when nothing is within <paramref name="reach"/>.
    /// </summary>
    public bool Distance(Vector2 p, float y, float reach, out float distance, out Vector2 away)
    {
        distance = float.MaxValue;
        away = Vector2.Zero;
        Range(p - new Vector2(reach), p + new Vector2(reach), out int x0, out int z0, out int x1, out int z1);
        if (++stamp == int.MaxValue)
        {
            Array.Clear(seen);
            stamp = 1;
        }
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int b = z * w + x;
                for (int k = bucketStart[b]; k < bucketStart[b + 1]; k++)
                {
                    int i = bucketFeatures[k];
                    if (seen[i] == stamp) continue;
                    seen[i] = stamp;
                    ref readonly Feature f = ref features[i];
                    if (y < f.YMin - band || y > f.YMax + band) continue;
                    float d = DistanceTo(f, p, out Vector2 g);
                    if (d >= distance || d > reach) continue;
                    distance = d;
                    away = g;
                }
            }
        }
        return distance <= reach;
    }

    /// <summary>The distance from one part of the outline, with its corners drawn straight (see <see cref="Distance"/>).</summary>
    internal static float DistanceTo(in Feature f, Vector2 p, out Vector2 away)
    {
        Vector2 ab = f.B - f.A;
        float len = ab.LengthSquared();
        float t = len < 1e-12f ? 0f : Vector2.Dot(p - f.A, ab) / len;
        if (t <= 0f && f.NormalBeforeA != Vector2.Zero) return Chamfered(p - f.A, f.NormalBeforeA, f.Normal, out away);
        if (t >= 1f && f.NormalAfterB != Vector2.Zero) return Chamfered(p - f.B, f.Normal, f.NormalAfterB, out away);
        Vector2 q = p - (f.A + ab * Math.Clamp(t, 0f, 1f));
        float d = q.Length();
        away = d > 1e-9f ? q / d : f.Normal;
        return d;
    }

    /// <summary>The distance from a corner (at the origin) whose outward normals turn counter-clockwise from <paramref name="first"/> to <paramref name="second"/>.</summary>
    private static float Chamfered(Vector2 q, Vector2 first, Vector2 second, out Vector2 away)
    {
        float span = MathF.Atan2(NavMeshBuilder.Cross(first, second), Vector2.Dot(first, second));
        float length = q.Length();
        float angle = MathF.Atan2(NavMeshBuilder.Cross(first, q), Vector2.Dot(first, q));
        if (length < 1e-9f || angle < -1e-4f || angle > span + 1e-4f)
        {
            // Beside the corner rather than round it: the corner is a point like any other.
            away = length < 1e-9f ? first : q / length;
            return length;
        }
        int steps = span <= 1e-4f ? 1 : Math.Max(1, (int)MathF.Ceiling(span / (MathF.PI / 4f) - 1e-3f));
        float best = float.MinValue;
        away = first;
        for (int i = 0; i <= steps; i++)
        {
            float turn = span * i / steps;
            var m = new Vector2(first.X * MathF.Cos(turn) - first.Y * MathF.Sin(turn), first.X * MathF.Sin(turn) + first.Y * MathF.Cos(turn));
            float d = Vector2.Dot(q, m);
            if (d <= best) continue;
            best = d;
            away = m;
        }
        return best;
    }

    /// <summary>
    /// Moves a corner of the mesh's edge along <paramref name="direction"/> (or against it) onto
    /// the line at <paramref name="radius"/> from the outline, by at most <paramref name="limit"/> along either axis:
    /// corners along one straight stretch of the cells' outline all move the same way, so they keep
    /// their order. Where the outline runs along that way, the corner goes straight to it instead.
    /// </summary>
    public Vector2 Snap(Vector2 p, Vector2 direction, float y, float radius, float limit)
    {
        Vector2 at = p;
        for (int round = 0; round < SnapRounds; round++)
        {
            if (!Distance(at, y, radius + 2f * limit, out float d, out Vector2 away)) break;
            float error = d - radius;
            if (MathF.Abs(error) < 1e-4f) break;
            // Where the outline runs along the given way, moving along it changes nothing: go straight to it.
            Vector2 move = MathF.Abs(Vector2.Dot(away, direction)) >= 0.9f ? direction : away;
            at -= move * (error / Vector2.Dot(away, move));
            at = p + Vector2.Clamp(at - p, new Vector2(-limit), new Vector2(limit));
        }
        return at;
    }
}
