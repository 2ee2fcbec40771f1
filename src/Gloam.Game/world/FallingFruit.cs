using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Kit.Fx;

namespace Gloam.Game.WorldObjects;

/// <summary>Something that hangs still (fruit on a branch, a lamp on a chain) until a hit drops it under gravity.</summary>
public sealed class FallingFruit : Component, IDamageableProp
{
    /// <summary>The body that falls; the one on this object when empty.</summary>
    public Rigidbody? body;

    public bool fallen;

    protected override void OnCreated()
    {
        if (!body.Alive()) body = GetComponent<Rigidbody>();
        if (!fallen && body.Alive())
        {
            body.isKinematic = true;
            body.useGravity = false;
        }
    }

    public void ApplyDamage(float amount) => ApplyDamage(amount, true);

    public void ApplyDamage(float amount, bool fromPlayer)
    {
        _ = fromPlayer;
        if (fallen || !float.IsFinite(amount) || amount <= 0f) return;
        Fall();
    }

    /// <summary>Lets go now.</summary>
    public void Fall()
    {
        if (fallen) return;
        fallen = true;
        if (!body.Alive()) body = GetComponent<Rigidbody>();
        if (!body.Alive())
        {
            World.Log.Write(LogLevel.Warning, $"FallingFruit on '{Host.Path}' has no rigid body to drop.");
            return;
        }
        body.isKinematic = false;
        body.useGravity = true;
        body.WakeUp();
    }
}
