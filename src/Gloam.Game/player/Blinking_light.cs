using Gloam.Engine.Core;
using Gloam.Engine.Rendering;

namespace Gloam.Game.Player;

/// <summary>
/// Lights that blink at random: every half second a coin toss picks dark or lit (so a phase can
/// repeat); dark turns the emission of each of <see cref="Emissions"/> black and metallic and the
/// light out, lit turns the emission white and the light on.
/// </summary>
#pragma warning disable IDE1006 // the level data names this component as written
public sealed class Blinking_light : Component
#pragma warning restore IDE1006
{
    public List<SceneObject> Emissions = new();
    public List<Light> lights = new();

    private int ran;
    private float counter;

    /// <summary>1 while dark, 0 while lit.</summary>
    public int Phase => ran;

    protected override void OnUpdate()
    {
        counter += World.Time.FrameTime;
        if (counter > 0.5f)
        {
            ran = World.Random.Range(0, 2);
            counter = 0f;
        }
        bool dark = ran == 1;
        for (int i = 0; i < Emissions.Count; i++)
        {
            SceneObject? o = Emissions[i];
            MeshRenderer? r = o.Alive() ? o.GetComponentInChildren<MeshRenderer>() : null;
            if (r == null) continue;
            r.Material.SetColor(Material.EmissionProperty, dark ? new Color(0f, 0f, 0f, 1f) : Color.White);
            r.Material.SetFloat("_Metallic", dark ? 1f : 0f);
        }
        for (int i = 0; i < lights.Count; i++)
        {
            Light? own = GetComponentInChildren<Light>();
            lights[i] = own!;
            if (own != null) own.intensity = dark ? 0f : 1f;
        }
    }
}
