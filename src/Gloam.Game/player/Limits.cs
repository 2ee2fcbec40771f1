namespace Gloam.Game.Player;

/// <summary>Keeping a value within limits the level data gives, which may come in the wrong order.</summary>
internal static class Limits
{
    /// <summary><paramref name="value"/> no lower than <paramref name="low"/> and then no higher than <paramref name="high"/> (so a crossed pair settles on <paramref name="high"/>), never throwing.</summary>
    public static float Between(float value, float low, float high) => MathF.Min(MathF.Max(value, low), high);
}
