using Gloam.Engine.Core;

namespace Gloam.Engine.Platform;

/// <summary>
/// The preferences of the world running on this thread, for level logic: <c>Prefs.GetInt("level", 0)</c>.
/// Without a world or without a <see cref="Preferences"/> module, reads give the default and writes
/// are dropped with a warning, so a missing module shows in the log rather than as lost progress later.
/// Code with a world at hand reads <c>World.GetModule&lt;Preferences&gt;()</c> directly.
/// </summary>
public static class Prefs
{
    private static Preferences? Current => World.Current?.GetModule<Preferences>();

    public static int GetInt(string key, int defaultValue = 0) => Current?.GetInt(key, defaultValue) ?? defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) => Current?.GetFloat(key, defaultValue) ?? defaultValue;

    public static string GetString(string key, string defaultValue = "") => Current?.GetString(key, defaultValue) ?? defaultValue;

    public static bool HasKey(string key) => Current?.HasKey(key) ?? false;

    public static void SetInt(string key, int value) => Require(key, "set")?.SetInt(key, value);

    public static void SetFloat(string key, float value) => Require(key, "set")?.SetFloat(key, value);

    public static void SetString(string key, string? value) => Require(key, "set")?.SetString(key, value);

    public static void DeleteKey(string key) => Require(key, "deleted")?.DeleteKey(key);

    public static void DeleteAll() => Require(null, "deleted")?.DeleteAll();

    /// <summary>Saves now; false when there is nothing to save to or the write failed.</summary>
    public static bool Save() => Require(null, "saved")?.Save() ?? false;

    private static Preferences? Require(string? key, string verb)
    {
        Preferences? p = Current;
        if (p == null)
            Log.Warning($"This world has no preferences module; {(key == null ? "nothing" : Data.FaultText.Name(key))} is not {verb}.");
        return p;
    }
}
