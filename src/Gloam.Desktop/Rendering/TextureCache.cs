using Gloam.Engine.Core;
using Gloam.Engine.Rendering;
using Raylib_cs;

namespace Gloam.Desktop.Rendering;

/// <summary>Textures of sprites, made when a sprite is first drawn; a sprite that cannot be loaded draws as plain white.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Sprite, Texture2D> textures = new(ReferenceEqualityComparer.Instance);

    public TextureCache()
    {
        Image white = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        White = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);
    }

    /// <summary>A 1 × 1 white texture, for plain coloured rectangles and quads.</summary>
    public Texture2D White { get; }

    public Texture2D Get(Sprite? sprite)
    {
        if (sprite == null) return White;
        if (textures.TryGetValue(sprite, out Texture2D t)) return t;
        t = Load(sprite);
        textures[sprite] = t;
        return t;
    }

    private unsafe Texture2D Load(Sprite sprite)
    {
        Texture2D t = default;
        if (sprite.FilePath != null)
        {
            t = Raylib.LoadTexture(sprite.FilePath);
        }
        else if (sprite.Pixels != null)
        {
            fixed (byte* p = sprite.Pixels)
            {
                var image = new Image { Data = p, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                t = Raylib.LoadTextureFromImage(image);
            }
        }
        if (!Raylib.IsTextureValid(t))
        {
            Log.Warning($"Sprite '{sprite.Name}' could not be made into a texture; it draws as plain white.");
            return White;
        }
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        return t;
    }

    public void Dispose()
    {
        foreach (Texture2D t in textures.Values)
            if (t.Id != White.Id) Raylib.UnloadTexture(t);
        textures.Clear();
        Raylib.UnloadTexture(White);
    }
}
