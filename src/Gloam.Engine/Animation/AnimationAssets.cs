using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Data;

namespace Gloam.Engine.Animation;

/// <summary>
/// Finds animation controllers by name in content/animators/NAME.json. A bad file gives one log line
/// and no controller; a missing one gives no controller and no line (whoever asked reports it).
/// </summary>
public static class AnimationAssets
{
    public const string Folder = "animators";

    /// <summary>Adds the controller loader to <paramref name="assets"/>; doing it again changes nothing.</summary>
    public static void Register(AssetLibrary assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        if (assets.HasLoader(typeof(AnimatorController))) return;
        assets.AddLoader<AnimatorController>(static (lib, name) => Load(lib, name));
    }

    public static AnimatorController? Load(AssetLibrary assets, string name)
    {
        string? path = assets.ContentPath(Folder, name + ".json");
        if (path == null)
        {
            Log.Error($"Animation controller '{name}' is not a name inside the content folder.");
            return null;
        }
        string label = $"{Folder}/{name}.json";
        if (!File.Exists(path)) return null;
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{label}: cannot be read: {e.Message}");
            return null;
        }
        return Parse(name, text, label);
    }

    /// <summary>A controller from its JSON text; null (and one log line naming <paramref name="label"/>) when it is bad.</summary>
    public static AnimatorController? Parse(string name, string json, string label)
    {
        try { return AnimatorControllerReader.Read(name, json); }
        catch (AssetFault f)
        {
            Log.Error($"{label}: {f.Message}");
            return null;
        }
    }
}
