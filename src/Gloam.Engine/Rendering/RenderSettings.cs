using Gloam.Engine.Core;
using Gloam.Engine.Data;

namespace Gloam.Engine.Rendering;

/// <summary>
/// The light and air of a scene: the ambient colour every surface receives and exponential-squared
/// fog. The world holds one (<see cref="World.Render"/>); a scene file's "render" block fills it.
/// A fog density of 0 turns fog off.
/// </summary>
[Serializable]
public sealed class RenderSettings
{
    public Color ambient = new(0.2f, 0.2f, 0.22f);
    public Color fogColor = new(0.05f, 0.05f, 0.08f);
    public float fogDensity;

    /// <summary>What the camera shows where nothing is drawn (behind the fog).</summary>
    public Color skyColor = new(0.02f, 0.02f, 0.03f);

    /// <summary>The colour grade: the picture's colours scaled by the tint.</summary>
    public Color gradeTint = Color.White;

    /// <summary>Added to the graded picture's colours (lifts the blacks).</summary>
    public Color gradeLift = Color.Black;

    /// <summary>1 keeps the colours, 0 makes the picture grey, above 1 strengthens them.</summary>
    [LevelLimit(0f, 4f)]
    public float gradeSaturation = 1f;

    /// <summary>1 keeps the contrast around middle grey; below 1 flattens it, above 1 hardens it.</summary>
    [LevelLimit(0f, 4f)]
    public float gradeContrast = 1f;

    /// <summary>How dark the screen's corners get, 0 (none) to 1 (black).</summary>
    [LevelLimit(0f, 1f)]
    public float vignette = 0.35f;

    /// <summary>The strength of the film grain, 0 (none) to 1.</summary>
    [LevelLimit(0f, 1f)]
    public float filmGrain = 0.06f;

    /// <summary>
    /// The material whose texture, repeat and tint surfaces without a material of their own take
    /// (their colour stays their own), so a level's walls and floors need not name one each.
    /// </summary>
    public Material? surfaceMaterial;

    public bool FogEnabled => fogDensity > 0f && float.IsFinite(fogDensity);

    /// <summary>A colour (the picture's, 0–1 in display space) as the grade leaves it.</summary>
    public Color Grade(Color c)
    {
        float l = 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;
        float Channel(float v, float tint, float lift) => Math.Clamp(((l + (v - l) * gradeSaturation - 0.5f) * gradeContrast + 0.5f) * tint + lift, 0f, 1f);
        return new Color(Channel(c.r, gradeTint.r, gradeLift.r), Channel(c.g, gradeTint.g, gradeLift.g), Channel(c.b, gradeTint.b, gradeLift.b), c.a);
    }

    /// <summary>How much of a surface at <paramref name="distance"/> still shows through the fog (1: all of it).</summary>
    public float FogVisibility(float distance)
    {
        if (!FogEnabled) return 1f;
        float k = fogDensity * MathF.Max(0f, distance);
        return MathF.Exp(-k * k);
    }

    public RenderSettings Copy() => new()
    {
        ambient = ambient, fogColor = fogColor, fogDensity = fogDensity, skyColor = skyColor,
        gradeTint = gradeTint, gradeLift = gradeLift, gradeSaturation = gradeSaturation, gradeContrast = gradeContrast,
        vignette = vignette, filmGrain = filmGrain, surfaceMaterial = surfaceMaterial,
    };
}
