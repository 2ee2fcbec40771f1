using System.Diagnostics;
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;

namespace Gloam.Bench;

/// <summary>Ray casts, steps and allocation of the physics module on scenes of game size.</summary>
[Suite("physics")]
internal sealed class PhysicsSuite : ISuite
{
    private const float Frame = 0.02f;

    public void Run(TextWriter output)
    {
        (double nearest, double nearestMean, double all) = RaycastNanoseconds();
        output.WriteLine($"physics.raycast_ns {nearest:F0} ns");
        output.WriteLine($"physics.raycast_mean_ns {nearestMean:F0} ns");
        output.WriteLine($"physics.raycast_all_ns {all:F0} ns");
        (double median, double p95, double awake) = StepMilliseconds();
        output.WriteLine($"physics.step_ms {median:F3} ms");
        output.WriteLine($"physics.step_p95_ms {p95:F3} ms");
        output.WriteLine($"physics.step_awake_ms {awake:F3} ms");
        output.WriteLine($"physics.alloc_bytes {AllocatedBytesPerFrame():F1} bytes");
        output.WriteLine($"physics.first_frame_one_body_2000_ms {FirstFrameMilliseconds(oneBody: true, 2000):F1} ms");
        output.WriteLine($"physics.first_frame_one_body_6000_ms {FirstFrameMilliseconds(oneBody: true, 6000):F1} ms");
        output.WriteLine($"physics.first_frame_statics_2000_ms {FirstFrameMilliseconds(oneBody: false, 2000):F1} ms");
    }

    /// <summary>
    /// The first frame of a scene whose colliders all join at once: <paramref name="colliders"/> boxes
    /// under one rigid body (a compound prop), or as many separate static boxes. The median of five
    /// fresh worlds.
    /// </summary>
    private static double FirstFrameMilliseconds(bool oneBody, int colliders)
    {
        var times = new double[5];
        for (int run = 0; run < times.Length; run++)
        {
            using var world = new World(run);
            world.Log.WriteToConsole = false;
            world.GetOrAddModule<PhysicsWorld>();
            SceneObject root = world.CreateObject("Compound");
            if (oneBody) root.AddComponent<Rigidbody>().isKinematic = true;
            for (int i = 0; i < colliders; i++)
            {
                SceneObject part = world.CreateObject("Part" + i, oneBody ? root : null);
                part.LocalPosition = new Vector3(i % 50, (i / 50) % 40, i / 2000);
                part.AddComponent<BoxCollider>().size = new Vector3(0.9f);
            }
            long start = Stopwatch.GetTimestamp();
            world.Step(Frame);
            times[run] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(times);
        return times[times.Length / 2];
    }

    /// <summary>A floor, static boxes of mixed sizes and turns, and dynamic crates and balls in a heap.</summary>
    private static World Level(int seed, int statics, int dynamics)
    {
        var world = new World(seed);
        world.Log.WriteToConsole = false;
        world.GetOrAddModule<PhysicsWorld>();
        var rng = new Random(seed);
        Box(world, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f));
        for (int i = 0; i < statics; i++)
        {
            var size = new Vector3(0.5f + 2f * rng.NextSingle(), 0.5f + 3f * rng.NextSingle(), 0.5f + 2f * rng.NextSingle());
            var at = new Vector3(rng.NextSingle() * 180f - 90f, size.Y / 2f, rng.NextSingle() * 180f - 90f);
            SceneObject o = Box(world, "Static" + i, at, size);
            o.Rotation = Maths.Euler(0f, rng.NextSingle() * 90f, 0f);
        }
        for (int i = 0; i < dynamics; i++)
        {
            var at = new Vector3((i % 20) * 1.5f - 15f, 0.6f + (i / 100) * 1.2f, ((i / 20) % 5) * 1.5f - 3f);
            SceneObject o = i % 2 == 0 ? Box(world, "Crate" + i, at, new Vector3(0.8f)) : Ball(world, "Ball" + i, at, 0.45f);
            o.AddComponent<Rigidbody>();
        }
        return world;
    }

    private static SceneObject Box(World world, string name, Vector3 at, Vector3 size)
    {
        SceneObject o = world.CreateObject(name);
        o.Position = at;
        o.AddComponent<BoxCollider>().size = size;
        return o;
    }

    private static SceneObject Ball(World world, string name, Vector3 at, float radius)
    {
        SceneObject o = world.CreateObject(name);
        o.Position = at;
        o.AddComponent<SphereCollider>().radius = radius;
        return o;
    }

