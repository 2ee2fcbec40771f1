using Gloam.Engine.Scenes;

namespace Gloam.Engine.Data;

/// <summary>What checking a content folder found: faults, which refuse a file, and warnings, which do not.</summary>
public sealed record ContentReport(IReadOnlyList<string> Faults, IReadOnlyList<string> Warnings);

/// <summary>
/// Checks a whole content folder the way loading would: build.json, every scene and every
/// template, each fault one line <c>FILE: OBJECTPATH: FIELD: message</c>, and in the same form the
/// warnings: what components say about their settings and every required reference a scene leaves
/// empty. Nothing enters any world.
/// </summary>
public static class ContentValidator
{
    /// <summary>
    /// Checks with the engine's component types only. Only templates are loaded, so names of other
    /// asset kinds are not checked; pass their loaders to the overload to check those too.
    /// </summary>
    public static IReadOnlyList<string> ValidateAll(string contentRoot) => ValidateAll(contentRoot, ComponentRegistry.Engine, null);

    /// <summary>
    /// Checks that level data names only the types of <paramref name="registry"/>; <paramref name="addLoaders"/>
    /// registers the loaders of the other asset kinds (clips, materials, controllers, sprites) on the
    /// library the check uses, so names of those assets are checked too; names of a kind without a
    /// loader are let through.
    /// </summary>
    public static IReadOnlyList<string> ValidateAll(string contentRoot, ComponentRegistry registry, Action<AssetLibrary>? addLoaders) =>
        Check(contentRoot, registry, addLoaders).Faults;

    /// <summary>As <see cref="ValidateAll(string, ComponentRegistry, Action{AssetLibrary}?)"/>, with the warnings too.</summary>
    public static ContentReport Check(string contentRoot, ComponentRegistry registry, Action<AssetLibrary>? addLoaders) =>
        Validate(contentRoot, null, registry, addLoaders);

    /// <summary>
    /// Checks one file of the content folder the way <see cref="ValidateAll(string, ComponentRegistry, Action{AssetLibrary}?)"/>
    /// checks each: build.json, a scene ("scenes/NAME.json") or a template ("templates/NAME.json"),
    /// with the templates it uses. A path that names none of those is one fault.
    /// </summary>
    public static IReadOnlyList<string> ValidateFile(string contentRoot, string relativePath, ComponentRegistry registry, Action<AssetLibrary>? addLoaders) =>
        Validate(contentRoot, relativePath, registry, addLoaders).Faults;

    private static ContentReport Validate(string contentRoot, string? only, ComponentRegistry registry, Action<AssetLibrary>? addLoaders)
    {
        var faults = new List<string>();
        var warnings = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Add(IEnumerable<string> lines)
        {
            foreach (string line in lines)
                if (seen.Add(line)) faults.Add(line);
        }
        void Warn(IEnumerable<string> lines)
        {
            foreach (string line in lines)
                if (seen.Add(line)) warnings.Add(line);
        }
        void Scene(AssetLibrary assets, string name)
        {
            SceneLoadResult scene = SceneFile.Read(assets, name);
            Add(scene.Faults);
            Warn(scene.Warnings);
            // Loading lets these through (the component reports itself and stays idle); the check names them.
            Warn(RequiredReferences.Warnings(scene.File, scene.Roots));
        }
        void Template(TemplateLoader templates, string name)
        {
            Add(templates.Check(name));
            Warn(templates.WarningsOf(name));
        }

        if (!Directory.Exists(contentRoot))
        {
            faults.Add($"{FaultText.Plain(contentRoot)}: {LevelReader.FileScope}: folder: not found");
            return new ContentReport(faults, warnings);
        }
        ArgumentNullException.ThrowIfNull(registry);
        var assets = new AssetLibrary(contentRoot, registry);
        try { addLoaders?.Invoke(assets); }
        catch (Exception e) { faults.Add($"(loaders): {LevelReader.FileScope}: loaders: could not be registered: {FaultText.Plain(e.Message)}"); }
        TemplateLoader templates = assets.Templates;
        templates.CheckOnlyLoadableAssets = true;

        if (only == null || only == BuildList.FileName)
        {
            var buildFaults = new List<string>();
            BuildList.Read(assets, buildFaults, checkFiles: true);
            Add(buildFaults);
        }
        if (only == null)
        {
            foreach (string name in FileNames(assets.ContentRoot, SceneFile.Folder)) Scene(assets, name);
            foreach (string name in FileNames(assets.ContentRoot, TemplateLoader.Folder)) Template(templates, name);
        }
        else if (only.StartsWith(SceneFile.Folder + "/", StringComparison.Ordinal) && only.EndsWith(".json", StringComparison.Ordinal))
            Scene(assets, only);
        else if (only.StartsWith(TemplateLoader.Folder + "/", StringComparison.Ordinal) && only.EndsWith(".json", StringComparison.Ordinal))
            Template(templates, only[(TemplateLoader.Folder.Length + 1)..^".json".Length]);
        else if (only != BuildList.FileName)
            faults.Add($"{FaultText.Plain(only)}: {LevelReader.FileScope}: file: not a scene, a template or {BuildList.FileName}");
        return new ContentReport(faults, warnings);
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
