using Raylib_cs;

namespace Gloam.Desktop.Rendering;

/// <summary>
/// The surface textures of the material kinds, made from noise the first time a kind is drawn and
/// kept for the window's life. Each tiles seamlessly and holds a multiplier of the surface's own
/// colour, about 1 on average, so a tinted or coloured material keeps its brightness.
/// </summary>
internal sealed class ProceduralTextures : IDisposable
{
    public const int Size = 128;
    private readonly Texture2D[] made = new Texture2D[Kinds.Length];
    private bool? filtered;

    /// <summary>The kinds in the order of <see cref="Gloam.Engine.Rendering.Material.TextureKinds"/>.</summary>
    public static readonly string[] Kinds = ["concrete", "rust", "wood", "flesh", "water"];

    public static int IndexOf(string? kind) => kind == null ? -1 : Array.IndexOf(Kinds, kind);

    /// <summary>Bilinear when true, nearest texels otherwise (the quality level's texture filtering).</summary>
    public bool Filtering
    {
        set
        {
            if (filtered == value) return;
            filtered = value;
            for (int i = 0; i < made.Length; i++)
                if (made[i].Id != 0) Raylib.SetTextureFilter(made[i], value ? TextureFilter.Trilinear : TextureFilter.Point);
        }
    }

    public Texture2D Get(int kind)
    {
        if (made[kind].Id != 0) return made[kind];
        byte[] rgba = Make(kind);
        Image image = new();
        unsafe
        {
            fixed (byte* p = rgba)
            {
                image = new Image { Data = p, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                made[kind] = Raylib.LoadTextureFromImage(image);
            }
        }
        // Mipmaps keep far surfaces from shimmering and keep their look-ups in the texture cache.
        Raylib.GenTextureMipmaps(ref made[kind]);
        Raylib.SetTextureWrap(made[kind], TextureWrap.Repeat);
        Raylib.SetTextureFilter(made[kind], filtered == false ? TextureFilter.Point : TextureFilter.Trilinear);
        return made[kind];
    }

    /// <summary>The texels of one kind, row by row, RGBA; the shader reads them as linear multipliers.</summary>
    internal static byte[] Make(int kind)
    {
        var rgba = new byte[Size * Size * 4];
        var noise = new TileNoise(1234 + kind * 77);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float u = (float)x / Size, v = (float)y / Size;
                (float r, float g, float b) = kind switch
                {
                    0 => Concrete(noise, u, v),
                    1 => Rust(noise, u, v),
                    2 => Wood(noise, u, v),
                    3 => Flesh(noise, u, v),
                    _ => Water(noise, u, v),
                };
                int i = (y * Size + x) * 4;
                rgba[i] = Byte(r);
                rgba[i + 1] = Byte(g);
                rgba[i + 2] = Byte(b);
                rgba[i + 3] = 255;
            }
        }
        return rgba;
    }

    // Texels hold 0–2 in 0–255, so a multiplier of 1 is mid-grey.
    private static byte Byte(float m) => (byte)Math.Clamp(m * 127.5f + 0.5f, 0f, 255f);

    private static (float, float, float) Concrete(TileNoise n, float u, float v)
    {
        float m = 0.86f + 0.32f * n.Fbm(u, v, 8, 4);
        float pits = n.Value(u, v, 32);
        if (pits > 0.82f) m *= 0.7f;
        return (m, m, m * 0.98f);
    }

    private static (float, float, float) Rust(TileNoise n, float u, float v)
    {
        float patch = n.Fbm(u, v, 4, 4);
        float grain = n.Value(u, v, 48);
        float rust = Math.Clamp((patch - 0.45f) * 4f, 0f, 1f);
        float m = 0.85f + 0.25f * grain;
        // Bare metal where there is no rust: grey; rust: orange-brown and darker.
        return (m * (1f - rust) + rust * (1.25f + 0.3f * grain), m * (1f - rust) + rust * (0.62f + 0.2f * grain), m * (1f - rust) + rust * (0.38f + 0.1f * grain));
    }

    private static (float, float, float) Wood(TileNoise n, float u, float v)
    {
        // Rings along v, bent by noise, and fine streaks.
        float bend = n.Fbm(u, v, 2, 3) * 3f;
        float rings = 0.5f + 0.5f * MathF.Sin((v * 12f + bend) * MathF.Tau);
        float streak = n.Value(u, v, 16, 64);
        float m = 0.8f + 0.25f * rings + 0.15f * streak;
        return (m * 1.05f, m, m * 0.92f);
    }

    private static (float, float, float) Flesh(TileNoise n, float u, float v)
    {
        float mottle = n.Fbm(u, v, 6, 4);
        float veins = 1f - MathF.Abs(n.Fbm(u, v, 3, 3) * 2f - 1f);
        float vein = MathF.Pow(Math.Clamp(veins, 0f, 1f), 12f);
        float m = 0.8f + 0.35f * mottle;
        return (m * (1f - 0.3f * vein) + 0.35f * vein, m * (1f - 0.6f * vein), m * (1f - 0.5f * vein));
    }

    private static (float, float, float) Water(TileNoise n, float u, float v)
    {
        float ripples = n.Fbm(u, v, 4, 3);
        float glint = MathF.Pow(Math.Clamp(n.Value(u, v, 16), 0f, 1f), 6f);
        float m = 0.8f + 0.3f * ripples;
        return (m * 0.9f + glint * 0.5f, m * 0.98f + glint * 0.5f, m * 1.1f + glint * 0.5f);
    }

    /// <summary>Value noise on a lattice that wraps at every whole period, so the texture tiles.</summary>
    internal sealed class TileNoise(int seed)
    {
        /// <summary>0–1 noise of <paramref name="cells"/> lattice cells across the texture.</summary>
        public float Value(float u, float v, int cells) => Value(u, v, cells, cells);

        /// <summary>As <see cref="Value(float, float, int)"/> with its own number of cells across and down (streaks).</summary>
        public float Value(float u, float v, int across, int down)
        {
            float x = u * across, y = v * down;
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            fx = fx * fx * (3f - 2f * fx);
            fy = fy * fy * (3f - 2f * fy);
            float a = Hash(x0, y0, across, down), b = Hash(x0 + 1, y0, across, down), c = Hash(x0, y0 + 1, across, down), d = Hash(x0 + 1, y0 + 1, across, down);
            return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
        }

        /// <summary>Octaves of <see cref="Value"/>, each twice as fine and half as strong, in 0–1.</summary>
        public float Fbm(float u, float v, int cells, int octaves)
        {
            float sum = 0f, weight = 0.5f, total = 0f;
            for (int o = 0; o < octaves; o++)
            {
                sum += Value(u, v, cells << o) * weight;
                total += weight;
                weight *= 0.5f;
            }
            return sum / total;
        }

        private float Hash(int x, int y, int across, int down)
        {
            x = ((x % across) + across) % across;
            y = ((y % down) + down) % down;
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < made.Length; i++)
        {
            if (made[i].Id != 0) Raylib.UnloadTexture(made[i]);
            made[i] = default;
        }
    }
}