    /// <summary>
    /// Eye-height rays in random directions, up to 100 m, through 2,000 static boxes and 200 bodies at
    /// rest: the median of single rays (each timed alone, in a new order each pass, less the timer's
    /// own cost), the mean over batches, and the median of the all-hits form.
    /// </summary>
    private static (double Median, double Mean, double AllMedian) RaycastNanoseconds()
    {
        using World world = Level(11, 2000, 200);
        world.Run(3f, Frame);
        PhysicsWorld physics = world.GetModule<PhysicsWorld>()!;
        var rng = new Random(5);
        const int rays = 2000;
        var origins = new Vector3[rays];
        var directions = new Vector3[rays];
        for (int i = 0; i < rays; i++)
        {
            origins[i] = new Vector3(rng.NextSingle() * 160f - 80f, 1.6f, rng.NextSingle() * 160f - 80f);
            float yaw = rng.NextSingle() * MathF.Tau;
            directions[i] = Vector3.Normalize(new Vector3(MathF.Sin(yaw), rng.NextSingle() * 0.4f - 0.3f, MathF.Cos(yaw)));
        }
        var hits = new List<RaycastHit>(64);
        Warm(() =>
        {
            for (int i = 0; i < rays; i++)
            {
                physics.Raycast(origins[i], directions[i], out _, 100f, LayerMask.Default);
                physics.RaycastAll(origins[i], directions[i], hits, 100f, LayerMask.Default);
            }
        });

        double nearest = MedianSingle(rng, rays, i => physics.Raycast(origins[i], directions[i], out _, 100f, LayerMask.Default));
        double all = MedianSingle(rng, rays, i => physics.RaycastAll(origins[i], directions[i], hits, 100f, LayerMask.Default) > 0);
        var batches = new double[21];
        for (int b = 0; b < batches.Length; b++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < rays; i++) physics.Raycast(origins[i], directions[i], out _, 100f, LayerMask.Default);
            batches[b] = Stopwatch.GetElapsedTime(start).TotalNanoseconds / rays;
        }
        Array.Sort(batches);
        return (nearest, batches[batches.Length / 2], all);
    }

    // Long enough for the runtime to finish optimising the code being measured.
    private static void Warm(Action work)
    {
        long start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < 1500) work();
    }

    private static double MedianSingle(Random rng, int count, Func<int, bool> call)
    {
        const int passes = 10;
        var order = new int[count];
        for (int i = 0; i < count; i++) order[i] = i;
        var timer = new double[1000];
        for (int i = 0; i < timer.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            timer[i] = Stopwatch.GetTimestamp() - t0;
        }
        Array.Sort(timer);
        double overhead = timer[timer.Length / 2];
        var samples = new double[count * passes];
        int n = 0;
        for (int pass = 0; pass < passes; pass++)
        {
            rng.Shuffle(order);
            foreach (int i in order)
            {
                long t0 = Stopwatch.GetTimestamp();
                call(i);
                long t1 = Stopwatch.GetTimestamp();
                samples[n++] = (t1 - t0 - overhead) * 1e9 / Stopwatch.Frequency;
            }
        }
        Array.Sort(samples);
        return samples[samples.Length / 2];
    }

    /// <summary>
    /// Steps of 200 bodies dropped in a heap onto the floor: falling, colliding, then resting (and
    /// falling asleep, as they do in a level); then the worst case, every body kept awake.
    /// </summary>
    private static (double Median, double P95, double Awake) StepMilliseconds()
    {
        using World world = Level(3, 0, 200);
        world.Run(0.2f, Frame); // the first steps build the scene
        var samples = new double[400];
        for (int i = 0; i < samples.Length; i++)
        {
            long start = Stopwatch.GetTimestamp();
            world.Step(Frame);
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(samples);

        List<Rigidbody> bodies = world.FindComponents<Rigidbody>();
        var awake = new double[300];
        for (int i = 0; i < awake.Length; i++)
        {
            foreach (Rigidbody rb in bodies) rb.WakeUp();
            long start = Stopwatch.GetTimestamp();
            world.Step(Frame);
            awake[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(awake);
        return (samples[samples.Length / 2], samples[(int)(samples.Length * 0.95)], awake[awake.Length / 2]);
    }

    /// <summary>
    /// Bytes allocated by a busy steady frame: a kinematic paddle churning the heap (new contacts,
    /// wake-ups, a trigger it passes through), a walking controller, and the queries a level makes.
    /// The simulation grows its pools while the churn reaches new highs, so the frames are counted
    /// once that has settled.
    /// </summary>
    private static double AllocatedBytesPerFrame()
    {
        using World world = Level(9, 200, 200);
        SceneObject paddle = Box(world, "Paddle", new Vector3(-20f, 0.5f, 0f), new Vector3(1f, 1f, 8f));
        paddle.AddComponent<Rigidbody>().isKinematic = true;
        SceneObject zone = Box(world, "Zone", new Vector3(0f, 1f, 0f), new Vector3(6f, 2f, 6f));
        zone.GetComponent<BoxCollider>()!.isTrigger = true;
        Counter counter = zone.AddComponent<Counter>();
        SceneObject walkerObject = world.CreateObject("Walker");
        walkerObject.Position = new Vector3(0f, 1f, 20f);
        CharacterController walker = walkerObject.AddComponent<CharacterController>();
        PhysicsWorld physics = world.GetModule<PhysicsWorld>()!;
        var hits = new List<RaycastHit>(64);
        var found = new List<Collider>(64);
        int frame = 0;
        void Step()
        {
            float t = frame++ * Frame;
            paddle.Position = new Vector3(20f * MathF.Sin(t * 0.5f), 0.5f, 0f);
            walker.Move(new Vector3(MathF.Sin(t) * 0.05f, -0.1f, MathF.Cos(t) * 0.05f));
            for (int i = 0; i < 10; i++)
                physics.Raycast(new Vector3(i - 5f, 1.6f, -10f), Vector3.UnitZ, out _, 100f, LayerMask.Default);
            physics.RaycastAll(new Vector3(0f, 0.5f, -30f), Vector3.UnitZ, hits, 100f, LayerMask.Default);
            physics.SphereCast(new Vector3(0f, 1f, -30f), 0.3f, Vector3.UnitZ, out _, 100f, LayerMask.Default);
            physics.OverlapSphere(Vector3.Zero, 3f, found, LayerMask.Default);
            world.Step(Frame);
        }
        for (int i = 0; i < 8000; i++) Step();
        const int frames = 1000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (counter.enters == 0) throw new InvalidOperationException("the paddle never reached the trigger; the scene measures nothing");
        return bytes / (double)frames;
    }

    private sealed class Counter : Component
    {
        public int enters, exits;

        protected override void OnTriggerEnter(Collider other) => enters++;

        protected override void OnTriggerExit(Collider other) => exits++;
    }
}
