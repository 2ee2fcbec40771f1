using Gloam.Engine.Core;
using Gloam.Engine.Data;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// What the whole barrels that turn into a pre-broken copy share: the blast settings they hand to
/// the copy's <see cref="ExplodeBarrel"/> (the same names and defaults), the copy's template, and
/// the swap itself: the copy appears where the barrel stands, turned as it is, takes the settings,
/// blows apart at once, and the whole barrel goes. A barrel swaps once.
/// </summary>
public abstract class BarrelSwap : Component
{
    public float explosionForce = 2f;
    public float explosionRadius = 5f;
    public float upForceMin;
    public float upForceMax = 0.5f;
    public bool autoDestroy = true;
    public float lifeTime = 5f;

    [Required]
    public ObjectTemplate? explodedTemplate;

    /// <summary>Set once the barrel has been swapped for its copy.</summary>
    public bool swapped;

    private bool inert;

    /// <summary>Whether a swap can still happen.</summary>
    protected bool CanSwap => !inert && !swapped;

    protected override void OnFirstEnabled() => inert = !RequiredReferences.Check(this);

    /// <summary>Swaps the barrel for its pre-broken copy now.</summary>
    protected void Swap(bool fromPlayer)
    {
        if (!CanSwap || explodedTemplate == null) return;
        swapped = true;
        SceneObject copy = World.Instantiate(explodedTemplate, Host.Position, Host.Rotation);
        WorldState.Spawned(copy, null);
        ExplodeBarrel? pieces = copy.GetComponent<ExplodeBarrel>();
        if (pieces == null)
        {
            World.Log.Write(LogLevel.Warning,
                $"{GetType().Name} on '{Host.Path}': the copy of '{explodedTemplate.Name}' has no ExplodeBarrel on its root; its pieces are not thrown.");
        }
        else
        {
            pieces.explosionForce = explosionForce;
            pieces.explosionRadius = explosionRadius;
            pieces.upForceMin = upForceMin;
            pieces.upForceMax = upForceMax;
            pieces.autoDestroy = autoDestroy;
            pieces.lifeTime = lifeTime;
            pieces.Explode(fromPlayer);
        }
        WorldState.Destroyed(Host);
        World.Destroy(Host);
    }
}
