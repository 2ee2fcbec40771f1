using Gloam.Engine.Core;
using Gloam.Engine.Physics;

namespace Gloam.Game.Player;

/// <summary>
/// A trigger volume where no revive is possible: the player entering it withdraws a showing offer
/// and restarts the level (also while alive: it is a hazard's end, such as a pit).
/// </summary>
public sealed class BlockReviveZone : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Host.CompareTag("Player")) return;
        PlayerRevive.PlayerReviveComponent.Value?.CancelDie();
    }
}
