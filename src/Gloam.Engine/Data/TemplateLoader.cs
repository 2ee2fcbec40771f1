using System.Text.Json;
using Gloam.Engine.Core;

namespace Gloam.Engine.Data;

/// <summary>
/// Loads object templates (content/templates/NAME.json, one object entry at the top level) for an
/// <see cref="AssetLibrary"/>, as template objects that <see cref="World.Instantiate(ObjectTemplate, SceneObject?)"/>
/// copies. A template with faults is refused; its fault lines are kept so every file that uses it
/// can report them. A template that uses itself, directly or through others, is a fault.
/// </summary>
public sealed class TemplateLoader
{
    public const string Folder = "templates";

    private readonly AssetLibrary assets;
    private readonly Dictionary<string, string[]> refused = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> warned = new(StringComparer.Ordinal);
    private readonly List<string> loading = new();
    private int quiet;

    internal TemplateLoader(AssetLibrary assets)
    {
        this.assets = assets;
        assets.AddLoader<ObjectTemplate>((_, name) => Load(name));
    }

    /// <summary>
    /// Checking content without every module present: names of asset kinds that nothing loads are
    /// let through instead of reported (loading a scene in a world always reports them).
    /// </summary>
    internal bool CheckOnlyLoadableAssets { get; set; }

    /// <summary>The fault lines of a template that was refused, or an empty list.</summary>
    public IReadOnlyList<string> FaultsOf(string name) => refused.TryGetValue(name, out string[]? lines) ? lines : Array.Empty<string>();

    /// <summary>The warning lines of a template that has been read, or an empty list.</summary>
    public IReadOnlyList<string> WarningsOf(string name) => warned.TryGetValue(name, out string[]? lines) ? lines : Array.Empty<string>();

    /// <summary>Forgets the faults and warnings of the templates read so far (they are read again).</summary>
    internal void ForgetRead()
    {
        refused.Clear();
        warned.Clear();
    }

    /// <summary>The file label fault lines use for a template.</summary>
    public static string FileLabel(string name) => $"{Folder}/{name}.json";

    /// <summary>
    /// The template <paramref name="name"/> for a file being read; what is wrong with it goes into
    /// that file's faults instead of the log.
    /// </summary>
    internal ObjectTemplate? Get(string name, LevelReader requester, string objectPath, string field)
    {
        if (!AssetLibrary.IsSafeName(name))
        {
            requester.Fault(objectPath, field, $"{Json.Quote(name)} is not a valid template name ({AssetLibrary.NameRule})");
            return null;
        }
        if (assets.ContentPath(Folder, name + ".json") == null)
        {
            requester.Fault(objectPath, field, $"template {FaultText.Name(name)} leads outside the content folder");
            return null;
        }
        if (loading.Contains(name))
        {
            requester.Fault(objectPath, field, $"template cycle: {string.Join(" -> ", loading)} -> {name}");
            return null;
        }
        ObjectTemplate? template;
        quiet++;
        try { template = assets.Get<ObjectTemplate>(name); }
        catch (Exception e)
        {
            requester.Fault(objectPath, field, $"template {FaultText.Name(name)} could not be loaded: {e.Message}");
            return null;
        }
        finally { quiet--; }
        if (template != null) return template;
        if (refused.TryGetValue(name, out string[]? lines))
        {
            requester.AddFaults(lines);
            requester.Fault(objectPath, field, $"template {FaultText.Name(name)} has faults");
        }
        else requester.Fault(objectPath, field, $"no template {FaultText.Name(name)} ({FileLabel(name)} not found)");
        return null;
    }

    /// <summary>Loads a template on its own and gives its fault lines (none when it loads).</summary>
    internal IReadOnlyList<string> Check(string name)
    {
        if (!AssetLibrary.IsSafeName(name)) return new[] { $"{FaultText.Plain(FileLabel(name))}: {LevelReader.FileScope}: file: not a valid template name" };
        if (assets.ContentPath(Folder, name + ".json") == null) return new[] { $"{FileLabel(name)}: {LevelReader.FileScope}: file: not a template inside the content folder" };
        ObjectTemplate? template;
        quiet++;
        try { template = assets.Get<ObjectTemplate>(name); }
        catch (Exception e) { return new[] { $"{FileLabel(name)}: {LevelReader.FileScope}: file: could not be loaded: {e.Message}" }; }
        finally { quiet--; }
        if (template != null) return Array.Empty<string>();
        return refused.TryGetValue(name, out string[]? lines) ? lines : new[] { $"{FileLabel(name)}: {LevelReader.FileScope}: file: not found" };
    }

    private ObjectTemplate? Load(string name)
    {
        string? path = AssetLibrary.IsSafeName(name) ? assets.ContentPath(Folder, name + ".json") : null;
        if (path == null || !File.Exists(path)) return null;
        var reader = new LevelReader(FileLabel(name), assets, isTemplate: true);
        loading.Add(name);
        SceneObject? root = null;
        try
        {
            using JsonDocument? doc = LevelLimits.FileReadable(path, out string tooLong) ? reader.Parse(File.ReadAllText(path)) : null;
            if (tooLong.Length > 0) reader.Fault(LevelReader.FileScope, "file", tooLong);
            if (doc != null)
            {
                root = reader.ReadObject(doc.RootElement, null, "template");
                reader.ResolveReferences();
            }
        }
        catch (Exception e) { reader.Fault(LevelReader.FileScope, "file", $"could not be read: {e.Message}"); }
        finally { loading.RemoveAt(loading.Count - 1); }

        if (reader.Warnings.Count > 0) warned[name] = reader.Warnings.ToArray();
        if (!reader.HasFaults && root != null) return new ObjectTemplate(name, root);
        string[] lines = reader.Faults.ToArray();
        refused[name] = lines;
        if (quiet == 0)
        {
            foreach (string line in lines) Log.Error(line);
        }
        return null;
    }
}
