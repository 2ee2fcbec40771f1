using System.Numerics;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Kit.Fx;

namespace Gloam.Kit.Projectiles;

/// <summary>
/// A pooled thrown grenade: it bounces off what it strikes, losing speed with each bounce, and
/// explodes when its fuse ends with the kit's shared blast (bodies pushed, NPCs and the player in
/// the radius damaged by the falloff, props set off), then goes back to its pool. The throwing
/// weapon shortens the fuse by how long the throw was held.
/// </summary>
public sealed class ThrownGrenade : Component
{
    /// <summary>Seconds from launch to the blast; the weapon writes it after the spawn.</summary>
    public float fuseTimeAmt = 2f;
    public float radius = 6f;
    public float damage = 180f;
    public float force = 25f;
    public float upwardsModifier = 1f;
    public LayerMask blastMask = LayerMask.Everything;

    /// <summary>Share of the speed into a surface kept after a bounce.</summary>
    public float bounciness = 0.45f;

    /// <summary>Below this speed into a surface a contact makes no bounce sound.</summary>
    public float bounceSoundSpeed = 1.5f;
    public AudioClip? bounceSnd;
    public AudioClip? explosionSnd;
    public float explosionVolume = 1f;
    public ObjectTemplate? explosionEffect;

    /// <summary>The grenade's look, hidden while its blast's flash burns.</summary>
    public SceneObject? model;

    /// <summary>The blast's flash, a light of the grenade's own (switched off until the blast), so a blast makes no new objects.</summary>
    public Light? flashLight;
    public float flashTime = 0.15f;

    private const float RestSpeed = 0.6f;

    private Rigidbody? body;
    private Collider? shell;
    private double launchedAt;
    private double explodedAt;
    private bool armed;
    private bool flashing;

    // The solver has already stopped the grenade at the surface when the contact is reported, so the
    // bounce works from the velocity it had coming in.
    private Vector3 incoming;

    /// <summary>The fuse is burning: the grenade is out and has not exploded.</summary>
    public bool Armed => armed;

    protected override void OnEnabled()
    {
        body ??= GetComponent<Rigidbody>();
        shell ??= GetComponent<Collider>();
        if (shell.Alive()) shell.Enabled = true;
        launchedAt = World.Time.NowPrecise;
        armed = true;
        flashing = false;
        if (body.Alive()) body.Enabled = true;
        if (model.Alive()) model.SetActive(true);
        if (flashLight.Alive()) flashLight.Enabled = false;
    }

    protected override void OnUpdate()
    {
        double now = World.Time.NowPrecise;
        if (armed && now - launchedAt >= fuseTimeAmt) Explode();
        else if (flashing && now - explodedAt >= flashTime) ReturnToPool();
    }

    protected override void OnPhysicsStep()
    {
        if (body.Alive()) incoming = body.Velocity;
    }

    protected override void OnCollision(Collision collision)
    {
        if (!armed || !body.Alive()) return;
        Vector3 n = collision.ContactNormal;
        if (n.LengthSquared() < 1e-6f) return;
        n = Vector3.Normalize(n);
        Vector3 v = incoming;
        float into = Vector3.Dot(v, n);
        // The normal may face either way; the bounce only ever sends the grenade back out.
        if (into > 0f)
        {
            n = -n;
            into = -into;
        }
        // Slower than this it is settling, not bouncing: the solver's stop stands, so it comes to rest.
        if (-into < RestSpeed) return;
        if (-into > bounceSoundSpeed && bounceSnd != null) AudioSource.PlayClipAtPoint(bounceSnd, Host.Position, Math.Min(1f, -into / 10f));
        body.Velocity = v - (1f + bounciness) * into * n;
        incoming = body.Velocity;
    }

    /// <summary>The blast now, wherever the grenade is; once per throw.</summary>
    public void Explode()
    {
        if (!armed) return;
        armed = false;
        bool ownFlash = flashLight.Alive();
        var settings = new ExplosionSettings(radius, damage, force, upwardsModifier, blastMask, explosionEffect,
            Sound: explosionSnd, Volume: explosionVolume, FlashIntensity: ownFlash ? 0f : 4f);
        Explosion.Detonate(World, Host, Host.Position, in settings, fromPlayer: true);
        if (!ownFlash)
        {
            ReturnToPool();
            return;
        }
        // Spent: the body leaves the simulation and the model goes, while the flash burns out.
        flashing = true;
        explodedAt = World.Time.NowPrecise;
        // The shell goes with the body: left on, it would be built into a fixed body of its own.
        if (shell.Alive()) shell.Enabled = false;
        if (body.Alive()) body.Enabled = false;
        if (model.Alive()) model.SetActive(false);
        flashLight!.Enabled = true;
    }

    private void ReturnToPool()
    {
        flashing = false;
        ObjectPool? pool = ObjectPool.Instance.Value;
        if (pool.Alive()) pool.Return(Host);
        else Host.SetActive(false);
    }
}
