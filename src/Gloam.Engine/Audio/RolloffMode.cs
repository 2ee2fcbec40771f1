namespace Gloam.Engine.Audio;

/// <summary>How a 3D sound fades with distance from the listener.</summary>
public enum RolloffMode
{
    /// <summary>Falls as minDistance / distance, like sound in open air; keeps its level past maxDistance.</summary>
    Logarithmic,

    /// <summary>Full level up to minDistance, a straight line down to silence at maxDistance.</summary>
    Linear,
}
