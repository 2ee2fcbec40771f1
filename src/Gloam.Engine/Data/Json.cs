using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Gloam.Engine.Data;

/// <summary>Small readers of JSON values shared by the level reader and the value binder.</summary>
internal static class Json
{
    /// <summary>A value as a fault line shows it after "got".</summary>
    public static string Describe(JsonElement el) => el.ValueKind switch
    {
        JsonValueKind.String => Quote(el.GetString()!),
        JsonValueKind.Number => FaultText.Plain(el.GetRawText(), FaultText.ValueLength),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => el.GetArrayLength() == 0 ? "an empty array" : $"an array of {el.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    /// <summary>A field or parameter type as a level designer reads it (int, float, string, Vector3...).</summary>
    public static string TypeName(Type t) => t == typeof(int) ? "int" : t == typeof(float) ? "float" : t == typeof(bool) ? "bool"
        : t == typeof(string) ? "string" : t == typeof(double) ? "double" : t == typeof(long) ? "long" : t.Name;

    public static string Quote(string s) => FaultText.Value(s);

    /// <summary>Reports keys outside <paramref name="known"/> and keys given twice.</summary>
    public static void CheckKeys(LevelReader reader, JsonElement obj, string[] known, string path, string prefix)
    {
        HashSet<string>? names = null;
        foreach (JsonProperty p in obj.EnumerateObject())
        {
            names ??= new HashSet<string>(StringComparer.Ordinal);
            if (!names.Add(p.Name)) reader.Fault(path, prefix + p.Name, "given twice");
            else if (Array.IndexOf(known, p.Name) < 0) reader.Fault(path, prefix + p.Name, $"unknown key (known: {string.Join(", ", known)})");
        }
    }

    /// <summary>A whole number within [min, max]; 2 and 2.0 pass, 2.5 does not.</summary>
    public static bool TryInteger(JsonElement el, long min, long max, out long value)
    {
        value = 0;
        if (el.ValueKind != JsonValueKind.Number) return false;
        if (el.TryGetInt64(out value)) return value >= min && value <= max;
        if (el.TryGetDouble(out double d) && double.IsFinite(d) && Math.Floor(d) == d && d >= min && d <= max)
        {
            value = (long)d;
            return true;
        }
        return false;
    }

    public static bool TryFloat(JsonElement el, out float value)
    {
        value = 0;
        if (el.ValueKind != JsonValueKind.Number || !el.TryGetDouble(out double d)) return false;
        value = (float)d;
        return float.IsFinite(value);
    }

    /// <summary>An array of exactly <paramref name="count"/> numbers, as a vector's first components.</summary>
    public static bool TryFloats(JsonElement el, int count, out Vector3 v)
    {
        v = default;
        if (!TryFloats(el, count, count, out Vector4 v4)) return false;
        v = new Vector3(v4.X, v4.Y, v4.Z);
        return true;
    }

    /// <summary>An array of <paramref name="min"/> to <paramref name="max"/> numbers (at most 4); missing ones are 0.</summary>
    public static bool TryFloats(JsonElement el, int min, int max, out Vector4 v)
    {
        v = default;
        if (el.ValueKind != JsonValueKind.Array) return false;
        int n = el.GetArrayLength();
        if (n < min || n > max) return false;
        Span<float> f = stackalloc float[4];
        int i = 0;
        foreach (JsonElement item in el.EnumerateArray())
        {
            if (!TryFloat(item, out f[i])) return false;
            i++;
        }
        v = new Vector4(f[0], f[1], f[2], f[3]);
        return true;
    }

    /// <summary>"0x" followed by hex digits, as a 32-bit value.</summary>
    public static bool TryHex32(string text, out uint value)
    {
        value = 0;
        return text.Length > 2 && (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
            && uint.TryParse(text.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out value);
    }
}
