using System.Globalization;
using System.Text;

namespace Gloam.Engine.Data;

/// <summary>
/// Data as a fault or log line quotes it: escaped, so a newline or a terminal control code in a
/// name cannot split a line or forge another, and shortened, so a long value cannot make a line
/// the size of the file it came from. Every line that repeats text it was given goes through here.
/// </summary>
public static class FaultText
{
    /// <summary>How many characters of a value a line shows before it is cut.</summary>
    public const int ValueLength = 48;

    /// <summary>How many characters of a name or path a line shows before its middle is cut.</summary>
    public const int NameLength = 120;

    /// <summary>The longest line a fault can make, whatever it quotes.</summary>
    public const int LineLength = 1000;

    /// <summary>A value as JSON would show it, in double quotes: <c>"fast"</c>, <c>"a\nb"</c>, <c>"aaaa..."</c>.</summary>
    public static string Value(string? text)
    {
        text ??= "";
        int keep = ValueLength - 3;
        if (text.Length > ValueLength && char.IsHighSurrogate(text[keep - 1])) keep--;
        string shown = text.Length > ValueLength ? Escape(text.AsSpan(0, keep), '"') + "..." : Escape(text, '"');
        return "\"" + shown + "\"";
    }

    /// <summary>A name or path in single quotes: <c>'Player/Cam'</c>; a long one keeps its start and end.</summary>
    public static string Name(string? text) => "'" + Plain(text, NameLength, '\'') + "'";

    /// <summary>Text placed in a line without quotes (an object path, a field label), escaped and cut in the middle when long.</summary>
    public static string Plain(string? text, int max = NameLength) => Plain(text, max, '\0');

    /// <summary>A whole line: anything that still could break it is escaped, and it is cut at <see cref="LineLength"/>.</summary>
    public static string Line(string line)
    {
        if (line.Length <= LineLength && !NeedsEscape(line, '\0')) return line;
        string escaped = Escape(line.Length > LineLength * 2 ? line.AsSpan(0, LineLength * 2) : line, '\0');
        return escaped.Length <= LineLength ? escaped : escaped[..(LineLength - 3)] + "...";
    }

    /// <summary>A measure as lines show it: invariant, three decimals at most, large ones as a power of ten.</summary>
    public static string Number(double value) =>
        Math.Abs(value) is >= 1e6 or (> 0 and < 1e-3)
            ? value.ToString("0.###e0", CultureInfo.InvariantCulture)
            : value.ToString("0.###", CultureInfo.InvariantCulture);

    private static string Plain(string? text, int max, char quote)
    {
        text ??= "";
        if (text.Length <= max) return Escape(text, quote);
        int head = (max - 3) / 2;
        int tail = max - 3 - head;
        // Keep surrogate pairs whole at both cuts.
        if (char.IsHighSurrogate(text[head - 1])) head--;
        if (char.IsLowSurrogate(text[text.Length - tail])) tail--;
        return Escape(text.AsSpan(0, head), quote) + "..." + Escape(text.AsSpan(text.Length - tail), quote);
    }

    private static bool NeedsEscape(ReadOnlySpan<char> text, char quote)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c < ' ' || c == '\x7f' || c == '\u2028' || c == '\u2029' || (quote != '\0' && (c == quote || c == '\\'))) return true;
            if (char.IsSurrogate(c))
            {
                if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
                else return true;
            }
        }
        return false;
    }

    private static string Escape(ReadOnlySpan<char> text, char quote)
    {
        if (!NeedsEscape(text, quote)) return text.ToString();
        var sb = new StringBuilder(text.Length + 8);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\n': sb.Append("\\n"); continue;
                case '\r': sb.Append("\\r"); continue;
                case '\t': sb.Append("\\t"); continue;
            }
            if (quote != '\0' && (c == quote || c == '\\'))
            {
                sb.Append('\\').Append(c);
                continue;
            }
            bool pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            if (pair)
            {
                sb.Append(c).Append(text[++i]);
                continue;
            }
            if (c < ' ' || c == '\x7f' || c == '\u2028' || c == '\u2029' || char.IsSurrogate(c))
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
