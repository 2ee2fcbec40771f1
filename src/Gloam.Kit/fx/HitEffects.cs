using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Kit.Npc;
using Gloam.Kit.Player;

namespace Gloam.Kit.Fx;

/// <summary>The kind of surface an impact shows, chosen from the struck object's tag.</summary>
public enum ImpactKind
{
    Flesh,
    Water,
    Metal,
    Wood,
    Dust,
}

/// <summary>
/// Impact effects by surface, bullet marks that fade, wounds on flesh, and bullet tracers. Everything
/// it shows is made when it first comes alive and reused in turn, so a hit allocates nothing: a few
/// particle emitters per surface kind, <see cref="maxBulletMarks"/> marks and <see cref="maxWounds"/>
/// wounds (the oldest is taken when all are out) and <see cref="maxTracers"/> tracers. Marks and
/// wounds ride on what they struck (a door, a crate, a dead body's limb) and go when it goes.
/// </summary>
public sealed class HitEffects : Component
{
    /// <summary>The level's one HitEffects, registered when it is first enabled.</summary>
    public static readonly Registered<HitEffects> Instance = new("HitEffects");

    // Impacts.
    public int emittersPerKind = 4;
    public int impactParticles = 12;
    /// <summary>A melee blow shows this fraction of a bullet's particles.</summary>
    public float meleeParticleScale = 0.5f;
    public float impactSize = 0.06f;
    public Color fleshColor = new(0.6f, 0.02f, 0.02f, 0.95f);
    public Color waterColor = new(0.8f, 0.9f, 1f, 0.7f);
    public Color metalColor = new(1f, 0.85f, 0.35f, 1f);
    public Color woodColor = new(0.45f, 0.3f, 0.15f, 1f);
    public Color dustColor = new(0.55f, 0.5f, 0.45f, 0.6f);
    public Color chipColor = new(0.3f, 0.28f, 0.25f, 1f);

    // Bullet marks.
    public int maxBulletMarks = 32;
    public float markSize = 0.08f;
    public Color markColor = new(0.04f, 0.04f, 0.04f, 0.9f);
    /// <summary>Seconds a mark stays at full strength before it starts to fade.</summary>
    public float markDuration = 10f;
    public float markFadeTime = 2f;
    /// <summary>How far off the surface a mark sits, so it never flickers into it.</summary>
    public float markOffset = 0.005f;

    // Wounds: the dark marks a hit leaves on flesh, riding on the part it struck.
    public int maxWounds = 24;
    public float woundSize = 0.07f;
    public Color woundColor = new(0.22f, 0.01f, 0.01f, 0.95f);
    /// <summary>How far from the given impact point a wound looks for the struck surface.</summary>
    public float woundReach = 0.5f;

    // Tracers.
    public int maxTracers = 8;
    public float tracerSpeed = 250f;
    public float tracerLength = 1.5f;
    /// <summary>
    /// Metres out from the muzzle the streak first shows: nearer the eye a streak a finger wide
    /// is a bar across half the screen.
    /// </summary>
    public float tracerNear = 2.5f;
    public float tracerWidth = 0.015f;
    public Color tracerColor = new(1f, 0.9f, 0.6f, 0.9f);
    /// <summary>How far a tracer flies when nothing stops it and no distance is given.</summary>
    public float tracerRange = 200f;
    public LayerMask tracerMask = LayerMask.Default;

    private const int KindCount = 5;

    private ParticleEmitter[][] impacts = [];
    private ParticleEmitter[] chips = [];
    private readonly int[] nextImpact = new int[KindCount];
    private Mark[] marks = [];
    private int nextMark;
    private Mark[] wounds = [];
    private int nextWound;
    private Tracer[] tracers = [];
    private int nextTracer;
    private Material? markMaterial;
    private Material? woundMaterial;
    private Material? tracerMaterial;
    private PlayerMotor? motor;
    private float nextMotorLookup;
    private bool built;

    private struct Mark
    {
        public SceneObject? Obj;
        public MeshRenderer? Renderer;
        public double PlacedAt;

        // What the mark sits on, and its place in that object's frame (turn and position, no scale):
        // a mark is not made a child of the struck object, whose uneven scale would skew it.
        public SceneObject? On;
        public Vector3 OnPosition;
        public Quaternion OnRotation;
        public Vector3 LocalPosition;
        public Quaternion LocalRotation;
    }

    private struct Tracer
    {
        public SceneObject? Obj;
        public Vector3 Origin;
        public Vector3 Direction;
        public float Travelled;
        public float End;
        public bool Live;
    }

    /// <summary>What the last impact showed, and the emitter that showed it.</summary>
    public ImpactKind LastImpactKind { get; private set; }

