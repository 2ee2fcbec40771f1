/*
 * Keeps one texture per sprite object until Dispose. Get looks the sprite up and on a miss calls
 * Load, which uses the file path if there is one and the pixels otherwise. A failed sprite is
 * stored with the shared White texture, so neither the attempt nor its warning repeats. The
 * constructor uploads to the GPU, so the Raylib window must be open before it runs and still be
 * open at Dispose.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;
using Raylib_cs;

namespace Gloam.Desktop.Rendering;

/// <summary>Textures of sprites, made when a sprite is first drawn; a sprite that cannot be loaded draws as plain white.</summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>
    /// Keyed by reference: two sprites with equal contents get separate entries, and changes to a
    /// sprite after its first draw are not picked up.
    /// </summary>
    private readonly Dictionary<Sprite, Texture2D> textures = new(ReferenceEqualityComparer.Instance);

    public TextureCache()
    {
        Image white = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        White = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);
        Puff = MakePuff(32);
    }

    /// <summary>A soft round spot, white at the middle fading to clear at the rim: smoke, dust and sparks.</summary>
    public Texture2D Puff { get; }

    private static unsafe Texture2D MakePuff(int size)
    {
        var pixels = new byte[size * size * 4];
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // The half-texel shift samples texel centres and keeps the spot symmetric: at size
                // 32, columns 15 and 16 give -1/32 and +1/32.
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                // Smoothstep, a²(3 - 2a), softens both ends of the fade: 0.25 becomes about 0.16
                // while 0.5 stays 0.5.
                a *= a * (3f - 2f * a);
                int i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(a * 255f);
            }
        }
        // The image borrows the managed array, so it must stay pinned through the upload and must
        // not be passed to UnloadImage.
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Texture2D t = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            return t;
        }
    }

    /// <summary>
    /// Starts in step with the bilinear filter MakePuff sets; the setter's early return depends on
    /// that match.
    /// </summary>
    private bool filtering = true;

    /// <summary>Smooth (bilinear) sampling of sprites and particles; off, they are sampled by nearest texel, as low quality levels ask.</summary>
    public bool Filtering
    {
        get => filtering;
        set
        {
            if (filtering == value) return;
            filtering = value;
            // White can be among these through failed sprites; its single texel looks the same
            // under either filter.
            foreach (Texture2D t in textures.Values) Raylib.SetTextureFilter(t, Filter);
            Raylib.SetTextureFilter(Puff, Filter);
        }
    }

    private TextureFilter Filter => filtering ? TextureFilter.Bilinear : TextureFilter.Point;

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
            // The upload reads Width × Height × 4 bytes from here, so Pixels must hold that many.
            fixed (byte* p = sprite.Pixels)
            {
                var image = new Image { Data = p, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                t = Raylib.LoadTextureFromImage(image);
            }
        }
        // A sprite with neither path nor pixels also ends here, since the default texture has id
        // 0.
        if (!Raylib.IsTextureValid(t))
        {
            Log.Warning($"Sprite '{sprite.Name}' could not be made into a texture; it draws as plain white.");
            return White;
        }
        Raylib.SetTextureFilter(t, Filter);
        return t;
    }

    public void Dispose()
    {
        foreach (Texture2D t in textures.Values)
            if (t.Id != White.Id) Raylib.UnloadTexture(t);
        textures.Clear();
        Raylib.UnloadTexture(White);
        Raylib.UnloadTexture(Puff);
    }
}
