namespace Gloam.Engine.Data;

/// <summary>
/// The range level data may give a number field, or how many entries a list or array field may
/// hold. A value outside is a fault that states the range, so a count that would make millions of
/// objects is refused when the file is read or checked, not when memory runs out.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class LevelLimitAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;

    public double Max { get; } = max;
}

/// <summary>
/// What level data may hold whatever its fields say: the limits that keep a hostile or mistaken
/// file from exhausting memory or time before it can be refused.
/// </summary>
public static class LevelLimits
{
    /// <summary>The most entries any list or array in level data may hold (a field's <see cref="LevelLimitAttribute"/> may say fewer).</summary>
    public const int MaxListLength = 10_000;

    /// <summary>The longest string level data may hold.</summary>
    public const int MaxStringLength = 65_536;

    /// <summary>The most objects one file may make, copies of templates included.</summary>
    public const int MaxObjects = 20_000;

    /// <summary>The most components one file may make, copies of templates included.</summary>
    public const int MaxComponents = 50_000;

    /// <summary>The largest level file that is read at all.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>Whether a file is small enough to read; <paramref name="fault"/> says why not.</summary>
    public static bool FileReadable(string path, out string fault)
    {
        long length = new FileInfo(path).Length;
        fault = length > MaxFileBytes ? $"is {length} bytes long; level files hold at most {MaxFileBytes}" : "";
        return fault.Length == 0;
    }
}
