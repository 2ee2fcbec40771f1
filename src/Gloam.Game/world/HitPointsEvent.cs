using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Kit.Npc;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// Fires <see cref="HitPointsInvoke"/> on every frame in which the watched character's hit points
/// are at or below <see cref="HitPoints"/>, also after its death while its health component exists.
/// It keeps no memory of having fired, so the hook normally switches this component's object off.
/// </summary>
public sealed class HitPointsEvent : Component
{
    public EventHook HitPointsInvoke = new();

    [Required]
    public NpcHealth? NpcHealthComponent;

    public float HitPoints;

    private bool inert;

    protected override void OnFirstEnabled() => inert = !RequiredReferences.Check(this);

    protected override void OnUpdate()
    {
        if (inert) return;
        NpcHealth? watched = NpcHealthComponent;
        if (watched.Alive() && watched.hitPoints <= HitPoints) HitPointsInvoke.Invoke();
    }
}
