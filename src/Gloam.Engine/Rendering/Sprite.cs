using System.Buffers.Binary;
using Gloam.Engine.Core;

namespace Gloam.Engine.Rendering;

/// <summary>
/// An image for the UI and for billboards: a PNG of content/sprites, or pixels made in code. The
/// engine knows only its size; the desktop renderer turns it into a texture when first drawn.
/// </summary>
public sealed class Sprite : IAsset
{
    /// <summary>A sprite backed by a PNG file.</summary>
    public Sprite(string name, string filePath, int width, int height)
    {
        Name = name;
        FilePath = filePath;
        Width = width;
        Height = height;
    }

    /// <summary>A sprite of RGBA bytes, row by row from the top (width × height × 4 of them).</summary>
    public Sprite(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"sprite '{name}' needs {Math.Max(0, width * height * 4)} RGBA bytes for {width}×{height}", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }

    public string? FilePath { get; }

    public byte[]? Pixels { get; }

    public int Width { get; }

    public int Height { get; }

    public override string ToString() => Name;

    /// <summary>The size in a PNG file's header; false when the bytes are not a PNG.</summary>
    public static bool TryReadPngSize(ReadOnlySpan<byte> header, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (header.Length < 24 || !header[..8].SequenceEqual(signature)) return false;
        if (header[12] != (byte)'I' || header[13] != (byte)'H' || header[14] != (byte)'D' || header[15] != (byte)'R') return false;
        uint w = BinaryPrimitives.ReadUInt32BigEndian(header[16..]);
        uint h = BinaryPrimitives.ReadUInt32BigEndian(header[20..]);
        if (w == 0 || h == 0 || w > 16384 || h > 16384) return false;
        width = (int)w;
        height = (int)h;
        return true;
    }
}
