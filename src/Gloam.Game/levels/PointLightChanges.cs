using Gloam.Engine.Core;
using Gloam.Engine.Rendering;

namespace Gloam.Game.Levels;

/// <summary>Forces per-pixel lighting on the listed lights, so the lights that matter are never dropped by the per-object light count.</summary>
public sealed class PointLightChanges : Component
{
    public List<Light?> LightList = new();

    protected override void OnFirstEnabled()
    {
        foreach (Light? light in LightList)
            if (light.Alive()) light.renderMode = LightRenderMode.ForcePixel;
    }
}
