using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Kit.Player;

namespace Gloam.Kit.Fx;

/// <summary>
/// What a blast looks like: a fireball that swells and burns out, a white-hot core, embers, a flash of
/// light that dies away, smoke that rolls up after the fire, charred debris thrown out by the blast,
/// and a shake of the player's view that is stronger the nearer the player stands. A world keeps a
/// few blasts made once and reused in turn (the oldest is taken when all are busy), so a blast after
/// the first makes nothing new and a frame with no blast costs a loop over the few slots.
/// </summary>
public sealed class BlastEffects : IOnDemandModule<BlastEffects>
{
    public const int Slots = 4;
    public const int DebrisPerBlast = 6;

    /// <summary>Seconds a blast's slot stays busy: the smoke's life and the debris' stay.</summary>
    public const float BlastLife = 4.5f;

    /// <summary>Seconds the flash takes to die away after its full-strength time.</summary>
    public const float FlashFade = 0.45f;

    /// <summary>Degrees the view shakes at the centre of a blast of radius 5.</summary>
    public const float ShakeDegrees = 3.5f;
    public const float ShakeTime = 0.7f;

    /// <summary>Seconds after the blast that the smoke starts to roll up.</summary>
    public const float SmokeDelay = 0.35f;
    private const int SmokePuff = 3;
    private const float SmokeEvery = 0.06f;

    /// <summary>Metres above the centre the fireball starts, for a blast of radius 5.</summary>
    private const float FireLift = 0.5f;

    /// <summary>The view shakes within this many radii of the centre (and at least 12 m).</summary>
    public const float ShakeReachInRadii = 4f;

    private readonly World world;
    private readonly Blast[] blasts = new Blast[Slots];
    private int next;
    private PlayerCamera? camera;
    private double nextCameraLookup = double.NegativeInfinity;
    private Material? debrisMaterial;

    private struct Blast
    {
        public SceneObject? Root;
        public ParticleEmitter Fire, Core, Embers, Smoke;
        public Light Flash;
        public SceneObject[] Debris;
        public float Age;
        public bool Live;
        public int SmokeLeft;
        public float SmokeNext;
        public float Scale;
        public float FlashIntensity, FlashTime;
    }

    private BlastEffects(World world) => this.world = world;

    static BlastEffects IOnDemandModule<BlastEffects>.Create(World world) => new(world);

