/*
 * Fills the public fields of an object from a JSON object of settings, working by reflection.
 * ReadFields takes each key in turn, finds the field, lets TryRead convert the value by the
 * field's type, and stores the result through Write. TryRead is also the recursive step: arrays,
 * lists and small settings types call back into it, directly or through ReadFields, each adding to
 * the label that fault lines show. Problems go to the LevelReader as faults and reading carries
 * on, so one pass reports many of them. References need a second step, run from the reader's queue
 * after the objects exist. The only state kept between calls is two reflection caches.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Gloam.Engine.Core;

namespace Gloam.Engine.Data;

/// <summary>
/// Turns JSON values into the C# values of public fields, by the field's type. A value of the
/// wrong kind is one fault line and leaves the field at its constructor default. References to
/// objects and components are queued on the reader and written once the whole file exists.
/// </summary>
internal static class ValueReader
{
    /// <summary>
    /// Keyed by type and name together, since the same name can lead to different fields on
    /// different types. A failed lookup is cached as null too, so a repeated unknown key does not
    /// walk the type chain again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), FieldInfo?> FieldCache = new();

    /// <summary>
    /// Sets the fields of <paramref name="target"/> named by the keys of <paramref name="settings"/>.
    /// <paramref name="lateWrites"/> is false for a boxed struct, whose fields cannot take a reference
    /// written after the struct has been stored.
    /// </summary>
    public static void ReadFields(LevelReader r, JsonElement settings, object target, Type type, string obj, string prefix, bool lateWrites)
    {
        // Callers pass the element unchecked, and EnumerateObject throws on anything but an
        // object, so the kind is tested first and a mismatch becomes one fault on the whole group.
        if (settings.ValueKind != JsonValueKind.Object)
        {
            r.Fault(obj, prefix, $"expected an object of settings, got {Json.Describe(settings)}");
            return;
        }
        HashSet<string>? names = null;
        foreach (JsonProperty p in settings.EnumerateObject())
        {
            // Labels grow with nesting: a prefix of "Door" and a key "Speed" give "Door.Speed",
            // and an entry inside a list gives something like "Door.Steps[2].Speed".
            string label = prefix + "." + p.Name;
            names ??= new HashSet<string>(StringComparer.Ordinal);
            // JsonDocument keeps repeated keys, so they have to be caught here. The first value
            // stays in force and the later one is reported without being read; the comparison is
            // ordinal, so keys differing in case count as different.
            if (!names.Add(p.Name))
            {
                r.Fault(obj, label, "given twice");
                continue;
            }
            FieldInfo? field = FindField(type, p.Name);
            if (field == null)
            {
                r.Fault(obj, label, $"unknown field of {type.Name}");
                continue;
            }
            // FindField does return readonly fields, which lets this message say more than
            // "unknown field" would.
            if (field.IsInitOnly)
            {
                r.Fault(obj, label, "is read-only and cannot be set from level data");
                continue;
            }
            LevelLimitAttribute? limit = LimitOf(field);
            // Length is checked before TryRead so that an over-long array costs nothing to refuse.
            // Number limits can only be checked on the converted value, which is why WithinRange
            // comes after TryRead below.
            if (limit != null && !WithinLength(r, obj, label, p.Value, limit)) continue;
            // Captures this field and target so that a reference resolved later lands in the same
            // place. For a struct it stays null, because the boxed copy filled here is no longer
            // the one in use once its owner has stored it.
            Action<object?>? later = lateWrites ? v => Write(r, obj, label, field, target, v) : null;
            // A queued reference succeeds here with a null value, so the field is set to null at
            // once and overwritten when the reference resolves. If the target is not found, the
            // field stays null and a fault is reported.
            if (TryRead(r, obj, label, p.Value, field.FieldType, later, out object? value) && (limit == null || WithinRange(r, obj, label, p.Value, value, limit)))
                Write(r, obj, label, field, target, value);
        }
    }

    private static void Write(LevelReader r, string obj, string label, FieldInfo field, object target, object? value)
    {
        // SetValue can throw, for example on a type mismatch. Catching it here covers immediate
        // and late writes alike and turns the exception into a fault against the right label.
        try { field.SetValue(target, value); }
        catch (Exception e) { r.Fault(obj, label, $"could not be set: {e.Message}"); }
    }

    /// <summary>
    /// Fields without the attribute are cached as null, so the attribute lookup is not repeated for
    /// them either.
    /// </summary>
    private static readonly ConcurrentDictionary<FieldInfo, LevelLimitAttribute?> LimitCache = new();

    private static LevelLimitAttribute? LimitOf(FieldInfo field) =>
        LimitCache.GetOrAdd(field, static f => f.GetCustomAttribute<LevelLimitAttribute>());

    /// <summary>A list or array field's length against its limit, before any entry is read.</summary>
    private static bool WithinLength(LevelReader r, string obj, string label, JsonElement el, LevelLimitAttribute limit)
    {
        // Values that are not JSON arrays pass, because a wrong kind is for TryRead to report;
        // failing here as well would give two faults for one mistake.
        if (el.ValueKind != JsonValueKind.Array) return true;
        int n = el.GetArrayLength();
        // Both ends are inclusive: with a limit of 1 to 4, arrays of 1 and 4 entries pass and an
        // empty one is refused.
        if (n >= limit.Min && n <= limit.Max) return true;
        r.Fault(obj, label, $"holds {n} entries; it may hold {FaultText.Number(limit.Min)} to {FaultText.Number(limit.Max)}");
        return false;
    }

    /// <summary>A number field's value against its limit.</summary>
    private static bool WithinRange(LevelReader r, string obj, string label, JsonElement el, object? value, LevelLimitAttribute limit)
    {
        // Matches on the boxed runtime type, so a nullable field holding a number is checked like
        // a plain one. Null and non-numeric values give null here and pass the test below.
        double? number = value switch
        {
            int i => i,
            long l => l,
            uint u => u,
            short s => s,
            byte b => b,
            float f => f,
            double d => d,
            _ => null,
        };
        if (number is not { } n || (n >= limit.Min && n <= limit.Max)) return true;
        return Fail(r, obj, label, $"a number from {FaultText.Number(limit.Min)} to {FaultText.Number(limit.Max)}", el);
    }

    /// <summary>A public instance field by its exact name, the most derived first, below <see cref="Component"/>.</summary>
    public static FieldInfo? FindField(Type type, string name) => FieldCache.GetOrAdd((type, name), static key =>
    {
        // Walks from the derived type towards its bases, one level at a time, so a field that
        // hides a base field of the same name wins. Stopping at Component and EngineObject keeps
        // the engine's own public fields out of reach of level data.
        for (Type? t = key.Item1; t != null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
        {
            // Static, const and non-public fields do not match these flags, so naming one is
            // reported as an unknown field.
            FieldInfo? f = t.GetField(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (f != null) return f;
        }
        return null;
    });

    /// <summary>
    /// Reads <paramref name="el"/> as a <paramref name="type"/>. False after reporting a fault. A
    /// reference reads as null now and is handed to <paramref name="later"/> once resolved; with no
    /// <paramref name="later"/>, references are refused.
    /// </summary>
    public static bool TryRead(LevelReader r, string obj, string label, JsonElement el, Type type, Action<object?>? later, out object? value)
    {
        value = null;
        // A nullable value boxes as either null or its plain underlying value, so after null is
        // handled the rest of the method can treat int? exactly as int.
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            if (el.ValueKind == JsonValueKind.Null) return true;
            type = underlying;
        }

        if (type == typeof(string))
        {
            if (el.ValueKind == JsonValueKind.String)
            {
                string s = el.GetString()!;
                // The limit counts UTF-16 units after JSON escapes are decoded, not characters as
                // typed in the file.
                if (s.Length > LevelLimits.MaxStringLength)
                {
                    r.Fault(obj, label, $"is {s.Length} characters long; strings in level data hold at most {LevelLimits.MaxStringLength}");
                    return false;
                }
                // A JSON null skips this branch and the fault below, so the string is read as null
                // and the method still succeeds.
                value = s;
            }
            else if (el.ValueKind != JsonValueKind.Null) return Fail(r, obj, label, "a string", el);
            return true;
        }
        if (type == typeof(bool))
        {
            if (el.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Fail(r, obj, label, "true or false", el);
            value = el.GetBoolean();
            return true;
        }
        // Each integer case boxes to the field's exact type, because reflection will not store a
        // boxed long in an int field. The range goes to Json.TryInteger before the cast, so the
        // narrowing never has to drop bits.
        if (type == typeof(int)) return Integer(r, obj, label, el, int.MinValue, int.MaxValue, "an integer", v => (int)v, out value);
        if (type == typeof(long)) return Integer(r, obj, label, el, long.MinValue, long.MaxValue, "an integer", v => v, out value);
        if (type == typeof(uint)) return Integer(r, obj, label, el, 0, uint.MaxValue, "a whole number 0 or more", v => (uint)v, out value);
        if (type == typeof(short)) return Integer(r, obj, label, el, short.MinValue, short.MaxValue, "an integer from -32768 to 32767", v => (short)v, out value);
        if (type == typeof(byte)) return Integer(r, obj, label, el, 0, 255, "an integer from 0 to 255", v => (byte)v, out value);
        if (type == typeof(float))
        {
            if (!Json.TryFloat(el, out float f)) return Fail(r, obj, label, "a number", el);
            value = f;
            return true;
        }
        if (type == typeof(double))
        {
            // The finite test matters because a literal such as 1e999 can parse to infinity rather
            // than fail.
            if (el.ValueKind != JsonValueKind.Number || !el.TryGetDouble(out double d) || !double.IsFinite(d)) return Fail(r, obj, label, "a number", el);
            value = d;
            return true;
        }
        // From here on order matters: enums, vectors, colours, LayerMask and the like must be
        // matched before IsPlainData, which accepts any non-primitive value type and would expect
        // an object of settings for them.
        if (type.IsEnum) return ReadEnum(r, obj, label, el, type, out value);
        if (type == typeof(Vector2)) return Vector(r, obj, label, el, 2, "[x, y]", v => new Vector2(v.X, v.Y), out value);
        if (type == typeof(Vector3)) return Vector(r, obj, label, el, 3, "[x, y, z]", v => new Vector3(v.X, v.Y, v.Z), out value);
        if (type == typeof(Vector4)) return Vector(r, obj, label, el, 4, "[x, y, z, w]", v => v, out value);
        // Rotations are written as three angles, not four quaternion components: [0, 90, 0] is
        // passed to Maths.Euler as x 0, y 90, z 0.
        if (type == typeof(Quaternion)) return Vector(r, obj, label, el, 3, "Euler degrees [x, y, z]", v => Maths.Euler(v.X, v.Y, v.Z), out value);
        if (type == typeof(Color)) return ReadColor(r, obj, label, el, out value);
        if (type == typeof(Color32)) return ReadColor32(r, obj, label, el, out value);
        if (type == typeof(LayerMask)) return ReadLayerMask(r, obj, label, el, out value);
        if (type == typeof(EventHook)) return HookReader.TryRead(r, obj, label, el, out value);
        if (type == typeof(SceneObject)) return ReadObjectReference(r, obj, label, el, later, out value);
        if (typeof(Component).IsAssignableFrom(type)) return ReadComponentReference(r, obj, label, el, type, later, out value);
        if (typeof(IAsset).IsAssignableFrom(type)) return ReadAsset(r, obj, label, el, type, out value);
        // Only one-dimensional arrays are read. Jagged arrays work through recursion, since their
        // elements are arrays themselves; int[,] falls through to the unsupported-type fault.
        if (type.IsArray && type.GetArrayRank() == 1) return ReadArray(r, obj, label, el, type.GetElementType()!, out value);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(r, obj, label, el, type, out value);
        if (IsPlainData(type)) return ReadPlain(r, obj, label, el, type, out value);

        r.Fault(obj, label, $"a field of type {Json.TypeName(type)} cannot be set from level data");
        return false;
    }

    /// <summary>
    /// Always returns false, so a reader can report and give up in one return statement.
    /// </summary>
    private static bool Fail(LevelReader r, string obj, string label, string expected, JsonElement el)
    {
        r.Fault(obj, label, $"expected {expected}, got {Json.Describe(el)}");
        return false;
    }

    /// <summary>
    /// Works in long, which holds the full range of each caller's type, including uint; box then
    /// makes the object of the exact field type.
    /// </summary>
    private static bool Integer(LevelReader r, string obj, string label, JsonElement el, long min, long max, string expected, Func<long, object> box, out object? value)
    {
        value = null;
        if (!Json.TryInteger(el, min, max, out long v)) return Fail(r, obj, label, expected, el);
        value = box(v);
        return true;
    }

    /// <summary>
    /// One Vector4 carries two, three or four components, and make picks out those the target type
    /// uses. The count must be exactly n, so [1, 2] is refused for a Vector3.
    /// </summary>
    private static bool Vector(LevelReader r, string obj, string label, JsonElement el, int n, string expected, Func<Vector4, object> make, out object? value)
    {
        value = null;
        if (!Json.TryFloats(el, n, n, out Vector4 v)) return Fail(r, obj, label, expected, el);
        value = make(v);
        return true;
    }

    private static bool ReadEnum(LevelReader r, string obj, string label, JsonElement el, Type type, out object? value)
    {
        value = null;
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        if (el.ValueKind == JsonValueKind.String)
        {
            string s = el.GetString()!;
            // Enum.TryParse also accepts digits in text, so "3" would get through without the
            // first-character test; numbers have to be JSON numbers. An exact-case match is tried
            // first, then any-case when it is unambiguous.
            if (s.Length > 0 && (char.IsLetter(s[0]) || s[0] == '_')
                && (Enum.TryParse(type, s, ignoreCase: false, out object? parsed) || (UniqueIgnoringCase(type, s) && Enum.TryParse(type, s, ignoreCase: true, out parsed)))
                && (flags || Enum.IsDefined(type, parsed!)))
            {
                value = parsed;
                return true;
            }
        }
        else if (Json.TryInteger(el, long.MinValue, long.MaxValue, out long n) && FitsEnum(type, n, out object? candidate))
        {
            // A flags enum takes any number its underlying type can hold, while an ordinary enum
            // takes only numbers that belong to a member.
            if (flags || Enum.IsDefined(type, candidate))
            {
                value = candidate;
                return true;
            }
        }
        string[] names = Enum.GetNames(type);
        // Keeps the fault line short: an enum of 13 members shows the first 12 followed by "...".
        string list = names.Length <= 12 ? string.Join(", ", names) : string.Join(", ", names[..12]) + ", ...";
        return Fail(r, obj, label, $"one of {list} (or its number)", el);
    }

    /// <summary>A number as the enum, when its underlying type holds it (Enum.ToObject would wrap it).</summary>
    private static bool FitsEnum(Type type, long n, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out object? value)
    {
        // The conversion back exposes wrapping: 300 for a byte enum becomes 44, which is not 300.
        // For a ulong enum, -1 becomes a value too large for long, so the conversion throws and is
        // caught as a misfit.
        value = Enum.ToObject(type, n);
        try { return Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture) == n; }
        catch (OverflowException) { return false; }
    }

    /// <summary>
    /// Whether a name written in another case ("box" for Box) can mean only one member; every
    /// part of a flags list must.
    /// </summary>
    private static bool UniqueIgnoringCase(Type type, string text)
    {
        foreach (string part in text.Split(','))
        {
            string p = part.Trim();
            int matches = 0;
            foreach (string name in Enum.GetNames(type))
                if (string.Equals(name, p, StringComparison.OrdinalIgnoreCase)) matches++;
            // Zero matches covers misspellings and the empty part left by a trailing comma; two or
            // more means the enum has members differing only in case, where the choice would be a
            // guess.
            if (matches != 1) return false;
        }
        return true;
    }

    private static bool ReadColor(LevelReader r, string obj, string label, JsonElement el, out object? value)
    {
        value = null;
        const string expected = "a colour [r, g, b] or [r, g, b, a] in 0–1, or \"#RRGGBB\" / \"#RRGGBBAA\"";
        if (el.ValueKind == JsonValueKind.String)
        {
            if (!Color.TryParseHex(el.GetString()!, out Color hex)) return Fail(r, obj, label, expected, el);
            value = hex;
            return true;
        }
        if (!Json.TryFloats(el, 3, 4, out Vector4 v)) return Fail(r, obj, label, expected, el);
        // The array length, not W, decides whether alpha was given, so an explicit alpha of 0
        // stays fully transparent while [1, 0, 0] becomes opaque.
        float a = el.GetArrayLength() == 4 ? v.W : 1f;
        if (v.X is < 0 or > 1 || v.Y is < 0 or > 1 || v.Z is < 0 or > 1 || a is < 0 or > 1) return Fail(r, obj, label, expected, el);
        value = new Color(v.X, v.Y, v.Z, a);
        return true;
    }

    private static bool ReadColor32(LevelReader r, string obj, string label, JsonElement el, out object? value)
    {
        value = null;
        const string expected = "a colour [r, g, b] or [r, g, b, a] of bytes 0–255, or \"#RRGGBB\" / \"#RRGGBBAA\"";
        if (el.ValueKind == JsonValueKind.String)
        {
            if (!Color32.TryParseHex(el.GetString()!, out Color32 hex)) return Fail(r, obj, label, expected, el);
            value = hex;
            return true;
        }
        // The length test also guards the four-byte buffer below, which the loop fills without its
        // own bounds check.
        if (el.ValueKind != JsonValueKind.Array || el.GetArrayLength() is not (3 or 4)) return Fail(r, obj, label, expected, el);
        // The last byte starts at 255, so [10, 20, 30] becomes 10, 20, 30, 255.
        Span<byte> b = stackalloc byte[] { 0, 0, 0, 255 };
        int i = 0;
        foreach (JsonElement item in el.EnumerateArray())
        {
            if (!Json.TryInteger(item, 0, 255, out long c)) return Fail(r, obj, label, expected, el);
            b[i++] = (byte)c;
        }
        value = new Color32(b[0], b[1], b[2], b[3]);
        return true;
    }

    private static bool ReadLayerMask(LevelReader r, string obj, string label, JsonElement el, out object? value)
    {
        value = null;
        const string expected = "a layer mask (a 32-bit number, \"0x...\" or a list of layers 0–31)";
        switch (el.ValueKind)
        {
            case JsonValueKind.Number:
                // Negative numbers are the same 32 bits read as a signed int (-1 is every layer).
                if (!Json.TryInteger(el, int.MinValue, uint.MaxValue, out long bits)) return Fail(r, obj, label, expected, el);
                // The cast keeps the low 32 bits: -2 becomes 0xFFFFFFFE, every layer except 0.
                value = new LayerMask(unchecked((uint)bits));
                return true;
            case JsonValueKind.String:
                if (!Json.TryHex32(el.GetString()!, out uint hex)) return Fail(r, obj, label, expected, el);
                value = new LayerMask(hex);
                return true;
            case JsonValueKind.Array:
                uint mask = 0;
                foreach (JsonElement item in el.EnumerateArray())
                {
                    if (!Json.TryInteger(item, 0, 31, out long layer)) return Fail(r, obj, label, expected, el);
                    // Each entry sets one bit, so [0, 3] gives 1 | 8 = 9. A repeated layer changes
                    // nothing, and an empty list gives a mask of no layers.
                    mask |= 1u << (int)layer;
                }
                value = new LayerMask(mask);
                return true;
            default:
                return Fail(r, obj, label, expected, el);
        }
    }

    private static bool ReadObjectReference(LevelReader r, string obj, string label, JsonElement el, Action<object?>? later, out object? value)
    {
        value = null;
        if (el.ValueKind == JsonValueKind.Null) return true;
        if (el.ValueKind != JsonValueKind.String) return Fail(r, obj, label, "an object path", el);
        // Tested after null, so a struct may still hold an explicitly empty reference; only a path
        // is refused there.
        if (later == null) return RefusedInsideValue(r, obj, label);
        string path = el.GetString()!;
        // The target may come later in the file than the object naming it, so the lookup waits in
        // the reader's queue. Returning true now means only that the value is a well-formed path.
        r.Later(() =>
        {
            SceneObject? target = r.FindObject(path);
            if (target == null) r.Fault(obj, label, $"no object at {FaultText.Name(path)}");
            else later(target);
        });
        return true;
    }

    private static bool ReadComponentReference(LevelReader r, string obj, string label, JsonElement el, Type fieldType, Action<object?>? later, out object? value)
    {
        value = null;
        string expected = $"a path to an object with a {fieldType.Name}, or {{\"path\": ..., \"type\": ...}}";
        string path;
        Type wanted = fieldType;
        switch (el.ValueKind)
        {
            case JsonValueKind.Null:
                return true;
            case JsonValueKind.String:
                path = el.GetString()!;
                break;
            case JsonValueKind.Object:
                if (!el.TryGetProperty("path", out JsonElement p) || p.ValueKind != JsonValueKind.String) return Fail(r, obj, label, expected, el);
                path = p.GetString()!;
                // An unknown key is reported but does not stop the reference from being read, so
                // faults in its type or path still show up in the same pass.
                foreach (JsonProperty key in el.EnumerateObject())
                    if (key.Name is not ("path" or "type")) r.Fault(obj, label + "." + key.Name, "unknown key (known: path, type)");
                if (el.TryGetProperty("type", out JsonElement t))
                {
                    if (t.ValueKind != JsonValueKind.String) return Fail(r, obj, label + ".type", "a component type name", t);
                    string typeName = t.GetString()!;
                    if (!r.Registry.TryGet(typeName, out Type named))
                    {
                        r.Fault(obj, label + ".type", $"unknown component type {FaultText.Name(typeName)}");
                        return false;
                    }
                    // The named type may narrow the field's type but not replace it: a field of a
                    // base type accepts a derived name, and an unrelated type is refused before it
                    // could reach the field.
                    if (!fieldType.IsAssignableFrom(named))
                    {
                        r.Fault(obj, label + ".type", $"{typeName} is not a {fieldType.Name}");
                        return false;
                    }
                    wanted = named;
                }
                break;
            default:
                return Fail(r, obj, label, expected, el);
        }
        if (later == null) return RefusedInsideValue(r, obj, label);
        r.Later(() =>
        {
            SceneObject? target = r.FindObject(path);
            if (target == null)
            {
                r.Fault(obj, label, $"no object at {FaultText.Name(path)}");
                return;
            }
            // Looks for the narrowed type when one was given, which lets a file choose between
            // several components that would all fit the field.
            Component? c = target.GetComponent(wanted);
            if (c == null) r.Fault(obj, label, $"no {wanted.Name} on {FaultText.Name(path)}");
            else later(c);
        });
        return true;
    }

    private static bool RefusedInsideValue(LevelReader r, string obj, string label)
    {
        r.Fault(obj, label, "references cannot be stored inside a struct value; use a class");
        return false;
    }

    private static bool ReadAsset(LevelReader r, string obj, string label, JsonElement el, Type type, out object? value)
    {
        value = null;
        if (el.ValueKind == JsonValueKind.Null) return true;
        if (el.ValueKind != JsonValueKind.String) return Fail(r, obj, label, $"the name of a {type.Name}", el);
        string name = el.GetString()!;
        if (!AssetLibrary.IsSafeName(name))
        {
            r.Fault(obj, label, $"{Json.Quote(name)} is not a valid asset name ({AssetLibrary.NameRule})");
            return false;
        }
        if (type == typeof(ObjectTemplate))
        {
            // Templates go through TemplateLoader.Get, which detects cycles and writes any faults
            // to this reader itself, so a null result needs no further report here.
            value = r.Templates.Get(name, r, obj, label);
            return value != null;
        }
        IAsset? asset;
        try { asset = r.Assets.Get(type, name); }
        catch (Exception e)
        {
            r.Fault(obj, label, $"{type.Name} {FaultText.Name(name)} could not be loaded: {e.Message}");
            return false;
        }
        if (asset == null)
        {
            bool loadable = r.Assets.HasLoader(type);
            // In this checking mode an asset kind without a loader reads as null and succeeds,
            // since its absence says nothing about the content. A missing asset of a kind that
            // does have a loader is still a fault.
            if (!loadable && r.Templates.CheckOnlyLoadableAssets) return true;
            string why = loadable ? "" : $" (nothing loads {type.Name} assets here)";
            r.Fault(obj, label, $"no {type.Name} named {FaultText.Name(name)}{why}");
            return false;
        }
        value = asset;
        return true;
    }

    private static bool ReadArray(LevelReader r, string obj, string label, JsonElement el, Type element, out object? value)
    {
        value = null;
        if (el.ValueKind == JsonValueKind.Null)
        {
            // Null becomes an empty array, not a null field, so code looping over the field needs
            // no null test.
            value = Array.CreateInstance(element, 0);
            return true;
        }
        if (el.ValueKind != JsonValueKind.Array) return Fail(r, obj, label, $"an array of {Json.TypeName(element)}", el);
        if (!ShortEnough(r, obj, label, el)) return false;
        Array array = Array.CreateInstance(element, el.GetArrayLength());
        bool ok = true;
        int i = 0;
        foreach (JsonElement item in el.EnumerateArray())
        {
            // The late write captures its own copy of the position; capturing i would send each
            // one to the final count, past the end. The array is shared by reference, so late
            // writes reach it even when it sits in a struct.
            int index = i++;
            // A bad entry does not end the loop, so the remaining entries are checked too. The
            // false result then keeps the caller from storing the partly filled array.
            if (TryRead(r, obj, $"{label}[{index}]", item, element, v => array.SetValue(v, index), out object? v)) array.SetValue(v, index);
            else ok = false;
        }
        value = array;
        return ok;
    }

    internal static bool ShortEnough(LevelReader r, string obj, string label, JsonElement array)
    {
        int n = array.GetArrayLength();
        // The general cap for lists, apart from any limit on the field. A count equal to the
        // maximum passes, and callers test before making room for the entries.
        if (n <= LevelLimits.MaxListLength) return true;
        r.Fault(obj, label, $"holds {n} entries; lists in level data hold at most {LevelLimits.MaxListLength}");
        return false;
    }

    private static bool ReadList(LevelReader r, string obj, string label, JsonElement el, Type listType, out object? value)
    {
        value = null;
        var list = (IList)Activator.CreateInstance(listType)!;
        if (el.ValueKind == JsonValueKind.Null)
        {
            value = list;
            return true;
        }
        Type element = listType.GetGenericArguments()[0];
        if (el.ValueKind != JsonValueKind.Array) return Fail(r, obj, label, $"an array of {Json.TypeName(element)}", el);
        if (!ShortEnough(r, obj, label, el)) return false;
        bool ok = true;
        int i = 0;
        foreach (JsonElement item in el.EnumerateArray())
        {
            int index = i++;
            // Add puts the entry at position index, with null standing in for a queued reference,
            // and the late write replaces that slot. This relies on each earlier entry having
            // added exactly one item.
            if (TryRead(r, obj, $"{label}[{index}]", item, element, v => list[index] = v, out object? v)) list.Add(v);
            else
            {
                ok = false;
                // A failed entry still takes a slot, so queued writes for later entries keep their
                // positions. Value types need a default instance, because a list of them throws
                // when null is added.
                list.Add(element.IsValueType ? Activator.CreateInstance(element) : null);
            }
        }
        value = list;
        return ok;
    }

    /// <summary>
    /// Settings grouped in a small type: a struct, or a class marked [Serializable] with a public
    /// parameterless constructor (so copies of an object get their own instance).
    /// </summary>
    private static bool IsPlainData(Type t)
    {
        // Primitives that TryRead has no case for, such as char, stop here and end as an
        // unsupported-type fault instead of being opened up as a group of settings.
        if (t.IsPrimitive || t.IsPointer || t.IsByRef || t.ContainsGenericParameters) return false;
        if (t.IsValueType) return true;
        if (typeof(EngineObject).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t) || t.IsAbstract || t.IsInterface) return false;
        // The attribute must be on the class itself; one on a base class does not count.
        return t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(Type.EmptyTypes) != null;
    }

    private static bool ReadPlain(LevelReader r, string obj, string label, JsonElement el, Type type, out object? value)
    {
        value = null;
        // Null is a valid value for a class but not for a struct, which falls through to the kind
        // fault below.
        if (el.ValueKind == JsonValueKind.Null && !type.IsValueType) return true;
        if (el.ValueKind != JsonValueKind.Object) return Fail(r, obj, label, $"an object of {type.Name} settings", el);
        object instance;
        // Running the constructor first means keys left out of the file keep its defaults. An
        // exception it throws becomes a fault on this value.
        try { instance = Activator.CreateInstance(type)!; }
        catch (Exception e)
        {
            r.Fault(obj, label, $"{type.Name} could not be made: {e.Message}");
            return false;
        }
        // ReadFields returns nothing, so comparing the fault count before and after shows whether
        // a nested setting failed. Faults from queued references come later and are not part of
        // this result.
        int before = r.Faults.Count;
        ReadFields(r, el, instance, type, obj, label, lateWrites: !type.IsValueType);
        value = instance;
        return r.Faults.Count == before;
    }
}
