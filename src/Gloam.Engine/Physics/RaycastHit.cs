using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Engine.Physics;

/// <summary>One hit of a ray or sphere cast.</summary>
public struct RaycastHit
{
    internal Collider? collider;

    /// <summary>Where the ray met the surface (for a sphere cast, where the sphere first touched it).</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>The surface normal at <see cref="Point"/>, pointing back towards the caster.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>How far the ray (or the sphere's centre) travelled before the hit.</summary>
    public float Distance { get; internal set; }

    public readonly Collider Collider => collider!;

    /// <summary>The body the collider belongs to, if any.</summary>
    public readonly Rigidbody? Rigidbody => collider?.AttachedRigidbody;

    /// <summary>The collider's own object.</summary>
    public readonly SceneObject Object => collider!.Host;

    /// <summary>The object that moves as one with the hit: the body's object when there is one, else the collider's.</summary>
    public readonly SceneObject Transform => collider?.AttachedRigidbody?.Host ?? collider!.Host;

    public override readonly string ToString() => collider == null ? "(no hit)" : $"{collider} at {Point} ({Distance:0.###} m)";
}
