using Gloam.Engine.Scenes;

namespace Gloam.Engine.Data;

/// <summary>
/// Checks a whole content folder the way loading would: build.json, every scene and every
/// template, each fault one line <c>FILE: OBJECTPATH: FIELD: message</c>. Nothing enters any world.
/// </summary>
public static class ContentValidator
{
    /// <summary>
    /// Checks with the program's component registry. Only templates are loaded, so names of other
    /// asset kinds are not checked; pass their loaders to the overload to check those too.
    /// </summary>
    public static IReadOnlyList<string> ValidateAll(string contentRoot) => ValidateAll(contentRoot, null, null);

    /// <summary>
    /// Checks with <paramref name="registry"/> (the program's when null); <paramref name="addLoaders"/>
    /// registers the loaders of the other asset kinds (clips, materials, controllers, sprites) on the
    /// library the check uses, so names of those assets are checked too; names of a kind without a
    /// loader are let through.
    /// </summary>
    public static IReadOnlyList<string> ValidateAll(string contentRoot, ComponentRegistry? registry, Action<AssetLibrary>? addLoaders) =>
        Validate(contentRoot, null, registry, addLoaders);

    /// <summary>
    /// Checks one file of the content folder the way <see cref="ValidateAll(string, ComponentRegistry?, Action{AssetLibrary}?)"/>
    /// checks each: build.json, a scene ("scenes/NAME.json") or a template ("templates/NAME.json"),
    /// with the templates it uses. A path that names none of those is one fault.
    /// </summary>
    public static IReadOnlyList<string> ValidateFile(string contentRoot, string relativePath, ComponentRegistry? registry, Action<AssetLibrary>? addLoaders) =>
        Validate(contentRoot, relativePath, registry, addLoaders);

    private static List<string> Validate(string contentRoot, string? only, ComponentRegistry? registry, Action<AssetLibrary>? addLoaders)
    {
        var faults = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Add(IEnumerable<string> lines)
        {
            foreach (string line in lines)
                if (seen.Add(line)) faults.Add(FaultText.Line(line));
        }

        if (!Directory.Exists(contentRoot))
        {
            faults.Add($"{FaultText.Plain(contentRoot)}: {LevelReader.FileScope}: folder: not found");
            return faults;
        }
        registry ??= ComponentRegistry.Default;
        var assets = new AssetLibrary(contentRoot);
        try { addLoaders?.Invoke(assets); }
        catch (Exception e) { faults.Add($"(loaders): {LevelReader.FileScope}: loaders: could not be registered: {FaultText.Plain(e.Message)}"); }
        TemplateLoader templates = TemplateLoader.Register(assets);
        templates.CheckOnlyLoadableAssets = true;

        if (only == null || only == BuildList.FileName)
        {
            var buildFaults = new List<string>();
            BuildList.Read(assets, buildFaults, checkFiles: true);
            Add(buildFaults);
        }
        if (only == null)
        {
            foreach (string name in FileNames(assets.ContentRoot, SceneFile.Folder))
                Add(SceneFile.Read(assets, name, registry).Faults);
            foreach (string name in FileNames(assets.ContentRoot, TemplateLoader.Folder))
                Add(templates.Check(name, registry));
        }
        else if (only.StartsWith(SceneFile.Folder + "/", StringComparison.Ordinal) && only.EndsWith(".json", StringComparison.Ordinal))
            Add(SceneFile.Read(assets, only, registry).Faults);
        else if (only.StartsWith(TemplateLoader.Folder + "/", StringComparison.Ordinal) && only.EndsWith(".json", StringComparison.Ordinal))
            Add(templates.Check(only[(TemplateLoader.Folder.Length + 1)..^".json".Length], registry));
        else if (only != BuildList.FileName)
            faults.Add($"{FaultText.Plain(only)}: {LevelReader.FileScope}: file: not a scene, a template or {BuildList.FileName}");
        return faults;
    }

    /// <summary>Names (relative path without ".json") of the JSON files below a content folder, sorted.</summary>
    private static List<string> FileNames(string root, string folder)
    {
        var names = new List<string>();
        string dir = Path.Combine(root, folder);
        if (!Directory.Exists(dir)) return names;
        foreach (string file in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(dir, file).Replace(Path.DirectorySeparatorChar, '/');
            names.Add(relative[..^".json".Length]);
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }
}
