/*
 * Reads the ordered scene list from the content root and gathers problems in the caller's fault
 * list instead of throwing for a missing, unreadable or malformed file. A problem with the file as
 * a whole ends the read with an empty list, while a bad entry is skipped and the rest still count.
 * Names are judged by SceneFile.Label, the same rule scene loading uses.
 */
using System.Text.Json;
using Gloam.Engine.Data;

namespace Gloam.Engine.Scenes;

/// <summary>
/// content/build.json, <c>{"scenes": ["default", "level1"]}</c>: the scenes of the game in order; a
/// scene's position is its build index.
/// </summary>
public static class BuildList
{
    public const string FileName = "build.json";

    /// <summary>
    /// The scene names in order. Entries that are not names are left out and reported; with
    /// <paramref name="checkFiles"/>, names without a scene file and names given twice are reported too.
    /// </summary>
    public static List<string> Read(AssetLibrary assets, List<string> faults, bool checkFiles)
    {
        var names = new List<string>();
        string path = Path.Combine(assets.ContentRoot, FileName);
        string text;
        try
        {
            if (!File.Exists(path))
            {
                faults.Add($"{FileName}: {LevelReader.FileScope}: file: not found");
                return names;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            faults.Add($"{FileName}: {LevelReader.FileScope}: file: could not be read: {e.Message}");
            return names;
        }

        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, LevelReader.JsonOptions); }
        catch (JsonException e)
        {
            // LineNumber counts from zero, hence the 1 added for people.
            faults.Add($"{FileName}: {LevelReader.FileScope}: json: not valid JSON at line {e.LineNumber + 1}: {e.Message}");
            return names;
        }
        // The elements are views into the document, so they must be read before it is disposed;
        // the names are strings of their own and outlive it.
        using (doc)
        {
            JsonElement root = doc.RootElement;
            // The kind test comes first because TryGetProperty throws on anything but an object.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("scenes", out JsonElement scenes) || scenes.ValueKind != JsonValueKind.Array)
            {
                faults.Add($"{FileName}: {LevelReader.FileScope}: scenes: expected {{\"scenes\": [names...]}}");
                return names;
            }
            foreach (JsonProperty p in root.EnumerateObject())
                if (p.Name != "scenes") faults.Add($"{FileName}: {LevelReader.FileScope}: {p.Name}: unknown key (known: scenes)");
            // An overlong list is refused whole, not cut short.
            if (scenes.GetArrayLength() > LevelLimits.MaxListLength)
            {
                faults.Add($"{FileName}: {LevelReader.FileScope}: scenes: holds {scenes.GetArrayLength()} entries; lists in level data hold at most {LevelLimits.MaxListLength}");
                return names;
            }
            int i = 0;
            foreach (JsonElement entry in scenes.EnumerateArray())
            {
                // The number is the place in the file, counting rejected entries: in ["a", 5, "b"]
                // the fault names scenes[1], and "b" is scenes[2] yet lands at index 1 of the
                // result.
                string field = $"scenes[{i++}]";
                string? name = entry.ValueKind == JsonValueKind.String ? entry.GetString() : null;
                // Label also accepts .json paths, so the suffix is ruled out here first.
                if (name == null || name.EndsWith(".json", StringComparison.Ordinal) || SceneFile.Label(assets, name) == null)
                {
                    faults.Add($"{FileName}: {LevelReader.FileScope}: {field}: expected a scene name, got {Json.Describe(entry)}");
                    continue;
                }
                if (checkFiles)
                {
                    // These faults do not drop the entry: ["a", "a"] reports scenes[1] and still
                    // returns both names, so later positions do not shift.
                    if (names.Contains(name)) faults.Add($"{FileName}: {LevelReader.FileScope}: {field}: {FaultText.Name(name)} is listed twice");
                    else if (!File.Exists(assets.ContentPath(SceneFile.Folder, name + ".json")))
                        faults.Add($"{FileName}: {LevelReader.FileScope}: {field}: no scene file {SceneFile.Folder}/{name}.json");
                }
                names.Add(name);
            }
        }
        return names;
    }
}
