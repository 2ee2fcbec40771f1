using Gloam.Engine.Core;
using Gloam.Engine.Physics;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// Hands a physics body over to animation or code: when created, the first rigid body on the
/// object or its active descendants becomes kinematic (moved only by its object, never by forces)
/// and interpolated. Only that first body changes.
/// </summary>
public sealed class ChangeAllComponent : Component
{
    protected override void OnCreated()
    {
        Rigidbody? body = Host.GetComponentInChildren<Rigidbody>();
        if (body == null) return;
        body.isKinematic = true;
        body.interpolation = true;
    }
}
