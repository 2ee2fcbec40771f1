using System.Text.Json;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;
using Gloam.Engine.Data;

namespace Gloam.Engine.Scenes;

/// <summary>
/// Reads scene files (content/scenes/NAME.json): every object is built detached first, and only a
/// file without faults enters the world, as one batch (created on all its components, then enabled
/// on all). A refused scene leaves the world as it was.
/// </summary>
public static class SceneFile
{
    public const string Folder = "scenes";

    private static readonly string[] SceneKeys = { "render", "objects" };
    private const string SceneScope = "(scene)";

    /// <summary>
    /// Adds the scene's objects to the world (beside whatever is there; the scene manager is what
    /// replaces one scene by another). <paramref name="pathOrName"/> is a scene name ("level1") or a
    /// .json path inside the content folder. Faults are logged as errors and returned.
    /// </summary>
    public static SceneLoadResult Load(World world, string pathOrName)
    {
        world.MakeCurrent();
        return Adopt(world, Read(world.Assets, pathOrName));
    }

    /// <summary>Adds scene text to the world as if it were the file <paramref name="label"/> (tools and tests).</summary>
    public static SceneLoadResult LoadText(World world, string label, string text)
    {
        world.MakeCurrent();
        return Adopt(world, ReadText(world.Assets, label, text));
    }

    private static SceneLoadResult Adopt(World world, SceneLoadResult result)
    {
        if (!result.Ok)
        {
            foreach (string fault in result.Faults) world.Log.Write(LogLevel.Error, fault);
            return result;
        }
        world.Lifecycle.AdoptAll(result.Roots);
        return result;
    }

    /// <summary>
    /// Reads and checks a scene without touching any world (its objects stay detached). It may name
    /// the component types of <paramref name="assets"/>.
    /// </summary>
    /// <param name="progress">Told the share of the file's objects read so far (0 to 1) after each top-level object.</param>
    public static SceneLoadResult Read(AssetLibrary assets, string pathOrName, Action<float>? progress = null)
    {
        string? label = Label(assets, pathOrName);
        if (label == null)
        {
            string shown = AssetLibrary.IsSafeName(pathOrName) && !pathOrName.EndsWith(".json", StringComparison.Ordinal) ? $"{Folder}/{pathOrName}.json" : FaultText.Plain(pathOrName);
            return SceneLoadResult.Refused(pathOrName, $"{shown}: {LevelReader.FileScope}: file: not a scene inside the content folder");
        }
        string full = assets.ContentPath("", label)!;
        string text;
        try
        {
            if (!File.Exists(full)) return SceneLoadResult.Refused(label, $"{label}: {LevelReader.FileScope}: file: not found");
            if (!LevelLimits.FileReadable(full, out string tooLong)) return SceneLoadResult.Refused(label, $"{label}: {LevelReader.FileScope}: file: {tooLong}");
            text = File.ReadAllText(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return SceneLoadResult.Refused(label, $"{label}: {LevelReader.FileScope}: file: could not be read: {e.Message}");
        }
        return ReadText(assets, label, text, progress);
    }

    /// <summary>Reads scene text as if it were the file <paramref name="label"/> (tools and tests).</summary>
    public static SceneLoadResult ReadText(AssetLibrary assets, string label, string text, Action<float>? progress = null)
    {
        var reader = new LevelReader(label, assets, isTemplate: false);
        var render = new RenderSettings();
        try
        {
            using JsonDocument? doc = reader.Parse(text);
            if (doc != null) ReadScene(reader, doc.RootElement, render, progress);
        }
        catch (Exception e)
        {
            // Whatever a reader misses still refuses the scene instead of escaping into the frame.
            reader.Fault(LevelReader.FileScope, "file", $"could not be read: {e.Message}");
        }
        return new SceneLoadResult(label, reader.Faults.ToArray(), reader.Roots.ToArray(), render, reader.Warnings.ToArray());
    }

    private static void ReadScene(LevelReader reader, JsonElement root, RenderSettings render, Action<float>? progress)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            reader.Fault(LevelReader.FileScope, "json", $"expected a scene {{\"render\": ..., \"objects\": [...]}}, got {Json.Describe(root)}");
            return;
        }
        Json.CheckKeys(reader, root, SceneKeys, SceneScope, "");
        if (root.TryGetProperty("render", out JsonElement renderEl))
            ValueReader.ReadFields(reader, renderEl, render, typeof(RenderSettings), SceneScope, "render", lateWrites: true);
        if (root.TryGetProperty("objects", out JsonElement objects))
        {
            if (objects.ValueKind != JsonValueKind.Array)
                reader.Fault(SceneScope, "objects", $"expected an array of object entries, got {Json.Describe(objects)}");
            else
            {
                int i = 0;
                float count = Math.Max(1, objects.GetArrayLength());
                foreach (JsonElement entry in objects.EnumerateArray())
                {
                    reader.ReadObject(entry, null, $"objects[{i++}]");
                    progress?.Invoke(i / count);
                }
            }
        }
        reader.ResolveReferences();
    }

    /// <summary>
    /// The scene's path relative to the content folder ("scenes/level1.json"), or null when the name
    /// or path would leave it. Names come from data, so this is the only way from a name to a file.
    /// </summary>
    internal static string? Label(AssetLibrary assets, string pathOrName)
    {
        if (string.IsNullOrEmpty(pathOrName)) return null;
        if (!pathOrName.EndsWith(".json", StringComparison.Ordinal))
            return AssetLibrary.IsSafeName(pathOrName) && assets.ContentPath(Folder, pathOrName + ".json") != null ? $"{Folder}/{pathOrName}.json" : null;
        string relative = pathOrName;
        if (Path.IsPathRooted(pathOrName))
        {
            // A full path is let in only as the name it has inside the content folder, which then
            // takes the same check as every other name.
            if (pathOrName.Contains('\0', StringComparison.Ordinal)) return null;
            string? inside = assets.RelativeName(pathOrName);
            if (inside == null) return null;
            relative = inside;
        }
        return AssetLibrary.IsSafeName(relative) && assets.ContentPath("", relative) != null ? relative : null;
    }
}