    /// <summary>Impact effects shown since the level started.</summary>
    public int ImpactCount { get; private set; }

    public ParticleEmitter? LastImpactEmitter { get; private set; }

    /// <summary>The surface kind an object of <paramref name="tag"/> shows when struck.</summary>
    public static ImpactKind KindOf(string? tag) => tag switch
    {
        "Flesh" => ImpactKind.Flesh,
        "Water" => ImpactKind.Water,
        "Metal" => ImpactKind.Metal,
        "Wood" => ImpactKind.Wood,
        _ => ImpactKind.Dust,
    };

    protected override void OnCreated() => Build();

    protected override void OnEnabled() => Instance.RegisterIfEmpty(this);

    /// <summary>The impact effect for a hit on <paramref name="hitCollider"/> at <paramref name="point"/>.</summary>
    public void ImpactEffects(Collider? hitCollider, Vector3 point, bool melee, Vector3 normal)
    {
        Build();
        ImpactCount++;
        ImpactKind kind = KindOf(hitCollider.Alive() ? hitCollider.Tag : null);
        int n = impactParticles;
        if (melee) n = (int)MathF.Round(n * meleeParticleScale, MidpointRounding.ToEven);
        if (n <= 0 || impacts.Length == 0) return;
        Vector3 facing = Maths.NormalizeSafe(normal);
        if (facing == Vector3.Zero) facing = Maths.Up;
        // Water throws its splash upward whatever the angle of the shot.
        if (kind == ImpactKind.Water) facing = Maths.Up;
        int slot = nextImpact[(int)kind];
        nextImpact[(int)kind] = (slot + 1) % impacts[(int)kind].Length;
        ParticleEmitter e = impacts[(int)kind][slot];
        Place(e.Host, point, facing);
        e.Emit(n);
        if (kind == ImpactKind.Dust)
        {
            ParticleEmitter c = chips[slot];
            Place(c.Host, point, facing);
            c.Emit(Math.Max(1, n / 2));
        }
        if (kind == ImpactKind.Flesh) Wound(hitCollider!, point, facing);
        LastImpactKind = kind;
        LastImpactEmitter = e;
    }

    /// <summary>
    /// A wound where a hit struck flesh. The impact point may sit off the surface (flesh impacts are
    /// drawn pulled back toward the shooter), so the struck collider is found again along the normal.
    /// </summary>
    private void Wound(Collider c, Vector3 point, Vector3 normal)
    {
        if (wounds.Length == 0 || c.isTrigger) return;
        Vector3 start = point + normal * woundReach;
        ReadOnlySpan<RaycastHit> hits = Physics.RaycastAll(start, -normal, woundReach * 2f, LayerMask.Everything, QueryTriggers.Ignore);
        int found = -1;
        for (int i = 0; i < hits.Length; i++)
            if (hits[i].Collider == c && (found < 0 || hits[i].Distance < hits[found].Distance)) found = i;
        if (found < 0) return;
        ref Mark m = ref wounds[nextWound];
        nextWound = (nextWound + 1) % wounds.Length;
        if (!m.Obj.Alive()) MakeMark(ref m, woundMaterial, woundColor, "Wound");
        float size = woundSize * World.Random.Range(0.75f, 1.25f);
        Place(ref m, in hits[found], size, woundColor);
    }

    /// <summary>The wound object in slot <paramref name="index"/> (null until first used).</summary>
    public SceneObject? WoundObject(int index) => wounds[index].Obj;

    /// <summary>A bullet mark left where <paramref name="hit"/> struck.</summary>
    public void BulletMarks(in RaycastHit hit, bool melee)
    {
        Build();
        Collider? c = hit.Collider;
        if (!c.Alive() || c.isTrigger || marks.Length == 0) return;
        if (c.CompareTag("Flesh") || c.GetComponentInParent<NpcHealth>() != null || c.GetComponentInParent<INpcBodyPart>() != null) return;
        ref Mark m = ref marks[nextMark];
        nextMark = (nextMark + 1) % marks.Length;
        if (!m.Obj.Alive()) MakeMark(ref m, markMaterial, markColor, "BulletMark");
        Place(ref m, in hit, markSize, markColor);
        _ = melee;
    }

