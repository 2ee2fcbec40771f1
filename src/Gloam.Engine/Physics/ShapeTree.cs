using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Gloam.Engine.Physics;

/// <summary>
/// A compact box tree over a set of collider shapes, for rays only. The simulation's own tree is
/// built for overlap pairs and changes every step; a ray walking it spends most of its time fetching
/// scattered nodes and shapes. This one keeps each node (both children's boxes) and each shape's
/// placed geometry in one cache line apiece, laid out in walking order, and tests the primitives
/// exactly from that copy without touching the shape objects. The copy goes stale when shapes move
/// or change, so the owner marks what changed and the tree is refitted or rebuilt before the next ray.
/// </summary>
internal sealed class ShapeTree
{
    private const int MaxLeafSize = 4;
    private const int Bins = 12;

    [StructLayout(LayoutKind.Sequential)]
    private struct Node
    {
        public Vector3 LeftMin, LeftMax, RightMin, RightMax;
        // A count of 0 names an inner node, above 0 a run of primitives.
        public int Left, Right, LeftCount, RightCount;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Primitive
    {
        public Vector3 Centre;
        // Box: half extents. Sphere: X is the radius. Capsule: X radius, Y half the straight part.
        public Vector3 Size;
        // The primitive's own axes in world space (a capsule runs along AxisY).
        public Vector3 AxisX, AxisY, AxisZ;
        // Layer in the low byte, kind in the next, trigger in the next.
        public int Flags;
    }

    private Node[] nodes = new Node[16];
    private Primitive[] prims = new Primitive[16];
    private ColliderShape[] shapes = new ColliderShape[16];
    private Vector3[] boxMin = new Vector3[16], boxMax = new Vector3[16], centroid = new Vector3[16];
    private int[] order = new int[16];
    // Working space of a build, kept so that rebuilding makes no garbage.
    private Primitive[] built = new Primitive[16];
    private Vector3[] placedMin = new Vector3[16], placedMax = new Vector3[16];
    private int count;
    private int nodeCount;

    // A single run of primitives when there are too few for a node.
    private Vector3 rootMin, rootMax;

    public int Count => count;

    /// <summary>True when <paramref name="s"/> is one of the shapes this tree was built over.</summary>
    public bool Holds(ColliderShape s) => (uint)s.TreeSlot < (uint)count && ReferenceEquals(shapes[s.TreeSlot], s);

    public void Clear()
    {
        Array.Clear(shapes, 0, count);
        count = 0;
        nodeCount = 0;
    }

    /// <summary>Builds the tree anew over <paramref name="from"/>; each shape learns its place.</summary>
    public void Build(List<ColliderShape> from)
    {
        Array.Clear(shapes, 0, count);
        count = from.Count;
        if (prims.Length < count)
        {
            int size = Math.Max(count, prims.Length * 2);
            prims = new Primitive[size];
            shapes = new ColliderShape[size];
            boxMin = new Vector3[size];
            boxMax = new Vector3[size];
            centroid = new Vector3[size];
            order = new int[size];
            built = new Primitive[size];
            placedMin = new Vector3[size];
            placedMax = new Vector3[size];
        }
        for (int i = 0; i < count; i++)
        {
            Describe(from[i], out built[i], out boxMin[i], out boxMax[i]);
            centroid[i] = (boxMin[i] + boxMax[i]) * 0.5f;
            order[i] = i;
        }
        nodeCount = 0;
        if (count > 0)
        {
            if (nodes.Length < count) nodes = new Node[Math.Max(count, nodes.Length * 2)];
            Bounds(0, count, out rootMin, out rootMax);
            if (count > MaxLeafSize)
            {
                nodeCount = 1;
                Split(0, 0, count);
            }
        }
        // Primitives go in the order the leaves name them, so a leaf's run is contiguous.
        for (int i = 0; i < count; i++)
        {
            int k = order[i];
            prims[i] = built[k];
            shapes[i] = from[k];
            shapes[i].TreeSlot = i;
            placedMin[i] = boxMin[k];
            placedMax[i] = boxMax[k];
        }
        (boxMin, placedMin) = (placedMin, boxMin);
        (boxMax, placedMax) = (placedMax, boxMax);
    }

