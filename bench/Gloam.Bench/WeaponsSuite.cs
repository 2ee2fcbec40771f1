using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Navigation;
using Gloam.Engine.Physics;
using Gloam.Game.Ai;
using Gloam.Game.Weapons;
using Gloam.Game;
using Gloam.Kit.Npc;
using Gloam.Kit.Fx;
using Gloam.Kit.Player;
using Gloam.Kit.Projectiles;

namespace Gloam.Bench;

/// <summary>
/// The shipped player holding the rifle on full automatic with the trigger held through the world's
/// input, aimed down a hall into a crowd of 50 ghoul-like melee NPCs that come for it, for 30
/// simulated seconds at 60 frames per second. The magazine and reserve are topped up before every
/// frame so the rifle fires for the whole run, and the crowd is too tough to die, so every frame
/// carries the same load: shots, hit rays, damage, shells, tracers and the NPCs' own behaviour.
/// Every frame is timed whole, and what the frames allocate is counted on every thread and on the
/// frame's own. <c>weapons trace N</c> runs N frames of each instead and names the allocated types.
/// The projectile run keeps 100 arrows and 50 grenades in the air over the same crowd instead: each
/// arrow that sticks is taken back and shot again, each grenade that explodes is thrown again.
/// </summary>
[Suite("weapons")]
internal sealed class WeaponsSuite : IArgumentSuite
{
    private const float FrameTime = 1f / 60f;
    private const int MeasuredFrames = 30 * 60;
    private const int Crowd = 50;
    private const float PlayerHealth = 1000f;
    private const int RifleSlot = 5;
    // Degrees below level: from eye height onto the chests of a crowd 10 to 20 m away.
    private const float AimPitch = -3f;
    // Past the level's first seconds, in which a selected weapon skips its ready sequence and NPCs wait.
    private const float Settle = 2.5f;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);
    // The warm-up at the measured load: at least this long, then until a stretch of QuietFrames
    // allocates nothing on the frame's thread, and never longer than WarmLimitFrames.
    private const int WarmMinimumFrames = 30 * 60;
    private const int QuietFrames = 10 * 60;
    private const int WarmLimitFrames = 300 * 60;
    private const int RifleWarmFrames = 5 * 60;

    public void Run(TextWriter output) => Run(output, []);

    public void Run(TextWriter output, IReadOnlyList<string> arguments)
    {
        int frames = MeasuredFrames;
        AllocationTrace? trace = null;
        if (arguments.Count > 0)
        {
            if (arguments[0] != "trace" || arguments.Count > 2
                || (arguments.Count == 2 && (!int.TryParse(arguments[1], NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames < 1)))
                throw new ArgumentException("usage: weapons [trace [FRAMES]]");
            if (arguments.Count == 1) frames = 100_000;
            trace = new AllocationTrace();
        }
        using (trace)
            Run(output, frames, trace);
    }

    private static void Run(TextWriter output, int frames, AllocationTrace? trace)
    {
        string content = ContentFolder();
        // A throwaway run first, so the measured one runs on compiled, tiered-up code.
        using (World warm = BuildLevel(content, seed: 3, out WeaponBehavior warmRifle))
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < WarmUp) Frame(warm, warmRifle, fire: true);
        }

        Measure(output, "weapons", content, fire: true, frames, trace);
        if (trace == null) Measure(output, "weapons_idle", content, fire: false, frames, null);
        MeasureProjectiles(output, content, frames, trace);
    }

    private const int ArrowsInFlight = 100;
    private const int GrenadesInFlight = 50;
    private const int ArrowEntry = 1;
    private const int GrenadeEntry = 2;

    /// <summary>Keeps the arrows and grenades in the air: whatever landed or went off is launched again.</summary>
    private sealed class Volley(ObjectPool pool, int seed)
    {
        private readonly ArrowProjectile?[] arrows = new ArrowProjectile?[ArrowsInFlight];
        private readonly ThrownGrenade?[] grenades = new ThrownGrenade?[GrenadesInFlight];
        private readonly Random rng = new(seed);
        public int ArrowsShot;
        public int GrenadesThrown;

        public void Keep()
        {
            for (int i = 0; i < arrows.Length; i++)
            {
                ArrowProjectile? a = arrows[i];
                if (a != null && a.Host.ActiveSelf && a.Flying) continue;
                if (a != null && a.Host.ActiveSelf) a.ReturnToPool();
                arrows[i] = Shoot();
            }
            for (int i = 0; i < grenades.Length; i++)
            {
                ThrownGrenade? g = grenades[i];
                if (g != null && g.Host.ActiveSelf && g.Armed) continue;
                grenades[i] = Throw();
            }
        }

        private ArrowProjectile? Shoot()
        {
            var from = new Vector3(rng.NextSingle() * 12f - 6f, 1.4f + rng.NextSingle() * 0.6f, -24f);
            var dir = Vector3.Normalize(new Vector3(rng.NextSingle() * 0.2f - 0.1f, 0.05f, 1f));
            SceneObject? o = pool.Spawn(ArrowEntry, from, Maths.LookRotation(dir));
            ArrowProjectile? a = o?.GetComponent<ArrowProjectile>();
            if (a == null) return null;
            a.InitializeProjectile();
            o!.GetComponent<Rigidbody>()!.Velocity = dir * 35f;
            ArrowsShot++;
            return a;
        }

        private ThrownGrenade? Throw()
        {
            var from = new Vector3(rng.NextSingle() * 12f - 6f, 1.6f, -22f);
            SceneObject? o = pool.Spawn(GrenadeEntry, from, Quaternion.Identity);
            ThrownGrenade? g = o?.GetComponent<ThrownGrenade>();
            if (g == null) return null;
            g.fuseTimeAmt = 1.5f + rng.NextSingle();
            o!.GetComponent<Rigidbody>()!.Velocity = new Vector3(rng.NextSingle() - 0.5f, 3f, 6f + rng.NextSingle() * 4f);
            GrenadesThrown++;
            return g;
        }
    }

    private static void MeasureProjectiles(TextWriter output, string content, int measuredFrames, AllocationTrace? trace)
    {
        const string prefix = "weapons_projectiles";
        using World world = BuildLevel(content, seed: 13, out WeaponBehavior rifle, projectiles: true);
        ObjectPool pool = ObjectPool.Instance.Value!;
        var volley = new Volley(pool, seed: 5);
        for (int i = 0; i < (int)MathF.Round(Settle / FrameTime); i++)
        {
            volley.Keep();
            Frame(world, rifle, fire: false);
        }
        // Warm the steady state of the volley before counting: every pooled copy has flown, stuck
        // and blown up many times, and the crowd, the contacts and the one-shot speakers are at
        // their most (see WarmUntilQuiet).
        int warmed = WarmUntilQuiet(() =>
        {
            volley.Keep();
            Frame(world, rifle, fire: false);
        });
        double hpBefore = CrowdHitPoints(world);
        int shotBefore = volley.ArrowsShot, thrownBefore = volley.GrenadesThrown;

        var ticks = new long[measuredFrames];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        trace?.MarkFrameThread();
        long before = GC.GetTotalAllocatedBytes(precise: true);
        long beforeHere = GC.GetAllocatedBytesForCurrentThread();
        long libraryBefore = (world.GetModule<PhysicsWorld>()?.LibraryStepAllocatedBytes ?? 0);
        for (int i = 0; i < measuredFrames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            long was = trace != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
            volley.Keep();
            Frame(world, rifle, fire: false);
            ticks[i] = Stopwatch.GetTimestamp() - start;
            trace?.NoteFrame(i, GC.GetAllocatedBytesForCurrentThread() - was);
        }
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        long allocatedHere = GC.GetAllocatedBytesForCurrentThread() - beforeHere;
        long allocatedByLibrary = (world.GetModule<PhysicsWorld>()?.LibraryStepAllocatedBytes ?? 0) - libraryBefore;
        trace?.EndMeasure();

        var ms = new double[measuredFrames];
        for (int i = 0; i < measuredFrames; i++) ms[i] = ticks[i] * 1e3 / Stopwatch.Frequency;
        Array.Sort(ms);
        double median = (ms[(measuredFrames - 1) / 2] + ms[measuredFrames / 2]) / 2.0;
        double p99 = ms[(int)Math.Ceiling(0.99 * measuredFrames) - 1];
        WriteFrameFigures(output, prefix, median, p99, measuredFrames, allocated, allocatedHere, allocatedByLibrary, warmed);
        trace?.Report(output, prefix);
        output.WriteLine(Line(prefix + ".arrows_shot", volley.ArrowsShot - shotBefore, "0", "arrows"));
        output.WriteLine(Line(prefix + ".grenades_thrown", volley.GrenadesThrown - thrownBefore, "0", "grenades"));
        output.WriteLine(Line(prefix + ".damage_dealt", hpBefore - CrowdHitPoints(world), "0", "hp"));
        output.WriteLine(Line(prefix + ".errors_logged", world.Log.Count(LogLevel.Error), "0", "lines"));
    }

    /// <summary>
    /// Runs frames of the measured load before anything is counted, so that what grows only at a new
    /// peak of the load has reached it: the one-shot speakers, a blast's target lists, and the
    /// physics library's contact sets, which have no sizing of their own to set (its world takes no
    /// capacities). It stops once a stretch of the load allocates nothing on the frame's thread, or
    /// at the limit: load that makes garbage every frame or every shot never goes quiet, so it still
    /// shows in the count that follows. The physics library's step keeps allocating a little now and
    /// then for as long as pooled bodies come and go, so this load reaches the limit. Returns the
    /// frames run.
    /// </summary>
    private static int WarmUntilQuiet(Action frame)
    {
        int frames = 0;
        long windowStart = GC.GetAllocatedBytesForCurrentThread();
        int windowFrames = 0;
        while (frames < WarmLimitFrames)
        {
            frame();
            frames++;
            windowFrames++;
            if (windowFrames < QuietFrames) continue;
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (now == windowStart && frames >= WarmMinimumFrames) break;
            windowStart = now;
            windowFrames = 0;
        }
        return frames;
    }

    /// <summary>One run of the level; with <paramref name="fire"/> clear the trigger stays released, which shows what the crowd and the rest of the frame cost alone.</summary>
    private static void Measure(TextWriter output, string prefix, string content, bool fire, int measuredFrames, AllocationTrace? trace)
    {
        using World world = BuildLevel(content, seed: 11, out WeaponBehavior rifle);
        for (int i = 0; i < (int)MathF.Round(Settle / FrameTime); i++) Frame(world, rifle, fire);
        // Five seconds of fire before counting, so the count starts in the fight itself: the crowd has
        // closed in and every pooled shell has been out once (the shells ignore the player from the
        // level's load, the creatures' routines are reserved when they are made). Longer would change
        // the load: the crowd breaks off its attack after a while, and the shots then find no one.
        int warmed = RifleWarmFrames;
        for (int i = 0; i < warmed; i++) Frame(world, rifle, fire);
        double hpBefore = CrowdHitPoints(world);

        var ticks = new long[measuredFrames];
        long shots = 0;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        trace?.MarkFrameThread();
        long before = GC.GetTotalAllocatedBytes(precise: true);
        long beforeHere = GC.GetAllocatedBytesForCurrentThread();
        long libraryBefore = (world.GetModule<PhysicsWorld>()?.LibraryStepAllocatedBytes ?? 0);
        for (int i = 0; i < measuredFrames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            long was = trace != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
            shots += Frame(world, rifle, fire);
            ticks[i] = Stopwatch.GetTimestamp() - start;
            trace?.NoteFrame(i, GC.GetAllocatedBytesForCurrentThread() - was);
        }
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        long allocatedHere = GC.GetAllocatedBytesForCurrentThread() - beforeHere;
        long allocatedByLibrary = (world.GetModule<PhysicsWorld>()?.LibraryStepAllocatedBytes ?? 0) - libraryBefore;
        trace?.EndMeasure();

        var ms = new double[measuredFrames];
        for (int i = 0; i < measuredFrames; i++) ms[i] = ticks[i] * 1e3 / Stopwatch.Frequency;
        Array.Sort(ms);
        double median = (ms[(measuredFrames - 1) / 2] + ms[measuredFrames / 2]) / 2.0;
        double p99 = ms[(int)Math.Ceiling(0.99 * measuredFrames) - 1];
        int hunting = 0;
        foreach (AI ai in world.FindComponents<AI>()) if (ai.target != null) hunting++;

        WriteFrameFigures(output, prefix, median, p99, measuredFrames, allocated, allocatedHere, allocatedByLibrary, warmed);
        trace?.Report(output, prefix);
        output.WriteLine(Line(prefix + ".shots_fired", shots, "0", "shots"));
        output.WriteLine(Line(prefix + ".damage_dealt", hpBefore - CrowdHitPoints(world), "0", "hp"));
        output.WriteLine(Line(prefix + ".npcs_with_target", hunting, "0", "npcs"));
        output.WriteLine(Line(prefix + ".errors_logged", world.Log.Count(LogLevel.Error), "0", "lines"));
    }

    /// <summary>One frame with the rifle kept full and the view held on the crowd; returns the rounds the frame fired.</summary>
    private static int Frame(World world, WeaponBehavior rifle, bool fire)
    {
        if (rifle.playerComponent is { } player) player.hitPoints = PlayerHealth;
        rifle.bulletsLeft = rifle.bulletsPerClip;
        rifle.ammo = rifle.maxAmmo;
        // The player keeps the sights on the crowd against the climb, as a player pulls down.
        if (rifle.MouseLookComponent is { } look)
        {
            look.inputX = 0f;
            look.inputY = AimPitch;
        }
        world.Input.CursorLocked = true;
        if (fire) world.Input.SetMouseButton(MouseButton.Left);
        world.Step(FrameTime);
        return Math.Max(0, rifle.bulletsPerClip - rifle.bulletsLeft);
    }

    private static double CrowdHitPoints(World world)
    {
        double sum = 0;
        foreach (NpcHealth h in world.FindComponents<NpcHealth>()) sum += h.hitPoints;
        return sum;
    }

    /// <summary>The frame time and the garbage per frame: every thread's, the frame thread's, and the frame thread's inside and outside the physics library's step.</summary>
    private static void WriteFrameFigures(TextWriter output, string prefix, double median, double p99, int frames, long allocated, long allocatedHere, long allocatedByLibrary, int warmed)
    {
        output.WriteLine(Line(prefix + ".frame_ms_median", median, "0.000", "ms"));
        output.WriteLine(Line(prefix + ".frame_ms_p99", p99, "0.000", "ms"));
        output.WriteLine(Line(prefix + ".alloc_bytes_per_frame", allocated / (double)frames, "0.##", "B"));
        output.WriteLine(Line(prefix + ".alloc_bytes_per_frame_frame_thread", allocatedHere / (double)frames, "0.##", "B"));
        output.WriteLine(Line(prefix + ".alloc_bytes_per_frame_physics_library", allocatedByLibrary / (double)frames, "0.##", "B"));
        output.WriteLine(Line(prefix + ".alloc_bytes_per_frame_outside_physics_library", (allocatedHere - allocatedByLibrary) / (double)frames, "0.##", "B"));
        output.WriteLine(Line(prefix + ".warmup_frames", warmed, "0", "frames"));
    }

    private static string Line(string name, double value, string format, string unit) =>
        string.Create(CultureInfo.InvariantCulture, $"{name} {value.ToString(format, CultureInfo.InvariantCulture)} {unit}");

    // ---- the level ----

    private static World BuildLevel(string content, int seed, out WeaponBehavior rifle, bool projectiles = false)
    {
        var world = new World(seed);
        world.Log.WriteToConsole = false;
        world.Assets = GameSetup.ContentLibrary(content);
        world.GetOrAddModule<PhysicsWorld>();

        // A hall 20 m wide and 60 m long: the player at the south end looking north down it.
        Box(world, "Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 60));
        Box(world, "WallWest", new Vector3(-10.25f, 2, 0), new Vector3(0.5f, 4, 60));
        Box(world, "WallEast", new Vector3(10.25f, 2, 0), new Vector3(0.5f, 4, 60));
        Box(world, "WallNorth", new Vector3(0, 2, 30.25f), new Vector3(20, 4, 0.5f));
        Box(world, "WallSouth", new Vector3(0, 2, -30.25f), new Vector3(20, 4, 0.5f));
        world.CreateObject("Navigation").AddComponent<NavSurface>();
        world.CreateObject(AI.RosterObjectName).AddComponent<NpcRoster>();
        if (projectiles)
        {
            // The shipped pool keeps a few of each; a volley this size needs a copy for every one in the air.
            SceneObject poolObj = world.CreateObject("ObjectPool");
            poolObj.SetActive(false);
            ObjectPool pool = poolObj.AddComponent<ObjectPool>();
            pool.entries.Add(new PoolEntry { template = Template(world, "Shell"), count = 24 });
            pool.entries.Add(new PoolEntry { template = Template(world, "Arrow"), count = ArrowsInFlight + 10 });
            pool.entries.Add(new PoolEntry { template = Template(world, "Grenade"), count = GrenadesInFlight + 10 });
            poolObj.SetActive(true);
        }
        else world.Instantiate(Template(world, "ObjectPool"));
        world.Instantiate(Template(world, "HitEffects"));

        SceneObject playerObj = world.Instantiate(Template(world, "Player"), new Vector3(0, 1.05f, -26), Quaternion.Identity);
        FirstPersonPlayer player = playerObj.GetComponent<FirstPersonPlayer>()!;
        // Topped up every frame (below): a health that never falls far keeps the HUD's numbers small.
        player.maximumHitPoints = PlayerHealth;
        player.hitPoints = PlayerHealth;
        WeaponInventory inventory = playerObj.GetComponentInChildren<WeaponInventory>()!;
        inventory.currentWeapon = RifleSlot;
        rifle = inventory.weaponOrder[RifleSlot].GetComponent<WeaponBehavior>()!;
        rifle.semiAuto = false;
        rifle.burstFire = false;
        world.Step(FrameTime);

        var rng = new Random(seed);
        for (int i = 0; i < Crowd; i++)
        {
            var at = new Vector3(rng.NextSingle() * 12 - 6, 0, -14 + rng.NextSingle() * 12);
            Npc(world, Ground(at), rng);
        }
        return world;
    }

    private static ObjectTemplate Template(World world, string name) =>
        world.Assets.Get<ObjectTemplate>(name) ?? throw new InvalidOperationException($"no template '{name}' in the content");

    private static Vector3 Ground(Vector3 p) =>
        NavMesh.FindNearestPoint(p, out NavHit hit, 6f, NavMesh.AllAreas) ? hit.Position : p;

    private static void Box(World world, string name, Vector3 center, Vector3 size)
    {
        SceneObject o = world.CreateObject(name);
        o.Position = center;
        o.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>A ghoul as the AI bench assembles NPCs: built inactive, configured, then switched on.</summary>
    private static void Npc(World world, Vector3 at, Random rng)
    {
        SceneObject o = world.CreateObject("Ghoul");
        o.SetActive(false);
        o.Position = at;
        o.Layer = WeaponBehavior.NpcBodyLayer;
        o.Tag = "Flesh";
        o.AddComponent<NavAgent>();
        CapsuleCollider body = o.AddComponent<CapsuleCollider>();
        body.center = new Vector3(0f, 0.95f, 0f);
        body.radius = 0.4f;
        body.height = 1.9f;
        SceneObject head = world.CreateObject("Head", o);
        head.LocalPosition = new Vector3(0f, 1.65f, 0f);
        head.Layer = WeaponBehavior.NpcBodyLayer;
        head.Tag = "Flesh";
        head.AddComponent<SphereCollider>().radius = 0.22f;
        NpcHealth health = o.AddComponent<NpcHealth>();
        health.hitPoints = 1e7f;
        NpcWeapon weapon = o.AddComponent<NpcWeapon>();
        weapon.melee = true;
        weapon.damage = 12f;
        AI ai = o.AddComponent<AI>();
        ai.factionNum = 3;
        ai.walkSpeed = 1.2f;
        ai.runSpeed = 4f + rng.NextSingle();
        ai.shootRange = 2f;
        ai.attackRange = 25f;
        ai.listenRange = 25f;
        ai.walkOnPatrol = false;
        ai.standWatch = true;
        o.SetActive(true);
    }

    private static string ContentFolder()
    {
        for (string? dir = Directory.GetCurrentDirectory(); dir != null; dir = Path.GetDirectoryName(dir))
        {
            string candidate = Path.Combine(dir, "src", "Gloam.Desktop", "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("run the weapons suite from inside the repository: src/Gloam.Desktop/content was not found");
    }
}
