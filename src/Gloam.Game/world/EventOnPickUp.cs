using Gloam.Engine.Core;

namespace Gloam.Game.WorldObjects;

/// <summary>Fires <see cref="onPickUp"/> when used.</summary>
public sealed class EventOnPickUp : Component
{
    public EventHook onPickUp = new();

    /// <summary>The use message.</summary>
    public void PickUpItem()
    {
        WorldState.HookTargets(World, onPickUp);
        onPickUp.Invoke();
    }
}
