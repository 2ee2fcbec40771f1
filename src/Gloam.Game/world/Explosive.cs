using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Kit.Fx;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// What every explosive of the world shares: the blast it sets off and going off only once, by a
/// shot, another blast or a call. Each kind sets its own blast defaults in its constructor and says
/// how much it takes to set it off; the settings keep their level-data names on every kind.
/// </summary>
public abstract class Explosive : Component, IDamageableProp
{
    public float explosionRadius;

    /// <summary>Damage at the centre; it falls off to nothing at the radius.</summary>
    public float explosionDamage;
    public float explosionForce;
    public float explosionUpwards;
    public LayerMask explosionMask = LayerMask.Default;
    public ObjectTemplate? explosionEffect;
    public float effectLifetime = 3f;
    public AudioClip? explosionSound;
    public float explosionVolume = 1f;
    public float flashIntensity = 4f;
    public float flashRange;
    public float flashTime = 0.15f;

    /// <summary>Set once it has gone off; it never goes off twice.</summary>
    public bool exploded;

    /// <summary>A shot from the player's weapon.</summary>
    public void ApplyDamage(float amount) => ApplyDamage(amount, true);

    public void ApplyDamage(float amount, bool fromPlayer)
    {
        if (exploded || !float.IsFinite(amount) || amount <= 0f) return;
        if (TakeHit(amount)) Explode(fromPlayer);
    }

    /// <summary>Goes off now, whatever it has taken.</summary>
    public void Explode(bool fromPlayer)
    {
        if (exploded) return;
        exploded = true;
        OnGoingOff();
        var settings = new ExplosionSettings(explosionRadius, explosionDamage, explosionForce, explosionUpwards, explosionMask,
            explosionEffect, effectLifetime, explosionSound, explosionVolume, flashIntensity, flashRange, flashTime);
        Explosion.Detonate(World, Host, Host.Position, settings, fromPlayer);
        WorldState.Destroyed(Host);
        Host.SetActive(false);
        Destroy(Host);
    }

    /// <summary>Takes a hit of <paramref name="amount"/> (finite, above 0); true when that sets it off. Any hit does, unless a kind says otherwise.</summary>
    protected virtual bool TakeHit(float amount) => true;

    /// <summary>Just before the blast, whatever set it off.</summary>
    protected virtual void OnGoingOff() { }
}
