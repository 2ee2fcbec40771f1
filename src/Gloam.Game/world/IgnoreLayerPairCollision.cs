using Gloam.Engine.Core;
using Gloam.Engine.Physics;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// Stops all collisions between two layers (the same layer twice: within that layer) when the
/// level starts. The rule belongs to the running game, not to this component: it stays after the
/// component and its level are gone.
/// </summary>
public sealed class IgnoreLayerPairCollision : Component
{
    public int Layer1;
    public int Layer2;

    protected override void OnFirstEnabled() => World.GetOrAddModule<PhysicsWorld>().IgnoreLayerCollision(Layer1, Layer2, true);
}
