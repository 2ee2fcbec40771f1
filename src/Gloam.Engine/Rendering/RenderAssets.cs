/*
 * Turns asset names into materials, meshes and sprites for the asset library, with null standing
 * for no asset. Register hands the library the three loaders. Materials and meshes share LoadJson,
 * which finds and reads the text and leaves parsing to a delegate, while a sprite has just its PNG
 * header read here and carries its path for later. Nothing is kept between calls.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Data;

namespace Gloam.Engine.Rendering;

/// <summary>
/// Loaders for the drawing assets of a content folder: materials/NAME.json, meshes/NAME.json and
/// sprites/NAME.png. A missing file reads as a missing asset (the one asking reports it); a file
/// that is there but malformed logs one line naming the file and why.
/// </summary>
public static class RenderAssets
{
    public static void Register(AssetLibrary library)
    {
        library.AddLoader(LoadMaterial);
        library.AddLoader(LoadMesh);
        library.AddLoader(LoadSprite);
    }

    /// <summary>
    /// Tuple elements are evaluated left to right, so FromJson has set e before it is read as the
    /// second element.
    /// </summary>
    public static Material? LoadMaterial(AssetLibrary library, string name) =>
        LoadJson(library, "materials", name, static (n, text) => (Material.FromJson(n, text, out string? e), e));

    public static Mesh? LoadMesh(AssetLibrary library, string name) =>
        LoadJson(library, "meshes", name, static (n, text) => (Mesh.FromJson(n, text, out string? e), e));

    public static Sprite? LoadSprite(AssetLibrary library, string name)
    {
        string? path = library.ContentPath("sprites", name + ".png");
        if (path == null || !File.Exists(path)) return null;
        try
        {
            Span<byte> header = stackalloc byte[24];
            using (FileStream f = File.OpenRead(path))
            {
                // With throwOnEndOfStream off, a file shorter than 24 bytes gives a low count
                // instead of an exception, and takes the same warning as a wrong signature.
                if (f.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length || !Sprite.TryReadPngSize(header, out _, out _))
                {
                    Log.Warning($"sprites/{name}.png: not a PNG image");
                    return null;
                }
            }
            // These bytes have already passed the same check, so the result needs no second test.
            Sprite.TryReadPngSize(header, out int w, out int h);
            return new Sprite(name, path, w, h);
        }
        catch (IOException e)
        {
            Log.Warning($"sprites/{name}.png: cannot be read ({e.Message})");
            return null;
        }
    }

    private static T? LoadJson<T>(AssetLibrary library, string folder, string name, Func<string, string, (T?, string?)> parse) where T : class
    {
        string? path = library.ContentPath(folder, name + ".json");
        if (path == null || !File.Exists(path)) return null;
        string text;
        try { text = File.ReadAllText(path); }
        catch (IOException e)
        {
            Log.Warning($"{folder}/{name}.json: cannot be read ({e.Message})");
            return null;
        }
        (T? asset, string? error) = parse(name, text);
        if (asset == null) Log.Warning($"{folder}/{name}.json: {error}");
        return asset;
    }
}
