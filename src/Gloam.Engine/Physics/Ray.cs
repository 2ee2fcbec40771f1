using System.Numerics;

namespace Gloam.Engine.Physics;

/// <summary>A half-line from an origin along a direction (not necessarily unit length).</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}
