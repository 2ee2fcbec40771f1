using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Kit.Player;

namespace Gloam.Game.WorldObjects;

/// <summary>A trigger volume that hurts the player every second it stays inside (fire, gas, acid).</summary>
public sealed class HazardVolume : Component
{
    public float damagePerSecond = 20f;

    /// <summary>The player inside, if any; several of its colliders may overlap, so they are counted.</summary>
    public FirstPersonPlayer? victim;

    private int overlapping;

    protected override void OnTriggerEnter(Collider other)
    {
        FirstPersonPlayer? p = other.Host.GetComponentInParent<FirstPersonPlayer>();
        if (p == null) return;
        if (victim != p)
        {
            victim = p;
            overlapping = 0;
        }
        overlapping++;
    }

    protected override void OnTriggerExit(Collider other)
    {
        FirstPersonPlayer? p = other.Host.GetComponentInParent<FirstPersonPlayer>();
        if (p == null || p != victim) return;
        if (--overlapping <= 0)
        {
            overlapping = 0;
            victim = null;
        }
    }

    protected override void OnDisabled()
    {
        victim = null;
        overlapping = 0;
    }

    protected override void OnUpdate()
    {
        if (!victim.Alive() || !victim.IsActiveAndEnabled) return;
        float dps = float.IsFinite(damagePerSecond) ? MathF.Max(0f, damagePerSecond) : 0f;
        victim.ApplyDamage(dps * World.Time.FrameTime);
    }
}