    /// <summary>Reads one shape's placement and size again; <see cref="Refit"/> then fixes the boxes above it.</summary>
    public void Update(int slot)
    {
        if ((uint)slot >= (uint)count) return;
        Describe(shapes[slot], out prims[slot], out boxMin[slot], out boxMax[slot]);
    }

    /// <summary>Reads every shape again and refits the boxes, keeping the tree's shape.</summary>
    public void UpdateAll()
    {
        for (int i = 0; i < count; i++) Describe(shapes[i], out prims[i], out boxMin[i], out boxMax[i]);
        Refit();
    }

    /// <summary>Grows or shrinks every node's boxes to what lies under it now.</summary>
    public void Refit()
    {
        if (count == 0) return;
        Bounds(0, count, out rootMin, out rootMax);
        // Children always come after their parent, so walking backwards meets them first.
        for (int i = nodeCount - 1; i >= 0; i--)
        {
            ref Node n = ref nodes[i];
            SideBounds(n.Left, n.LeftCount, out n.LeftMin, out n.LeftMax);
            SideBounds(n.Right, n.RightCount, out n.RightMin, out n.RightMax);
        }
    }

    private void SideBounds(int index, int runLength, out Vector3 min, out Vector3 max)
    {
        if (runLength > 0)
        {
            Bounds(index, index + runLength, out min, out max);
            return;
        }
        ref Node c = ref nodes[index];
        min = Vector3.Min(c.LeftMin, c.RightMin);
        max = Vector3.Max(c.LeftMax, c.RightMax);
    }

    private void Bounds(int from, int to, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (int i = from; i < to; i++)
        {
            min = Vector3.Min(min, boxMin[i]);
            max = Vector3.Max(max, boxMax[i]);
        }
    }

    // ---- building ----

    /// <summary>Splits order[from..to) under node <paramref name="at"/> by the cheapest binned surface-area cut.</summary>
    private void Split(int at, int from, int to)
    {
        int mid = ChooseCut(from, to);
        ref Node n = ref nodes[at];
        n.LeftCount = n.RightCount = 0;
        BoundsOrdered(from, mid, out n.LeftMin, out n.LeftMax);
        BoundsOrdered(mid, to, out n.RightMin, out n.RightMax);
        if (mid - from <= MaxLeafSize)
        {
            n.Left = from;
            n.LeftCount = mid - from;
        }
        else
        {
            n.Left = nodeCount++;
        }
        if (to - mid <= MaxLeafSize)
        {
            nodes[at].Right = mid;
            nodes[at].RightCount = to - mid;
        }
        else
        {
            nodes[at].Right = nodeCount++;
        }
        // The left side is laid out straight after its parent: the nearer child is usually next in memory.
        Node copy = nodes[at];
        if (copy.LeftCount == 0) Split(copy.Left, from, mid);
        if (copy.RightCount == 0) Split(copy.Right, mid, to);
    }

    private void BoundsOrdered(int from, int to, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        for (int i = from; i < to; i++)
        {
            int k = order[i];
            min = Vector3.Min(min, boxMin[k]);
            max = Vector3.Max(max, boxMax[k]);
        }
    }

    private readonly Vector3[] binMin = new Vector3[Bins], binMax = new Vector3[Bins];
    private readonly int[] binCount = new int[Bins];
    private readonly float[] rightArea = new float[Bins];

