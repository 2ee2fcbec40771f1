using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.Rendering;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// A faulty lamp. Every frame it draws a whole number below <see cref="flickerDelay"/>: a 1 puts
/// the lamp out and tints its glow <see cref="offColor"/>, a 2 lights it at
/// <see cref="lightMaxIntesity"/> and tints the glow <see cref="onColor"/>, anything else leaves
/// both. The larger the draw, the rarer the changes; with 2 it can only go out, with 1 or less it
/// never changes. Each lamp draws from a sequence of its own, seeded from the world's random
/// numbers when it starts, so lamps drawing every frame leave the rest of the level's draws alone.
/// </summary>
public sealed class LightFlicker : Component
{
    [Required]
    public SceneObject? lightElement;

    [Required]
    public ParticleEmitter? lightParticle;

    public int flickerDelay = 5;
    public float lightMaxIntesity = 5f;
    public Color32 onColor = new(255, 255, 128, 255);
    public Color32 offColor = new(23, 20, 10, 255);

    /// <summary>This frame's draw.</summary>
    public int lightRandom;

    private Light? lamp;
    private GameRandom? draws;
    private bool inert;

    protected override void OnFirstEnabled()
    {
        if (!RequiredReferences.Check(this))
        {
            inert = true;
            return;
        }
        lamp = lightElement!.GetComponent<Light>();
        if (lamp == null)
        {
            inert = true;
            World.Log.Write(LogLevel.Warning, $"LightFlicker on '{Host.Path}': its lightElement '{lightElement.Path}' has no Light; it does nothing.");
            return;
        }
        draws = new GameRandom(World.Random.Range(int.MinValue, int.MaxValue));
    }

    protected override void OnUpdate()
    {
        if (inert) return;
        lightRandom = draws!.Range(0, flickerDelay);
        if (lightRandom == 1) Show(0f, offColor);
        else if (lightRandom == 2) Show(lightMaxIntesity, onColor);
    }

    private void Show(float intensity, Color32 glow)
    {
        if (lamp.Alive()) lamp.intensity = intensity;
        if (lightParticle.Alive()) lightParticle.startColor = glow;
    }
}
