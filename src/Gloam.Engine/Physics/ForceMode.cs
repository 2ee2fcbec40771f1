namespace Gloam.Engine.Physics;

/// <summary>How a force handed to a <see cref="Rigidbody"/> is turned into motion.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons, spread over the next physics step; mass matters.</summary>
    Force,

    /// <summary>A continuous acceleration over the next physics step; mass does not matter.</summary>
    Acceleration,

    /// <summary>An instant impulse in newton-seconds; mass matters.</summary>
    Impulse,

    /// <summary>An instant change of velocity; mass does not matter.</summary>
    VelocityChange,
}
