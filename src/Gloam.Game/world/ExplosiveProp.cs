using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Kit.Fx;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// A prop that explodes when its hit points run out (a fuel barrel, a gas tank): the blast hurts NPCs,
/// the player and other props within its radius, pushes bodies, flashes and sounds; then the prop goes.
/// </summary>
public sealed class ExplosiveProp : Component, IDamageableProp
{
    public float hitPoints = 30f;
    public float explosionRadius = 6f;

    /// <summary>Damage at the centre; it falls off to nothing at the radius.</summary>
    public float explosionDamage = 150f;
    public float explosionForce = 25f;
    public float explosionUpwards = 1f;
    public LayerMask explosionMask = LayerMask.Default;
    public ObjectTemplate? explosionEffect;
    public float effectLifetime = 3f;
    public AudioClip? explosionSound;
    public float explosionVolume = 1f;
    public float flashIntensity = 4f;
    public float flashRange = 12f;
    public float flashTime = 0.15f;

    /// <summary>Set once the prop has gone off; it never goes off twice.</summary>
    public bool exploded;

    /// <summary>A shot from the player's weapon.</summary>
    public void ApplyDamage(float amount) => ApplyDamage(amount, true);

    public void ApplyDamage(float amount, bool fromPlayer)
    {
        if (exploded || !float.IsFinite(amount) || amount <= 0f) return;
        hitPoints -= amount;
        if (hitPoints <= 0f) Explode(fromPlayer);
    }

    /// <summary>Goes off now, whatever its hit points.</summary>
    public void Explode(bool fromPlayer)
    {
        if (exploded) return;
        exploded = true;
        hitPoints = 0f;
        var settings = new ExplosionSettings(explosionRadius, explosionDamage, explosionForce, explosionUpwards, explosionMask,
            explosionEffect, effectLifetime, explosionSound, explosionVolume, flashIntensity, flashRange, flashTime);
        Explosion.Detonate(World, Host, Host.Position, settings, fromPlayer);
        Host.SetActive(false);
        Destroy(Host);
    }
}
