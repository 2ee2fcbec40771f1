/*
 * Builds world-space boxes, spheres and capsules and answers where a vertical line passes through
 * them. The static factories fill the fields for one kind along with its bounds, and VerticalSpan
 * later dispatches on that kind to a ray-style solver. In each solver the line is parameterised by
 * world height, starting from y = 0, so solved parameters are heights and need no conversion. Box
 * spans come from intersecting three slabs; capsule spans come from merging two end spheres with
 * the tube between them. Queries only read the shape, so changing a field afterwards does not
 * refresh Min and Max.
 */
using Gloam.Engine.Core;
using System.Numerics;

namespace Gloam.Engine.Navigation;

internal enum NavShapeKind : byte { Box, Sphere, Capsule }

/// <summary>
/// A solid, obstacle or area volume in world space, as the bake reads it: an oriented box, a sphere
/// or a capsule (segment and radius), with its world bounds.
/// </summary>
internal struct NavShape
{
    /// <summary>
    /// Decides which other fields carry data: axes and Half for a box, A and B for a capsule,
    /// Radius for the two round kinds. The rest stay zero.
    /// </summary>
    public NavShapeKind Kind;
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;
    public Vector3 A, B;
    public float Radius;
    public bool Obstacle;
    public int Area;
    public Vector3 Min, Max;

    /// <summary>
    /// The rotation should be of unit length, because the span and containment tests treat the axes
    /// as unit vectors. Negative half sizes are made positive so that no slab is inverted.
    /// </summary>
    public static NavShape Box(Vector3 center, Quaternion rotation, Vector3 half, bool obstacle = false, int area = 0)
    {
        var s = new NavShape
        {
            Kind = NavShapeKind.Box,
            Center = center,
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Maths.Up, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
            Half = Vector3.Abs(half),
            Obstacle = obstacle,
            Area = area,
        };
        // Each world extent sums the axes' absolute shares. Half sizes of 1 turned 45 degrees
        // about Y reach 0.707 + 0.707 = 1.414 along X and Z.
        Vector3 extent = Vector3.Abs(s.AxisX) * s.Half.X + Vector3.Abs(s.AxisY) * s.Half.Y + Vector3.Abs(s.AxisZ) * s.Half.Z;
        s.Min = center - extent;
        s.Max = center + extent;
        return s;
    }

    public static NavShape Sphere(Vector3 center, float radius)
    {
        radius = MathF.Abs(radius);
        return new NavShape
        {
            Kind = NavShapeKind.Sphere,
            Center = center,
            Radius = radius,
            Min = center - new Vector3(radius),
            Max = center + new Vector3(radius),
        };
    }

    /// <summary>
    /// A and B are the centres of the end caps, so the solid reaches Radius beyond each. Equal
    /// points are allowed and act as a sphere.
    /// </summary>
    public static NavShape Capsule(Vector3 a, Vector3 b, float radius)
    {
        radius = MathF.Abs(radius);
        return new NavShape
        {
            Kind = NavShapeKind.Capsule,
            A = a,
            B = b,
            Center = (a + b) * 0.5f,
            Radius = radius,
            Min = Vector3.Min(a, b) - new Vector3(radius),
            Max = Vector3.Max(a, b) + new Vector3(radius),
        };
    }

    /// <summary>True when the point is inside the box (with a hair of slack).</summary>
    public readonly bool BoxContains(Vector3 p)
    {
        Vector3 d = p - Center;
        const float slack = 1e-3f;
        return MathF.Abs(Vector3.Dot(d, AxisX)) <= Half.X + slack
            && MathF.Abs(Vector3.Dot(d, AxisY)) <= Half.Y + slack
            && MathF.Abs(Vector3.Dot(d, AxisZ)) <= Half.Z + slack;
    }

    /// <summary>
    /// Where the vertical line through (x, z) is inside the shape: the interval [low, high] and the
    /// upward part of the surface normal at the top.
    /// </summary>
    public readonly bool VerticalSpan(float x, float z, out float low, out float high, out float topNormalY)
    {
        switch (Kind)
        {
            case NavShapeKind.Box: return BoxSpan(x, z, out low, out high, out topNormalY);
            case NavShapeKind.Sphere: return SphereSpan(Center, x, z, out low, out high, out topNormalY);
            default: return CapsuleSpan(x, z, out low, out high, out topNormalY);
        }
    }

    private readonly bool BoxSpan(float x, float z, out float low, out float high, out float topNormalY)
    {
        low = float.NegativeInfinity;
        high = float.PositiveInfinity;
        topNormalY = 0f;
        // Offset from the centre to the line's point at y = 0, which is why only -Center.Y appears
        // in the middle.
        var d = new Vector3(x - Center.X, -Center.Y, z - Center.Z);
        if (!Slab(Vector3.Dot(d, AxisX), AxisX.Y, Half.X, ref low, ref high, ref topNormalY)) return false;
        if (!Slab(Vector3.Dot(d, AxisY), AxisY.Y, Half.Y, ref low, ref high, ref topNormalY)) return false;
        if (!Slab(Vector3.Dot(d, AxisZ), AxisZ.Y, Half.Z, ref low, ref high, ref topNormalY)) return false;
        return low <= high && float.IsFinite(low) && float.IsFinite(high);
    }

