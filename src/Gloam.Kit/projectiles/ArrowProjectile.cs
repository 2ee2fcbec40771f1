using System.Numerics;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Kit.Fx;
using Gloam.Kit.Npc;

namespace Gloam.Kit.Projectiles;

/// <summary>
/// A pooled arrow: it flies under gravity pointing along its flight, and sticks into the first thing
/// its path crosses. Struck NPC body parts take the arrow's damage (plus the bonus the pull earned)
/// through their own damage entry, so a head keeps its multiplier; struck props take it as a shot.
/// Its path is swept each physics step from where it was to where it is, so a fast arrow cannot pass
/// through a thin body between two steps. After <see cref="lifetime"/> it goes back to its pool.
/// </summary>
public sealed class ArrowProjectile : Component
{
    public float damage = 40f;

    /// <summary>Extra damage at a full pull; the launching weapon scales it by the hold factor into <see cref="damageAddAmt"/>.</summary>
    public float damageAdd = 60f;
    public float damageAddAmt;

    /// <summary>The hold factor of the launch (0..1), written by the weapon.</summary>
    public float velFactor;

    /// <summary>The pool entry the arrow returns to, written by the weapon.</summary>
    public int objectPoolIndex;

    /// <summary>Seconds the arrow stays hidden after launch, so it does not flash through the near plane.</summary>
    public float visibleDelay;

    /// <summary>Seconds from launch until the arrow goes back to its pool, stuck or not.</summary>
    public float lifetime = 8f;

    /// <summary>How hard a struck body is pushed, per unit of flight speed.</summary>
    public float pushPerSpeed = 0.05f;
    public LayerMask hitMask = LayerMask.Everything;
    public AudioClip? hitSnd;
    public AudioClip? fleshSnd;
    public float hitVolume = 0.8f;
    public MeshRenderer? arrowRenderer;

    /// <summary>What the arrow stuck in, or null while it flies.</summary>
    public SceneObject? stuckIn;

    private Rigidbody? body;
    private Collider? shaft;
    private Vector3 lastPosition;
    private double launchedAt;
    private bool flying;

    public bool Flying => flying;

    /// <summary>Called by the weapon right after the pool spawned the arrow: a fresh flight from here.</summary>
    public void InitializeProjectile()
    {
        body ??= GetComponent<Rigidbody>();
        Fly();
        stuckIn = null;
        damageAddAmt = 0f;
        velFactor = 0f;
        visibleDelay = 0f;
        if (body.Alive()) body.Enabled = true;
        lastPosition = Host.Position;
        launchedAt = World.Time.NowPrecise;
        flying = true;
        if (arrowRenderer.Alive()) arrowRenderer.Enabled = false;
    }

    protected override void OnEnabled()
    {
        // A copy taken from the pool without initialising still flies and returns.
        body ??= GetComponent<Rigidbody>();
        Fly();
        lastPosition = Host.Position;
        launchedAt = World.Time.NowPrecise;
        flying = true;
    }

    protected override void OnUpdate()
    {
        double age = World.Time.NowPrecise - launchedAt;
        if (arrowRenderer.Alive() && !arrowRenderer.Enabled && age >= visibleDelay) arrowRenderer.Enabled = true;
        if (age >= lifetime) ReturnToPool();
    }

    protected override void OnPhysicsStep()
    {
        if (!flying || !body.Alive()) return;
        Vector3 now = body.Position;
        Vector3 path = now - lastPosition;
        float length = path.Length();
        Vector3 velocity = body.Velocity;
        if (length > 1e-5f)
        {
            Vector3 dir = path / length;
            if (Physics.Raycast(lastPosition, dir, out RaycastHit hit, length, hitMask, QueryTriggers.Ignore) && !IsOwnCollider(hit.Collider))
            {
                Stick(in hit, dir, velocity.Length());
                return;
            }
        }
        if (velocity.LengthSquared() > 0.01f) Host.Rotation = LookAlong(Vector3.Normalize(velocity));
        lastPosition = now;
    }

    private void Stick(in RaycastHit hit, Vector3 dir, float speed)
    {
        flying = false;
        // The shaft goes out with the body: left on, it would become a fixed body of its own in
        // whatever it struck, built now and thrown away when the arrow goes back to its pool.
        if (shaft.Alive()) shaft.Enabled = false;
        body!.Enabled = false;
        Host.SetPositionAndRotation(hit.Point, LookAlong(dir));
        SceneObject struck = hit.Object;
        Host.SetParent(struck, true);
        stuckIn = struck;

        float amount = damage + damageAddAmt;
        INpcBodyPart? part = hit.Collider.GetComponent<INpcBodyPart>() ?? struck.GetComponentInParent<INpcBodyPart>();
        if (part != null)
            part.ApplyDamage(amount, dir, lastPosition, Host, isPlayer: true, isExplosion: false);
        else if (struck.GetComponentInParent<IDamageableProp>() is { } prop)
            prop.ApplyDamage(amount, true);

        Rigidbody? struckBody = hit.Rigidbody;
        if (struckBody.Alive() && struckBody.useGravity && !struckBody.isKinematic)
            struckBody.AddForceAtPosition(dir * speed * pushPerSpeed, hit.Point, ForceMode.Impulse);

        AudioClip? clip = part != null && fleshSnd != null ? fleshSnd : hitSnd;
        if (clip != null) AudioSource.PlayClipAtPoint(clip, hit.Point, hitVolume);
        HitEffects? fx = HitEffects.Instance.Value;
        if (fx.Alive()) fx.ImpactEffects(hit.Collider, hit.Point, false, hit.Normal);
    }

    private void Fly()
    {
        shaft ??= GetComponent<Collider>();
        if (shaft.Alive() && !shaft.Enabled) shaft.Enabled = true;
    }

    private bool IsOwnCollider(Collider c) => c.Host == Host || c.Host.IsChildOf(Host);

    private static Quaternion LookAlong(Vector3 forward) => Maths.LookRotation(forward);

    /// <summary>Back to the pool (or switched off when there is none), ready for the next launch.</summary>
    public void ReturnToPool()
    {
        flying = false;
        stuckIn = null;
        ObjectPool? pool = ObjectPool.Instance.Value;
        if (pool.Alive()) pool.Return(Host);
        else Host.SetActive(false);
    }
}
