/*
 * Turns a string into positioned Raylib draw calls. Draw encodes the text, Layout cuts the encoded
 * bytes into line ranges, and Width measures a range in place by putting a temporary zero byte at
 * its end. The byte buffer and the line table are shared by these steps, so Encode has to run
 * first and its result lasts only until the next Encode. Line starts and ends are UTF-8 byte
 * offsets, not character indices.
 */
using System.Numerics;
using System.Text;
using Gloam.Engine.UI;
using Raylib_cs;

namespace Gloam.Desktop.Rendering;

/// <summary>
/// Draws text with the game's font: word wrap, line breaks and the nine alignments. Text is
/// encoded into one reused buffer and measured and drawn from there, so a frame of text
/// allocates nothing.
/// </summary>
internal sealed unsafe class TextPainter : IDisposable
{
    private const int BaseSize = 48;
    private const float LineHeight = 1.2f;
    /// <summary>
    /// True only when a font file was loaded; it decides both the glyph spacing and whether Dispose
    /// unloads the font.
    /// </summary>
    private readonly bool ownsFont;
    private byte[] utf8 = new byte[1024];
    private (int Start, int End)[] lines = new (int, int)[64];

    public TextPainter(string? fontPath)
    {
        Font = Raylib.GetFontDefault();
        if (fontPath != null && File.Exists(fontPath))
        {
            int[] codepoints = Codepoints();
            Font loaded = Raylib.LoadFontEx(fontPath, BaseSize, codepoints, codepoints.Length);
            // A failed load can hand back Raylib's built-in font, which counts as valid, so the
            // texture ids are compared too. Otherwise Dispose would unload a font that Raylib
            // owns.
            if (Raylib.IsFontValid(loaded) && loaded.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.GenTextureMipmaps(ref loaded.Texture);
                Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Trilinear);
                Font = loaded;
                ownsFont = true;
            }
        }
    }

    public Font Font { get; }

    /// <summary>Printable ASCII, Latin-1 and the typographic marks text is likely to hold.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        // Both upper bounds are exclusive: 32 to 126, then 160 to 383, which reaches past Latin-1
        // into Latin Extended-A.
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x25CF]);
        return list.ToArray();
    }

    /// <summary>
    /// Measuring and drawing must use the same spacing, or centred and right-aligned lines shift.
    /// The built-in font gets a tenth of the size, 2 at size 20.
    /// </summary>
    private float Spacing(float size) => ownsFont ? 0f : size / 10f;

    /// <summary>The size of a single line of text.</summary>
    public Vector2 Measure(string text, float size)
    {
        int len = Encode(text);
        return new Vector2(Width(0, len, size), size);
    }

    public void Draw(string text, ScreenRect rect, float size, TextAnchor alignment, bool wrap, Raylib_cs.Color color, Raylib_cs.Color? shadow)
    {
        if (string.IsNullOrEmpty(text) || size <= 0.5f) return;
        int len = Encode(text);
        // With an infinite width no line is ever too wide, so only line breaks split the text.
        int count = Layout(len, size, wrap ? rect.Width : float.PositiveInfinity);
        float lineStep = size * LineHeight;
        // The last line adds its size without the extra leading: three lines at size 20 take 20 +
        // 24 × 2 = 68.
        float total = size + lineStep * (count - 1);
        // Relies on the anchor values running row by row, left to right: 5 gives column 2 and row
        // 1, the right edge at mid-height.
        int column = (int)alignment % 3;
        int row = (int)alignment / 3;
        float y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - total) * 0.5f,
            _ => rect.Bottom - total,
        };
        float offset = MathF.Max(1f, size / 18f);
        fixed (byte* p = utf8)
        {
            for (int i = 0; i < count; i++, y += lineStep)
            {
                (int start, int end) = lines[i];
                // An empty line draws nothing, but the loop still moves y down, so blank lines
                // keep their height.
                if (end <= start) continue;
                float w = Width(start, end, size);
                float x = column switch
                {
                    0 => rect.X,
                    1 => rect.X + (rect.Width - w) * 0.5f,
                    _ => rect.Right - w,
                };
                byte saved = utf8[end];
                utf8[end] = 0;
                var at = new Vector2(MathF.Round(x), MathF.Round(y));
                if (shadow is { } s) Raylib.DrawTextEx(Font, (sbyte*)(p + start), at + new Vector2(offset, offset), size, Spacing(size), s);
                Raylib.DrawTextEx(Font, (sbyte*)(p + start), at, size, Spacing(size), color);
                utf8[end] = saved;
            }
        }
    }

    private int Encode(string text)
    {
        // Sized for the worst case plus the terminator, so GetBytes cannot run out of room and
        // Width can always write at the end offset.
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > utf8.Length) utf8 = new byte[Math.Max(needed, utf8.Length * 2)];
        int len = Encoding.UTF8.GetBytes(text, utf8);
        utf8[len] = 0;
        return len;
    }

    private float Width(int start, int end, float size)
    {
        if (end <= start) return 0f;
        byte saved = utf8[end];
        utf8[end] = 0;
        float w;
        fixed (byte* p = utf8) w = Raylib.MeasureTextEx(Font, (sbyte*)(p + start), size, Spacing(size)).X;
        utf8[end] = saved;
        return w;
    }

    /// <summary>Splits the encoded text into lines at breaks and, past <paramref name="maxWidth"/>, at the last space that fits.</summary>
    private int Layout(int len, float size, float maxWidth)
    {
        int count = 0;
        int lineStart = 0;
        int lastSpace = -1;
        // Runs one past the last byte so that the end of the text closes the final line. Testing
        // single bytes is sound because no part of a multi-byte UTF-8 character equals a space or
        // a line break.
        for (int i = 0; i <= len; i++)
        {
            bool end = i == len;
            byte b = end ? (byte)0 : utf8[i];
            if (end || b == (byte)' ' || b == (byte)'\n')
            {
                // With room for five equal-width characters, "aa bb cc" still fits at offset 5 but
                // not at 8, so (0, 5) is emitted and (6, 8) follows. A word wider than the limit
                // has no earlier space to break at and stays whole.
                if (lastSpace > lineStart && Width(lineStart, i, size) > maxWidth)
                {
                    Emit(ref count, lineStart, lastSpace);
                    lineStart = lastSpace + 1;
                }
                if (end || b == (byte)'\n')
                {
                    Emit(ref count, lineStart, i);
                    lineStart = i + 1;
                    lastSpace = -1;
                }
                else lastSpace = i;
            }
        }
        return count;
    }

    /// <summary>
    /// The table only grows, and entries past count are left from earlier layouts, so readers must
    /// stop at count.
    /// </summary>
    private void Emit(ref int count, int start, int end)
    {
        if (count == lines.Length) Array.Resize(ref lines, lines.Length * 2);
        lines[count++] = (start, end);
    }

    public void Dispose()
    {
        if (ownsFont) Raylib.UnloadFont(Font);
    }
}
