using System.Diagnostics;

namespace Gloam.Desktop.Tests;

/// <summary>
/// Recording what the real devices do in the window (under a virtual display, with xdotool as the
/// player's hands) and replaying it: the replay in a window, disturbed by other keys and mouse
/// movements, and the replay without one end where the session did. When xdotool acts does not
/// matter; whatever it did is what the replays must repeat. Skipped, with the reason, when there
/// is no display or no xdotool.
/// </summary>
public class InputRecordingWindowTests : IClassFixture<VirtualDisplay>
{
    private static readonly string[] Level = ["--scene", "kit_test", "--fixed-dt", "0.0166667", "--seed", "5", "--print-state"];

    private readonly VirtualDisplay display;

    public InputRecordingWindowTests(VirtualDisplay display) => this.display = display;

    [SkippableFact]
    public async Task A_session_played_on_the_devices_replays_to_its_end_state_whatever_the_devices_do_meanwhile()
    {
        Skip.If(display.Display == null, display.SkipReason);
        Skip.If(!HasXdotool(), "no xdotool (apt-get install xdotool)");

        string folder = Path.Combine(Path.GetTempPath(), "gloam-record-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var env = new Dictionary<string, string> { ["DISPLAY"] = display.Display!, ["XDG_DATA_HOME"] = Path.Combine(folder, "data") };
            string recording = Path.Combine(folder, "session.txt");

            // Seven seconds at the window's pace leave time for a slow start before the keys are pressed.
            Task<ProgramRun.Result> session = ProgramRun.RunAsync([.. Level, "--frames", "420", "--record", recording], env);
            await WhenWindowShowsAsync(session);
            // Return skips the level's opening cutscene, which has the player switched off.
            Xdotool("mousemove 640 360 key Return");
            await Task.Delay(300);
            Xdotool("keydown w");
            await Task.Delay(1000);
            Xdotool("keyup w mousemove_relative 40 0");
            await Task.Delay(200);
            Xdotool("mousemove_relative 30 12");
            ProgramRun.Result recorded = Passed(await session);
            string text = File.ReadAllText(recording);
            // On a busy machine the window's first frames can take all of it, leaving a tap of W and a
            // movement swallowed by the cursor's grab; that still replays, and still moves the player.
            Assert.True(text.Contains(" down W\n", StringComparison.Ordinal), $"the recording missed the key, so it proves nothing:\n{text}");
            Assert.EndsWith("420 end\n", text, StringComparison.Ordinal);

            // While the script plays, the devices are not read: these keys and movements change nothing.
            Task<ProgramRun.Result> windowReplay = ProgramRun.RunAsync([.. Level, "--input", recording], env);
            await WhenWindowShowsAsync(windowReplay);
            Xdotool("mousemove 640 360 keydown s mousemove_relative 100 50 mousedown 1");
            await Task.Delay(1500);
            Xdotool("keyup s mouseup 1");
            ProgramRun.Result replayed = Passed(await windowReplay);
            ProgramRun.Result headless = Passed(await ProgramRun.RunAsync([.. Level, "--headless", "--input", recording], env));

            Assert.Equal(StateLines(recorded), StateLines(replayed));
            Assert.Equal(StateLines(recorded), StateLines(headless));
            ProgramRun.Result idle = Passed(await ProgramRun.RunAsync([.. Level, "--headless", "--frames", "420"], env));
            Assert.NotEqual(StateLines(recorded), StateLines(idle));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Waits for the window and gives it the keyboard outright: with the display's focus following
    /// the pointer, the window's own cursor grab and warp can take the focus away for a moment, and
    /// the window lets go of every key it held when it loses focus.
    /// </summary>
    private async Task WhenWindowShowsAsync(Task<ProgramRun.Result> run)
    {
        var clock = Stopwatch.StartNew();
        while (Xdotool("search --onlyvisible --name Gloam") != 0 && clock.Elapsed < TimeSpan.FromSeconds(60) && !run.IsCompleted)
            await Task.Delay(100);
        Assert.False(run.IsCompleted, "the program ended before its window showed");
        Xdotool("search --onlyvisible --name Gloam windowfocus --sync");
        // The first frames are slow (shaders, fonts) and grab the cursor; input sent later meets a
        // window that reads it frame by frame.
        await Task.Delay(1500);
    }

    private static ProgramRun.Result Passed(ProgramRun.Result r)
    {
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        return r;
    }

    private static string StateLines(ProgramRun.Result r) =>
        string.Join("\n", r.Output.Split('\n').Where(l => l.StartsWith("state ", StringComparison.Ordinal)));

    private static bool HasXdotool()
    {
        string[] dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (string dir in dirs)
            if (File.Exists(Path.Combine(dir, "xdotool"))) return true;
        return false;
    }

    private int Xdotool(string command)
    {
        var info = new ProcessStartInfo("xdotool", command) { RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = display.Display!;
        using Process p = Process.Start(info)!;
        p.WaitForExit(5000);
        return p.HasExited ? p.ExitCode : -1;
    }
}
