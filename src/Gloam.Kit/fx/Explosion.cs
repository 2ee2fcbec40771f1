using System.Numerics;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Kit.Npc;
using Gloam.Kit.Player;

namespace Gloam.Kit.Fx;

/// <summary>
/// What one explosion does and how it looks and sounds. The fireball, smoke and debris are sized to
/// <c>Radius</c>; the flash holds its full strength for <c>FlashTime</c> seconds and then dies away
/// (<see cref="BlastEffects.FlashFade"/>); <c>Effect</c> is an extra object shown with them.
/// </summary>
public readonly record struct ExplosionSettings(
    float Radius,
    float Damage,
    float Force,
    float UpwardsModifier,
    LayerMask Mask,
    ObjectTemplate? Effect = null,
    float EffectLifetime = 3f,
    AudioClip? Sound = null,
    float Volume = 1f,
    float FlashIntensity = 4f,
    float FlashRange = 12f,
    float FlashTime = 0.15f);

/// <summary>
/// The blast shared by explosive props and mines. Damage falls off linearly from full at the centre to
/// nothing at the radius, measured to the nearest point of each target's colliders; every NPC, the
/// player, each prop and each rigid body is reached at most once per blast. Props it damages may
/// explode in turn; each explosive only ever explodes once, so a chain always ends. What the blast
/// looks like (fireball, flash, smoke, debris, the view's shake) is <see cref="BlastEffects"/>.
/// </summary>
public static class Explosion
{
    private enum Kind { Npc, Player, Prop }

    private struct Target
    {
        public object Thing;
        public Kind Kind;
        public float Distance;
    }

    private sealed class Scratch
    {
        public readonly List<Collider> Hits = new(32);
        public readonly List<Target> Targets = new(16);
        public readonly List<Rigidbody> Bodies = new(16);
    }

    /// <summary>
    /// A world's spare blast lists. A chain sets off blasts from inside a blast, so each level of
    /// nesting takes its own lists; they belong to the world so games running at once never share them.
    /// </summary>
    private sealed class ScratchPool : IFrameModule
    {
        private readonly Stack<Scratch> spare = new();

        public static ScratchPool For(World world)
        {
            ScratchPool? pool = world.GetModule<ScratchPool>();
            if (pool != null) return pool;
            pool = new ScratchPool();
            world.AddModule(pool);
            return pool;
        }

        public Scratch Take() => spare.Count > 0 ? spare.Pop() : new Scratch();

        public void Give(Scratch sc)
        {
            sc.Hits.Clear();
            sc.Targets.Clear();
            sc.Bodies.Clear();
            spare.Push(sc);
        }
    }

    /// <summary>
    /// Sets off a blast at <paramref name="centre"/>. Colliders under <paramref name="source"/> (the
    /// exploding object itself) are left out. NPCs take the health operation as an explosion (from the
    /// player when <paramref name="fromPlayer"/>), the player takes damage from the centre, props take
    /// damage, bodies are pushed; then the flash, the effect and the sound.
    /// </summary>
    public static void Detonate(World world, SceneObject? source, Vector3 centre, in ExplosionSettings s, bool fromPlayer)
    {
        if (!Maths.IsFinite(centre) || !float.IsFinite(s.Radius) || !float.IsFinite(s.Damage) || !float.IsFinite(s.Force))
        {
            world.Log.Write(LogLevel.Warning, $"An explosion at {centre} from '{source?.Path}' was given a radius {s.Radius}, damage {s.Damage} or force {s.Force} that is not a finite number; it does nothing.");
            return;
        }
        if (s.Radius > 0f) Reach(world, source, centre, s, fromPlayer);
        Show(world, centre, s);
    }

    /// <summary>Damage at <paramref name="distance"/> from the centre: full there, nothing at the radius and beyond.</summary>
    public static float DamageAt(float damage, float radius, float distance)
    {
        if (radius <= 0f || distance >= radius) return 0f;
        return MathF.Max(0f, damage) * (1f - MathF.Max(0f, distance) / radius);
    }

