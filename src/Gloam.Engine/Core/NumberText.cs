using System.Globalization;

namespace Gloam.Engine.Core;

/// <summary>
/// The text of small whole numbers, made once and kept: counters on the screen (rounds, health)
/// change many times a second, and each change would otherwise make a new string.
/// </summary>
public static class NumberText
{
    private const int Cached = 1024;

    // Shared by every world and filled from any thread: the text of a number never changes, so a
    // race only makes the same text twice and one of them is kept.
    private static readonly string?[] texts = new string?[Cached];

    /// <summary>The invariant text of <paramref name="n"/>; kept for 0 to 1023.</summary>
    public static string Of(int n)
    {
        if ((uint)n >= Cached) return n.ToString(CultureInfo.InvariantCulture);
        return texts[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }
}
