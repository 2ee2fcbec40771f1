using System.Globalization;
using System.Text.Json;
using Gloam.Engine.Core;

namespace Gloam.Engine.Rendering;

/// <summary>
/// How a surface is drawn: a shader name and colour and number properties by name. The renderer
/// reads "_Color" (the base colour; "_TintColor" stands in when there is no "_Color"),
/// "_EmissionColor" (light the surface gives off itself) and draws shaders named "Unlit…" or
/// "Particles…" without lighting; a base colour with alpha below 1 is drawn see-through.
///
/// A file content/materials/NAME.json holds
/// <c>{"shader": "Standard", "colors": {"_Color": [0.6, 0.3, 0.1], "_EmissionColor": "#200000"}, "floats": {"_Metallic": 0.2}}</c>
/// with every key optional; colours are [r, g, b(, a)] in 0–1 or "#RRGGBB(AA)".
/// Surface detail is a texture the renderer makes at load: <c>"texture": "concrete"</c> (one of
/// <see cref="TextureKinds"/>), <c>"textureScale"</c> (repeats per metre, above 0 and at most
/// <see cref="MaxTextureScale"/>; 1 when absent) and <c>"textureTint"</c> (a colour multiplying
/// the texture; white when absent).
/// </summary>
public sealed class Material : IAsset
{
    public const string ColorProperty = "_Color";
    public const string EmissionProperty = "_EmissionColor";
    public const string TintProperty = "_TintColor";
    public const string DefaultShader = "Standard";

    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private string shader = DefaultShader;

    /// <summary>The procedural surface textures the renderer can make, by their level-data names.</summary>
    public static readonly IReadOnlyList<string> TextureKinds = Array.AsReadOnly(["concrete", "rust", "wood", "flesh", "water"]);

    /// <summary>The finest texture repeat a material may ask for, per metre.</summary>
    public const float MaxTextureScale = 64f;

    /// <summary>The surface texture's kind (one of <see cref="TextureKinds"/>), or null for a plain surface.</summary>
    public string? Texture { get; set; }

    /// <summary>How often the texture repeats per metre of surface.</summary>
    public float TextureScale { get; set; } = 1f;

    /// <summary>A colour the texture is multiplied by before it shades the surface.</summary>
    public Color TextureTint { get; set; } = Color.White;

    public Material(string name = "Material", string shader = DefaultShader)
    {
        Name = name;
        Shader = shader;
    }

    public string Name { get; set; }

    public string Shader
    {
        get => shader;
        set => shader = string.IsNullOrWhiteSpace(value) ? DefaultShader : value;
    }

    /// <summary>The base colour, "_Color" (white when unset).</summary>
    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    /// <summary>Drawn without lighting: shaders whose names begin "Unlit" or "Particles".</summary>
    public bool IsUnlit => shader.StartsWith("Unlit", StringComparison.OrdinalIgnoreCase) || shader.StartsWith("Particles", StringComparison.OrdinalIgnoreCase);

    public void SetColor(string property, Color value) => colors[property] = value;

    /// <summary>The colour property, or white when the material has none of that name.</summary>
    public Color GetColor(string property) => colors.TryGetValue(property, out Color c) ? c : Color.White;

    public bool TryGetColor(string property, out Color value) => colors.TryGetValue(property, out value);

    public void SetFloat(string property, float value) => floats[property] = value;

    /// <summary>The number property, or 0 when the material has none of that name.</summary>
    public float GetFloat(string property) => floats.TryGetValue(property, out float v) ? v : 0f;

    public bool HasProperty(string property) => colors.ContainsKey(property) || floats.ContainsKey(property);

    /// <summary>The colour the renderer shades with: "_Color", else "_TintColor", else white.</summary>
    public Color BaseColor =>
        colors.TryGetValue(ColorProperty, out Color c) ? c : colors.TryGetValue(TintProperty, out Color t) ? t : Color.White;

    /// <summary>"_EmissionColor", or black.</summary>
    public Color Emission => colors.TryGetValue(EmissionProperty, out Color e) ? e : Color.Black;