    private static void Reach(World world, SceneObject? source, Vector3 centre, in ExplosionSettings s, bool fromPlayer)
    {
        ScratchPool pool = ScratchPool.For(world);
        Scratch sc = pool.Take();
        try
        {
            int n = Physics.OverlapSphere(centre, s.Radius, sc.Hits, s.Mask, QueryTriggers.Collide);
            for (int i = 0; i < n; i++)
            {
                Collider c = sc.Hits[i];
                if (!c.Alive()) continue;
                SceneObject o = c.Host;
                if (source != null && o.IsSelfOrDescendantOf(source)) continue;
                float d = DistanceTo(c, centre);
                NpcHealth? npc = o.GetComponentInParent<NpcHealth>();
                if (npc.Alive()) Note(sc.Targets, npc, Kind.Npc, d);
                else
                {
                    FirstPersonPlayer? player = o.GetComponentInParent<FirstPersonPlayer>();
                    if (player.Alive()) Note(sc.Targets, player, Kind.Player, d);
                }
                IDamageableProp? prop = o.GetComponentInParent<IDamageableProp>();
                if (prop != null) Note(sc.Targets, prop, Kind.Prop, d);
                Rigidbody? rb = c.AttachedRigidbody;
                if (rb.Alive() && !sc.Bodies.Contains(rb)) sc.Bodies.Add(rb);
            }

            SceneObject? attacker = fromPlayer ? world.FindWithTag("Player") : null;
            for (int i = 0; i < sc.Targets.Count; i++)
            {
                Target t = sc.Targets[i];
                float amount = DamageAt(s.Damage, s.Radius, t.Distance);
                if (amount <= 0f) continue;
                switch (t.Kind)
                {
                    case Kind.Npc:
                        var npc = (NpcHealth)t.Thing;
                        if (!npc.Alive() || npc.IsDead) break;
                        Vector3 dir = Maths.NormalizeSafe(npc.Host.Position - centre);
                        npc.ApplyDamage(amount, dir, centre, attacker, fromPlayer, true, null, 0f);
                        break;
                    case Kind.Player:
                        var player = (FirstPersonPlayer)t.Thing;
                        if (player.Alive()) player.ApplyDamage(amount, centre);
                        break;
                    default:
                        if (t.Thing is not EngineObject eo || eo.Alive()) ((IDamageableProp)t.Thing).ApplyDamage(amount, fromPlayer);
                        break;
                }
            }

            for (int i = 0; i < sc.Bodies.Count; i++)
            {
                Rigidbody rb = sc.Bodies[i];
                if (rb.Alive() && !rb.isKinematic && s.Force != 0f) rb.AddExplosionForce(s.Force, centre, s.Radius, s.UpwardsModifier, ForceMode.Impulse);
            }
        }
        finally
        {
            pool.Give(sc);
        }
    }

    private static void Note(List<Target> targets, object thing, Kind kind, float distance)
    {
        for (int i = 0; i < targets.Count; i++)
        {
            if (!ReferenceEquals(targets[i].Thing, thing)) continue;
            if (distance < targets[i].Distance) targets[i] = new Target { Thing = thing, Kind = kind, Distance = distance };
            return;
        }
        targets.Add(new Target { Thing = thing, Kind = kind, Distance = distance });
    }

    private static float DistanceTo(Collider c, Vector3 point)
    {
        (Vector3 min, Vector3 max) = c.Bounds;
        Vector3 nearest = Vector3.Clamp(point, Vector3.Min(min, max), Vector3.Max(min, max));
        return Vector3.Distance(point, nearest);
    }

    private static void Show(World world, Vector3 centre, in ExplosionSettings s)
    {
        bool flash = s.FlashIntensity > 0f && s.FlashRange > 0f && s.FlashTime > 0f;
        world.GetOrAddModule<BlastEffects>().Play(centre, s.Radius, flash ? s.FlashIntensity : 0f, s.FlashRange, s.FlashTime);
        if (s.Effect != null)
        {
            SceneObject fx = world.Instantiate(s.Effect, centre, Quaternion.Identity);
            if (s.EffectLifetime > 0f) world.Destroy(fx, s.EffectLifetime);
        }
        if (s.Sound != null) AudioSource.PlayClipAtPoint(s.Sound, centre, s.Volume);
    }
}
