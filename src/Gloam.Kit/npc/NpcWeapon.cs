using System.Numerics;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Kit.Player;

namespace Gloam.Kit.Npc;

/// <summary>
/// An NPC's attack: strikes or shoots its current target when its agent tells it to fire, paced
/// by its own fire rate. A melee attacker hits only within reach; a ranged one casts a hit ray with
/// spread, so it can miss and what stands in the way takes the shot. Hit reactions block it while
/// they last.
/// </summary>
public sealed class NpcWeapon : Component
{
    public float damage = 10f;

    /// <summary>Least time between two attacks (s).</summary>
    public float fireRate = 1f;

    public AudioClip? fireSnd;
    public float fireVol = 1f;

    /// <summary>Strike within <see cref="meleeReach"/> instead of shooting.</summary>
    public bool melee;

    /// <summary>How far a strike reaches, from the NPC's eyes to the target's aim point (m).</summary>
    public float meleeReach = 2.5f;

    /// <summary>How far a shot flies (m).</summary>
    public float range = 60f;

    /// <summary>Half-angle of the cone a shot may stray into (degrees).</summary>
    public float spread = 2f;

    /// <summary>Force handed with a shot that hits an NPC's body.</summary>
    public float force = 2f;

    /// <summary>What shots can hit.</summary>
    public LayerMask hitMask = LayerMask.Default;

    /// <summary>While set, telling the weapon to fire does nothing.</summary>
    public bool fireBlocked;

    /// <summary>Time of the last attack; -16 means never.</summary>
    public float lastFireTime = -16f;

    /// <summary>Where the last shot or strike landed, and what it landed on (empty for a miss); for debugging and tests.</summary>
    public Vector3 lastHitPoint;
    public SceneObject? lastHitObject;

    private readonly List<RaycastHit> hits = new(64);
    private AudioSource? fireSource;
    private bool warnedBadSetting;

    /// <summary>
    /// Attacks the current target at once, unless blocked or too soon after the last attack; with no
    /// target it goes wide. Damage reaches the player through the player root's damage entry and an NPC
    /// through its health, with this NPC's root as the attacker.
    /// </summary>
    public void Fire()
    {
        if (fireBlocked) return;
        float now = World.Time.Now;
        if (now < lastFireTime + fireRate) return;

        if (!float.IsFinite(damage) || damage < 0f)
        {
            if (!warnedBadSetting)
            {
                warnedBadSetting = true;
                World.Log.Write(LogLevel.Warning, $"NpcWeapon on '{Host.Path}' has a damage that is not a finite positive number; it does not attack.");
            }
            return;
        }

        // The attack happens (and paces the next) even with nothing to aim at: the swing or shot goes wide.
        lastFireTime = now;
        lastHitObject = null;
        PlayFireSound();

        NpcBrain? ai = GetComponent<NpcBrain>();
        SceneObject? target = ai.Alive() ? ai.Target.OrNull() : null;
        if (ai == null || target == null) return;

        Vector3 eye = Host.Position + Host.Up * ai.EyeHeight;
        Vector3 aim = target.Position + target.Up * ai.TargetEyeHeight;
        Vector3 toAim = aim - eye;
        float distance = toAim.Length();
        Vector3 direction = distance > 1e-5f ? toAim / distance : Host.Forward;

        if (melee)
        {
            if (distance > meleeReach) return;
            lastHitPoint = aim;
            lastHitObject = target;
            Damage(target, direction, null);
            return;
        }

        Vector3 shot = Stray(direction);
        float reach = float.IsFinite(range) && range > 0f ? range : 0f;
        Physics.RaycastAll(eye, shot, hits, reach, hitMask, QueryTriggers.Collide);
        int nearest = -1;
        for (int i = 0; i < hits.Count; i++)
        {
            RaycastHit h = hits[i];
            if (h.Object.IsSelfOrDescendantOf(Host)) continue;
            // Trigger volumes do not stop bullets; the player's body capsule is a trigger and does.
            if (h.Collider.isTrigger && h.Object.GetComponentInParent<FirstPersonPlayer>() == null) continue;
            if (nearest < 0 || h.Distance < hits[nearest].Distance) nearest = i;
        }
        if (nearest < 0) return;
        RaycastHit hit = hits[nearest];
        lastHitPoint = hit.Point;
        lastHitObject = hit.Object;
        Damage(hit.Object, shot, hit.Rigidbody);
    }

    private void Damage(SceneObject struck, Vector3 direction, Rigidbody? body)
    {
        FirstPersonPlayer? player = struck.GetComponentInParent<FirstPersonPlayer>();
        if (player.Alive())
        {
            player.ApplyDamage(damage, Host.Position, melee);
            return;
        }
        NpcHealth? health = struck.GetComponentInParent<NpcHealth>();
        if (health.Alive() && health.Host != Host)
            health.ApplyDamage(damage, direction, Host.Position, Host, false, false, body, body != null ? force : 0f);
    }

    /// <summary>The aim direction turned by a random amount inside the spread cone.</summary>
    private Vector3 Stray(Vector3 direction)
    {
        float half = float.IsFinite(spread) ? Math.Clamp(spread, 0f, 89f) : 0f;
        if (half <= 0f) return direction;
        Vector3 offset = World.Random.InsideUnitSphere * MathF.Tan(half * (MathF.PI / 180f));
        Vector3 strayed = direction + (offset - direction * Vector3.Dot(offset, direction));
        return Maths.NormalizeSafe(strayed);
    }

    // The source sits on a child so the NPC root keeps only its own voice emitters.
    private void PlayFireSound()
    {
        if (fireSnd == null) return;
        if (!fireSource.Alive())
        {
            SceneObject holder = World.CreateObject("NpcWeaponAudio", Host);
            holder.LocalPosition = Vector3.Zero;
            fireSource = holder.AddComponent<AudioSource>();
            fireSource.playOnAwake = false;
            fireSource.spatialBlend = 1f;
            fireSource.rolloffMode = RolloffMode.Linear;
            fireSource.maxDistance = 60f;
        }
        fireSource.volume = fireVol;
        fireSource.pitch = World.Random.Range(0.95f, 1f);
        fireSource.PlayOneShot(fireSnd);
    }
}
