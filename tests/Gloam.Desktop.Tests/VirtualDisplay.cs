using System.Diagnostics;

namespace Gloam.Desktop.Tests;

/// <summary>
/// A display for window tests: the one in DISPLAY when set, else an Xvfb server of our own
/// (1280 × 720 × 24) on a display number it picks itself, stopped when the tests end. When
/// neither can be had, <see cref="SkipReason"/> says why and the window tests skip.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? server;

    public VirtualDisplay()
    {
        string? existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        string? xvfb = FindOnPath("Xvfb");
        if (xvfb == null)
        {
            SkipReason = "no display: DISPLAY is unset and no Xvfb is installed (apt-get install xvfb)";
            return;
        }
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd: the server takes a free display number and writes it to our stdout, so parallel runs never collide.
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        try
        {
            server = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            SkipReason = $"no display: Xvfb could not start ({e.Message})";
            return;
        }
        if (server == null)
        {
            SkipReason = "no display: Xvfb did not start";
            return;
        }
        server.ErrorDataReceived += static (_, _) => { };
        server.BeginErrorReadLine();
        Task<string?> line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out int number))
        {
            Stop();
            SkipReason = "no display: Xvfb did not report a display number within 15 s";
            return;
        }
        Display = ":" + number;
    }

    /// <summary>The DISPLAY value for child processes, or null when there is none.</summary>
    public string? Display { get; }

    public string? SkipReason { get; }

    private static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private void Stop()
    {
        if (server == null) return;
        try
        {
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    public void Dispose()
    {
        Stop();
        server?.Dispose();
    }
}
