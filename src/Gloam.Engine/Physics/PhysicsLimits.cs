namespace Gloam.Engine.Physics;

/// <summary>
/// The sizes and distances the simulation can take, in world units (metres). Its numbers are single
/// floats: past these a shape's bounding box is too large for the broad phase, or a body's inertia
/// loses all precision and can no longer be inverted. A collider outside them is refused (logged
/// once with its object's path, left out of the simulation) and the rest of the physics runs on;
/// checking level data names every setting outside them before anything runs.
/// </summary>
public static class PhysicsLimits
{
    /// <summary>The largest a collider may be along any axis, its object's scale applied.</summary>
    public const float MaxColliderExtent = 10_000f;

    /// <summary>The farthest a collider may sit from the origin of the body it is a part of.</summary>
    public const float MaxPartDistance = 1_000f;

    /// <summary>The farthest from the world's origin level data may place an object, along any axis.</summary>
    public const float MaxDistance = 100_000f;

    /// <summary>The largest scale level data may give an object along any axis.</summary>
    public const float MaxScale = 10_000f;

    /// <summary>The lightest body: below it (a denormal mass above all) the solver's inverse mass overflows and the body's placement becomes no number at all.</summary>
    public const float MinMass = 1e-6f;

    /// <summary>The heaviest body.</summary>
    public const float MaxMass = 1e9f;
}
