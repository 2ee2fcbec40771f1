using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Gloam.Engine.Physics;

/// <summary>
/// The simulation's shape for one collider: the primitive, placed inside its body by the collider's
/// centre and its object's place under the body. Carrying the collider lets every query and filter
/// get from a tree proxy back to the component without a lookup.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    // The primitives stand along Y; these turn them onto X or Z.
    private static readonly Quaternion YToX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    private static readonly Quaternion YToZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    public readonly Collider Collider;
    public readonly ShapeKind Kind;

    // Copies of the collider's layer and trigger flag, refreshed each step: queries and the pair
    // filter test them for every candidate, and reading them here saves two hops through memory.
    public int Layer;
    public bool Trigger;
    private bool placedPlainly = true;

    // Its place in the ray tree that holds it, and whether it waits there to be read again.
    internal int TreeSlot = -1;
    internal bool TreeQueued;

    // The body it was last part of: a shape kept while its collider is off goes back only to that one.
    internal Jitter2.Dynamics.RigidBody? LastBody;

    private ColliderShape(Collider collider, RigidBodyShape inner, ShapeKind kind) : base(inner, JVector.Zero)
    {
        Collider = collider;
        Kind = kind;
    }

    public static ColliderShape Create(Collider collider, in ShapeForm form)
    {
        RigidBodyShape inner = form.Kind switch
        {
            ShapeKind.Box => new BoxShape(form.Size),
            ShapeKind.Sphere => new SphereShape(form.Radius),
            _ => new CapsuleShape(form.Radius, form.Length),
        };
        return new ColliderShape(collider, inner, form.Kind);
    }

    /// <summary>Resizes the primitive and places it at <paramref name="translation"/>, turned by <paramref name="rotation"/>, in its body.</summary>
    public void Apply(in ShapeForm form, Vector3 translation, Quaternion rotation)
    {
        switch (OriginalShape)
        {
            case BoxShape box:
                if ((Vector3)box.Size != form.Size) box.Size = form.Size;
                break;
            case SphereShape sphere:
                if (sphere.Radius != form.Radius) sphere.Radius = form.Radius;
                break;
            case CapsuleShape capsule:
                if (capsule.Radius != form.Radius) capsule.Radius = form.Radius;
                if (capsule.Length != form.Length) capsule.Length = form.Length;
                break;
        }
        if (form.Kind == ShapeKind.Capsule && form.Axis != 1) rotation *= form.Axis == 0 ? YToX : YToZ;
        Transformation = JMatrix.CreateFromQuaternion(rotation);
        Translation = translation;
        placedPlainly = rotation == Quaternion.Identity && translation == Vector3.Zero;
    }

    // The wrapper's own ray test runs the general iterative one; the primitives have exact ones, so
    // carry the ray into the primitive's frame and ask it. Rays are most of what the game asks for.
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        RigidBodyShape inner = OriginalShape;
        if (inner is CapsuleShape) return base.LocalRayCast(origin, direction, out normal, out lambda);
        if (placedPlainly) return inner.LocalRayCast(origin, direction, out normal, out lambda);
        JMatrix turn = Transformation;
        JVector from = origin - Translation;
        JVector o = JVector.TransposedTransform(from, turn);
        JVector d = JVector.TransposedTransform(direction, turn);
        if (!inner.LocalRayCast(o, d, out JVector n, out lambda))
        {
            normal = JVector.Zero;
            return false;
        }
        normal = JVector.Transform(n, turn);
        return true;
    }
}