    /// <summary>An independent copy with every property.</summary>
    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name, shader);
        foreach (KeyValuePair<string, Color> p in colors) m.colors[p.Key] = p.Value;
        foreach (KeyValuePair<string, float> p in floats) m.floats[p.Key] = p.Value;
        m.Texture = Texture;
        m.TextureScale = TextureScale;
        m.TextureTint = TextureTint;
        return m;
    }

    public override string ToString() => Name;

    /// <summary>Reads a material file's text; null with <paramref name="error"/> set when it is malformed.</summary>
    public static Material? FromJson(string name, string json, out string? error)
    {
        error = null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("expected an object at the top level", out error);
            var m = new Material(name);
            foreach (JsonProperty p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "shader":
                        if (p.Value.ValueKind != JsonValueKind.String) return Fail($"shader: expected a string, got {Describe(p.Value)}", out error);
                        m.Shader = p.Value.GetString()!;
                        break;
                    case "colors":
                        if (p.Value.ValueKind != JsonValueKind.Object) return Fail($"colors: expected an object, got {Describe(p.Value)}", out error);
                        foreach (JsonProperty c in p.Value.EnumerateObject())
                        {
                            if (!TryReadColor(c.Value, out Color col)) return Fail($"colors.{c.Name}: expected [r, g, b(, a)] or \"#RRGGBB(AA)\", got {Describe(c.Value)}", out error);
                            m.colors[c.Name] = col;
                        }
                        break;
                    case "floats":
                        if (p.Value.ValueKind != JsonValueKind.Object) return Fail($"floats: expected an object, got {Describe(p.Value)}", out error);
                        foreach (JsonProperty f in p.Value.EnumerateObject())
                        {
                            if (f.Value.ValueKind != JsonValueKind.Number || !float.IsFinite(f.Value.GetSingle()))
                                return Fail($"floats.{f.Name}: expected a number, got {Describe(f.Value)}", out error);
                            m.floats[f.Name] = f.Value.GetSingle();
                        }
                        break;
                    case "texture":
                        string? kind = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                        if (kind == null || !TextureKinds.Contains(kind))
                            return Fail($"texture: expected one of {string.Join(", ", TextureKinds)}, got {Describe(p.Value)}", out error);
                        m.Texture = kind;
                        break;
                    case "textureScale":
                        if (p.Value.ValueKind != JsonValueKind.Number || !float.IsFinite(p.Value.GetSingle()) || p.Value.GetSingle() <= 0f || p.Value.GetSingle() > MaxTextureScale)
                            return Fail($"textureScale: expected a number above 0 and at most {MaxTextureScale.ToString(CultureInfo.InvariantCulture)}, got {Describe(p.Value)}", out error);
                        m.TextureScale = p.Value.GetSingle();
                        break;
                    case "textureTint":
                        if (!TryReadColor(p.Value, out Color tint)) return Fail($"textureTint: expected [r, g, b(, a)] or \"#RRGGBB(AA)\", got {Describe(p.Value)}", out error);
                        m.TextureTint = tint;
                        break;
                    default:
                        return Fail($"unknown key '{p.Name}' (expected shader, colors, floats, texture, textureScale, textureTint)", out error);
                }
            }
            return m;
        }
        catch (JsonException e)
        {
            return Fail($"not valid JSON: {e.Message}", out error);
        }
    }

    private static Material? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }

    internal static bool TryReadColor(JsonElement e, out Color color)
    {
        color = default;
        if (e.ValueKind == JsonValueKind.String) return Color.TryParseHex(e.GetString()!, out color);
        if (e.ValueKind != JsonValueKind.Array) return false;
        int n = e.GetArrayLength();
        if (n is not (3 or 4)) return false;
        Span<float> v = stackalloc float[4] { 0, 0, 0, 1 };
        int i = 0;
        foreach (JsonElement x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) return false;
            v[i++] = x.GetSingle();
            if (!float.IsFinite(v[i - 1])) return false;
        }
        color = new Color(v[0], v[1], v[2], v[3]);
        return true;
    }

    internal static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => "\"" + e.GetString() + "\"",
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => e.ValueKind.ToString().ToLower(CultureInfo.InvariantCulture),
    };
}
