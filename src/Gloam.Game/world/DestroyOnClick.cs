using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Physics;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// A whole barrel swapped for its pre-broken copy when the player taps it (clicks it, or shoots at
/// it with the cursor locked): the tap's ray from the main camera, at most
/// <see cref="ClickRange"/> metres long, must meet this barrel before anything else.
/// </summary>
public sealed class DestroyOnClick : BarrelSwap
{
    public const float ClickRange = 100f;

    protected override void OnUpdate()
    {
        if (!CanSwap || !Pointer.TryGetPress(World, out Ray ray)) return;
        PhysicsWorld? physics = World.GetModule<PhysicsWorld>();
        if (physics == null || !physics.Raycast(ray.origin, ray.direction, out RaycastHit hit, ClickRange, LayerMask.Default, QueryTriggers.Ignore)) return;
        if (hit.Object == Host || hit.Transform == Host) Swap(fromPlayer: true);
    }
}
