using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Data;

namespace Gloam.Engine.Physics;

/// <summary>
/// Base of every collider shape. While enabled on an active object it is a shape in its world's
/// simulation: part of the nearest enabled <see cref="Rigidbody"/> on its object or a parent, or
/// static when there is none. Its layer is its object's layer.
/// </summary>
public abstract class Collider : Component, ILevelDataCheck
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

    protected internal override void OnDestroyed()
    {
        spareShape = null;
        if (id != 0) (physics ?? World.GetModule<PhysicsWorld>())?.ForgetIgnoredPairs(this);
    }

    /// <summary>The shape in object space with the object's scale applied; false when it has no volume.</summary>
    internal abstract bool Describe(Vector3 scale, out ShapeForm form, out string problem);

    /// <summary>The setting a fault about the collider's size names.</summary>
    internal virtual string SizeField => "size";

    /// <summary>Logs, once, settings the shape works around (a capsule's unknown direction).</summary>
    internal virtual void NoteSettings() { }

    /// <summary>Describes the shape, logging once per bad spell when it is degenerate or too large to simulate.</summary>
    internal bool DescribeChecked(Vector3 scale, out ShapeForm form)
    {
        NoteSettings();
        if (Describe(scale, out form, out string problem))
        {
            float largest = Largest(form);
            if (largest <= PhysicsLimits.MaxColliderExtent) return true;
            problem = $"is {FaultText.Number(largest)} m across (at most {FaultText.Number(PhysicsLimits.MaxColliderExtent)} m can be simulated)";
        }
        Refuse(problem);
        return false;
    }

    private static bool WithinReach(Vector3 v) =>
        MathF.Abs(v.X) <= PhysicsLimits.MaxDistance && MathF.Abs(v.Y) <= PhysicsLimits.MaxDistance && MathF.Abs(v.Z) <= PhysicsLimits.MaxDistance;

    private static float Largest(in ShapeForm form)
    {
        if (form.Kind == ShapeKind.Box) return MathF.Max(form.Size.X, MathF.Max(form.Size.Y, form.Size.Z));
        return 2f * form.Radius + (form.Kind == ShapeKind.Capsule ? form.Length : 0f);
    }

    void ILevelDataCheck.CheckLevelData(LevelDataCheck check)
    {
        // A shape with no volume is said when it runs and harms nothing; one too large or too far
        // from its body cannot be simulated at all.
        if (!Describe(Host.LossyScale, out ShapeForm form, out _)) return;
        float largest = Largest(form);
        if (!(largest <= PhysicsLimits.MaxColliderExtent))
            check.Fault(SizeField, $"makes it {FaultText.Number(largest)} m across with its object's scale (at most {FaultText.Number(PhysicsLimits.MaxColliderExtent)} m can be simulated)");
        // The object's own place is checked with every object; here only what the centre adds to it.
        Vector3 middle = Host.Position + Vector3.Transform(form.Center, Host.Rotation);
        if (WithinReach(Host.Position) && !WithinReach(middle))
            check.Fault("center", $"puts the shape at [{FaultText.Number(middle.X)}, {FaultText.Number(middle.Y)}, {FaultText.Number(middle.Z)}], more than {FaultText.Number(PhysicsLimits.MaxDistance)} m from the world's origin along an axis");
        if (this is CharacterController) return;
        SceneObject? bodyHost = null;
        for (SceneObject? o = Host; o != null && bodyHost == null; o = o.Parent)
            if (o.GetComponent<Rigidbody>() != null) bodyHost = o;
        if (bodyHost == null) return;
        PhysicsWorld.PlacementUnder(Host, bodyHost, out Vector3 offset, out Quaternion turn);
        offset += Vector3.Transform(form.Center, turn);
        double distance = PhysicsWorld.Length(offset);
        if (!(distance <= PhysicsLimits.MaxPartDistance))
            check.Fault("", $"lies {FaultText.Number(distance)} m from the origin of its body {FaultText.Name(bodyHost.Path)} (at most {FaultText.Number(PhysicsLimits.MaxPartDistance)} m can be simulated)");
    }

    /// <summary>Logs why the collider is left out of the simulation, once until it is taken in again.</summary>
    internal void Refuse(string problem)
    {
        if (reportedBad) return;
        reportedBad = true;
        World.Log.Write(LogLevel.Warning, $"{GetType().Name} on {FaultText.Name(Host.Path)} {problem}; it takes no part in physics until that changes.");
    }

    /// <summary>The collider is a shape in the simulation again: a later fault is reported anew.</summary>
    internal void Accepted() => reportedBad = false;

    // The shape and placement the simulation last refused to take, so it is not offered every step.
    internal ShapeForm refusedForm;
    internal Vector3 refusedOffset = new(float.NaN);

    internal static bool Finite(Vector3 v) => Maths.IsFinite(v);

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}

internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>A collider's shape in its object's axes, world units: what the simulation needs to build it.</summary>
internal readonly record struct ShapeForm(ShapeKind Kind, Vector3 Size, float Radius, float Length, Vector3 Center, int Axis);
