using System.Numerics;

namespace Gloam.Engine.Physics;

/// <summary>A capsule of total <see cref="height"/> along <see cref="direction"/> (0 X, 1 Y, 2 Z).</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;
}
