using Gloam.Engine.Core;
using Gloam.Engine.Physics;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// A whole barrel swapped for its pre-broken copy when something with a rigid body strikes it (a
/// flying piece of another barrel, a crate, a thrown object). Static geometry and bodiless movers
/// such as the player's capsule do nothing.
/// </summary>
public sealed class DestroyOnHit : BarrelSwap
{
    protected override void OnCollision(Collision collision)
    {
        if (CanSwap && collision.Body.Alive()) Swap(fromPlayer: false);
    }
}
