/*
 * Plays the shipped HUD scene with scripted input and reports the median frame time and the mean
 * allocation per frame. Run measures keyboard and mouse first, then touch, each in a newly loaded
 * world. Measure warms and times through the same local function, which sets the frame's input and
 * then steps the world, so the cost of feeding input is part of the figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Platform;
using Gloam.Engine.Scenes;
using Gloam.Game;

namespace Gloam.Bench;

/// <summary>
/// The player's input, view and HUD in play: the HUD scene with its player (the shipped prefab), driven every frame
/// by moving, looking and aiming, once from the keyboard and mouse and once through the on-screen
/// controls with a finger on the stick. Run from the repository (it reads the shipped content).
/// </summary>
[Suite("kit-input")]
internal sealed class KitInputSuite : ISuite
{
    private const float FrameTime = 1f / 60f;
    private const int MeasuredFrames = 3_000;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1.5);

    public void Run(TextWriter output)
    {
        foreach (bool touch in new[] { false, true })
        {
            string name = touch ? "kit.touch" : "kit.keyboard";
            (double ns, double bytes) = Measure(touch);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}.frame_ns {ns:0} ns"));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}.alloc_bytes {bytes:0.##} B"));
        }
    }

    private static (double Ns, double Bytes) Measure(bool touch)
    {
        using World world = Load();
        TouchControls panel = world.GetModule<TouchControls>()!;
        if (touch) panel.Show();
        // Read once, after the panel is shown, and reused as the centre of the finger's sweep.
        Vector2 stick = touch ? panel.Find("MoveStick")!.Center : Vector2.Zero;
        // Runs on from the warm-up into the measured frames, so the input curves continue without
        // a jump.
        long frame = 0;
        void Drive()
        {
            InputState input = world.Input;
            frame++;
            if (touch)
            {
                // The finger stays 50 units off the stick's centre on one axis and swings up to 60
                // either way on the other.
                input.PointerPosition = stick + new Vector2(MathF.Sin(frame * 0.05f) * 60f, -50f);
                input.SetMouseButton(MouseButton.Left);
            }
            else
            {
                // Back and forth, so the player stays on the scene's floor for the whole run.
                float forward = MathF.Sin(frame * 0.01f);
                // The key follows the sign of the axis value; a full cycle takes about 628 frames,
                // or ten and a half simulated seconds.
                input.SetKey(forward >= 0f ? Key.W : Key.S);
                input.AddAxis("Vertical", forward);
                input.AddAxis("Mouse X", MathF.Sin(frame * 0.05f));
                input.AddAxis("Mouse Y", MathF.Cos(frame * 0.07f) * 0.5f);
                // Held for one simulated second, then released for one.
                if (frame % 120 < 60) input.SetMouseButton(MouseButton.Right);
            }
            world.Step(FrameTime);
        }

        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < WarmUp) Drive();
        var ticks = new long[MeasuredFrames];
        // Read after the tick array is created, and again before sorting, so only the driven
        // frames on this thread are counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Drive();
            ticks[i] = Stopwatch.GetTimestamp() - start;
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        Array.Sort(ticks);
        double median = (ticks[(MeasuredFrames - 1) / 2] + ticks[MeasuredFrames / 2]) / 2.0;
        return (median * 1e9 / Stopwatch.Frequency, (after - before) / (double)MeasuredFrames);
    }

    private static World Load()
    {
        var world = new World(5);
        world.Log.WriteToConsole = false;
        // The content library must be in place before the build list is reloaded and the scene is
        // loaded by name.
        world.Assets = GameSetup.ContentLibrary(ContentFolder());
        world.Scenes.ReloadBuildList();
        SceneLoadResult result = world.Scenes.LoadSceneNow("hud_test");
        if (!result.Ok) throw new InvalidOperationException(string.Join("\n", result.Faults));
        return world;
    }

    private static string ContentFolder()
    {
        // Climbs from the working folder to the nearest parent that holds the content;
        // GetDirectoryName returns null above the root, which ends the search.
        for (string? dir = Directory.GetCurrentDirectory(); dir != null; dir = Path.GetDirectoryName(dir))
        {
            string candidate = Path.Combine(dir, "src", "Gloam.Desktop", "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("run the kit suite from inside the repository: src/Gloam.Desktop/content was not found");
    }
}
