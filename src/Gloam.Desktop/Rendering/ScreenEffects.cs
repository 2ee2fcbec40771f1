using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;
using Gloam.Kit.Hud;
using Gloam.Kit.Player;
using Raylib_cs;

namespace Gloam.Desktop.Rendering;

/// <summary>
/// The harm over the finished 3D picture: a red flash when the player is hurt and a pulse at the
/// edges while its health is low, one blended full-screen quad drawn only while there is harm to
/// show, so the picture is not copied and the window's multisampling survives. It stands in for the
/// HUD's flat flash, which it tells to stay clear. The vignette, the
/// grain and the colour grade are not here: the surface shader applies them as it writes (the
/// clear colour is graded on the CPU), which costs no pass over the whole window.
/// </summary>
internal sealed class ScreenEffects : IDisposable
{
    private const string FragmentSource = """
        #version 330
        uniform vec2 resolution;
        uniform float hurt;
        uniform float low;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = gl_FragCoord.xy / resolution;
            vec2 c = uv - 0.5;
            c.x *= resolution.x / resolution.y;
            float edge = clamp(dot(c, c) * 1.6, 0.0, 1.0);
            float red = clamp(hurt * (0.35 + 0.65 * edge) + low * edge * edge, 0.0, 0.85);
            finalColor = vec4(0.45, 0.0, 0.0, red);
        }
        """;

    private readonly Shader shader;
    private readonly int resolutionLoc, hurtLoc, lowLoc;
    private FirstPersonPlayer? player;
    private PlayerHud? hud;
    private readonly HarmFlash harm = new();
    private int searchWait;
    private World? seen;

    public ScreenEffects()
    {
        shader = Raylib.LoadShaderFromMemory(null, FragmentSource);
        Valid = Raylib.IsShaderValid(shader);
        resolutionLoc = Raylib.GetShaderLocation(shader, "resolution");
        hurtLoc = Raylib.GetShaderLocation(shader, "hurt");
        lowLoc = Raylib.GetShaderLocation(shader, "low");
    }

    public bool Valid { get; }

    public void Draw(World world, QualityLevel level)
    {
        (float hurtNow, float low) = Harm(world, level.DamageEffect);
        if (!Valid || (hurtNow <= 0f && low <= 0f)) return;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, resolutionLoc, new Vector2(w, h), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, hurtLoc, hurtNow, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, lowLoc, low, ShaderUniformDataType.Float);
        Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    /// <summary>The hurt flash and the low-health pulse of the player's health as the kit holds it.</summary>
    private (float Hurt, float Low) Harm(World world, bool on)
    {
        if (world != seen)
        {
            (seen, player, hud, searchWait) = (world, null, null, 0);
            harm.Reset();
        }
        if ((player == null || !player.Alive()) && --searchWait <= 0)
        {
            // A scene without a player is searched again now and then, not every frame.
            player = world.FindWithTag("Player")?.GetComponent<FirstPersonPlayer>();
            hud = world.FindComponent<PlayerHud>();
            harm.Reset();
            searchWait = 30;
        }
        if (hud != null && hud.Alive()) hud.screenDrawsHarm = Valid;
        if (player != null && !player.Alive()) player = null;
        if (player == null || !on)
        {
            harm.Reset();
            return (0f, 0f);
        }
        return harm.Update(player.hitPoints, player.maximumHitPoints, world.Time.RealFrameTime, (float)world.Time.RealNowPrecise);
    }

    public void Dispose()
    {
        if (Valid) Raylib.UnloadShader(shader);
    }
}

/// <summary>
/// How hurt the picture looks: a flash that rises with each loss of health (more for a bigger one)
/// and fades over about half a second (steady while health drains away), and a pulse at the edges while health is below
/// <see cref="LowHealthShare"/> of the most, stronger the lower it is. A dead player shows no pulse.
/// </summary>
internal sealed class HarmFlash
{
    public const float LowHealthShare = 0.3f;
    private const float HitBase = 0.35f;
    private float last = float.NaN;
    private float hurt;

    public void Reset()
    {
        last = float.NaN;
        hurt = 0f;
    }

    public (float Hurt, float Low) Update(float hitPoints, float maximum, float dt, float time)
    {
        hurt = MathF.Max(0f, hurt - MathF.Max(0f, dt) * 2f);
        maximum = MathF.Max(1f, maximum);
        // A loss lifts the flash to at least its base and adds the share lost: health dripping away
        // a little each frame (standing in fire) holds a steady flash instead of stacking the base
        // every frame until the screen drowns in red.
        if (!float.IsNaN(last) && hitPoints < last - 0.01f) hurt = MathF.Min(1f, MathF.Max(hurt, HitBase) + (last - hitPoints) / maximum * 2f);
        last = hitPoints;
        float share = hitPoints / maximum;
        if (share >= LowHealthShare || hitPoints < 1f) return (hurt, 0f);
        float pulse = 0.5f + 0.5f * MathF.Sin(time * 5f);
        return (hurt, (1f - share / LowHealthShare) * (0.4f + 0.3f * pulse));
    }
}
