using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Engine.Physics;

/// <summary>
/// What a collision callback receives: the other collider, its body and object, where they met and
/// how fast they closed. One instance is reused for every callback, so read it during the call and
/// copy what must outlive it.
/// </summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The other collider's object.</summary>
    public SceneObject Object => Collider.Host;

    /// <summary>The object that moves with the other collider: its body's object, or the collider's own.</summary>
    public SceneObject Transform => Body?.Host ?? Collider.Host;

    /// <summary>A point where the two touched, in world space.</summary>
    public Vector3 ContactPoint { get; internal set; }

    /// <summary>The contact normal, pointing from the other collider towards the receiver.</summary>
    public Vector3 ContactNormal { get; internal set; }

    /// <summary>The other body's velocity minus the receiver's, as they were just before they met.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>The other collider's rigid body; empty for static geometry and character controllers.</summary>
    public Rigidbody? Body { get; internal set; }

    /// <summary>The same as <see cref="Body"/>.</summary>
    public Rigidbody? Rigidbody => Body;
}
