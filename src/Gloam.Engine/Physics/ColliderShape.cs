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

    private ColliderShape(Collider collider, RigidBodyShape inner, ShapeKind kind) : base(inner, JVector.Zero)
    {
        Collider = collider;
        Kind = kind;
    }

    public static ColliderShape Create(Collider collider, in ShapeSpec spec)
    {
        RigidBodyShape inner = spec.Kind switch
        {
            ShapeKind.Box => new BoxShape(spec.Size),
            ShapeKind.Sphere => new SphereShape(spec.Radius),
            _ => new CapsuleShape(spec.Radius, spec.Length),
        };
        return new ColliderShape(collider, inner, spec.Kind);
    }

    /// <summary>Resizes the primitive and places it at <paramref name="translation"/>, turned by <paramref name="rotation"/>, in its body.</summary>
    public void Apply(in ShapeSpec spec, Vector3 translation, Quaternion rotation)
    {
        switch (OriginalShape)
        {
            case BoxShape box:
                if ((Vector3)box.Size != spec.Size) box.Size = spec.Size;
                break;
            case SphereShape sphere:
                if (sphere.Radius != spec.Radius) sphere.Radius = spec.Radius;
                break;
            case CapsuleShape capsule:
                if (capsule.Radius != spec.Radius) capsule.Radius = spec.Radius;
                if (capsule.Length != spec.Length) capsule.Length = spec.Length;
                break;
        }
        if (spec.Kind == ShapeKind.Capsule && spec.Axis != 1) rotation *= spec.Axis == 0 ? YToX : YToZ;
        Transformation = JMatrix.CreateFromQuaternion(rotation);
        Translation = translation;
    }
}