    // The line leaves the box through the face that sets the lowest exit; that face's normal is
    // the axis turned towards +Y, so its upward part is |axis.Y|.
    private static bool Slab(float offset, float rise, float half, ref float low, ref float high, ref float topNormalY)
    {
        // A line parallel to the faces never crosses them, so it is wholly inside or outside this
        // slab, and dividing by rise is avoided.
        if (MathF.Abs(rise) < 1e-7f) return MathF.Abs(offset) <= half;
        // Solves offset + t * rise = ±half. An upright box centred at y = 5 with half height 1 has
        // offset -5 and rise 1, giving 4 and 6.
        float t1 = (-half - offset) / rise;
        float t2 = (half - offset) / rise;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > low) low = t1;
        if (t2 < high)
        {
            high = t2;
            topNormalY = MathF.Abs(rise);
        }
        return low <= high;
    }

    private readonly bool SphereSpan(Vector3 c, float x, float z, out float low, out float high, out float topNormalY)
    {
        float dx = x - c.X, dz = z - c.Z;
        // Squared half chord by Pythagoras. With radius 5 and a horizontal distance of 3, h is 4
        // and the top normal's upward part is 0.8. A tangent line counts as a hit of zero height.
        float q = Radius * Radius - dx * dx - dz * dz;
        if (q < 0f || Radius <= 0f)
        {
            low = high = topNormalY = 0f;
            return false;
        }
        float h = MathF.Sqrt(q);
        low = c.Y - h;
        high = c.Y + h;
        topNormalY = h / Radius;
        return true;
    }

    private readonly bool CapsuleSpan(float x, float z, out float low, out float high, out float topNormalY)
    {
        // Starts as an inverted, empty interval so the first Union replaces both ends. A capsule
        // is convex, so its pieces merge into one interval without gaps.
        low = float.PositiveInfinity;
        high = float.NegativeInfinity;
        topNormalY = 0f;
        bool any = false;
        if (SphereSpan(A, x, z, out float l, out float h, out float n)) Union(l, h, n, ref low, ref high, ref topNormalY, ref any);
        if (SphereSpan(B, x, z, out l, out h, out n)) Union(l, h, n, ref low, ref high, ref topNormalY, ref any);

        Vector3 axis = B - A;
        float length = axis.Length();
        if (length > 1e-6f)
        {
            Vector3 d = axis / length;
            var w0 = new Vector3(x - A.X, -A.Y, z - A.Z);
            float w0d = Vector3.Dot(w0, d);
            // Removing the parts along the axis leaves the line's motion a and start b across it.
            // The tube is then where |a * t + b| is at most Radius, a quadratic in height t.
            Vector3 a = Maths.Up - d.Y * d;
            Vector3 b = w0 - w0d * d;
            float aa = Vector3.Dot(a, a);
            float sLow, sHigh;
            if (MathF.Abs(d.Y) < 1e-7f)
            {
                // Lying flat: the whole line sits at one place along the axis.
                if (w0d < 0f || w0d > length) return Finish(any, ref low, ref high);
                sLow = float.NegativeInfinity;
                sHigh = float.PositiveInfinity;
            }
            else
            {
                // Heights at which the line crosses the two end planes. For A at y = 2 and B at y
                // = 6 on a vertical axis, w0d is -2, giving 2 and 6.
                sLow = (0f - w0d) / d.Y;
                sHigh = (length - w0d) / d.Y;
                if (sLow > sHigh) (sLow, sHigh) = (sHigh, sLow);
            }
            float cLow, cHigh;
            // Nearly vertical axis: the distance to it hardly changes with height, so one radius
            // check decides, and the quadratic's division by a tiny aa is avoided.
            if (aa < 1e-9f)
            {
                if (Vector3.Dot(b, b) > Radius * Radius) return Finish(any, ref low, ref high);
                cLow = sLow;
                cHigh = sHigh;
            }
            else
            {
                float ab = Vector3.Dot(a, b);
                float disc = ab * ab - aa * (Vector3.Dot(b, b) - Radius * Radius);
                if (disc < 0f) return Finish(any, ref low, ref high);
                float root = MathF.Sqrt(disc);
                cLow = MathF.Max((-ab - root) / aa, sLow);
                cHigh = MathF.Min((-ab + root) / aa, sHigh);
            }
            // An inverted interval means the line meets the endless tube only outside the end
            // planes, so just the spheres count.
            if (cLow <= cHigh && float.IsFinite(cLow) && float.IsFinite(cHigh))
            {
                var top = new Vector3(x, cHigh, z);
                // The normal points from the nearest axis point to the top. If the two coincide
                // there is no direction to normalise, and straight up is used.
                Vector3 onAxis = A + d * Math.Clamp(Vector3.Dot(top - A, d), 0f, length);
                Vector3 normal = top - onAxis;
                float nl = normal.Length();
                Union(cLow, cHigh, nl > 1e-6f ? normal.Y / nl : 1f, ref low, ref high, ref topNormalY, ref any);
            }
        }
        return Finish(any, ref low, ref high);
    }

    /// <summary>
    /// Replaces the infinite starting limits with zero on a miss; on a hit it leaves the merged
    /// interval alone.
    /// </summary>
    private static bool Finish(bool any, ref float low, ref float high)
    {
        if (!any) low = high = 0f;
        return any;
    }

    private static void Union(float l, float h, float n, ref float low, ref float high, ref float topNormalY, ref bool any)
    {
        if (l < low) low = l;
        // The normal must travel with the highest top. On a tie the earlier piece keeps its
        // normal.
        if (h > high)
        {
            high = h;
            topNormalY = n;
        }
        any = true;
    }
}
