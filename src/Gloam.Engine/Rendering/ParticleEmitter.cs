using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Engine.Rendering;

/// <summary>
/// Emits short-lived particles (smoke, sparks, dust) from its object's position, drawn as
/// camera-facing quads tinted by the material's "_TintColor".
///
/// The particles live in a buffer of <see cref="maxParticles"/> made once, so emitting and
/// stepping allocate nothing; particles asked for beyond the capacity are not made. Each particle
/// leaves along a cone of <see cref="spread"/> degrees around the object's forward axis at
/// <see cref="startSpeed"/>, falls with <see cref="gravity"/>, grows from <see cref="startSize"/> to
/// <see cref="endSize"/> and fades over <see cref="lifetime"/> seconds: from <see cref="startColor"/>
/// to <see cref="endColor"/>, or, when the material has a "_TintColor", that tint with its alpha
/// falling to nothing. A <see cref="looping"/> emitter emits <see cref="emissionRate"/> particles a
/// second while <see cref="emitting"/>. World-space particles stay where they were made when the
/// object moves; local-space ones move with it.
/// </summary>
public sealed class ParticleEmitter : Component
{
    /// <summary>Particles emitted per burst of <see cref="EmitBurst"/>; the "emission rate constant".</summary>
    public float emissionRate = 10f;
    public Material? material;

    /// <summary>The most particles alive at once; the buffer is made at this size on first use.</summary>
    public int maxParticles = 64;
    public float lifetime = 1f;
    public float startSize = 0.1f;
    public float endSize = 0.3f;
    public float startSpeed = 1f;
    /// <summary>Half-angle in degrees of the cone the particles leave along (0: straight ahead, 180: every way).</summary>
    public float spread = 15f;
    /// <summary>Acceleration of every particle, world units per second squared.</summary>
    public Vector3 gravity = Vector3.Zero;
    public Color startColor = Color.White;
    public Color endColor = new(1f, 1f, 1f, 0f);
    /// <summary>Emits continuously at <see cref="emissionRate"/> a second while <see cref="emitting"/>.</summary>
    public bool looping;
    public bool emitting = true;
    public bool worldSpace = true;

    private Particle[] particles = [];
    private int count;
    private float owed;
    private bool warnedCapacity;

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
    }

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => count;

    /// <summary>The particle buffer's size (0 until the first emission).</summary>
    public int Capacity => particles.Length;

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        if (count <= 0 || destroyed) return;
        EnsureBuffer();
        if (particles.Length == 0) return;
        Vector3 origin = worldSpace ? Host.Position : Vector3.Zero;
        Quaternion facing = worldSpace ? Host.Rotation : Quaternion.Identity;
        GameRandom random = World.Random;
        float life = MathF.Max(0.0001f, lifetime);
        float cosMax = MathF.Cos(Math.Clamp(spread, 0f, 180f) * Maths.Deg2Rad);
        for (int i = 0; i < count && this.count < particles.Length; i++)
        {
            // Uniform over the cone's cap: cos θ uniform in [cos max, 1].
            float z = 1f - random.Value * (1f - cosMax);
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            float phi = random.Value * MathF.Tau;
            Vector3 local = new(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
            ref Particle p = ref particles[this.count++];
            p.Position = origin;
            p.Velocity = Vector3.Transform(local, facing) * startSpeed;
            p.Age = 0f;
            p.Life = life;
        }
    }

    /// <summary>Emits the emission rate, rounded to the nearest integer with halves to even.</summary>
    public void EmitBurst() => Emit((int)MathF.Round(emissionRate, MidpointRounding.ToEven));

    /// <summary>Removes every particle at once.</summary>
    public void Clear()
    {
        count = 0;
        owed = 0f;
    }

    /// <summary>Ages, moves and retires the particles by <paramref name="dt"/> seconds, and emits a looping emitter's share.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        Vector3 fall = gravity;
        if (!worldSpace && Host.Rotation != Quaternion.Identity) fall = Vector3.Transform(gravity, Quaternion.Inverse(Host.Rotation));
        for (int i = 0; i < count;)
        {
            ref Particle p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // Order does not matter for drawing: the last one fills the gap.
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity += fall * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (looping && emitting && emissionRate > 0f)
        {
            owed += emissionRate * dt;
            int whole = (int)owed;
            owed -= whole;
            Emit(whole);
        }
    }

    /// <summary>Where particle <paramref name="index"/> is, in the emitter's space (world or the object's own).</summary>
    public Vector3 GetParticlePosition(int index) => particles[index].Position;

    /// <summary>Particle <paramref name="index"/>'s age as a fraction of its life, 0..1.</summary>
    public float GetParticleAge(int index) => particles[index].Age / particles[index].Life;

    /// <summary>The size a particle has at <paramref name="age"/> (0..1 of its life).</summary>
    public float SizeAt(float age) => startSize + (endSize - startSize) * age;

    /// <summary>The colour a particle has at <paramref name="age"/> (0..1 of its life).</summary>
    public Color ColorAt(float age)
    {
        if (material != null && material.TryGetColor(Material.TintProperty, out Color tint))
            return tint with { a = tint.a * (1f - age) };
        return Color.Lerp(startColor, endColor, age);
    }

    protected internal override void OnUpdate() => Simulate(World.Time.FrameTime);

    private void EnsureBuffer()
    {
        if (particles.Length > 0) return;
        int size = maxParticles;
        if (size < 1 || size > 100_000)
        {
            if (!warnedCapacity) World.Log.Write(LogLevel.Warning, $"{Host.Path}: ParticleEmitter maxParticles {maxParticles} is outside 1..100000; using 64.");
            warnedCapacity = true;
            size = 64;
        }
        particles = new Particle[size];
    }
}
