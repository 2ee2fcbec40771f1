/*
 * Times the stepping of a headless scene full of scripted props and prints frame time, allocation
 * and a few figures that show the props really ran. Run first steps a throwaway world so the
 * measured one meets compiled code, then has Build make a second world, lets it settle, and times
 * each step. Build hands back the ride component, through which Run reads the player's position
 * and whether he is still carried. The timers' listener and Run share one Counts object, which Run
 * zeroes just before measuring.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Game;
using Gloam.Game.WorldObjects;
using Gloam.Kit.Player;

namespace Gloam.Bench;

/// <summary>
/// A level's scripted props at their busiest, headless at 60 frames per second: 100 hubs spinning
/// under a rotator, 100 movers glued to arms on those hubs, 50 flickering lamps with their glows,
/// 20 periodic timers (half firing every frame, half every second) and the player standing on a
/// moving platform that carries him round a circle. Every frame is timed whole, and what the frames
/// allocate on any thread is counted.
/// </summary>
[Suite("utilities")]
internal sealed class UtilitiesSuite : ISuite
{
    private const float FrameTime = 1f / 60f;
    /// <summary>
    /// 3600 frames, one simulated minute.
    /// </summary>
    private const int MeasuredFrames = 60 * 60;
    private const int Movers = 100;
    private const int Lamps = 50;
    private const int Timers = 20;
    /// <summary>
    /// Real time, not simulated: a faster machine steps the throwaway world through more frames.
    /// </summary>
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);

    /// <summary>
    /// A class, so the listener made in Build and the code in Run see the same number.
    /// </summary>
    private sealed class Counts
    {
        public long Fired;
    }

    public void Run(TextWriter output)
    {
        // Has its own Counts, so warm-up fires stay out of the reported tally, and is disposed
        // before the measured world is built.
        using (World warm = Build(seed: 3, new Counts(), out _))
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < WarmUp) warm.Step(FrameTime);
        }

        var counts = new Counts();
        using World world = Build(seed: 11, counts, out PlatformAttach ride);
        // Two simulated seconds to settle. The start position and the zeroed tally come after it,
        // so both cover only the measured frames.
        for (int i = 0; i < 120; i++) world.Step(FrameTime);
        Vector3 start = ride.Player!.Position;
        counts.Fired = 0;

        // Allocated before the baseline is read, so its 3600 longs are not charged to the frames.
        var ticks = new long[MeasuredFrames];
        // Clears garbage left by building and warming up, which could otherwise set off a
        // collection inside a timed frame.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long t = Stopwatch.GetTimestamp();
            world.Step(FrameTime);
            ticks[i] = Stopwatch.GetTimestamp() - t;
        }
        // Read before the sorting and printing below, which allocate too.
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        var ms = new double[MeasuredFrames];
        for (int i = 0; i < MeasuredFrames; i++) ms[i] = ticks[i] * 1e3 / Stopwatch.Frequency;
        Array.Sort(ms);
        // Averages the two middle values of an even count, here indexes 1799 and 1800; an odd
        // count would pick the same index twice.
        double median = (ms[(MeasuredFrames - 1) / 2] + ms[MeasuredFrames / 2]) / 2.0;
        // Nearest rank: ceil(0.99 * 3600) = 3564, so index 3563, with 36 samples above it.
        double p99 = ms[(int)Math.Ceiling(0.99 * MeasuredFrames) - 1];

        output.WriteLine(Line("utilities.frame_ms_median", median, "0.000", "ms"));
        output.WriteLine(Line("utilities.frame_ms_p99", p99, "0.000", "ms"));
        output.WriteLine(Line("utilities.alloc_bytes_per_frame", allocated / (double)MeasuredFrames, "0.##", "B"));
        output.WriteLine(Line("utilities.timer_fires", counts.Fired, "0", "fires"));
        // Straight-line distance from start to end, not the path travelled: a whole number of laps
        // would read near 0.
        output.WriteLine(Line("utilities.player_carried_m", Vector3.Distance(start, ride.Player.Position), "0.0", "m"));
        output.WriteLine(Line("utilities.player_on_platform", ride.IsCarrying ? 1 : 0, "0", ""));
        // No baseline is subtracted, so lines logged while building and settling count as well.
        output.WriteLine(Line("utilities.warnings_logged", world.Log.Count(LogLevel.Warning) + world.Log.Count(LogLevel.Error), "0", "lines"));
    }

    /// <summary>
    /// The trim drops the trailing space left when the unit is empty, as for player_on_platform.
    /// </summary>
    private static string Line(string name, double value, string format, string unit) =>
        string.Create(CultureInfo.InvariantCulture, $"{name} {value.ToString(format, CultureInfo.InvariantCulture)} {unit}").TrimEnd();

    /// <summary>
    /// The caller owns the returned world and must dispose it.
    /// </summary>
    private static World Build(int seed, Counts counts, out PlatformAttach ride)
    {
        var world = new World(seed);
        world.Log.WriteToConsole = false;
        world.GetOrAddModule<PhysicsWorld>();
        SceneObject floor = world.CreateObject("Floor");
        // Half the box's height down, which puts the floor's top at y = 0.
        floor.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);

        for (int i = 0; i < Movers; i++)
        {
            SceneObject hub = world.CreateObject("Hub");
            // Ten hubs to a row, 4 apart: i = 37 lands at x = -12, z = 32.
            hub.Position = new Vector3(-40f + (i % 10) * 4f, 2f, 20f + (i / 10) * 4f);
            Rotator spin = hub.AddComponent<Rotator>();
            spin.speed = 30f + i;
            spin.ForwardY = true;
            spin.ReverseX = i % 2 == 0;
            SceneObject arm = world.CreateObject("Arm", hub);
            arm.LocalPosition = new Vector3(1.5f, 0f, 0f);
            // Not a child of the arm, so it follows only through the glue component.
            SceneObject glued = world.CreateObject("Glued");
            var glue = glued.AddComponent<TeleportOrMoveObjectEveryFrame>();
            glue.objectToMove = glued;
            glue.objectTarget = arm;
        }

        for (int i = 0; i < Lamps; i++)
        {
            SceneObject lamp = world.CreateObject("Lamp");
            lamp.Position = new Vector3(-40f + i * 1.6f, 3f, -20f);
            lamp.AddComponent<Light>();
            ParticleEmitter glow = world.CreateObject("Glow", lamp).AddComponent<ParticleEmitter>();
            glow.looping = true;
            glow.emissionRate = 12f;
            glow.maxParticles = 16;
            glow.lifetime = 0.5f;
            LightFlicker flicker = lamp.AddComponent<LightFlicker>();
            flicker.lightElement = lamp;
            flicker.lightParticle = glow;
            flicker.lightMaxIntesity = 2f;
        }

        var timers = new List<EventWithTimeDelay>();
        // One delegate serves the whole set of timers.
        Action tally = () => counts.Fired++;
        for (int i = 0; i < Timers; i++)
        {
            var timer = world.CreateObject("Timer").AddComponent<EventWithTimeDelay>();
            // Even timers wait 0 and odd ones 1, ten of each.
            timer.waitTime = i % 2;
            timer.TimedEvent.AddListener(tally);
            timers.Add(timer);
        }

        // The platform: a kinematic deck glued to an arm that circles a hub, turned back so the deck keeps its heading.
        SceneObject platformHub = world.CreateObject("PlatformHub");
        Rotator hubSpin = platformHub.AddComponent<Rotator>();
        hubSpin.speed = 20f;
        hubSpin.ForwardY = true;
        SceneObject platformArm = world.CreateObject("PlatformArm", platformHub);
        platformArm.LocalPosition = new Vector3(4f, 0.1f, 0f);
        // Same speed as the hub but reversed, so the two turns cancel and the deck only
        // translates.
        Rotator armSpin = platformArm.AddComponent<Rotator>();
        armSpin.speed = 20f;
        armSpin.ReverseY = true;
        SceneObject platform = world.CreateObject("Platform");
        // Starts on the arm, so the first step brings no jump, and the player's spawn point below
        // is taken from here.
        platform.Position = platformArm.Position;
        platform.AddComponent<Rigidbody>().isKinematic = true;
        var follow = platform.AddComponent<TeleportOrMoveObjectEveryFrame>();
        follow.objectToMove = platform;
        follow.objectTarget = platformArm;
        SceneObject deck = world.CreateObject("Deck", platform);
        deck.AddComponent<BoxCollider>().size = new Vector3(3f, 0.2f, 3f);
        SceneObject volume = world.CreateObject("RideVolume", platform);
        // Spans 0.2 to 2.0 above the platform's origin, just over the deck's top at 0.1. Being a
        // child, it travels with the deck.
        volume.LocalPosition = new Vector3(0f, 1.1f, 0f);
        BoxCollider trigger = volume.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(2.8f, 1.8f, 2.8f);

        // The same offset as the ride volume's centre, so the player starts inside the trigger.
        SceneObject player = BuildPlayer(world, platform.Position + new Vector3(0f, 1.1f, 0f), out SceneObject camera, out SceneObject body);
        ride = volume.AddComponent<PlatformAttach>();
        ride.Player = player;
        ride.FPSCamera = camera;
        ride.PlayerBodyModel = body;
        ride.ObjectToParent = platform;

        // The timers are enabled only once the finished scene has run a frame.
        world.Step(FrameTime);
        foreach (EventWithTimeDelay timer in timers) timer.Enable();
        return world;
    }

    /// <summary>The player as the shipped prefab makes it: controller, trigger capsule and kinematic body on the root, the motor, a camera and a body.</summary>
    private static SceneObject BuildPlayer(World world, Vector3 at, out SceneObject camera, out SceneObject body)
    {
        SceneObject root = world.CreateObject("Player");
        root.Tag = "Player";
        root.Position = at;
        root.AddComponent<CharacterController>();
        root.AddComponent<CapsuleCollider>().isTrigger = true;
        Rigidbody rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        // Switched off so that this component does not steer the player during the ride.
        root.AddComponent<PlayerInput>().Enabled = false;
        root.AddComponent<PlayerMotor>();
        root.AddComponent<FirstPersonPlayer>();
        SceneObject pivot = world.CreateObject("LeanPivot", root);
        pivot.LocalPosition = new Vector3(0f, 0.9f, 0f);
        camera = world.CreateObject("MainCamera", pivot);
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();
        // Left without components; it only fills the ride's body reference.
        body = world.CreateObject("Body", root);
        return root;
    }
}
