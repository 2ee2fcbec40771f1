/*
 * Gives physics tests a ready world with its physics module, helpers that put objects in it, and a
 * component that records contacts. A test creates a scene, adds shapes and bodies, advances time
 * with Steps, then reads positions, query results or the warning count. Everything hangs off the
 * one World, so disposing the scene disposes that world. ContactLog is added to an object to
 * observe the callbacks that arrive while the world steps.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;

namespace Gloam.Engine.Tests.Physics;

/// <summary>A small physical scene on a seeded world with fixed 0.02 s frames.</summary>
public sealed class PhysicsScene : IDisposable
{
    public const float Frame = 0.02f;

    public PhysicsScene(int seed = 1)
    {
        World = new World(seed);
        World.Log.WriteToConsole = false;
        Physics = World.GetOrAddModule<PhysicsWorld>();
    }

    public World World { get; }

    public PhysicsWorld Physics { get; }

    public SceneObject Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false, Quaternion? rotation = null, SceneObject? parent = null)
    {
        SceneObject o = World.CreateObject(name, parent);
        o.Layer = layer;
        // With a parent, the position is read as local to it; without one, as a world position.
        if (parent == null) o.Position = position;
        else o.LocalPosition = position;
        if (rotation != null) o.Rotation = rotation.Value;
        BoxCollider box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return o;
    }

    public SceneObject Sphere(string name, Vector3 position, float radius, int layer = 0, bool trigger = false)
    {
        SceneObject o = World.CreateObject(name);
        o.Layer = layer;
        o.Position = position;
        SphereCollider s = o.AddComponent<SphereCollider>();
        s.radius = radius;
        s.isTrigger = trigger;
        return o;
    }

    /// <summary>A 40 m square slab whose top is at <paramref name="top"/>.</summary>
    public SceneObject Floor(float top = 0f, int layer = 0) => Box("Floor", new Vector3(0f, top - 0.5f, 0f), new Vector3(40f, 1f, 40f), layer);

    public Rigidbody Body(SceneObject o, float mass = 1f)
    {
        Rigidbody rb = o.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    public Rigidbody Crate(string name, Vector3 position, float size = 1f, float mass = 1f, int layer = 0) =>
        Body(Box(name, position, new Vector3(size), layer), mass);

    /// <summary>
    /// Takes the position of the feet and places the object 1 m higher, so feet at y = 0 give an
    /// object at y = 1.
    /// </summary>
    public CharacterController Walker(string name, Vector3 feet)
    {
        SceneObject o = World.CreateObject(name);
        o.Position = feet + new Vector3(0f, 1f, 0f);
        return o.AddComponent<CharacterController>();
    }

    /// <summary>
    /// Advances in whole frames, so 50 frames make one simulated second.
    /// </summary>
    public void Steps(int frames)
    {
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    /// <summary>
    /// Errors count as well, so a test that expects zero also fails on a logged error.
    /// </summary>
    public int Warnings => World.Log.Count(LogLevel.Warning) + World.Log.Count(LogLevel.Error);

    public void Dispose() => World.Dispose();
}

/// <summary>Writes the physics callbacks its object receives, as "kind:other".</summary>
public sealed class ContactLog : Component
{
    /// <summary>
    /// Kept in order of arrival and not cleared here, so a test sees the whole history of its
    /// object.
    /// </summary>
    public readonly List<string> entries = new();
    /// <summary>
    /// The last values describe only the latest collision: each new one overwrites them, and
    /// trigger callbacks leave them alone.
    /// </summary>
    public Vector3 lastPoint;
    public Vector3 lastNormal;
    public Vector3 lastRelativeVelocity;
    public Rigidbody? lastBody;

    protected internal override void OnCollision(Collision collision)
    {
        entries.Add("hit:" + collision.Object.Name);
        lastPoint = collision.ContactPoint;
        lastNormal = collision.ContactNormal;
        lastRelativeVelocity = collision.RelativeVelocity;
        lastBody = collision.Body;
    }

    protected internal override void OnTriggerEnter(Collider other) => entries.Add("enter:" + other.Host.Name);

    protected internal override void OnTriggerExit(Collider other) => entries.Add("exit:" + other.Host.Name);

    /// <summary>
    /// Matches the whole entry, kind included, so "hit:Floor" does not count "enter:Floor".
    /// </summary>
    public int Count(string entry) => entries.FindAll(e => e == entry).Count;
}
