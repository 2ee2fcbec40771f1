/*
 * Runs the whole program headless on script files and judges it by its exit code, its error text
 * and the "state" lines it prints. Scripts go into a temporary folder, the program is started
 * through ProgramRun, and the regular expressions at the end of the class pick values out of its
 * output. Movement is measured against a run that stands still, replays against the state lines of
 * the recorded session, and bad scripts against exit code 1. The comparisons rely on a fixed time
 * step and, in the arena, a fixed seed.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Gloam.Desktop.Tests.Input;

/// <summary>The program run headless on input scripts: what they make the player do, what a recording replays, what a bad file gets.</summary>
public sealed partial class ScriptedRunTests : IDisposable
{
    private static readonly string[] Headless = ["--headless", "--fixed-dt", "0.0166667", "--print-state"];

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the constructor and Dispose
    /// give every case a folder of its own, and the random name keeps parallel runs apart.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gloam-scripts-" + Guid.NewGuid().ToString("N"));

    public ScriptedRunTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // Walking is 4 m/s and a pixel of mouse turns the player 0.2 degrees; the test level's player
    // starts facing +Z. Each script stops at frame 100; its effect is measured from a run that
    // only stands there as long.
    [Theory]
    [InlineData("10 down W\n70 up W", 4.0, 0.0, 0.0)]
    [InlineData("10 down S\n40 up S", -2.0, 0.0, 0.0)]
    [InlineData("10 down D\n40 up D", 0.0, 2.0, 0.0)]
    [InlineData("10-29 move 10 0", 0.0, 0.0, 40.0)]
    [InlineData("10-29 move 10 -30\n30 down W\n60 up W", 1.53, 1.29, 40.0)]
    public async Task A_script_moves_and_turns_the_player_as_its_keys_and_mouse_say(string moves, double forward, double right, double yaw)
    {
        State still = await RunStateAsync("100 end");
        State moved = await RunStateAsync(moves + "\n100 end");
        Assert.Equal(100, moved.Frames);
        // At 1/60 s a frame, W held over frames 10 to 69 is 60 frames, or 1 s and 4 m. Ten pixels
        // a frame over frames 10 to 29 turn the player 20 × 10 × 0.2 = 40 degrees. After that
        // turn, 30 frames of W cover 2 m along the new heading: 2 cos 40° = 1.53 forward and 2 sin
        // 40° = 1.29 right.
        Vector3 d = moved.Player - still.Player;
        // One frame of walking is about 0.07 m, so 0.15 leaves room for a start or stop that is
        // two frames off.
        Assert.True(Math.Abs(d.Z - forward) < 0.15 && Math.Abs(d.X - right) < 0.15 && Math.Abs(d.Y) < 0.05,
            $"the player moved {d}, expected {right} right and {forward} forward");
        Assert.True(Math.Abs(moved.Yaw - still.Yaw - yaw) < 0.01, $"the player turned {moved.Yaw - still.Yaw} degrees, expected {yaw}");
    }

    [Fact]
    public async Task A_recording_replays_to_the_same_end_state_and_stops_where_the_session_did()
    {
        // The arena: creatures, random numbers and shooting, so any frame the replay got wrong shows.
        string session = Write("session.txt", """
            30 down W
            50-80 move 3.5 0.25
            90 up W
            100 down MouseLeft
            200 up MouseLeft
            210 tap Alpha1
            230 wheel 1
            260 down MouseLeft
            300 up MouseLeft
            """);
        string recording = Path.Combine(folder, "recording.txt");
        File.WriteAllText(recording, "an older recording, to be replaced whole");
        string[] arena = [.. Headless, "--scene", "ai_arena", "--seed", "7"];

        // The session script has no end line, so --frames is what stops this run, and the
        // recording must write frame 360 down as its own end.
        ProgramRun.Result played = await RunAsync([.. arena, "--input", session, "--frames", "360", "--record", recording]);
        string text = File.ReadAllText(recording);
        // The recording holds what happened frame by frame, not the session's own lines: the tap
        // at 210 turns up as a release at 211, and the range still moves the mouse in its last
        // frame, 80.
        Assert.Contains("30 down W\n", text, StringComparison.Ordinal);
        Assert.Contains("80 move 3.5 0.25\n", text, StringComparison.Ordinal);
        Assert.Contains("211 up Alpha1\n", text, StringComparison.Ordinal);
        Assert.EndsWith("360 end\n", text, StringComparison.Ordinal);
        Assert.Contains("--fixed-dt 0.0166667", text, StringComparison.Ordinal);
        // The wildcard would also find a leftover temporary file whose name begins like the
        // recording's.
        Assert.Equal([recording], Directory.GetFiles(folder, "recording*"));

        // No --frames: the recording's end stops the replay.
        ProgramRun.Result replayed = await RunAsync([.. arena, "--input", recording]);
        Assert.Equal(StateLines(played), StateLines(replayed));
        Assert.Contains("state frames 360 ", StateLines(replayed), StringComparison.Ordinal);

        // The same session without --record must end the same way, which shows that recording does
        // not disturb the run.
        ProgramRun.Result other = await RunAsync([.. arena, "--input", session, "--frames", "360"]);
        Assert.Equal(StateLines(played), StateLines(other));
        // A run with no input has to differ, otherwise the equalities above would hold even if the
        // scripts were ignored.
        ProgramRun.Result idle = await RunAsync([.. arena, "--frames", "360"]);
        Assert.NotEqual(Digest(played), Digest(idle));
    }

    [Fact]
    public async Task A_faulty_script_is_refused_line_by_line_before_anything_runs()
    {
        string bad = Write("bad.txt", "# walk\n10 down W\n20 hold W\n5 up W\n30 down Shift\n");
        string recording = Path.Combine(folder, "kept.txt");
        File.WriteAllText(recording, "kept");
        // Calls ProgramRun directly because this class's own RunAsync fails on an exit code other
        // than 0.
        ProgramRun.Result r = await ProgramRun.RunAsync([.. Headless, "--input", bad, "--record", recording]);
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        Assert.Contains($"{bad}:3: expected a verb", r.Errors, StringComparison.Ordinal);
        Assert.Contains($"{bad}:4: expected frame 10 or later", r.Errors, StringComparison.Ordinal);
        Assert.Contains($"{bad}:5: expected a key", r.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("loaded", r.Output, StringComparison.Ordinal);
        Assert.Equal("kept", File.ReadAllText(recording));

        string missing = Path.Combine(folder, "missing.txt");
        r = await ProgramRun.RunAsync([.. Headless, "--input", missing]);
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        Assert.Contains($"{missing}: the input script cannot be read", r.Errors, StringComparison.Ordinal);
    }

    private readonly record struct State(int Frames, Vector3 Player, double Yaw);

    /// <summary>
    /// The skip line goes first and lines must be in frame order, so its frame may not be later
    /// than the first one in the script passed in. The random file name lets one test call this
    /// twice.
    /// </summary>
    private async Task<State> RunStateAsync(string script)
    {
        // The level opens with its cutscene: skip it, as a player would, before the keys that count.
        string path = Write($"script-{Guid.NewGuid():N}.txt", OpeningSkip.ScriptLine + "\n" + script);
        ProgramRun.Result r = await RunAsync([.. Headless, "--scene", "kit_test", "--input", path]);
        Match frames = FramesLine().Match(r.Output), player = PlayerLine().Match(r.Output);
        Assert.True(frames.Success && player.Success, r.Output);
        float F(int group) => float.Parse(player.Groups[group].Value, CultureInfo.InvariantCulture);
        return new State(int.Parse(frames.Groups[1].Value, CultureInfo.InvariantCulture), new Vector3(F(1), F(2), F(3)), F(4));
    }

    private static async Task<ProgramRun.Result> RunAsync(string[] args)
    {
        ProgramRun.Result r = await ProgramRun.RunAsync(args);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");
        return r;
    }

    /// <summary>
    /// Other output may differ between a played and a replayed run, so only the state lines are
    /// kept, in the order printed.
    /// </summary>
    private static string StateLines(ProgramRun.Result r) =>
        string.Join("\n", r.Output.Split('\n').Where(l => l.StartsWith("state ", StringComparison.Ordinal)));

    private static string Digest(ProgramRun.Result r) => DigestLine().Match(r.Output).Value;

    private string Write(string name, string text)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Multiline lets ^ match at the start of any line, wherever in the output the state line
    /// comes.
    /// </summary>
    [GeneratedRegex(@"^state frames (\d+) ", RegexOptions.Multiline)]
    private static partial Regex FramesLine();

    [GeneratedRegex(@"^state player (\S+) (\S+) (\S+) yaw (\S+)", RegexOptions.Multiline)]
    private static partial Regex PlayerLine();

    [GeneratedRegex(@"^state digest \S+", RegexOptions.Multiline)]
    private static partial Regex DigestLine();
}
