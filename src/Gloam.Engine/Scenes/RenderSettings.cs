using Gloam.Engine.Core;

namespace Gloam.Engine.Scenes;

/// <summary>
/// How a scene is lit and fogged as a whole: the scene file's "render" block, held by the scene
/// manager for the active scene. Fields keep the names the level data uses.
/// </summary>
[Serializable]
public sealed class RenderSettings
{
    /// <summary>Light every surface gets regardless of the scene's lights.</summary>
    public Color ambient = new(0.2f, 0.2f, 0.22f);

    public Color fogColor = new(0.05f, 0.05f, 0.08f);

    /// <summary>Exponential fog density per metre; 0 draws no fog.</summary>
    public float fogDensity;

    /// <summary>What the camera shows where nothing is drawn (behind the fog).</summary>
    public Color skyColor = new(0.02f, 0.02f, 0.03f);
}