    /// <summary>Reorders order[from..to) about the cut that costs least and returns where it falls.</summary>
    private int ChooseCut(int from, int to)
    {
        Vector3 cmin = new(float.MaxValue), cmax = new(float.MinValue);
        for (int i = from; i < to; i++)
        {
            cmin = Vector3.Min(cmin, centroid[order[i]]);
            cmax = Vector3.Max(cmax, centroid[order[i]]);
        }
        float bestCost = float.MaxValue;
        int bestAxis = -1, bestBin = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            float lo = cmin[axis], extent = cmax[axis] - lo;
            if (!(extent > 1e-6f)) continue;
            float scale = Bins / extent;
            for (int b = 0; b < Bins; b++)
            {
                binCount[b] = 0;
                binMin[b] = new Vector3(float.MaxValue);
                binMax[b] = new Vector3(float.MinValue);
            }
            for (int i = from; i < to; i++)
            {
                int k = order[i];
                int b = Math.Min(Bins - 1, (int)((centroid[k][axis] - lo) * scale));
                binCount[b]++;
                binMin[b] = Vector3.Min(binMin[b], boxMin[k]);
                binMax[b] = Vector3.Max(binMax[b], boxMax[k]);
            }
            Vector3 rmin = new(float.MaxValue), rmax = new(float.MinValue);
            int rightCount = 0;
            for (int b = Bins - 1; b > 0; b--)
            {
                rightCount += binCount[b];
                if (binCount[b] > 0)
                {
                    rmin = Vector3.Min(rmin, binMin[b]);
                    rmax = Vector3.Max(rmax, binMax[b]);
                }
                rightArea[b] = rightCount > 0 ? Area(rmin, rmax) * rightCount : 0f;
            }
            Vector3 lmin = new(float.MaxValue), lmax = new(float.MinValue);
            int leftCount = 0;
            for (int b = 0; b < Bins - 1; b++)
            {
                leftCount += binCount[b];
                if (binCount[b] > 0)
                {
                    lmin = Vector3.Min(lmin, binMin[b]);
                    lmax = Vector3.Max(lmax, binMax[b]);
                }
                if (leftCount == 0 || leftCount == to - from) continue;
                float cost = Area(lmin, lmax) * leftCount + rightArea[b + 1];
                if (cost < bestCost)
                {
                    bestCost = cost;
                    bestAxis = axis;
                    bestBin = b;
                }
            }
        }
        if (bestAxis < 0) return (from + to) / 2; // all centres in one spot: any even split will do
        float low = cmin[bestAxis], sc = Bins / (cmax[bestAxis] - low);
        int i0 = from, i1 = to - 1;
        while (i0 <= i1)
        {
            int k = order[i0];
            int b = Math.Min(Bins - 1, (int)((centroid[k][bestAxis] - low) * sc));
            if (b <= bestBin) i0++;
            else
            {
                (order[i0], order[i1]) = (order[i1], order[i0]);
                i1--;
            }
        }
        return i0 == from || i0 == to ? (from + to) / 2 : i0;
    }

    private static float Area(Vector3 min, Vector3 max)
    {
        Vector3 e = max - min;
        return e.X * e.Y + e.Y * e.Z + e.Z * e.X;
    }

    /// <summary>The shape's primitive as it stands in the world now, and the box around it.</summary>
    private static void Describe(ColliderShape s, out Primitive p, out Vector3 min, out Vector3 max)
    {
        p = default;
        var body = s.RigidBody;
        Quaternion turn = body != null ? body.Orientation : Quaternion.Identity;
        Vector3 at = body != null ? body.Position : Vector3.Zero;
        JMatrix local = s.Transformation;
        p.AxisX = Vector3.Transform(JVector.Transform(JVector.UnitX, local), turn);
        p.AxisY = Vector3.Transform(JVector.Transform(new JVector(0f, 1f, 0f), local), turn);
        p.AxisZ = Vector3.Transform(JVector.Transform(JVector.UnitZ, local), turn);
        p.Centre = at + Vector3.Transform(s.Translation, turn);
        Vector3 extent;
        switch (s.OriginalShape)
        {
            case BoxShape box:
                p.Size = (Vector3)box.Size * 0.5f;
                extent = Vector3.Abs(p.AxisX) * p.Size.X + Vector3.Abs(p.AxisY) * p.Size.Y + Vector3.Abs(p.AxisZ) * p.Size.Z;
                p.Flags = (int)ShapeKind.Box << 8;
                break;
            case SphereShape sphere:
                p.Size = new Vector3(sphere.Radius, 0f, 0f);
                extent = new Vector3(sphere.Radius);
                p.Flags = (int)ShapeKind.Sphere << 8;
                break;
            case CapsuleShape capsule:
                p.Size = new Vector3(capsule.Radius, capsule.Length * 0.5f, 0f);
                extent = Vector3.Abs(p.AxisY) * p.Size.Y + new Vector3(capsule.Radius);
                p.Flags = (int)ShapeKind.Capsule << 8;
                break;
            default:
                // Not a primitive we know: keep the simulation's own box and ray test for it.
                JBoundingBox wb = s.WorldBoundingBox;
                min = wb.Min;
                max = wb.Max;
                p.Flags = Unknown << 8 | (s.Layer & 31) | (s.Trigger ? TriggerFlag : 0);
                return;
        }
        p.Flags |= (s.Layer & 31) | (s.Trigger ? TriggerFlag : 0);
        min = p.Centre - extent;
        max = p.Centre + extent;
    }

