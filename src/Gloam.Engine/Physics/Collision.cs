using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Engine.Physics;

/// <summary>What a collision callback receives: the other collider, its body and object, where and how hard.</summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;

    public SceneObject Object => Collider.Host;

    public Vector3 ContactPoint { get; internal set; }

    public Vector3 ContactNormal { get; internal set; }

    public Vector3 RelativeVelocity { get; internal set; }

    public Component? Body { get; internal set; }
}
