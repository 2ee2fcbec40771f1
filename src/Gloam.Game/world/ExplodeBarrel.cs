using System.Numerics;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Kit.Fx;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// A pre-broken barrel whose direct children are its pieces, each with a rigid body.
/// <see cref="Explode"/> throws every piece away from the copy's centre with an impulse of
/// <see cref="explosionForce"/> reaching <see cref="explosionRadius"/>, each with its own upward
/// bias between <see cref="upForceMin"/> and <see cref="upForceMax"/>; children without a body stay.
/// With <see cref="explosionDamage"/>, a sound or a flash set, the kit's explosion goes off at the
/// centre as well: it hurts NPCs, the player and props in the radius, pushes other bodies, flashes
/// and sounds. With <see cref="autoDestroy"/> the copy goes <see cref="lifeTime"/> seconds after it
/// appears. It blows apart once.
/// </summary>
public sealed class ExplodeBarrel : Component
{
    public float explosionForce = 2f;
    public float explosionRadius = 5f;
    public float upForceMin;
    public float upForceMax = 0.5f;
    public bool autoDestroy = true;
    public float lifeTime = 5f;

    /// <summary>Damage at the centre, falling off to nothing at the radius; 0 hurts nobody.</summary>
    public float explosionDamage;
    public LayerMask explosionMask = LayerMask.Default;
    public AudioClip? explosionSound;
    public float explosionVolume = 1f;

    /// <summary>How far the blast's flash lights the scene; 0 shows none.</summary>
    public float flashRange;

    /// <summary>Set once it has blown apart.</summary>
    public bool exploded;

    protected override void OnFirstEnabled()
    {
        if (autoDestroy) World.Destroy(Host, lifeTime);
    }

    /// <summary>Blows the pieces apart (a blast nobody in particular set off).</summary>
    public void Explode() => Explode(fromPlayer: false);

    /// <summary>Blows the pieces apart; the blast counts as the player's when <paramref name="fromPlayer"/>.</summary>
    public void Explode(bool fromPlayer)
    {
        if (exploded) return;
        exploded = true;
        Vector3 centre = Host.Position;
        GameRandom random = World.Random;
        IReadOnlyList<SceneObject> pieces = Host.Children;
        for (int i = 0; i < pieces.Count; i++)
        {
            Rigidbody? body = pieces[i].GetComponent<Rigidbody>();
            if (body == null) continue;
            body.AddExplosionForce(explosionForce, centre, explosionRadius, random.Range(upForceMin, upForceMax), ForceMode.Impulse);
        }
        if (explosionDamage <= 0f && explosionSound == null && flashRange <= 0f) return;
        // The pieces are this object's own and already thrown: the blast leaves them out.
        var blast = new ExplosionSettings(explosionRadius, explosionDamage, explosionForce, (upForceMin + upForceMax) * 0.5f, explosionMask,
            Sound: explosionSound, Volume: explosionVolume, FlashRange: flashRange);
        Explosion.Detonate(World, Host, centre, blast, fromPlayer);
    }
}