    private void Place(ref Mark m, in RaycastHit hit, float size, Color color)
    {
        SceneObject o = m.Obj!;
        Vector3 normal = Maths.NormalizeSafe(hit.Normal);
        if (normal == Vector3.Zero) normal = Maths.Up;
        o.SetParent(Host, false);
        o.LocalScale = new Vector3(size, size, size * 0.05f);
        Quaternion turn = Maths.LookRotation(normal, MathF.Abs(normal.Y) > 0.99f ? Vector3.UnitZ : Maths.Up);
        Vector3 at = hit.Point + normal * markOffset;
        Quaternion spun = turn * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, World.Random.Range(0f, MathF.Tau));
        o.SetPositionAndRotation(at, spun);
        SceneObject? on = hit.Transform;
        m.On = on;
        if (on != null)
        {
            m.OnPosition = on.Position;
            m.OnRotation = on.Rotation;
            Quaternion inverse = Quaternion.Inverse(m.OnRotation);
            m.LocalPosition = Vector3.Transform(at - m.OnPosition, inverse);
            m.LocalRotation = inverse * spun;
        }
        m.Renderer!.color = color;
        m.PlacedAt = World.Time.NowPrecise;
        o.SetActive(true);
    }

    // Keeps a mark on what it struck as that moves; a mark whose object went away goes with it.
    private static bool Follow(ref Mark m)
    {
        SceneObject on = m.On!;
        if (!on.Alive() || !on.ActiveInHierarchy)
        {
            m.On = null;
            m.Obj!.SetActive(false);
            return false;
        }
        Vector3 p = on.Position;
        Quaternion r = on.Rotation;
        if (p == m.OnPosition && r == m.OnRotation) return true;
        m.OnPosition = p;
        m.OnRotation = r;
        m.Obj!.SetPositionAndRotation(p + Vector3.Transform(m.LocalPosition, r), r * m.LocalRotation);
        return true;
    }

    /// <summary>A tracer flying from <paramref name="origin"/> along <paramref name="direction"/>.</summary>
    public void BulletTracers(Vector3 direction, Vector3 origin, float dist, float swimDist, bool fromPlayer)
    {
        Build();
        Vector3 dir = Maths.NormalizeSafe(direction);
        if (dir == Vector3.Zero || tracers.Length == 0) return;
        float range = dist > 0f ? dist : tracerRange;
        if (fromPlayer && swimDist > 0f && PlayerUnderWater()) range = swimDist;
        float end = Physics.Raycast(origin, dir, out RaycastHit hit, range, tracerMask, QueryTriggers.Ignore) ? hit.Distance : range;
        ref Tracer t = ref tracers[nextTracer];
        nextTracer = (nextTracer + 1) % tracers.Length;
        if (!t.Obj.Alive()) t.Obj = MakeTracer();
        t.Origin = origin;
        t.Direction = dir;
        t.Travelled = 0f;
        t.End = end;
        t.Live = true;
        PlaceTracer(ref t);
        t.Obj!.SetActive(t.Live);
    }

    /// <summary>How far tracer <paramref name="index"/> has to fly before it stops, and whether it is still flying.</summary>
    public (float End, bool Live) TracerState(int index) => (tracers[index].End, tracers[index].Live);

    /// <summary>The streak object of tracer <paramref name="index"/> (null until first used).</summary>
    public SceneObject? TracerObject(int index) => tracers[index].Obj;

    /// <summary>The bullet mark object in slot <paramref name="index"/> (null until first used).</summary>
    public SceneObject? MarkObject(int index) => marks[index].Obj;

    protected override void OnUpdate()
    {
        double now = World.Time.NowPrecise;
        Age(marks, markColor, now);
        Age(wounds, woundColor, now);
        float dt = World.Time.FrameTime;
        for (int i = 0; i < tracers.Length; i++)
        {
            ref Tracer t = ref tracers[i];
            if (!t.Live) continue;
            if (!t.Obj.Alive())
            {
                t.Live = false;
                continue;
            }
            t.Travelled += tracerSpeed * dt;
            PlaceTracer(ref t);
            if (!t.Live) t.Obj!.SetActive(false);
        }
    }

    private void Age(Mark[] list, Color color, double now)
    {
        float fade = MathF.Max(0.0001f, markFadeTime);
        for (int i = 0; i < list.Length; i++)
        {
            ref Mark m = ref list[i];
            if (!m.Obj.Alive() || !m.Obj.ActiveSelf) continue;
            if (m.On != null && !Follow(ref m)) continue;
            float age = (float)(now - m.PlacedAt) - markDuration;
            if (age <= 0f) continue;
            float k = 1f - age / fade;
            if (k <= 0f) m.Obj!.SetActive(false);
            else m.Renderer!.color = color with { a = color.a * k };
        }
    }

    private void PlaceTracer(ref Tracer t)
    {
        // The streak's head runs ahead at tracerSpeed; its tail follows tracerLength behind, never
        // nearer the muzzle than tracerNear.
        float near = MathF.Max(0f, tracerNear);
        float head = MathF.Min(t.Travelled + near + tracerLength, t.End);
        float tail = MathF.Max(near, head - tracerLength);
        if (t.Travelled >= t.End || head <= tail)
        {
            t.Live = false;
            return;
        }
        SceneObject o = t.Obj!;
        o.SetPositionAndRotation(t.Origin + t.Direction * ((head + tail) * 0.5f), Maths.LookRotation(t.Direction, MathF.Abs(t.Direction.Y) > 0.99f ? Vector3.UnitZ : Maths.Up));
        o.LocalScale = new Vector3(tracerWidth, tracerWidth, head - tail);
    }

    private bool PlayerUnderWater()
    {
        if (!motor.Alive() && World.Time.Now >= nextMotorLookup)
        {
            nextMotorLookup = World.Time.Now + 1f;
            motor = World.FindComponent<PlayerMotor>();
        }
        return motor.Alive() && motor.holdingBreath;
    }

    private static void Place(SceneObject o, Vector3 point, Vector3 facing)
    {
        o.SetPositionAndRotation(point, Maths.LookRotation(facing, MathF.Abs(facing.Y) > 0.99f ? Vector3.UnitZ : Maths.Up));
    }

    private void Build()
    {
        if (built) return;
        built = true;
        int per = Math.Clamp(emittersPerKind, 1, 64);
        impacts = new ParticleEmitter[KindCount][];
        for (int k = 0; k < KindCount; k++)
        {
            impacts[k] = new ParticleEmitter[per];
            for (int i = 0; i < per; i++) impacts[k][i] = MakeEmitter((ImpactKind)k, false, i);
        }
        chips = new ParticleEmitter[per];
        for (int i = 0; i < per; i++) chips[i] = MakeEmitter(ImpactKind.Dust, true, i);

        markMaterial = new Material("BulletMark");
        woundMaterial = new Material("Wound");
        tracerMaterial = new Material("Tracer", "Unlit");
        tracerMaterial.SetColor(Material.EmissionProperty, tracerColor);
        marks = new Mark[Math.Clamp(maxBulletMarks, 0, 4096)];
        tracers = new Tracer[Math.Clamp(maxTracers, 0, 1024)];
        wounds = new Mark[Math.Clamp(maxWounds, 0, 1024)];
        for (int i = 0; i < marks.Length; i++) MakeMark(ref marks[i], markMaterial, markColor, "BulletMark");
        for (int i = 0; i < wounds.Length; i++) MakeMark(ref wounds[i], woundMaterial, woundColor, "Wound");
        for (int i = 0; i < tracers.Length; i++) tracers[i].Obj = MakeTracer();
    }

    private ParticleEmitter MakeEmitter(ImpactKind kind, bool chip, int index)
    {
        SceneObject o = World.CreateObject((chip ? "Chips" : kind.ToString()) + "Impact" + index, Host);
        ParticleEmitter e = o.AddComponent<ParticleEmitter>();
        e.maxParticles = Math.Max(8, impactParticles * 3);
        e.worldSpace = true;
        e.looping = false;
        float s = impactSize;
        Vector3 fall = new(0f, -9.8f, 0f);
        (Color color, float speed, float cone, float life, float from, float to, Vector3 g) = kind switch
        {
            _ when chip => (chipColor, 3.5f, 40f, 0.5f, s * 0.6f, s * 0.6f, fall),
            ImpactKind.Flesh => (fleshColor, 2.5f, 35f, 0.4f, s, s * 2f, fall * 0.6f),
            ImpactKind.Water => (waterColor, 3.5f, 20f, 0.6f, s * 1.2f, s * 2.5f, fall),
            ImpactKind.Metal => (metalColor, 6f, 50f, 0.25f, s * 0.5f, s * 0.2f, fall),
            ImpactKind.Wood => (woodColor, 3f, 40f, 0.5f, s, s * 0.6f, fall),
            _ => (dustColor, 0.8f, 30f, 1f, s * 1.5f, s * 6f, new Vector3(0f, 0.3f, 0f)),
        };
        e.startColor = color;
        e.endColor = color with { a = 0f };
        e.startSpeed = speed;
        e.spread = cone;
        e.lifetime = life;
        e.startSize = from;
        e.endSize = to;
        e.gravity = g;
        return e;
    }

    private void MakeMark(ref Mark m, Material? material, Color color, string name)
    {
        SceneObject o = World.CreateObject(name, Host);
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.mesh = PrimitiveMesh.Box;
        r.material = material;
        r.color = color;
        o.SetActive(false);
        m.Obj = o;
        m.Renderer = r;
    }

    private SceneObject MakeTracer()
    {
        SceneObject o = World.CreateObject("Tracer", Host);
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.mesh = PrimitiveMesh.Box;
        r.material = tracerMaterial;
        r.color = tracerColor;
        o.SetActive(false);
        return o;
    }
}
