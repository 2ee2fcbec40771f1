using System.Numerics;
using Gloam.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Gloam.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // What the current query accepts; the filters below read it, so no query allocates a closure.
    private LayerMask queryMask;
    private bool queryHitsTriggers;
    private Collider? queryMover;

    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepNearest;
    private readonly DynamicTree.SweepCastFilterPost sweepAny;

    private RaycastHit[] hitBuffer = new RaycastHit[16];
    private int hitCount;
    private Collider[] overlapBuffer = new Collider[16];
    // How much of each buffer the last query filled: what lies past the next query's results is
    // cleared, so a buffer never keeps colliders (and through them a scene that has been unloaded)
    // from an older, longer query.
    private int hitsHeld, overlapsHeld;

    private bool reportedZeroDirection, reportedNotFiniteQuery, reportedBadRadius;

    private bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape s) return false;
        if (s.Trigger && !queryHitsTriggers) return false;
        if ((queryMask.value & (1u << s.Layer)) == 0) return false;
        Collider? mover = queryMover;
        if (mover == null) return true;
        Collider c = s.Collider;
        return c.body != mover.body && !s.Trigger && MayInteract(mover, c);
    }

    private void Begin(LayerMask mask, QueryTriggers triggers, Collider? mover = null)
    {
        Flush();
        queryMask = mask;
        queryHitsTriggers = triggers != QueryTriggers.Ignore;
        queryMover = mover;
    }

    /// <summary>Checks a ray's input; false (after one log line for bad numbers) when it cannot hit anything.</summary>
    private bool CheckRay(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 unit)
    {
        unit = default;
        if (!Maths.IsFinite(origin) || !Maths.IsFinite(direction) || float.IsNaN(maxDistance))
        {
            if (!reportedNotFiniteQuery)
            {
                reportedNotFiniteQuery = true;
                world.Log.Write(LogLevel.Warning, $"Physics: a query from {origin} along {direction} for {maxDistance} m has a number that is not finite; it hits nothing.");
            }
            return false;
        }
        float len = direction.Length();
        if (len < 1e-8f)
        {
            if (!reportedZeroDirection)
            {
                reportedZeroDirection = true;
                world.Log.Write(LogLevel.Warning, $"Physics: a query from {origin} has a zero direction; it hits nothing.");
            }
            return false;
        }
        if (maxDistance <= 0f) return false;
        unit = direction / len;
        return true;
    }

    private bool CheckRadius(float radius)
    {
        if (radius > 0f && float.IsFinite(radius)) return true;
        if (!reportedBadRadius)
        {
            reportedBadRadius = true;
            world.Log.Write(LogLevel.Warning, $"Physics: a sphere query with radius {radius} hits nothing (the radius must be above zero).");
        }
        return false;
    }

    // ---- rays ----

    /// <summary>The nearest collider along a ray. A ray that starts inside a collider does not see that collider.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask layerMask, QueryTriggers triggers = QueryTriggers.Collide)
    {
        hit = default;
        if (disposed || !CheckRay(origin, direction, maxDistance, out Vector3 dir)) return false;
        Begin(layerMask, triggers);
        if (!WalkRay(origin, dir, maxDistance, nearest: true)) return false;
        hit = hitBuffer[0];
        return true;
    }

    /// <summary>Every collider along a ray, nearest first, in a buffer reused by the next query.</summary>
    public ReadOnlySpan<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, LayerMask layerMask, QueryTriggers triggers = QueryTriggers.Collide)
    {
        hitCount = 0;
        if (disposed || !CheckRay(origin, direction, maxDistance, out Vector3 dir)) return ReadOnlySpan<RaycastHit>.Empty;
        Begin(layerMask, triggers);
        WalkRay(origin, dir, maxDistance, nearest: false);
        SortHits();
        return new ReadOnlySpan<RaycastHit>(hitBuffer, 0, hitCount);
    }

    /// <summary>Every collider along a ray, nearest first, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance, LayerMask layerMask, QueryTriggers triggers = QueryTriggers.Collide)
    {
        results.Clear();
        ReadOnlySpan<RaycastHit> hits = RaycastAll(origin, direction, maxDistance, layerMask, triggers);
        foreach (RaycastHit h in hits) results.Add(h);
        return hits.Length;
    }

    private int[] walkNodes = new int[64];
    private float[] walkEnter = new float[64];

    /// <summary>
    /// Walks the static and the moving ray trees along a ray. Looking for the nearest hit, the
    /// search shrinks to each hit found (the second tree starts from the first one's best), so most
    /// of either tree is never opened; otherwise every hit short of <paramref name="maxDistance"/>
    /// goes into the hit buffer. The nearest hit, when wanted, is left at the front of the buffer.
    /// </summary>
    private bool WalkRay(Vector3 origin, Vector3 dir, float maxDistance, bool nearest)
    {
        hitCount = 0;
        PrepareRayTrees();
        var inverse = new Vector3(ShapeTree.Inverse(dir.X), ShapeTree.Inverse(dir.Y), ShapeTree.Inverse(dir.Z));
        float best = maxDistance;
        uint mask = queryMask.value;
        bool triggers = queryHitsTriggers;
        bool found = staticTree.Raycast(origin, dir, inverse, mask, triggers, nearest, ref best, ref hitBuffer, ref hitCount, ref walkNodes, ref walkEnter);
        found |= movingTree.Raycast(origin, dir, inverse, mask, triggers, nearest, ref best, ref hitBuffer, ref hitCount, ref walkNodes, ref walkEnter);
        if (nearest && found) hitCount = 1;
        if (hitsHeld > hitCount) Array.Clear(hitBuffer, hitCount, hitsHeld - hitCount);
        hitsHeld = hitCount;
        return found;
    }

    // Insertion sort: few hits, stable, and no comparer to allocate.
    private void SortHits()
    {
        for (int i = 1; i < hitCount; i++)
        {
            RaycastHit h = hitBuffer[i];
            int j = i - 1;
            while (j >= 0 && Before(h, hitBuffer[j]))
            {
                hitBuffer[j + 1] = hitBuffer[j];
                j--;
            }
            hitBuffer[j + 1] = h;
        }
    }

    // At the same distance a collider without a rigid body comes first, whether it still stands or
    // has moved, so moving it never changes which of two touching colliders a ray meets first.
    private static bool Before(in RaycastHit a, in RaycastHit b)
    {
        if (a.Distance != b.Distance) return a.Distance < b.Distance;
        return IsBodyless(a) && !IsBodyless(b);
    }

    private static bool IsBodyless(in RaycastHit h) => h.Collider?.body is { IsStatic: true };

    /// <summary>The nearest hit between two points.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, LayerMask layerMask, QueryTriggers triggers = QueryTriggers.Collide)
    {
        hit = default;
        Vector3 d = end - start;
        if (!Maths.IsFinite(start) || !Maths.IsFinite(end)) return Raycast(start, d, out hit, 1f, layerMask, triggers);
        float len = d.Length();
        if (len < 1e-6f) return false;
        return Raycast(start, d / len, out hit, len, layerMask, triggers);
    }

    // ---- sweeps and overlaps ----

    /// <summary>The first collider a sphere of <paramref name="radius"/> meets moving along a ray; colliders it starts inside are not seen.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask layerMask, QueryTriggers triggers = QueryTriggers.Collide)
    {
        hit = default;
        if (disposed || !CheckRay(origin, direction, maxDistance, out Vector3 dir) || !CheckRadius(radius)) return false;
        Begin(layerMask, triggers);
        DynamicTree tree = sim.DynamicTree;
        JVector o = origin, d = dir;
        IDynamicTreeProxy? proxy;
        JVector pointOnHit, normal;
        float lambda;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.SweepCastSphere(radius, o, d, sweepPre, sweepNearest, out proxy, out _, out pointOnHit, out normal, out lambda)
            : tree.SweepCastSphere(radius, o, d, maxDistance, sweepPre, sweepNearest, out proxy, out _, out pointOnHit, out normal, out lambda);
        if (!found || proxy is not ColliderShape s) return false;
        hit.collider = s.Collider;
        hit.Distance = lambda;
        hit.Point = pointOnHit;
        hit.Normal = -Maths.NormalizeSafe(normal);
        return true;
    }

    /// <summary>Every collider touching a sphere, in a buffer reused by the next query.</summary>
    public ReadOnlySpan<Collider> OverlapSphere(Vector3 position, float radius, LayerMask layerMask, QueryTriggers triggers = QueryTriggers.Collide)
    {
        if (disposed) return ReadOnlySpan<Collider>.Empty;
        if (!Maths.IsFinite(position))
        {
            CheckRay(position, Maths.Up, 1f, out _);
            return ReadOnlySpan<Collider>.Empty;
        }
        if (!CheckRadius(radius)) return ReadOnlySpan<Collider>.Empty;
        Begin(layerMask, triggers);
        candidates.Clear();
        var box = new JBoundingBox(position - new Vector3(radius), position + new Vector3(radius));
        sim.DynamicTree.Query(candidates, box);
        SupportPrimitives.Sphere sphere = SupportPrimitives.CreateSphere(radius);
        JQuaternion identity = JQuaternion.Identity;
        JVector centre = position;
        int n = 0;
        foreach (IDynamicTreeProxy proxy in candidates)
        {
            if (!AcceptProxy(proxy)) continue;
            var s = (ColliderShape)proxy;
            var jb = s.RigidBody;
            if (!NarrowPhase.Overlap(sphere, s, identity, jb.Orientation, centre, jb.Position)) continue;
            if (n == overlapBuffer.Length) Array.Resize(ref overlapBuffer, n * 2);
            overlapBuffer[n++] = s.Collider;
        }
        candidates.Clear();
        if (overlapsHeld > n) Array.Clear(overlapBuffer, n, overlapsHeld - n);
        overlapsHeld = n;
        return new ReadOnlySpan<Collider>(overlapBuffer, 0, n);
    }

    /// <summary>Every collider touching a sphere into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int OverlapSphere(Vector3 position, float radius, List<Collider> results, LayerMask layerMask, QueryTriggers triggers = QueryTriggers.Collide)
    {
        results.Clear();
        ReadOnlySpan<Collider> found = OverlapSphere(position, radius, layerMask, triggers);
        foreach (Collider c in found) results.Add(c);
        return found.Length;
    }

    // ---- the character controller's sweeps ----

    /// <summary>Sweeps a controller's upright capsule; an overlap at the start reports distance 0 and a zero normal.</summary>
    internal bool SweepCapsule(Collider mover, float radius, float halfLength, Vector3 position, Vector3 direction, float distance, out RaycastHit hit)
    {
        hit = default;
        Begin(LayerMask.Everything, QueryTriggers.Ignore, mover);
        JQuaternion up = JQuaternion.Identity;
        JVector p = position, d = direction;
        bool found = sim.DynamicTree.SweepCastCapsule(radius, halfLength, up, p, d, distance, sweepPre, sweepAny,
            out IDynamicTreeProxy? proxy, out _, out JVector pointOnHit, out JVector normal, out float lambda);
        queryMover = null;
        if (!found || proxy is not ColliderShape s) return false;
        hit.collider = s.Collider;
        hit.Distance = lambda;
        hit.Point = pointOnHit;
        hit.Normal = -Maths.NormalizeSafe(normal);
        return true;
    }

    // What one pass of pushing out takes on at most: in a crowd, the rest waits for the next pass or frame.
    private const int MaxPushesPerPass = 8;

    /// <summary>Pushes a controller's capsule out of what it overlaps or touches, to <paramref name="gap"/> away; true when it moved.</summary>
    internal bool Depenetrate(Collider mover, float radius, float halfLength, float gap, ref Vector3 position)
    {
        bool movedOut = false;
        SupportPrimitives.Capsule capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        JQuaternion up = JQuaternion.Identity;
        for (int pass = 0; pass < 4; pass++)
        {
            int pushes = 0;
            Begin(LayerMask.Everything, QueryTriggers.Ignore, mover);
            candidates.Clear();
            var extent = new Vector3(radius + gap, radius + halfLength + gap, radius + gap);
            var box = new JBoundingBox(position - extent, position + extent);
            sim.DynamicTree.Query(candidates, box);
            bool pushed = false;
            foreach (IDynamicTreeProxy proxy in candidates)
            {
                if (!AcceptProxy(proxy)) continue;
                var s = (ColliderShape)proxy;
                var jb = s.RigidBody;
                if (s.Collider is CharacterController && Vector3.DistanceSquared(jb.Position, position) < 1e-8f)
                {
                    // Two controllers in one place: the contact has no direction, and both would be
                    // pushed the same way for ever. Each steps aside along a direction of its own.
                    float angle = mover.id * 2.3999632f;
                    position += new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * (radius + gap);
                    pushed = true;
                    if (++pushes == MaxPushesPerPass) break;
                    continue;
                }
                JVector p = position;
                if (!NarrowPhase.Collision(capsule, s, up, jb.Orientation, p, jb.Position, out _, out _, out JVector normal, out float depth)) continue;
                // Touching counts too: a sweep that starts in contact reports a hit at once.
                if (!(depth > -gap * 0.5f) || !float.IsFinite(depth)) continue;
                Vector3 n = Maths.NormalizeSafe(normal);
                if (n == Vector3.Zero) continue;
                position -= n * (depth + gap);
                pushed = true;
                if (++pushes == MaxPushesPerPass) break;
            }
            candidates.Clear();
            queryMover = null;
            if (!pushed) break;
            movedOut = true;
        }
        return movedOut;
    }

    /// <summary>The face normal under a point of a collider, found by a short ray straight down; false when the ray misses it.</summary>
    internal bool FaceBelow(Collider target, Vector3 point, out Vector3 normal)
    {
        normal = default;
        ColliderShape? s = target.shape;
        if (s == null) return false;
        JVector origin = point + new Vector3(0f, 0.05f, 0f);
        JVector down = -Maths.Up;
        if (!s.RayCast(origin, down, out JVector n, out float lambda) || lambda <= 0f || lambda > 0.1f) return false;
        normal = Maths.NormalizeSafe(n);
        return normal != Vector3.Zero;
    }
}
