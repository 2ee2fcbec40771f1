/*
 * Two immutable colour types, one of floats and one of bytes, with conversions between them. Bytes
 * widen to floats implicitly, while the way back is explicit because it rounds and clamps. Hex
 * parsing is done on the byte form, and the float form's parser calls it and converts the result.
 */
using System.Globalization;

namespace Gloam.Engine.Core;

/// <summary>A colour of four 0–1 floats.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public Color WithAlpha(float alpha) => this with { a = alpha };

    /// <summary>
    /// Alpha is scaled along with the colour channels, and nothing is clamped, so a factor above 1
    /// can push values past 1.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        color = default;
        if (!Color32.TryParseHex(text, out Color32 c)) return false;
        color = c;
        return true;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}

/// <summary>A colour of four bytes, the 32-bit form level data may use.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a = 255)
{
    public static explicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Rounds before clamping: 0.5 gives 127.5 and then 128, while 2 gives 510 and is held at 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static bool TryParseHex(string text, out Color32 color)
    {
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Shifts six digits up and appends full alpha, so both lengths unpack alike: "#FF8000"
        // becomes 0xFF8000FF.
        if (text.Length == 7) v = (v << 8) | 0xff;
        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
