/*
 * Times one simulated frame of the kit_test level twice, with the player active and with it
 * switched off, and reports both figures and their difference as the player's cost. Each
 * measurement builds its own world, loads the scene, sets a fixed input and steps untimed frames
 * before the timed ones. The content folder is found by searching upward from the working folder,
 * then from the program's folder.
 */
using System.Diagnostics;
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Game;
using Gloam.Kit.Player;

namespace Gloam.Bench;

/// <summary>
/// The shipped kit test level played headless: a frame with the player walking, turning, leaning and
/// casting its use ray, against the same level with the player switched off.
/// </summary>
[Suite("kit")]
internal sealed class KitSuite : ISuite
{
    private const int Frames = 3000;

    public void Run(TextWriter output)
    {
        string content = FindContent();
        double withPlayer = MeasureFrame(content, playerOn: true);
        double withoutPlayer = MeasureFrame(content, playerOn: false);
        output.WriteLine(FormattableString.Invariant($"kit.level_frame_us {withPlayer:0.0} us"));
        output.WriteLine(FormattableString.Invariant($"kit.level_frame_without_player_us {withoutPlayer:0.0} us"));
        output.WriteLine(FormattableString.Invariant($"kit.player_us_per_frame {withPlayer - withoutPlayer:0.0} us"));
    }

    private static double MeasureFrame(string content, bool playerOn)
    {
        using var w = new World(5);
        w.Log.WriteToConsole = false;
        w.Assets = GameSetup.ContentLibrary(content);
        w.GetOrAddModule<PhysicsWorld>();
        if (!w.Scenes.LoadSceneNow("kit_test").Ok) throw new InvalidOperationException("kit_test did not load");
        FirstPersonPlayer player = w.FindWithTag("Player")!.GetComponent<FirstPersonPlayer>()!;
        PlayerInput input = player.InputComponent!;
        // Nothing here changes the two values below again, so the player gets the same input on
        // every frame.
        input.Enabled = false;
        input.moveY = 1f;
        input.leanRightHold = true;
        SceneObject view = player.playerMotorComponent!.viewObj!;
        // Comes after the lookups above, which need the player. The view is still turned in both
        // runs, so that cost cancels in the subtraction.
        if (!playerOn) player.Host.SetActive(false);
        for (int i = 0; i < 300; i++) Frame(w, view, i);
        var clock = Stopwatch.StartNew();
        // The angle restarts at 0; at 0.6° a frame a circle takes 600 frames, so 3000 frames make
        // five full turns.
        for (int i = 0; i < Frames; i++) Frame(w, view, i);
        clock.Stop();
        return clock.Elapsed.TotalMicroseconds / Frames;
    }

    private static void Frame(World w, SceneObject view, int i)
    {
        // Walk in a wide circle so the body keeps meeting the level.
        view.Rotation = Maths.Euler(new Vector3(0f, i * 0.6f, 0f));
        w.Step(1f / 60f);
    }

    internal static string FindContent()
    {
        foreach (string start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            // Parent is null at the drive root, which ends this climb and moves on to the next
            // start.
            for (DirectoryInfo? d = new(start); d != null; d = d.Parent)
            {
                string candidate = Path.Combine(d.FullName, "src", "Gloam.Desktop", "content");
                if (File.Exists(Path.Combine(candidate, "build.json"))) return candidate;
            }
        }
        throw new DirectoryNotFoundException("src/Gloam.Desktop/content was not found above the working folder.");
    }
}
