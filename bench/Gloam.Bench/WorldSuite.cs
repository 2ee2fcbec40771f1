/*
 * Measures what it costs to step a crowded level and prints one named figure per line. Run steps a
 * throwaway world to warm the process up, then builds a second one, lets it settle and times a
 * fixed count of frames on it. Build makes both worlds alike apart from the seed, and Frame is the
 * step they share. The order in Run matters: the tick buffer and the collection come before the
 * allocation baseline, and sorting and printing come after the closing reading, so none of them
 * counts as frame cost.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;
using Gloam.Game.WorldObjects;
using Gloam.Kit.Player;

namespace Gloam.Bench;

/// <summary>
/// A level's guidance and interaction at its busiest, headless at 60 frames per second: 200 screen
/// markers over targets spread in front of the player (some held on the edges), 50 usable objects
/// (doors swinging, switches, containers, speech triggers), 20 world signs and 10 path followers,
/// the player's use ray sweeping across the usables so their outlines come and go. Every frame is
/// timed whole, and what the frames allocate on any thread is counted.
/// </summary>
[Suite("world")]
internal sealed class WorldSuite : ISuite
{
    private const float FrameTime = 1f / 60f;
    /// <summary>
    /// At 1/60 s a step, 3600 frames are one minute of world time, however long the machine takes
    /// to run them.
    /// </summary>
    private const int MeasuredFrames = 60 * 60;
    private const int Markers = 200;
    private const int Usables = 50;
    /// <summary>
    /// Real time, unlike FrameTime, so a faster machine gets through more warm-up frames.
    /// </summary>
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);

    public void Run(TextWriter output)
    {
        // The block disposes this world before the measured one is built, so its objects add
        // nothing to the timed frames.
        using (World warm = Build(seed: 3, out _, out _))
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < WarmUp) Frame(warm, null, 0);
        }

        using World world = Build(seed: 11, out SceneObject camera, out List<MissionWaypoint> markers);
        // Two seconds of world time let first-frame work happen untimed. The measured loop counts
        // from 0 again, so its first frame swings the view from about 23 degrees back to 0.
        for (int i = 0; i < 120; i++) Frame(world, camera, i);

        var ticks = new long[MeasuredFrames];
        // Garbage left by the warm-up and by Build is collected here, so that timed frames are
        // less likely to pay for it.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long before = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long t = Stopwatch.GetTimestamp();
            Frame(world, camera, i);
            ticks[i] = Stopwatch.GetTimestamp() - t;
        }
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        var ms = new double[MeasuredFrames];
        for (int i = 0; i < MeasuredFrames; i++) ms[i] = ticks[i] * 1e3 / Stopwatch.Frequency;
        Array.Sort(ms);
        // With 3600 sorted samples this averages entries 1799 and 1800; with an odd count both
        // indices would be the same middle entry.
        double median = (ms[(MeasuredFrames - 1) / 2] + ms[MeasuredFrames / 2]) / 2.0;
        // Nearest rank: the ceiling of 0.99 * 3600 is 3564, so index 3563 is taken and 36 samples
        // lie above it.
        double p99 = ms[(int)Math.Ceiling(0.99 * MeasuredFrames) - 1];
        // A snapshot after the last frame, not an average: at i = 3599 the view stands at about
        // -24.8 degrees, near one end of its sweep.
        int onEdge = 0;
        foreach (MissionWaypoint m in markers) if (m.edge != ScreenEdge.None) onEdge++;

        output.WriteLine(Line("world.frame_ms_median", median, "0.000", "ms"));
        output.WriteLine(Line("world.frame_ms_p99", p99, "0.000", "ms"));
        output.WriteLine(Line("world.alloc_bytes_per_frame", allocated / (double)MeasuredFrames, "0.##", "B"));
        output.WriteLine(Line("world.markers", markers.Count, "0", ""));
        output.WriteLine(Line("world.markers_on_edge", onEdge, "0", ""));
        output.WriteLine(Line("world.warnings_logged", world.Log.Count(LogLevel.Warning) + world.Log.Count(LogLevel.Error), "0", "lines"));
    }

    // The view sweeps slowly left and right across the usables, as a player looking round does.
    private static void Frame(World world, SceneObject? camera, int i)
    {
        // The yaw reaches 25 degrees near i = 157 and a full cycle takes about 628 frames, so the
        // measured run holds between five and six sweeps. A null camera, as in the warm-up, leaves
        // the view still.
        if (camera != null) camera.Rotation = Maths.Euler(new Vector3(0f, 25f * MathF.Sin(i * 0.01f), 0f));
        world.Step(FrameTime);
    }

    /// <summary>
    /// The invariant culture keeps a dot as the decimal mark on any machine. TrimEnd drops the
    /// space left by an empty unit, giving "world.markers 200".
    /// </summary>
    private static string Line(string name, double value, string format, string unit) =>
        string.Create(CultureInfo.InvariantCulture, $"{name} {value.ToString(format, CultureInfo.InvariantCulture)} {unit}").TrimEnd();

    /// <summary>
    /// The caller owns the returned world and must dispose it; the camera and markers belong to
    /// that world.
    /// </summary>
    private static World Build(int seed, out SceneObject camera, out List<MissionWaypoint> markers)
    {
        var world = new World(seed);
        // Console writes would slow the timed frames and mix with the results. Run still reads the
        // log's counts at the end.
        world.Log.WriteToConsole = false;
        world.GetOrAddModule<PhysicsWorld>();
        SceneObject floor = world.CreateObject("Floor");
        floor.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);

        SceneObject player = world.CreateObject("Player");
        player.Tag = "Player";
        player.Position = new Vector3(0f, 1f, 0f);
        player.AddComponent<CharacterController>();
        player.AddComponent<PlayerInput>().Enabled = false;
        PlayerMotor motor = player.AddComponent<PlayerMotor>();
        FirstPersonPlayer fp = player.AddComponent<FirstPersonPlayer>();
        fp.playerMotorComponent = motor;
        camera = world.CreateObject("Camera", player);
        // Eye height is 1 + 0.9 = 1.9, the height of the usables, so a level view meets them.
        camera.LocalPosition = new Vector3(0f, 0.9f, 0f);
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>();
        camera.AddComponent<PlayerCamera>().playerObj = player;
        PlayerUse use = camera.AddComponent<PlayerUse>();
        use.reach = 40f;

        SceneObject canvas = world.CreateObject("Hud");
        canvas.AddComponent<Canvas>().referenceHeight = 720f;
        markers = new List<MissionWaypoint>(Markers);
        for (int i = 0; i < Markers; i++)
        {
            SceneObject target = world.CreateObject("Target" + i);
            // Angles run from -90 to 89.1 degrees around the forward axis and distances from 10 to
            // 39. For example, i = 100 lies straight ahead at z = 20.
            float angle = (i - Markers / 2) * 0.9f;
            target.Position = new Vector3(MathF.Sin(angle * Maths.Deg2Rad) * (10f + i % 30), 1f + i % 5, MathF.Cos(angle * Maths.Deg2Rad) * (10f + i % 30));
            SceneObject imgObj = world.CreateObject("Marker" + i, canvas);
            UIImage img = imgObj.AddComponent<UIImage>();
            img.SetSize(new Vector2(24f, 24f));
            UIText meter = world.CreateObject("Meter", imgObj).AddComponent<UIText>();
            SceneObject viewer = world.CreateObject("Viewer" + i, camera);
            MissionWaypoint m = viewer.AddComponent<MissionWaypoint>();
            m.img = img;
            m.meter = meter;
            m.target = target;
            markers.Add(m);
        }

        var counter = world.CreateObject("Counter").AddComponent<CounterManager>();
        counter.Counter = 0;
        counter.TargetCounter = 1000;
        for (int i = 0; i < Usables; i++)
        {
            SceneObject o = world.CreateObject("Usable" + i);
            o.Tag = "Usable";
            // A row from x = -12 to 12.5 with gaps of 0.1 between boxes. At z = 8 a sweep of 25
            // degrees either way crosses x from about -3.7 to 3.7, passing on and off the boxes
            // there.
            o.Position = new Vector3(-12f + i * 0.5f, 1.9f, 8f);
            o.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.4f, 0.4f);
            o.AddComponent<MeshRenderer>();
            o.AddComponent<OutlineHighlight>().Enabled = false;   // as a level sets it up: the view only lights it
            // The remainder deals out 13 doors, 13 item switches, 12 spawners and 12 signs; doors
            // at multiples of 8 start open.
            switch (i % 4)
            {
                case 0:
                    DoorScriptFX door = o.AddComponent<DoorScriptFX>();
                    door.myAudioSource = o.AddComponent<Gloam.Engine.Audio.AudioSource>();
                    door.open = i % 8 == 0;
                    break;
                case 1:
                    ItemInteract item = o.AddComponent<ItemInteract>();
                    item.OnInteract.AddListener(counter.IncreaseCounter);
                    break;
                case 2:
                    o.AddComponent<OpenToSpawn>().spawnPoint = o;
                    break;
                default:
                    SpriteBillboard sign = world.CreateObject("Sign" + i, o).AddComponent<SpriteBillboard>();
                    // Signs stand between about 8 and 14 units from the eye, so a limit of 9 has
                    // some on each side of it.
                    sign.Host.AddComponent<BillboardIndicator>().minDistance = 9f;
                    break;
            }
        }
        for (int i = 0; i < 10; i++)
        {
            SceneObject drone = world.CreateObject("Drone" + i);
            WaypointSystem path = drone.AddComponent<WaypointSystem>();
            for (int k = 0; k < 4; k++)
            {
                SceneObject p = world.CreateObject("P" + i + "_" + k);
                // For i = 0 the points are (0, -10), (4, -10), (0, -14) and (4, -14) in x and z,
                // behind the player's start.
                p.Position = new Vector3(i * 3f + (k % 2) * 4f, 2f, -10f - (k / 2) * 4f);
                path.waypoints.Add(p);
            }
            world.CreateObject("Lamp" + i).AddComponent<CopyMovement>().target = drone;
        }
        return world;
    }
}
