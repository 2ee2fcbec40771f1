using Gloam.Engine.Core;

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

    public bool FogEnabled => fogDensity > 0f && float.IsFinite(fogDensity);

    /// <summary>How much of a surface at <paramref name="distance"/> still shows through the fog (1: all of it).</summary>
    public float FogVisibility(float distance)
    {
        if (!FogEnabled) return 1f;
        float k = fogDensity * MathF.Max(0f, distance);
        return MathF.Exp(-k * k);
    }

    public RenderSettings Copy() => new() { ambient = ambient, fogColor = fogColor, fogDensity = fogDensity, skyColor = skyColor };
}
