/*
 * Forwards static calls to the PhysicsWorld module of a world and keeps no state of its own.
 * Queries, reads of gravity and the layer table, and SyncTransforms look the module up through one
 * property and settle for a default answer when there is none. Setting gravity or a layer rule
 * goes through a second property that creates the module, so the value has somewhere to live.
 * Calls that are handed colliders or rigid bodies take the world from the first of them instead of
 * from World.Current. Shorter overloads end in the fullest one, filling in LayerMask.Default and
 * counting triggers.
 */
using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Engine.Physics;

/// <summary>
/// Queries and ignore tables of the physics of the world running on this thread. Without a world,
/// or before anything physical exists in it, queries hit nothing. Queries take a layer mask (by
/// default every layer but 2), a maximum distance (by default unlimited) and whether triggers count
/// (by default they do); the span forms return buffers that the next query reuses.
/// </summary>
public static class Physics
{
    /// <summary>
    /// Looks up without adding, so a query in a world with no physics leaves it without the module;
    /// callers must handle null.
    /// </summary>
    private static PhysicsWorld? Queries => World.Current?.GetModule<PhysicsWorld>();

    /// <summary>
    /// For writes. Adds the module when the world lacks it, so a rule set before the first collider
    /// is kept: Collider.OnEnabled asks for the same module with the same call and finds it there.
    /// </summary>
    private static PhysicsWorld? Tables
    {
        get
        {
            World? w = World.Current;
            if (w != null) return w.GetOrAddModule<PhysicsWorld>();
            Log.Warning("Physics: no world is running on this thread; the ignore tables are unchanged.");
            return null;
        }
    }

    /// <summary>
    /// With no module yet, reading gives (0, -9.81, 0). Writing creates the module, but with no
    /// current world it only logs and drops the value: set (0, -5, 0) then, and the next read still
    /// gives -9.81.
    /// </summary>
    public static Vector3 Gravity
    {
        get => Queries?.Gravity ?? new Vector3(0f, -9.81f, 0f);
        set
        {
            PhysicsWorld? p = Tables;
            if (p != null) p.Gravity = value;
        }
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, out _, maxDistance, LayerMask.Default);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask layerMask, QueryTriggers triggers = QueryTriggers.Collide) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(origin, direction, out hit, maxDistance, LayerMask.Default);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask layerMask, QueryTriggers triggers = QueryTriggers.Collide)
    {
        // Assigned first because a null module short-circuits the return below, and the out
        // parameter must have a value on that path too.
        hit = default;
        PhysicsWorld? p = Queries;
        return p != null && p.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);
    }

    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity) =>
        RaycastAll(origin, direction, results, maxDistance, LayerMask.Default);

    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance, LayerMask layerMask, QueryTriggers triggers = QueryTriggers.Collide)
    {
        PhysicsWorld? p = Queries;
        if (p != null) return p.RaycastAll(origin, direction, results, maxDistance, layerMask, triggers);
        // Empties the caller's list when there is no physics, so hits left from an earlier call
        // are not taken for results and the list agrees with the returned 0.
        results.Clear();
        return 0;
    }

    /// <summary>
    /// The property is read once into p, so the null test and the call use the same module.
    /// </summary>
    public static ReadOnlySpan<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, LayerMask layerMask, QueryTriggers triggers = QueryTriggers.Collide) =>
        Queries is { } p ? p.RaycastAll(origin, direction, maxDistance, layerMask, triggers) : ReadOnlySpan<RaycastHit>.Empty;

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        SphereCast(origin, radius, direction, out hit, maxDistance, LayerMask.Default);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask layerMask, QueryTriggers triggers = QueryTriggers.Collide)
    {
        hit = default;
        PhysicsWorld? p = Queries;
        return p != null && p.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);
    }

    public static bool Linecast(Vector3 start, Vector3 end) => Linecast(start, end, out _, LayerMask.Default);

    public static bool Linecast(Vector3 start, Vector3 end, LayerMask layerMask, QueryTriggers triggers = QueryTriggers.Collide) =>
        Linecast(start, end, out _, layerMask, triggers);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit) => Linecast(start, end, out hit, LayerMask.Default);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, LayerMask layerMask, QueryTriggers triggers = QueryTriggers.Collide)
    {
        hit = default;
        PhysicsWorld? p = Queries;
        return p != null && p.Linecast(start, end, out hit, layerMask, triggers);
    }

    public static int OverlapSphere(Vector3 position, float radius, List<Collider> results) =>
        OverlapSphere(position, radius, results, LayerMask.Default);

    public static int OverlapSphere(Vector3 position, float radius, List<Collider> results, LayerMask layerMask, QueryTriggers triggers = QueryTriggers.Collide)
    {
        PhysicsWorld? p = Queries;
        if (p != null) return p.OverlapSphere(position, radius, results, layerMask, triggers);
        // Same rule as in RaycastAll: a reused list must not keep colliders from an earlier
        // overlap.
        results.Clear();
        return 0;
    }

    public static ReadOnlySpan<Collider> OverlapSphere(Vector3 position, float radius, LayerMask layerMask, QueryTriggers triggers = QueryTriggers.Collide) =>
        Queries is { } p ? p.OverlapSphere(position, radius, layerMask, triggers) : ReadOnlySpan<Collider>.Empty;

    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        // Both are checked before a.World is read, so a missing collider ends in a warning and no
        // module is created.
        if (!a.Alive() || !b.Alive())
        {
            Log.Warning("Physics: IgnoreCollision needs two colliders; one of them is missing.");
            return;
        }
        a.World.GetOrAddModule<PhysicsWorld>().IgnoreCollision(a, b, ignore);
    }

    /// <summary>
    /// Checks both colliders first, then looks the table up without creating it; no world or no
    /// module means no pair has been ignored, hence false.
    /// </summary>
    public static bool GetIgnoreCollision(Collider a, Collider b) =>
        a.Alive() && b.Alive() && (a.Host.World?.GetModule<PhysicsWorld>()?.GetIgnoreCollision(a, b) ?? false);

    /// <summary>
    /// Without a current world Tables logs the warning and returns null, and the call is skipped.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => Tables?.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => Queries?.GetIgnoreLayerCollision(layer1, layer2) ?? false;

    /// <summary>
    /// Joins two rigid bodies at a world <paramref name="anchor"/> with <paramref name="limits"/>; the
    /// pose they are in now is the joint's rest pose. Null when it cannot be made (logged once).
    /// </summary>
    public static PhysicsJoint? Connect(Rigidbody a, Rigidbody b, Vector3 anchor, in JointLimits limits)
    {
        if (!a.Alive() || !b.Alive())
        {
            Log.Warning("Physics: Connect needs two rigid bodies; one of them is missing.");
            return null;
        }
        // Null can also come from this call, so callers must test the result even when both bodies
        // are alive.
        return a.World.GetOrAddModule<PhysicsWorld>().Connect(a, b, anchor, limits);
    }

    /// <summary>Reads placements that code changed into the simulation now rather than at the next step.</summary>
    public static void SyncTransforms() => Queries?.SyncTransforms();
}
