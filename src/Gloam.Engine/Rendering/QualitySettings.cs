using System.Text.Json;
using Gloam.Engine.Core;

namespace Gloam.Engine.Rendering;

/// <summary>
/// What one quality level asks of the renderer. Multisampling (<see cref="AntiAliasing"/>, 0 or
/// the samples per pixel) is chosen when the window opens; the rest holds from the next frame.
/// </summary>
public sealed record QualityLevel(
    string Name,
    int PixelLightCount,
    bool Fog,
    bool Particles,
    float ViewDistance,
    bool TextureFiltering,
    bool Shadows)
{
    /// <summary>Samples per pixel of the window's multisampling; 0 draws without.</summary>
    public int AntiAliasing { get; init; }

    /// <summary>The screen's edges darkened.</summary>
    public bool Vignette { get; init; } = true;

    /// <summary>A moving film grain over the picture.</summary>
    public bool FilmGrain { get; init; } = true;

    /// <summary>The scene's colour grade (its "render" block) applied.</summary>
    public bool ColorGrade { get; init; } = true;

    /// <summary>A red flash when the player is hurt and a pulse at the edges while health is low.</summary>
    public bool DamageEffect { get; init; } = true;

    /// <summary>The edge, in texels, of the main light's shadow map (the torch's is half of it).</summary>
    public int ShadowResolution { get; init; } = 1024;
}

/// <summary>
/// The project's quality levels (content/quality.json, in order: a level's position is its index),
/// the current level, the resolution-scaling DPI factor and the target frame rate. They belong to the
/// world, not to a scene, so a choice made in the first scene holds in every later one. The window
/// obeys them: the 3D view renders at <see cref="ResolutionScale"/> and the frame rate is capped at
/// <see cref="TargetFrameRate"/>. Made on first use: <c>world.GetOrAddModule&lt;QualitySettings&gt;()</c>.
/// </summary>
public sealed class QualitySettings : IOnDemandModule<QualitySettings>
{
    public const string FileName = "quality.json";

    /// <summary>The DPI the resolution factor is measured against: factor 1 at this DPI renders at full size.</summary>
    public const float ReferenceDpi = 96f;

    private readonly List<QualityLevel> levels;
    private int level;
    private float dpiFactor = 1f;

    private QualitySettings(List<QualityLevel> levels, int level)
    {
        this.levels = levels;
        this.level = Math.Clamp(level, 0, levels.Count - 1);
    }

    static QualitySettings IOnDemandModule<QualitySettings>.Create(World world)
    {
        var faults = new List<string>();
        QualitySettings q = Read(Path.Combine(world.Assets.ContentRoot, FileName), faults);
        foreach (string f in faults) world.Log.Warning(f);
        return q;
    }

    public IReadOnlyList<QualityLevel> Levels => levels;

    /// <summary>The current level's index; a value outside the list is clamped into it.</summary>
    public int Level
    {
        get => level;
        set => level = Math.Clamp(value, 0, levels.Count - 1);
    }

    public QualityLevel Current => levels[level];

    /// <summary>The resolution-scaling fixed DPI factor; 1 (the default) renders at full size.</summary>
    public float DpiFactor
    {
        get => dpiFactor;
        set => dpiFactor = float.IsFinite(value) && value > 0f ? value : dpiFactor;
    }

    /// <summary>
    /// The share of the window's size the 3D view renders at. A fixed DPI factor below 1 is a fraction
    /// of a phone's DPI (about 400); measured against a desktop's, it is scaled so the lowest factors
    /// still give a view one can play in.
    /// </summary>
    public float ResolutionScale => Math.Clamp(dpiFactor * 400f / ReferenceDpi / 2f, 0.25f, 1f);

    /// <summary>Frames per second the window is capped at; 0 or less means uncapped.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>The eight levels used when the project has no quality file: 6 is SD, 7 is HIGH.</summary>
    public static List<QualityLevel> DefaultLevels() =>
    [
        new("Lowest", 0, false, false, 30f, false, false) { Vignette = false, FilmGrain = false, ColorGrade = false },
        new("Very Low", 1, false, false, 40f, false, false) { FilmGrain = false },
        new("Low", 1, true, false, 50f, false, false) { FilmGrain = false },
        new("Medium", 2, true, true, 70f, true, false),
        new("Good", 3, true, true, 90f, true, false),
        new("Very Good", 4, true, true, 110f, true, true),
        new("SD", 2, true, true, 60f, false, false),
        new("HIGH", 8, true, true, 150f, true, true),
    ];

    /// <summary>Reads the levels from a file; a missing or faulty file gives the default levels and its faults.</summary>
    public static QualitySettings Read(string path, List<string> faults)
    {
        if (!File.Exists(path)) return new QualitySettings(DefaultLevels(), 7);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path));
            return Parse(doc.RootElement, faults) ?? new QualitySettings(DefaultLevels(), 7);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            faults.Add($"{FileName}: could not be read ({e.Message}); the default quality levels are used.");
            return new QualitySettings(DefaultLevels(), 7);
        }
    }

    private static QualitySettings? Parse(JsonElement root, List<string> faults)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("levels", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
        {
            faults.Add($"{FileName}: expected {{\"default\": n, \"levels\": [...]}}; the default quality levels are used.");
            return null;
        }
        var levels = new List<QualityLevel>();
        int i = 0;
        foreach (JsonElement e in list.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("name", out JsonElement name) || name.ValueKind != JsonValueKind.String)
            {
                faults.Add($"{FileName}: levels[{i}]: expected an object with a \"name\"; the default quality levels are used.");
                return null;
            }
            levels.Add(new QualityLevel(
                name.GetString()!,
                Int(e, "pixelLightCount", 4),
                Bool(e, "fog", true),
                Bool(e, "particles", true),
                Float(e, "viewDistance", 100f),
                Bool(e, "textureFiltering", true),
                Bool(e, "shadows", false))
            {
                AntiAliasing = Samples(e),
                Vignette = Bool(e, "vignette", true),
                FilmGrain = Bool(e, "filmGrain", true),
                ColorGrade = Bool(e, "colorGrade", true),
                DamageEffect = Bool(e, "damageEffect", true),
                ShadowResolution = Math.Clamp(Int(e, "shadowResolution", 1024), 256, 4096),
            });
            i++;
        }
        if (levels.Count == 0)
        {
            faults.Add($"{FileName}: no levels; the default quality levels are used.");
            return null;
        }
        int start = root.TryGetProperty("default", out JsonElement d) && d.TryGetInt32(out int v) ? v : levels.Count - 1;
        return new QualitySettings(levels, start);
    }

    // The window takes no sample counts but none and four; any other count asked for reads as four.
    private static int Samples(JsonElement e) => Int(e, "antiAliasing", 0) > 0 ? 4 : 0;

    private static int Int(JsonElement e, string key, int fallback) =>
        e.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? Math.Max(0, i) : fallback;

    private static float Float(JsonElement e, string key, float fallback) =>
        e.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) && f > 0f ? f : fallback;

    private static bool Bool(JsonElement e, string key, bool fallback) =>
        e.TryGetProperty(key, out JsonElement v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;
}
