using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Engine.Physics;

/// <summary>
/// Base of every collider shape. While enabled on an active object it is a shape in its world's
/// simulation: part of the nearest enabled <see cref="Rigidbody"/> on its object or a parent, or
/// static when there is none. Its layer is its object's layer.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports colliders entering and leaving it instead of pushing them.</summary>
    public bool isTrigger;

    internal PhysicsWorld? physics;
    internal PhysicsBody? body;
    internal ColliderShape? shape;
    internal ColliderShape? spareShape;
    internal int id;
    internal ShapeForm appliedForm;
    internal Vector3 appliedOffset;
    internal Quaternion appliedTurn = Quaternion.Identity;
    internal SceneObject? registeredParent;
    internal int triggerPairs;
    internal bool joining;
    private bool reportedBad;

    /// <summary>The body this collider moves with; empty for static colliders and character controllers.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            physics?.Flush();
            return body?.Rigid;
        }
    }

    /// <summary>True while the collider is a shape in the simulation.</summary>
    public bool IsSimulated
    {
        get
        {
            physics?.Flush();
            return shape != null;
        }
    }

    /// <summary>The world-space box around the collider as the simulation last placed it.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            physics?.Flush();
            if (shape == null) return (Host.Position, Host.Position);
            var box = shape.WorldBoundingBox;
            return (box.Min, box.Max);
        }
    }

    protected internal override void OnEnabled() => World.GetOrAddModule<PhysicsWorld>().AddCollider(this);

    protected internal override void OnDisabled() => physics?.RemoveCollider(this);

    protected internal override void OnDestroyed() => spareShape = null;

    /// <summary>The shape in object space with the object's scale applied; false when it has no volume.</summary>
    internal abstract bool Describe(Vector3 scale, out ShapeForm form, out string problem);

    /// <summary>Describes the shape, logging once per bad spell when it is degenerate.</summary>
    internal bool DescribeChecked(Vector3 scale, out ShapeForm form)
    {
        if (Describe(scale, out form, out string problem))
        {
            reportedBad = false;
            return true;
        }
        if (!reportedBad)
        {
            reportedBad = true;
            World.Log.Write(LogLevel.Warning, $"{GetType().Name} on '{Host.Path}' {problem}; it takes no part in physics until that changes.");
        }
        return false;
    }

    internal static bool Finite(Vector3 v) => Maths.IsFinite(v);

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}

internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>A collider's shape in its object's axes, world units: what the simulation needs to build it.</summary>
internal readonly record struct ShapeForm(ShapeKind Kind, Vector3 Size, float Radius, float Length, Vector3 Center, int Axis);
