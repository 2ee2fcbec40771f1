using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Kit.Fx;
using Gloam.Kit.Npc;
using Gloam.Kit.Player;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// A mine that explodes when the player or an NPC steps on it (its own trigger volume, or anyone
/// within <see cref="triggerRadius"/> of it), or when it is shot or caught in another blast.
/// </summary>
public sealed class LandMine : Component, IDamageableProp
{
    /// <summary>How close a foot must come; 0 leaves it to the mine's trigger volume alone.</summary>
    public float triggerRadius = 0.6f;

    /// <summary>Seconds after the mine appears before stepping sets it off (so it never fires under its layer).</summary>
    public float armTime = 0.5f;
    public LayerMask triggerMask = LayerMask.Default;

    public float explosionRadius = 5f;
    public float explosionDamage = 120f;
    public float explosionForce = 20f;
    public float explosionUpwards = 1.5f;
    public LayerMask explosionMask = LayerMask.Default;
    public ObjectTemplate? explosionEffect;
    public float effectLifetime = 3f;
    public AudioClip? explosionSound;
    public float explosionVolume = 1f;
    public float flashIntensity = 4f;
    public float flashRange = 10f;
    public float flashTime = 0.15f;

    public bool exploded;

    private readonly List<Collider> near = new(16);
    private float armedAt;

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

    /// <summary>A shot from the player's weapon.</summary>
    public void ApplyDamage(float amount) => ApplyDamage(amount, true);

    public void ApplyDamage(float amount, bool fromPlayer)
    {
        if (exploded || !float.IsFinite(amount) || amount <= 0f) return;
        Explode(fromPlayer);
    }

    /// <summary>Goes off now.</summary>
    public void Explode(bool fromPlayer)
    {
        if (exploded) return;
        exploded = true;
        var settings = new ExplosionSettings(explosionRadius, explosionDamage, explosionForce, explosionUpwards, explosionMask,
            explosionEffect, effectLifetime, explosionSound, explosionVolume, flashIntensity, flashRange, flashTime);
        Explosion.Detonate(World, Host, Host.Position, settings, fromPlayer);
        Host.SetActive(false);
        Destroy(Host);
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
