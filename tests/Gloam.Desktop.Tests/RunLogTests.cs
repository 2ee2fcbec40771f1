/*
 * Runs the built program as a separate process and checks the log lines it prints. One test
 * changes a copy of the content so that the player dies in the fire, then looks for the death, the
 * reload and the normal end. The other starts the program directly instead of through ProgramRun,
 * because it must send a signal while the game is still running and then collect the rest of the
 * output.
 */
using System.Diagnostics;

namespace Gloam.Desktop.Tests;

/// <summary>The program's log tells the story of a run: loads, reloads, deaths and how it ended, a signal included.</summary>
public sealed class RunLogTests
{
    /// <summary>
    /// Moves on by one character after a match, so overlapping matches count too: "aa" is found
    /// twice in "aaa".
    /// </summary>
    private static int Count(string text, string line)
    {
        int n = 0;
        for (int i = text.IndexOf(line, StringComparison.Ordinal); i >= 0; i = text.IndexOf(line, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    [Fact]
    public async Task A_death_and_the_reload_it_brings_are_logged()
    {
        string content = ProgramTests.CopyOfContent();
        try
        {
            // The test level with its player standing in the fire pit.
            string scene = Path.Combine(content, "scenes", "kit_test.json");
            string text = File.ReadAllText(scene);
            string start = "\"template\": \"Player\",\n   \"position\": [\n    0,\n    1.05,\n    -9\n   ]";
            // Replace returns the text unchanged when it finds nothing, so a scene file laid out
            // differently must fail here and not later as a death that never came.
            Assert.Contains(start, text, StringComparison.Ordinal);
            File.WriteAllText(scene, text.Replace(start, "\"template\": \"Player\",\n   \"position\": [-9, 1.05, 5]", StringComparison.Ordinal));

            string skip = Path.Combine(content, "skip-opening.txt");
            File.WriteAllText(skip, OpeningSkip.ScriptLine + "\n");
            ProgramRun.Result r = await ProgramRun.RunAsync(["--headless", "--content", content, "--scene", "kit_test", "--seconds", "12", "--fixed-dt", "0.02", "--input", skip]);
            string log = r.Output + r.Errors;
            Assert.True(r.ExitCode == 0, log);
            // The reload is logged in other words, so the scene still counts as loaded once.
            Assert.Equal(1, Count(log, "Scene 'kit_test' loaded."));
            Assert.Contains("The player died in scene 'kit_test'", log, StringComparison.Ordinal);
            Assert.Contains("Scene 'kit_test' reloaded.", log, StringComparison.Ordinal);
            // The checks above have shown that both texts are there; a missing death would give -1
            // and pass this comparison.
            Assert.True(log.IndexOf("The player died", StringComparison.Ordinal) < log.IndexOf("reloaded", StringComparison.Ordinal), log);
            Assert.Contains("The run ends: its last frame.", log, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [SkippableFact]
    public async Task A_run_stopped_by_sigterm_logs_its_end_and_exits_cleanly()
    {
        Skip.If(OperatingSystem.IsWindows(), "signals are a POSIX matter");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // The run is far longer than the test's timeout, so it cannot reach its own end before the
        // signal.
        foreach (string a in new[] { ProgramRun.ProgramPath, "--headless", "--scene", "kit_test", "--seconds", "100000", "--consent", "granted" })
            start.ArgumentList.Add(a);
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "gloam-tests-data");
        using Process p = Process.Start(start)!;
        // Errors are read from the start, alongside the output, since a full pipe would block the
        // program while the test waits for its next line.
        Task<string> errors = p.StandardError.ReadToEndAsync();
        var output = new System.Text.StringBuilder();
        // One limit of 90 seconds covers the start, the signal and the exit together; when it runs
        // out, the waiting call throws and the finally block kills the process.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try
        {
            // Wait until the game runs, then ask it to stop as a service manager would.
            while (await p.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                output.AppendLine(line);
                if (line.Contains("Scene 'kit_test' loaded.", StringComparison.Ordinal)) break;
            }
            await Task.Delay(500, timeout.Token);
            using (Process kill = Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync(timeout.Token);
            // Picks up after the lines already read and returns once the program has closed its
            // output, which is why the wait for its exit comes after.
            output.Append(await p.StandardOutput.ReadToEndAsync(timeout.Token));
            await p.WaitForExitAsync(timeout.Token);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        string log = output + await errors;
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}\n{log}");
        Assert.Contains("The run ends: stopped by SIGTERM.", log, StringComparison.Ordinal);
        Assert.Contains("Ran ", log, StringComparison.Ordinal);
    }
}
