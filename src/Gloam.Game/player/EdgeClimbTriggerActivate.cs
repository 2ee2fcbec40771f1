using Gloam.Engine.Core;
using Gloam.Engine.Physics;

namespace Gloam.Game.Player;

/// <summary>Switches <see cref="triggerToActivate"/> on when anything enters this trigger volume.</summary>
public sealed class EdgeClimbTriggerActivate : Component
{
    public BoxCollider? triggerToActivate;

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggerToActivate.Alive()) triggerToActivate.Enabled = true;
    }
}
