using Gloam.Engine.Core;

namespace Gloam.Engine.Rendering;

public enum LightType
{
    Spot,
    Directional,
    Point,
}

/// <summary>Auto lets the renderer drop the light on objects that have brighter ones nearer; ForcePixel never does.</summary>
public enum LightRenderMode
{
    Auto,
    ForcePixel,
}

/// <summary>Whether a light casts shadows: None never; Hard and Soft do (the renderer draws both softened).</summary>
public enum LightShadows
{
    None,
    Hard,
    Soft,
}

/// <summary>
/// A light: directional lights shine along the object's forward axis everywhere; point lights
/// from the object's position out to <see cref="range"/>; spot lights the same within a cone of
/// <see cref="spotAngle"/> degrees (the full opening) around the forward axis.
/// </summary>
public sealed class Light : Component
{
    public LightType type = LightType.Point;
    public Color color = Color.White;
    public float intensity = 1f;
    public float range = 10f;
    public float spotAngle = 30f;
    public LightRenderMode renderMode = LightRenderMode.Auto;

    /// <summary>
    /// Whether it casts shadows. The renderer gives shadows to one directional light (the brightest
    /// casting one) and one spot light (the casting one brightest at the camera, a torch first).
    /// </summary>
    public LightShadows shadows = LightShadows.Soft;

    /// <summary>Colour times intensity, the light's contribution at full strength.</summary>
    public Color Radiance => new(color.r * intensity, color.g * intensity, color.b * intensity, 1f);

    /// <summary>
    /// The fraction of the light's strength that reaches <paramref name="distance"/>: 1 for
    /// directional lights, falling smoothly to 0 at the range for the others.
    /// </summary>
    public static float Attenuation(LightType type, float range, float distance)
    {
        if (type == LightType.Directional) return 1f;
        if (range <= 0f || distance >= range) return 0f;
        float r = distance / range;
        float r2 = r * r;
        float window = 1f - r2 * r2;
        return window * window / (1f + 25f * r2);
    }
}
