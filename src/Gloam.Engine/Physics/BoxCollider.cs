using System.Numerics;

namespace Gloam.Engine.Physics;

/// <summary>A box of <see cref="size"/> (full extents, object space) around <see cref="center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
}
