using Gloam.Engine.Core;
using Gloam.Engine.Physics;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// Walking into the volume uses the object: the player's body sends the use message to the
/// object's components, with the player's object as its argument when <see cref="sendUserObject"/>
/// is set or when a health pickup here needs to know who took it.
/// </summary>
public sealed class PickupOnEnter : Component
{
    public bool sendUserObject;

    protected override void OnTriggerEnter(Collider other)
    {
        SceneObject body = other.Host;
        if (!body.CompareTag("Player")) return;
        if (sendUserObject || GetComponent<HealthPickup>() != null) Host.SendMessage("PickUpItem", body);
        else Host.SendMessage("PickUpItem");
    }
}
