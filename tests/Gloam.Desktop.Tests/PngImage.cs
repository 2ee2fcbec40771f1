/*
 * Decodes a PNG into a flat RGBA array so that tests can count pixels by colour. Read checks the
 * signature, walks the chunks, joins and inflates the image data, and hands the result to
 * Unfilter, which rebuilds each row from the one above it. Count then goes through the indexer,
 * which drops alpha.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Gloam.Desktop.Tests;

/// <summary>Reads the 8-bit RGB and RGBA PNG files the program writes, into RGBA pixels.</summary>
internal sealed class PngImage
{
    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // Rows run from the top, four bytes to a pixel: with a width of 10, pixel (2, 1)
            // starts at byte 48.
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    /// <summary>Pixels in a rectangle whose colour passes the test.</summary>
    public int Count((int X, int Y, int W, int H) rect, Func<byte, byte, byte, bool> test)
    {
        // The rectangle must lie inside the image, since x is not checked against Width: x equal
        // to Width addresses the next row's first pixel.
        int n = 0;
        for (int y = rect.Y; y < rect.Y + rect.H; y++)
        {
            for (int x = rect.X; x < rect.X + rect.W; x++)
            {
                (byte r, byte g, byte b) = this[x, y];
                if (test(r, g, b)) n++;
            }
        }
        return n;
    }

    public static bool Whitish(byte r, byte g, byte b) => r > 150 && g > 150 && b > 150;

    public static PngImage Read(string path)
    {
        byte[] file = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException($"{path} is not a PNG");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        int at = 8;
        while (at + 8 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            ReadOnlySpan<byte> data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Byte 8 of the header is the bit depth, 12 the interlace method and 9 the colour
                // type, where 2 is RGB and 6 is RGBA.
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced images are read");
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {data[9]} is not read") };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // Twelve bytes surround the data: four each for length, type and checksum.
            at += 12 + length;
        }
        // The IDAT chunks are pieces of one zlib stream, so they are joined first and inflated
        // together from the start.
        idat.Position = 0;
        using var inflate = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflate.CopyTo(raw);
        return new PngImage(width, height, Unfilter(raw.ToArray(), width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        // Each row has a filter byte before its pixels. For two RGB pixels the stride is 6, so row
        // 1 has its filter at byte 7 and its pixels from byte 8.
        int stride = width * channels;
        var current = new byte[stride];
        var previous = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, current, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Left (a), above (b) and above-left (c) are bytes already decoded, which is why
                // the order is left to right and top to bottom. Neighbours outside the image count
                // as 0.
                int a = i >= channels ? current[i - channels] : 0;
                int b = previous[i];
                int c = i >= channels ? previous[i - channels] : 0;
                int add = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
                // The cast wraps modulo 256, as the format requires: 250 + 10 gives 4.
                current[i] = (byte)(current[i] + add);
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = current[x * channels];
                rgba[o + 1] = current[x * channels + 1];
                rgba[o + 2] = current[x * channels + 2];
                rgba[o + 3] = channels == 4 ? current[x * channels + 3] : (byte)255;
            }
            (previous, current) = (current, previous);
        }
        return rgba;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 50, 60 and
        // 50 the estimate is 60, so b is returned.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