    /// <summary>Blasts still showing.</summary>
    public int LiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < blasts.Length; i++) if (blasts[i].Live) n++;
            return n;
        }
    }

    /// <summary>The objects of slot <paramref name="index"/> (null until first used), for tests and debug views.</summary>
    public SceneObject? SlotRoot(int index) => blasts[index].Root;

    /// <summary>The flash light of the slot last used (null before any blast).</summary>
    public Light? LastFlash { get; private set; }

    /// <summary>The fireball emitter of the slot last used.</summary>
    public ParticleEmitter? LastFire { get; private set; }

    /// <summary>The smoke emitter of the slot last used.</summary>
    public ParticleEmitter? LastSmoke { get; private set; }

    /// <summary>The debris of the slot last used.</summary>
    public IReadOnlyList<SceneObject> LastDebris { get; private set; } = [];

    /// <summary>Shows a blast at <paramref name="centre"/> sized to <paramref name="radius"/>.</summary>
    public void Play(Vector3 centre, float radius, float flashIntensity, float flashRange, float flashTime)
    {
        ref Blast b = ref blasts[next];
        next = (next + 1) % blasts.Length;
        if (!b.Root.Alive()) Build(ref b);
        float scale = Math.Clamp(radius / 5f, 0.4f, 2f);
        b.Scale = scale;
        b.Age = 0f;
        b.Live = true;
        b.SmokeLeft = b.Smoke.maxParticles;
        b.SmokeNext = 0f;
        b.Root!.Position = centre;
        b.Root.Rotation = Quaternion.Identity;

        Size(b.Fire, 0.7f * scale, 2.8f * scale, 4f * scale);
        // The ball starts a little above the centre: its big soft puffs, drawn at the ground, would
        // be cut off flat by it.
        b.Fire.Host.LocalPosition = Maths.Up * (FireLift * scale);
        b.Core.Host.LocalPosition = Maths.Up * (0.6f * FireLift * scale);
        Size(b.Core, 1.2f * scale, 3.2f * scale, 1.5f * scale);
        Size(b.Embers, 0.09f, 0.03f, 10f * MathF.Sqrt(scale));
        Size(b.Smoke, 0.9f * scale, 5.5f * scale, 1.4f * scale);
        b.Fire.Clear();
        b.Core.Clear();
        b.Embers.Clear();
        b.Smoke.Clear();
        Burst(b.Fire);
        Burst(b.Core);
        Burst(b.Embers);

        b.FlashIntensity = flashIntensity;
        b.FlashTime = MathF.Max(0f, flashTime);
        bool flash = flashIntensity > 0f && flashRange > 0f;
        b.Flash.range = flashRange;
        b.Flash.intensity = flashIntensity;
        b.Flash.Enabled = flash;

        ThrowDebris(ref b, centre, scale);
        ShakeView(centre, radius);

        LastFlash = b.Flash;
        LastFire = b.Fire;
        LastSmoke = b.Smoke;
        LastDebris = b.Debris;
    }

    void IFrameModule.AfterUpdate(float frameTime)
    {
        for (int i = 0; i < blasts.Length; i++)
        {
            ref Blast b = ref blasts[i];
            if (!b.Live) continue;
            if (!b.Root.Alive())
            {
                b.Live = false;
                continue;
            }
            b.Age += frameTime;
            // The smoke rolls up once the fire has had its moment, so the fireball reads first; a few
            // puffs at a time, so the cloud builds up rather than starting as one dark ball.
            while (b.SmokeLeft > 0 && b.Age >= SmokeDelay + b.SmokeNext)
            {
                int n = Math.Min(b.SmokeLeft, SmokePuff);
                b.Smoke.Emit(n);
                b.SmokeLeft -= n;
                b.SmokeNext += SmokeEvery;
            }
            if (b.Flash.Enabled)
            {
                float over = b.Age - b.FlashTime;
                float k = over <= 0f ? 1f : 1f - over / FlashFade;
                if (k <= 0f) b.Flash.Enabled = false;
                else b.Flash.intensity = b.FlashIntensity * k * k;
            }
            if (b.Age >= BlastLife)
            {
                b.Live = false;
                b.Flash.Enabled = false;
                for (int d = 0; d < b.Debris.Length; d++)
                    if (b.Debris[d].Alive()) b.Debris[d].SetActive(false);
            }
        }
    }

    private void ThrowDebris(ref Blast b, Vector3 centre, float scale)
    {
        GameRandom random = world.Random;
        for (int i = 0; i < b.Debris.Length; i++)
        {
            SceneObject d = b.Debris[i];
            if (!d.Alive()) continue;
            // Out round the centre, on a ring tilted upward, so the pieces leave each other behind.
            float a = (i + random.Value * 0.6f) / b.Debris.Length * MathF.Tau;
            var outward = new Vector3(MathF.Cos(a), 0.9f + random.Value * 0.8f, MathF.Sin(a));
            outward = Vector3.Normalize(outward);
            float size = (0.1f + 0.12f * random.Value) * MathF.Sqrt(scale);
            d.LocalScale = new Vector3(size, size * (0.5f + random.Value * 0.5f), size * (0.7f + random.Value * 0.6f));
            d.SetPositionAndRotation(centre + outward * 0.45f * scale + Maths.Up * 0.2f, Quaternion.CreateFromYawPitchRoll(a, random.Value * 3f, random.Value * 3f));
            d.SetActive(true);
            Rigidbody body = d.GetComponent<Rigidbody>()!;
            body.Velocity = outward * ((6f + 5f * random.Value) * MathF.Sqrt(scale));
            body.AngularVelocity = new Vector3(random.Range(-12f, 12f), random.Range(-12f, 12f), random.Range(-12f, 12f));
        }
    }

    private void ShakeView(Vector3 centre, float radius)
    {
        if (!camera.Alive() && world.Time.NowPrecise >= nextCameraLookup)
        {
            nextCameraLookup = world.Time.NowPrecise + 1.0;
            camera = world.FindComponent<PlayerCamera>();
        }
        if (!camera.Alive() || !camera.IsActiveAndEnabled) return;
        float reach = MathF.Max(12f, ShakeReachInRadii * MathF.Max(0f, radius));
        float k = ShakeAt(Vector3.Distance(camera.Host.Position, centre), reach);
        if (k <= 0f) return;
        camera.Shake(ShakeDegrees * Math.Clamp(radius / 5f, 0.5f, 2f) * k, ShakeTime);
    }

    /// <summary>The share of the full shake felt at <paramref name="distance"/>: 1 at the centre, falling to 0 at <paramref name="reach"/>.</summary>
    public static float ShakeAt(float distance, float reach)
    {
        if (!(reach > 0f) || !float.IsFinite(distance) || distance >= reach) return 0f;
        float t = 1f - MathF.Max(0f, distance) / reach;
        return t * t;
    }

    private static void Size(ParticleEmitter e, float from, float to, float speed)
    {
        e.startSize = from;
        e.endSize = to;
        e.startSpeed = speed;
    }

    // An emitter sends all of one burst at one speed, which draws a hollow shell; three bursts at
    // falling speeds fill the ball. The emitter's own speed is put back afterwards.
    private static void Burst(ParticleEmitter e)
    {
        float speed = e.startSpeed;
        int third = e.maxParticles / 3;
        e.Emit(third);
        e.startSpeed = speed * 0.55f;
        e.Emit(third);
        e.startSpeed = speed * 0.2f;
        e.Emit(e.maxParticles - 2 * third);
        e.startSpeed = speed;
    }

    private void Build(ref Blast b)
    {
        SceneObject root = world.CreateObject("Blast");
        b.Root = root;
        b.Fire = Emitter(root, "Fireball", 36, 0.75f, 180f, new Vector3(0f, 2.5f, 0f),
            new Color(1f, 0.82f, 0.4f, 1f), new Color(0.5f, 0.08f, 0.01f, 0f));
        b.Core = Emitter(root, "Core", 8, 0.22f, 180f, Vector3.Zero,
            new Color(1f, 0.97f, 0.85f, 1f), new Color(1f, 0.55f, 0.15f, 0f));
        b.Embers = Emitter(root, "Embers", 28, 1.1f, 180f, new Vector3(0f, -9.8f, 0f),
            new Color(1f, 0.75f, 0.3f, 1f), new Color(1f, 0.25f, 0.02f, 0f));
        b.Smoke = Emitter(root, "Smoke", 30, 3.8f, 180f, new Vector3(0f, 0.9f, 0f),
            new Color(0.5f, 0.44f, 0.38f, 0.28f), new Color(0.1f, 0.1f, 0.1f, 0f));
        // The fire and smoke leave mostly upward: a ball that lifts off the ground, not a flat disc,
        // and no fire is sent down into the ground.
        b.Fire.Host.LocalRotation = Maths.LookRotation(Maths.Up, Vector3.UnitZ);
        b.Fire.spread = 120f;
        b.Smoke.Host.LocalRotation = Maths.LookRotation(Maths.Up, Vector3.UnitZ);
        b.Smoke.spread = 70f;
        b.Smoke.Host.LocalPosition = Maths.Up * 1.1f;

        SceneObject flashObj = world.CreateObject("Flash", root);
        flashObj.LocalPosition = Maths.Up * 0.5f;
        b.Flash = flashObj.AddComponent<Light>();
        b.Flash.type = LightType.Point;
        b.Flash.color = new Color(1f, 0.65f, 0.3f, 1f);
        b.Flash.Enabled = false;

        debrisMaterial ??= new Material("Debris");
        b.Debris = new SceneObject[DebrisPerBlast];
        for (int i = 0; i < b.Debris.Length; i++)
        {
            SceneObject d = world.CreateObject("Debris", root);
            d.Layer = 2;
            MeshRenderer r = d.AddComponent<MeshRenderer>();
            r.mesh = PrimitiveMesh.Box;
            r.material = debrisMaterial;
            r.color = new Color(0.09f, 0.08f, 0.07f, 1f);
            d.AddComponent<BoxCollider>();
            Rigidbody body = d.AddComponent<Rigidbody>();
            body.mass = 0.4f;
            body.drag = 0.05f;
            body.angularDrag = 0.4f;
            body.maxAngularVelocity = 20f;
            body.interpolation = true;
            d.SetActive(false);
            b.Debris[i] = d;
        }
    }

    private ParticleEmitter Emitter(SceneObject root, string name, int count, float life, float spread, Vector3 gravity, Color from, Color to)
    {
        SceneObject o = world.CreateObject(name, root);
        ParticleEmitter e = o.AddComponent<ParticleEmitter>();
        e.maxParticles = count;
        e.lifetime = life;
        e.spread = spread;
        e.gravity = gravity;
        e.startColor = from;
        e.endColor = to;
        e.looping = false;
        e.worldSpace = true;
        return e;
    }
}
