using System.Globalization;

namespace Gloam.Engine.Core;

/// <summary>
/// The text of small whole numbers, made once and kept: counters on the screen (rounds, health)
/// change many times a second, and each change would otherwise make a new string.
/// </summary>
public static class NumberText
{
    private const int Cached = 1024;

    // Shared by every world and read from any thread. All made at once on first use (some 30 KB):
    // made one by one as they were first shown, a counter that wanders (health worn down by
    // blasts of every strength) kept making new strings long into a fight.
    private static readonly string[] texts = MakeTexts();

    private static string[] MakeTexts()
    {
        var t = new string[Cached];
        for (int i = 0; i < Cached; i++) t[i] = i.ToString(CultureInfo.InvariantCulture);
        return t;
    }

    /// <summary>The invariant text of <paramref name="n"/>; kept for 0 to 1023.</summary>
    public static string Of(int n)
    {
        if ((uint)n >= Cached) return n.ToString(CultureInfo.InvariantCulture);
        return texts[n];
    }
}
