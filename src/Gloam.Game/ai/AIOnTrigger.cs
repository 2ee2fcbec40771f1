using Gloam.Engine.Core;
using Gloam.Engine.Physics;

namespace Gloam.Game.Ai;

/// <summary>Hooks for one NPC walking into and out of this object's trigger volume; every other body is ignored.</summary>
public sealed class AIOnTrigger : Component
{
    public AI? AIComponent;
    public EventHook OnTrigger1Enter = new();
    public EventHook OnTrigger2Exit = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsWatched(other)) OnTrigger1Enter.Invoke();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (IsWatched(other)) OnTrigger2Exit.Invoke();
    }

    // Only a collider on the NPC's own root counts, so its body parts entering one by one do not fire it again.
    private bool IsWatched(Collider other) => AIComponent.Alive() && other.Alive() && other.Host == AIComponent.Host;
}