    private const int TriggerFlag = 1 << 16;
    private const int Unknown = 0xff;

    // ---- rays ----

    /// <summary>
    /// Walks the tree along a ray, nearer boxes first, and tests the primitives the ray reaches.
    /// Looking for the nearest, the search narrows to each hit (<paramref name="best"/> carries the
    /// nearest so far in and out); otherwise every hit short of <paramref name="best"/> is appended.
    /// A primitive the ray starts inside is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 dir, Vector3 inverse, uint mask, bool triggers, bool nearest,
        ref float best, ref RaycastHit[] hits, ref int hitCount, ref int[] stackNodes, ref float[] stackEnter)
    {
        if (count == 0) return false;
        if (!EnterBox(rootMin, rootMax, origin, inverse, best, out _)) return false;
        bool found = false;
        if (nodeCount == 0)
        {
            return TestRun(0, count, origin, dir, mask, triggers, nearest, ref best, ref hits, ref hitCount);
        }
        int top = 0;
        int current = 0;
        ReadOnlySpan<Node> tree = nodes;
        while (true)
        {
            ref readonly Node n = ref tree[current];
            bool left = EnterBox(n.LeftMin, n.LeftMax, origin, inverse, best, out float leftEnter);
            bool right = EnterBox(n.RightMin, n.RightMax, origin, inverse, best, out float rightEnter);
            int next = -1;
            float nextEnter = 0f;
            if (left && right && rightEnter < leftEnter)
            {
                // Open the nearer side first; the farther one may be passed over once a hit is found.
                if (n.RightCount > 0) found |= TestRun(n.Right, n.RightCount, origin, dir, mask, triggers, nearest, ref best, ref hits, ref hitCount);
                else { next = n.Right; nextEnter = rightEnter; }
                if (leftEnter < best)
                {
                    if (n.LeftCount > 0) found |= TestRun(n.Left, n.LeftCount, origin, dir, mask, triggers, nearest, ref best, ref hits, ref hitCount);
                    else if (next < 0) { next = n.Left; nextEnter = leftEnter; }
                    else Push(n.Left, leftEnter, ref top, ref stackNodes, ref stackEnter);
                }
            }
            else
            {
                if (left)
                {
                    if (n.LeftCount > 0) found |= TestRun(n.Left, n.LeftCount, origin, dir, mask, triggers, nearest, ref best, ref hits, ref hitCount);
                    else { next = n.Left; nextEnter = leftEnter; }
                }
                if (right && rightEnter < best)
                {
                    if (n.RightCount > 0) found |= TestRun(n.Right, n.RightCount, origin, dir, mask, triggers, nearest, ref best, ref hits, ref hitCount);
                    else if (next < 0) { next = n.Right; nextEnter = rightEnter; }
                    else Push(n.Right, rightEnter, ref top, ref stackNodes, ref stackEnter);
                }
            }
            if (next >= 0 && nextEnter < best)
            {
                current = next;
                continue;
            }
            // Take the nearest-pushed node still in reach.
            current = -1;
            while (top > 0)
            {
                top--;
                if (stackEnter[top] < best)
                {
                    current = stackNodes[top];
                    break;
                }
            }
            if (current < 0) return found;
        }
    }

    private static void Push(int node, float enter, ref int top, ref int[] stackNodes, ref float[] stackEnter)
    {
        if (top == stackNodes.Length)
        {
            Array.Resize(ref stackNodes, top * 2);
            Array.Resize(ref stackEnter, top * 2);
        }
        stackNodes[top] = node;
        stackEnter[top] = enter;
        top++;
    }

    private bool TestRun(int from, int length, Vector3 origin, Vector3 dir, uint mask, bool triggers, bool nearest,
        ref float best, ref RaycastHit[] hits, ref int hitCount)
    {
        bool found = false;
        for (int i = from; i < from + length; i++)
        {
            ref readonly Primitive p = ref prims[i];
            int flags = p.Flags;
            if ((mask & (1u << (flags & 31))) == 0) continue;
            if ((flags & TriggerFlag) != 0 && !triggers) continue;
            float lambda;
            Vector3 normal;
            bool hit = ((flags >> 8) & 0xff) switch
            {
                (int)ShapeKind.Box => RayBox(in p, origin, dir, out lambda, out normal),
                (int)ShapeKind.Sphere => RaySphere(in p, origin, dir, out lambda, out normal),
                (int)ShapeKind.Capsule => RayCapsule(in p, origin, dir, out lambda, out normal),
                _ => RayOther(shapes[i], origin, dir, out lambda, out normal),
            };
            if (!hit || !(lambda > 0f) || lambda >= best) continue;
            if (nearest) best = lambda;
            else if (hitCount == hits.Length) Array.Resize(ref hits, hits.Length * 2);
            ref RaycastHit h = ref hits[nearest ? 0 : hitCount++];
            h = default;
            h.collider = shapes[i].Collider;
            h.Distance = lambda;
            h.Point = origin + dir * lambda;
            h.Normal = Core.Maths.NormalizeSafe(normal);
            found = true;
        }
        return found;
    }

    private static bool RayOther(ColliderShape s, Vector3 origin, Vector3 dir, out float lambda, out Vector3 normal)
    {
        JVector o = origin, d = dir;
        bool hit = s.RayCast(o, d, out JVector n, out lambda);
        normal = n;
        return hit;
    }

    /// <summary>Where a ray enters a box (0 when it starts inside), if it does so before <paramref name="limit"/>.</summary>
    private static bool EnterBox(Vector3 min, Vector3 max, Vector3 origin, Vector3 inverse, float limit, out float enter)
    {
        // Plain comparisons: the library min and max spend time on NaN rules that cannot arise here.
        float a = (min.X - origin.X) * inverse.X, b = (max.X - origin.X) * inverse.X;
        float near = a < b ? a : b, far = a < b ? b : a;
        a = (min.Y - origin.Y) * inverse.Y;
        b = (max.Y - origin.Y) * inverse.Y;
        if (a > b) (a, b) = (b, a);
        if (a > near) near = a;
        if (b < far) far = b;
        a = (min.Z - origin.Z) * inverse.Z;
        b = (max.Z - origin.Z) * inverse.Z;
        if (a > b) (a, b) = (b, a);
        if (a > near) near = a;
        if (b < far) far = b;
        enter = near > 0f ? near : 0f;
        return far >= enter && enter < limit;
    }

    // A huge finite stand-in for 1/0 keeps a ray lying in a face plane from making NaNs.
    internal static float Inverse(float v) => MathF.Abs(v) > 1e-30f ? 1f / v : 1e30f;

    private static bool RayBox(in Primitive p, Vector3 origin, Vector3 dir, out float lambda, out Vector3 normal)
    {
        Vector3 rel = origin - p.Centre;
        float ox = Vector3.Dot(rel, p.AxisX), oy = Vector3.Dot(rel, p.AxisY), oz = Vector3.Dot(rel, p.AxisZ);
        float dx = Vector3.Dot(dir, p.AxisX), dy = Vector3.Dot(dir, p.AxisY), dz = Vector3.Dot(dir, p.AxisZ);
        Vector3 h = p.Size;
        lambda = 0f;
        normal = default;
        float ix = Inverse(dx), iy = Inverse(dy), iz = Inverse(dz);
        float a = (-h.X - ox) * ix, b = (h.X - ox) * ix;
        float near = a < b ? a : b, far = a < b ? b : a;
        int axis = 0;
        a = (-h.Y - oy) * iy;
        b = (h.Y - oy) * iy;
        if (a > b) (a, b) = (b, a);
        if (a > near) { near = a; axis = 1; }
        if (b < far) far = b;
        a = (-h.Z - oz) * iz;
        b = (h.Z - oz) * iz;
        if (a > b) (a, b) = (b, a);
        if (a > near) { near = a; axis = 2; }
        if (b < far) far = b;
        // Starting inside (or on) the box counts as no hit, as does a box behind or beside the ray.
        if (!(near > 0f) || near > far) return false;
        lambda = near;
        normal = axis switch
        {
            0 => dx > 0f ? -p.AxisX : p.AxisX,
            1 => dy > 0f ? -p.AxisY : p.AxisY,
            _ => dz > 0f ? -p.AxisZ : p.AxisZ,
        };
        return true;
    }

    private static bool RaySphere(in Primitive p, Vector3 origin, Vector3 dir, out float lambda, out Vector3 normal)
    {
        float r = p.Size.X;
        Vector3 oc = origin - p.Centre;
        float b = Vector3.Dot(oc, dir);
        float c = Vector3.Dot(oc, oc) - r * r;
        lambda = 0f;
        normal = default;
        if (c <= 0f || b >= 0f) return false; // inside, or heading away
        float disc = b * b - c;
        if (disc < 0f) return false;
        lambda = -b - MathF.Sqrt(disc);
        if (!(lambda > 0f)) return false;
        normal = (oc + dir * lambda) / r;
        return true;
    }

    private static bool RayCapsule(in Primitive p, Vector3 origin, Vector3 dir, out float lambda, out Vector3 normal)
    {
        float r = p.Size.X, half = p.Size.Y;
        Vector3 axis = p.AxisY;
        Vector3 oc = origin - p.Centre;
        float oy = Vector3.Dot(oc, axis);
        lambda = 0f;
        normal = default;
        // Starting inside: no hit.
        float along = Math.Clamp(oy, -half, half);
        if ((oc - axis * along).LengthSquared() <= r * r) return false;

        float best = float.MaxValue;
        Vector3 bestNormal = default;
        // The side: the ray against the infinite cylinder, kept where it lies between the caps.
        float dy = Vector3.Dot(dir, axis);
        Vector3 dPerp = dir - axis * dy, oPerp = oc - axis * oy;
        float qa = dPerp.LengthSquared();
        if (qa > 1e-12f)
        {
            float qb = Vector3.Dot(oPerp, dPerp), qc = oPerp.LengthSquared() - r * r;
            float disc = qb * qb - qa * qc;
            if (disc >= 0f)
            {
                float t = (-qb - MathF.Sqrt(disc)) / qa;
                float y = oy + t * dy;
                if (t > 0f && y >= -half && y <= half)
                {
                    best = t;
                    bestNormal = (oPerp + dPerp * t) / r;
                }
            }
        }
        // The caps: the spheres at the segment's ends.
        for (int end = -1; end <= 1; end += 2)
        {
            Vector3 rel = oc - axis * (half * end);
            float b = Vector3.Dot(rel, dir);
            float c = rel.LengthSquared() - r * r;
            float disc = b * b - c;
            if (disc < 0f) continue;
            float t = -b - MathF.Sqrt(disc);
            if (t > 0f && t < best)
            {
                best = t;
                bestNormal = (rel + dir * t) / r;
            }
        }
        if (best == float.MaxValue) return false;
        lambda = best;
        normal = bestNormal;
        return true;
    }
}
