using System.Numerics;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Kit.Player;

namespace Gloam.Kit.Fx;

/// <summary>
/// A spent shell thrown from a weapon: it tumbles, comes to rest, and returns to its pool. The
/// weapon fills the fields and calls <see cref="InitializeShell"/> each time the pool hands the
/// shell out; the shell then lives the weapon's shellDuration seconds, clinks on the first thing it
/// strikes other than the player, and goes back to the pool inactive. While the level loads, a
/// pooled shell already tells the physics to ignore the level's player, so its first throw adds
/// nothing to the physics' tables or its own lists.
/// </summary>
public sealed class ShellEjector : Component, IPoolReady
{
    public SceneObject? playerObj;
    public bool dzAiming;
    public Rigidbody? playerRigidbody;
    public InventoryWeapon? weapon;
    public Rigidbody? rigidbody;
    public FirstPersonPlayer? player;
    public SceneObject? weaponObj;
    public int poolIndex;

    /// <summary>Played on the shell's own audio source at its first collision.</summary>
    public AudioClip? clinkSound;
    public float clinkVolume = 0.6f;
    /// <summary>Spin in radians a second per unit of the weapon's shellRotateUp / shellRotateSide.</summary>
    public float spinScale = 100f;
    /// <summary>How long a shell lives without a weapon to say.</summary>
    public float defaultDuration = 5f;

    private readonly List<Collider> ownColliders = new(2);
    private readonly List<Collider> playerColliders = new(4);
    private double returnAt = double.PositiveInfinity;
    private bool live;
    private bool clinked;

    /// <summary>Out of the pool and counting down to its return.</summary>
    public bool IsLive => live;

    /// <summary>Struck something since it was last initialised.</summary>
    public bool HasClinked => clinked;

    public void InitializeShell()
    {
        World w = World;
        GameRandom random = w.Random;
        rigidbody ??= GetComponent<Rigidbody>();
        float up = weapon?.ShellSpinUp ?? 0.25f;
        float side = weapon?.ShellSpinSide ?? 0.25f;
        float duration = weapon?.ShellLifetime ?? defaultDuration;
        if (rigidbody != null)
        {
            // End over end about its own side axis, with a random twist about its up axis either way.
            Vector3 spin = new(up * spinScale * random.Range(0.75f, 1.25f), side * spinScale * random.Range(-1f, 1f), 0f);
            rigidbody.AngularVelocity = Vector3.Transform(spin, Host.Rotation);
        }
        SceneObject? body = playerObj ?? playerRigidbody?.Host;
        if (body != null) IgnorePlayer(body);
        returnAt = w.Time.NowPrecise + Math.Max(0f, duration);
        live = true;
        clinked = false;
    }

    /// <summary>Ignores the level's player (the one tagged Player) ahead of the first throw.</summary>
    public void ReadyInPool(ObjectPool pool)
    {
        SceneObject? body = playerObj ?? playerRigidbody?.Host ?? pool.World.FindWithTag("Player");
        if (body != null) IgnorePlayer(body);
    }

    protected override void OnUpdate()
    {
        if (live && World.Time.NowPrecise >= returnAt) ReturnToPool();
    }

    protected override void OnCollision(Collision collision)
    {
        if (!live || clinked) return;
        if (playerObj != null && collision.Transform.IsSelfOrDescendantOf(playerObj)) return;
        clinked = true;
        if (clinkSound == null) return;
        AudioSource? source = GetComponent<AudioSource>();
        if (source != null) source.PlayOneShot(clinkSound, clinkVolume);
        else AudioSource.PlayClipAtPoint(clinkSound, Host.Position, clinkVolume);
    }

    protected override void OnDisabled() => live = false;

    private void ReturnToPool()
    {
        live = false;
        ObjectPool? pool = ObjectPool.Instance.Value;
        if (pool != null) pool.Return(Host);
        else Host.SetActive(false);
    }

    private void IgnorePlayer(SceneObject body)
    {
        ownColliders.Clear();
        Host.GetComponentsInChildren(ownColliders, true);
        playerColliders.Clear();
        body.GetComponentsInChildren(playerColliders, true);
        foreach (Collider mine in ownColliders)
            foreach (Collider theirs in playerColliders)
                Physics.IgnoreCollision(mine, theirs);
    }
}
