using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;
using Gloam.Kit.Player;
using Raylib_cs;

namespace Gloam.Desktop.Rendering;

/// <summary>
/// The pass over the finished 3D picture: a vignette, a moving film grain, a red flash when the
/// player is hurt and a pulse at the edges while its health is low. It is one blended full-screen
/// quad, so the picture is not copied and the window's multisampling survives. The colour grade
/// is not here: the surface shader grades as it writes, and the clear colour is graded on the CPU.
/// </summary>
internal sealed class ScreenEffects : IDisposable
{
    private const string FragmentSource = """
        #version 330
        uniform vec2 resolution;
        uniform float vignette;
        uniform float grain;
        uniform float seed;
        uniform float hurt;
        uniform float low;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = gl_FragCoord.xy / resolution;
            vec2 c = uv - 0.5;
            c.x *= resolution.x / resolution.y;
            float edge = clamp(dot(c, c) * 1.6, 0.0, 1.0);
            float dark = vignette * edge * edge;
            float red = clamp(hurt * (0.35 + 0.65 * edge) + low * edge * edge, 0.0, 0.85);
            float n = fract(sin(dot(floor(gl_FragCoord.xy) + seed, vec2(12.9898, 78.233))) * 43758.5453) - 0.5;
            // Black for the vignette, dark red for harm, and grain lightening or darkening a little.
            float a = clamp(dark + red + abs(n) * grain, 0.0, 1.0);
            vec3 rgb = (vec3(0.45, 0.0, 0.0) * red + vec3(step(0.0, n)) * abs(n) * grain) / max(a, 1e-4);
            finalColor = vec4(rgb, a);
        }
        """;

    /// <summary>Health below this share of the most the player can have pulses the edges.</summary>
    public const float LowHealthShare = 0.3f;

    private readonly Shader shader;
    private readonly int resolutionLoc, vignetteLoc, grainLoc, seedLoc, hurtLoc, lowLoc;
    private FirstPersonPlayer? player;
    private float lastHitPoints = float.NaN;
    private float hurt;
    private int searchWait;
    private World? seen;

    public ScreenEffects()
    {
        shader = Raylib.LoadShaderFromMemory(null, FragmentSource);
        Valid = Raylib.IsShaderValid(shader);
        resolutionLoc = Raylib.GetShaderLocation(shader, "resolution");
        vignetteLoc = Raylib.GetShaderLocation(shader, "vignette");
        grainLoc = Raylib.GetShaderLocation(shader, "grain");
        seedLoc = Raylib.GetShaderLocation(shader, "seed");
        hurtLoc = Raylib.GetShaderLocation(shader, "hurt");
        lowLoc = Raylib.GetShaderLocation(shader, "low");
    }

    public bool Valid { get; }

    /// <summary>The strength of the hurt flash now, 0–1 (for the window tests and the log).</summary>
    public float Hurt => hurt;

    public void Draw(World world, RenderSettings settings, QualityLevel level)
    {
        (float hurtNow, float low) = Harm(world, level.DamageEffect);
        float vignette = level.Vignette ? settings.vignette : 0f;
        float grain = level.FilmGrain ? settings.filmGrain : 0f;
        if (!Valid || (vignette <= 0f && grain <= 0f && hurtNow <= 0f && low <= 0f)) return;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, resolutionLoc, new Vector2(w, h), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, vignetteLoc, vignette, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, grainLoc, grain, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, seedLoc, (float)(world.Time.RealNowPrecise * 60.0 % 997.0), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, hurtLoc, hurtNow, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, lowLoc, low, ShaderUniformDataType.Float);
        Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    /// <summary>The hurt flash (rising with each loss of health, fading over half a second) and the low-health pulse.</summary>
    private (float Hurt, float Low) Harm(World world, bool on)
    {
        if (world != seen)
        {
            (seen, player, searchWait) = (world, null, 0);
        }
        if ((player == null || !player.Alive()) && --searchWait <= 0)
        {
            // A scene without a player is searched again now and then, not every frame.
            player = world.FindWithTag("Player")?.GetComponent<FirstPersonPlayer>();
            lastHitPoints = float.NaN;
            searchWait = 30;
        }
        if (player != null && !player.Alive()) player = null;
        float dt = world.Time.RealFrameTime;
        hurt = MathF.Max(0f, hurt - dt * 2f);
        if (player == null || !on) return (0f, 0f);
        float hp = player.hitPoints;
        if (!float.IsNaN(lastHitPoints) && hp < lastHitPoints - 0.01f)
            hurt = MathF.Min(1f, hurt + 0.35f + (lastHitPoints - hp) / MathF.Max(1f, player.maximumHitPoints) * 2f);
        lastHitPoints = hp;
        float share = hp / MathF.Max(1f, player.maximumHitPoints);
        float low = 0f;
        if (share < LowHealthShare && !player.IsDead)
        {
            float pulse = 0.5f + 0.5f * MathF.Sin((float)world.Time.RealNowPrecise * 5f);
            low = (1f - share / LowHealthShare) * (0.4f + 0.3f * pulse);
        }
        return (hurt, low);
    }

    public void Dispose()
    {
        if (Valid) Raylib.UnloadShader(shader);
    }
}
