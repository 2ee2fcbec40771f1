/*
 * Turns the text of a JSON asset file into checked values, or throws an AssetFault that says where
 * the file is wrong. A caller parses the text, confirms that an element is an object, refuses
 * stray keys, then pulls out each value with the reader for its type. The readers treat an
 * explicit null like a missing key, and then use the fallback or report the key as required. No
 * state is kept between calls, so the caller passes the path of the enclosing element along as the
 * where text.
 */
using System.Globalization;
using System.Text.Json;

namespace Gloam.Engine.Audio;

/// <summary>The first fault found in an asset file; the loader turns it into one log line.</summary>
internal sealed class AssetFault(string message) : Exception(message);

/// <summary>
/// Strict reading of the small JSON asset files (synthesised clips, animation controllers). A typo
/// in a key is refused rather than silently ignored, because a designer would otherwise hear or see
/// a default and never learn why. Faults read <c>WHERE: KEY: expected X, got Y</c>.
/// </summary>
internal static class AssetJson
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The caller owns the returned document and must keep it undisposed while reading, since its
    /// elements point into its memory.
    /// </summary>
    public static JsonDocument Parse(string text)
    {
        try { return JsonDocument.Parse(text, Options); }
        catch (JsonException e)
        {
            throw new AssetFault($"not valid JSON (line {(e.LineNumber ?? 0) + 1}): {FirstSentence(e.Message)}");
        }
    }

    /// <summary>
    /// Must come before the other readers: property lookup on a non-object throws
    /// InvalidOperationException, which a handler for AssetFault does not catch.
    /// </summary>
    public static void RequireObject(JsonElement el, string where)
    {
        if (el.ValueKind != JsonValueKind.Object) throw new AssetFault($"{where}: expected an object, got {Describe(el)}");
    }

    /// <summary>Refuses any key not in <paramref name="allowed"/>, naming the known ones.</summary>
    public static void OnlyKeys(JsonElement obj, string where, params ReadOnlySpan<string> allowed)
    {
        foreach (JsonProperty p in obj.EnumerateObject())
        {
            bool known = false;
            foreach (string a in allowed)
            {
                // The comparison is ordinal, so "Loop" is refused where "loop" is allowed.
                if (a == p.Name) { known = true; break; }
            }
            if (!known) throw new AssetFault($"{Join(where, p.Name)}: unknown key (known: {string.Join(", ", allowed.ToArray())})");
        }
    }

    public static bool Has(JsonElement obj, string key) => obj.TryGetProperty(key, out JsonElement v) && v.ValueKind != JsonValueKind.Null;

    /// <summary>
    /// Both bounds are inclusive. The fallback is returned without a range check.
    /// </summary>
    public static double Number(JsonElement obj, string where, string key, double fallback, double min, double max, bool required = false)
    {
        if (!obj.TryGetProperty(key, out JsonElement v) || v.ValueKind == JsonValueKind.Null)
        {
            if (required) throw new AssetFault($"{Join(where, key)}: expected {Range(min, max)}, got nothing");
            return fallback;
        }
        // The kind is tested first because TryGetDouble throws on a non-number. A literal such as
        // 1e999 overflows to infinity and is refused even when the bounds are infinite.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || d < min || d > max)
            throw new AssetFault($"{Join(where, key)}: expected {Range(min, max)}, got {Describe(v)}");
        return d;
    }

    public static int Integer(JsonElement obj, string where, string key, int fallback, int min, int max)
    {
        if (!obj.TryGetProperty(key, out JsonElement v) || v.ValueKind == JsonValueKind.Null) return fallback;
        // Reading as a long lets a value too big for an int fail the range test instead of
        // wrapping; the int bounds then make the cast below lossless. A fraction or exponent is
        // refused, even 3.0.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n) || n < min || n > max)
            throw new AssetFault($"{Join(where, key)}: expected a whole number from {min} to {max}, got {Describe(v)}");
        return (int)n;
    }

    public static bool Bool(JsonElement obj, string where, string key, bool fallback)
    {
        if (!obj.TryGetProperty(key, out JsonElement v) || v.ValueKind == JsonValueKind.Null) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new AssetFault($"{Join(where, key)}: expected true or false, got {Describe(v)}"),
        };
    }

    public static string Text(JsonElement obj, string where, string key, string? fallback)
    {
        // A null fallback makes the key required.
        if (!obj.TryGetProperty(key, out JsonElement v) || v.ValueKind == JsonValueKind.Null)
            return fallback ?? throw new AssetFault($"{Join(where, key)}: expected a name, got nothing");
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
            throw new AssetFault($"{Join(where, key)}: expected a name, got {Describe(v)}");
        return v.GetString()!;
    }

    /// <summary>One of a fixed set of words; the index into <paramref name="words"/>.</summary>
    public static int Choice(JsonElement obj, string where, string key, int fallback, params ReadOnlySpan<string> words)
    {
        if (!obj.TryGetProperty(key, out JsonElement v) || v.ValueKind == JsonValueKind.Null)
        {
            // A negative fallback makes the key required.
            if (fallback >= 0) return fallback;
            throw new AssetFault($"{Join(where, key)}: expected one of {string.Join(", ", words.ToArray())}, got nothing");
        }
        if (v.ValueKind == JsonValueKind.String)
        {
            string s = v.GetString()!;
            // The result is a position, so the order of the words matters to the caller: with "a",
            // "b" the text "b" gives 1.
            for (int i = 0; i < words.Length; i++)
                if (words[i] == s) return i;
        }
        throw new AssetFault($"{Join(where, key)}: expected one of {string.Join(", ", words.ToArray())}, got {Describe(v)}");
    }

    /// <summary>The array under <paramref name="key"/>; empty when absent.</summary>
    public static JsonElement.ArrayEnumerator Array(JsonElement obj, string where, string key, bool required)
    {
        if (!obj.TryGetProperty(key, out JsonElement v) || v.ValueKind == JsonValueKind.Null)
        {
            if (required) throw new AssetFault($"{Join(where, key)}: expected a list, got nothing");
            // A default enumerator ends at its first MoveNext, so a foreach over it runs zero
            // times.
            return default;
        }
        if (v.ValueKind != JsonValueKind.Array) throw new AssetFault($"{Join(where, key)}: expected a list, got {Describe(v)}");
        return v.EnumerateArray();
    }

    /// <summary>
    /// An empty where means the top level and adds no leading dot: "" and "loop" give "loop".
    /// </summary>
    public static string Join(string where, string key) => where.Length == 0 ? key : where + "." + key;

    /// <summary>
    /// Numbers are quoted as written in the file, so the message shows 1e999 and not infinity.
    /// </summary>
    public static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.String => "\"" + v.GetString() + "\"",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        _ => "nothing",
    };

    private static string Range(double min, double max)
    {
        // Invariant culture keeps the decimal point as JSON writes it, whatever the machine's
        // locale.
        string lo = min.ToString(CultureInfo.InvariantCulture), hi = max.ToString(CultureInfo.InvariantCulture);
        if (double.IsNegativeInfinity(min) && double.IsPositiveInfinity(max)) return "a number";
        if (double.IsPositiveInfinity(max)) return $"a number of at least {lo}";
        return $"a number from {lo} to {hi}";
    }

    private static string FirstSentence(string message)
    {
        // Drops the position details from " Path:" onwards; a message without that marker is kept
        // whole.
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
