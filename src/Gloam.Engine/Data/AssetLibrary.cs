using Gloam.Engine.Core;

namespace Gloam.Engine.Data;

/// <summary>
/// Assets by name: audio clips, materials, meshes, animation controllers, sprites and object
/// templates. Each kind has a loader that the module owning the kind registers; a loaded asset is
/// cached, and assets made in code can be added directly. Names are exact and case-sensitive.
///
/// A library is one content set: the files, and the <see cref="Components"/> its scenes and
/// templates may name. Both stay with the library, so a template read once for it is only ever
/// given to files read with the same types, and a world's level data names exactly the types of the
/// library it is given.
/// </summary>
public sealed class AssetLibrary
{
    private readonly Dictionary<(Type, string), IAsset> cache = new();
    private readonly Dictionary<Type, Func<AssetLibrary, string, IAsset?>> loaders = new();
    private readonly HashSet<(Type, string)> missing = new();

    /// <summary>
    /// A library reading from <paramref name="contentRoot"/> (the folder holding build.json), whose
    /// level data may name the types of <paramref name="components"/> (the engine's when null).
    /// </summary>
    public AssetLibrary(string contentRoot, ComponentRegistry? components = null)
    {
        string full = Path.GetFullPath(contentRoot);
        try { ContentRoot = Resolve(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Links that loop or cannot be read: a folder that holds nothing, whatever is asked of it.
            ContentRoot = Path.TrimEndingDirectorySeparator(full);
        }
        Components = components ?? ComponentRegistry.Engine;
        Templates = new TemplateLoader(this);
    }

    /// <summary>The content folder as a full path with its links resolved and no separator at the end.</summary>
    public string ContentRoot { get; }

    /// <summary>The component types this content's scenes and templates may name.</summary>
    public ComponentRegistry Components { get; }

    /// <summary>The object templates of this content (content/templates).</summary>
    public TemplateLoader Templates { get; }

    /// <summary>The longest name level data may give an asset or scene.</summary>
    public const int MaxNameLength = 200;

    /// <summary>What <see cref="IsSafeName"/> lets through, as fault lines state it.</summary>
    public const string NameRule = "names are up to 200 characters in parts between '/', none empty or ending in '.', without '..', '\\', ':' or control characters";

    /// <summary>
    /// Whether a name that came from data (level files, the build list, the command line) may name
    /// a file below the content folder. Every such name goes through this one check before it
    /// becomes a path: a name that fails it names nothing, whatever it ends with.
    /// </summary>
    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength || name[0] == '/' || Path.IsPathRooted(name)) return false;
        if (name.Contains("..", StringComparison.Ordinal)) return false;
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (c < ' ' || c == '\x7f' || c == '\\' || c == ':') return false;
            // No empty part ("a//b", "a/"), and no part ending in '.' ("./a", "a."): with a suffix
            // added such a part becomes ".." or a name other than the one given.
            bool endOfPart = i + 1 == name.Length || name[i + 1] == '/';
            if (endOfPart && (c == '/' || c == '.')) return false;
        }
        return true;
    }

    /// <summary>The full path of a file below the content folder; null for names that would leave it.</summary>
    public string? ContentPath(string folder, string fileName)
    {
        if (!IsSafeName(fileName)) return null;
        string full = Path.GetFullPath(Path.Combine(ContentRoot, folder, fileName));
        return RelativeName(full) != null ? full : null;
    }

    /// <summary>
    /// The name a full path has inside the content folder ("scenes/level1.json"), or null when it
    /// is not inside: compared as paths once every link on the way is followed, so neither a
    /// spelling of the folder (a trailing separator, "./") nor a link inside it changes the answer.
    /// </summary>
    public string? RelativeName(string fullPath)
    {
        string resolved;
        try
        {
            string full = Path.GetFullPath(fullPath);
            int links = 0;
            // The folder itself is resolved already: only what lies below it needs looking at.
            resolved = full.StartsWith(ContentRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                ? Resolve(ContentRoot, full[(ContentRoot.Length + 1)..], ref links)
                : Resolve(full, ref links);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
        string relative = Path.GetRelativePath(ContentRoot, resolved);
        if (relative == "." || Path.IsPathRooted(relative) || relative == ".."
            || relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return relative.Replace(Path.DirectorySeparatorChar, '/');
    }

    private const int MaxLinks = 32;

    /// <summary>A full path with every link along it followed (what exists of it; the rest is kept as written).</summary>
    private static string Resolve(string full)
    {
        int links = 0;
        return Resolve(full, ref links);
    }

    private static string Resolve(string full, ref int links)
    {
        string root = Path.GetPathRoot(full) ?? "";
        return Resolve(root, full[root.Length..], ref links);
    }

    /// <summary><paramref name="rest"/> below the resolved folder <paramref name="start"/>, with its links followed.</summary>
    private static string Resolve(string start, string rest, ref int links)
    {
        string full = Path.Combine(start, rest);
        string current = start;
        string[] parts = rest.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < parts.Length; i++)
        {
            string next = Path.Combine(current, parts[i]);
            var info = new FileInfo(next);
            string? target = info.LinkTarget;
            if (target != null)
            {
                if (++links > MaxLinks) throw new IOException($"more than {MaxLinks} links on the way to a content file");
                next = Resolve(Path.GetFullPath(target, current), ref links);
            }
            else if (!info.Exists && !Directory.Exists(next))
            {
                // Nothing further exists, so nothing further can be a link.
                for (int k = i + 1; k < parts.Length; k++) next = Path.Combine(next, parts[k]);
                return next;
            }
            current = next;
        }
        return Path.TrimEndingDirectorySeparator(current.Length == 0 ? full : current);
    }

    public void AddLoader<T>(Func<AssetLibrary, string, T?> loader) where T : class, IAsset =>
        loaders[typeof(T)] = (lib, name) => loader(lib, name);

    public bool HasLoader(Type assetType) => FindLoader(assetType) != null;

    public void Add(IAsset asset) => cache[(asset.GetType(), asset.Name)] = asset;

    public void Add<T>(T asset) where T : class, IAsset => cache[(typeof(T), asset.Name)] = asset;

    public T? Get<T>(string name) where T : class, IAsset => Get(typeof(T), name) as T;

    /// <summary>
    /// Drops every template read so far, and what was found missing or refused among them, so the
    /// next use reads the files again (a template changed on disk). Copies already made stay as
    /// they are.
    /// </summary>
    public void ForgetTemplates()
    {
        var drop = new List<(Type, string)>();
        foreach ((Type, string) key in cache.Keys)
            if (typeof(ObjectTemplate).IsAssignableFrom(key.Item1)) drop.Add(key);
        foreach ((Type, string) key in drop) cache.Remove(key);
        missing.RemoveWhere(key => typeof(ObjectTemplate).IsAssignableFrom(key.Item1));
        Templates.ForgetRead();
    }

    public IAsset? Get(Type assetType, string name)
    {
        if (cache.TryGetValue((assetType, name), out IAsset? a)) return a;
        foreach (KeyValuePair<(Type, string), IAsset> pair in cache)
        {
            if (pair.Key.Item2 == name && assetType.IsAssignableFrom(pair.Key.Item1)) return pair.Value;
        }
        if (missing.Contains((assetType, name))) return null;
        Func<AssetLibrary, string, IAsset?>? loader = FindLoader(assetType);
        IAsset? loaded = loader?.Invoke(this, name);
        if (loaded == null)
        {
            missing.Add((assetType, name));
            return null;
        }
        cache[(assetType, name)] = loaded;
        return loaded;
    }

    private Func<AssetLibrary, string, IAsset?>? FindLoader(Type assetType)
    {
        if (loaders.TryGetValue(assetType, out var l)) return l;
        foreach (KeyValuePair<Type, Func<AssetLibrary, string, IAsset?>> pair in loaders)
            if (assetType.IsAssignableFrom(pair.Key)) return pair.Value;
        return null;
    }
}
