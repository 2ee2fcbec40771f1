namespace Gloam.Engine.Navigation;

/// <summary>
/// The area table: up to 32 areas by index, the first ten named. An area index is a bit in an area
/// mask (Water, index 8, alone is 256). Costs are per world and live in <see cref="NavModule"/>;
/// these are the values a new world starts with.
/// </summary>
public static class NavAreas
{
    public const int Count = 32;
    public const int Walkable = 0;
    public const int NotWalkable = 1;
    public const int Jump = 2;
    public const int JumpHuman = 3;
    public const int Climb = 4;
    public const int ClimbHuman = 5;
    public const int ClimbNative = 6;
    public const int Air = 7;
    public const int Water = 8;
    public const int WaterGetOut = 9;

    /// <summary>Every area: the default mask of agents and queries.</summary>
    public const int AllAreas = -1;

    private static readonly string[] Names =
    [
        "Walkable", "Not Walkable", "Jump", "JumpHuman", "Climb", "ClimbHuman", "ClimbNative", "Air", "Water", "WaterGetOut",
    ];

    // A way through water or over a climb should only win when it saves real distance.
    private static readonly float[] DefaultCosts = [1f, 1f, 2f, 2f, 3f, 3f, 2f, 1f, 3f, 2f];

    /// <summary>The index of a named area, or -1 for a name the table does not have (exact, case-sensitive).</summary>
    public static int FromName(string? name)
    {
        if (name == null) return -1;
        for (int i = 0; i < Names.Length; i++)
            if (string.Equals(Names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The name of an area index; unnamed indices give an empty string.</summary>
    public static string NameOf(int area) => area >= 0 && area < Names.Length ? Names[area] : "";

    public static float DefaultCost(int area) => area >= 0 && area < DefaultCosts.Length ? DefaultCosts[area] : 1f;

    public static bool IsValid(int area) => area is >= 0 and < Count;

    /// <summary>True when the mask lets the area through.</summary>
    public static bool InMask(int area, int mask) => (uint)area < Count && (mask & (1 << area)) != 0;

    /// <summary>Jumps cross in an arc; every other link is crossed in a straight line.</summary>
    public static bool IsJump(int area) => area is Jump or JumpHuman;
}
