using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Kit.Npc;
using Gloam.Kit.Player;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// A mine that explodes when the player or an NPC steps on it (its own trigger volume, or anyone
/// within <see cref="triggerRadius"/> of it), or when it is shot or caught in another blast.
/// </summary>
public sealed class LandMine : Explosive
{
    /// <summary>How close a foot must come; 0 leaves it to the mine's trigger volume alone.</summary>
    public float triggerRadius = 0.6f;

    /// <summary>Seconds after the mine appears before stepping sets it off (so it never fires under its layer).</summary>
    public float armTime = 0.5f;
    public LayerMask triggerMask = LayerMask.Default;

    private readonly List<Collider> near = new(16);
    private float armedAt;

    public LandMine()
    {
        explosionRadius = 5f;
        explosionDamage = 75f;   // hurts badly, but a healthy player survives one; a level may set more
        explosionForce = 20f;
        explosionUpwards = 1.5f;
        flashRange = 10f;
    }

    protected override void OnFirstEnabled() => armedAt = World.Time.Now + MathF.Max(0f, float.IsFinite(armTime) ? armTime : 0f);

    protected override void OnPhysicsStep()
    {
        if (exploded || !(triggerRadius > 0f) || World.Time.Now < armedAt) return;
        int n = Physics.OverlapSphere(Host.Position, triggerRadius, near, triggerMask, QueryTriggers.Collide);
        for (int i = 0; i < n && !exploded; i++) Step(near[i]);
        near.Clear();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!exploded && World.Time.Now >= armedAt) Step(other);
    }

    private void Step(Collider c)
    {
        if (!c.Alive() || c.Host.IsSelfOrDescendantOf(Host)) return;
        FirstPersonPlayer? player = c.Host.GetComponentInParent<FirstPersonPlayer>();
        if (player.Alive() && !player.IsDead)
        {
            Explode(true);
            return;
        }
        NpcHealth? npc = c.Host.GetComponentInParent<NpcHealth>();
        if (npc.Alive() && !npc.IsDead) Explode(false);
    }
}
