using System.Diagnostics;

namespace Gloam.Desktop.Tests;

/// <summary>Runs the built program (the Gloam.Desktop.dll beside the tests) and collects what it printed.</summary>
internal static class ProgramRun
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Gloam.Desktop.dll");

    public static async Task<Result> RunAsync(IReadOnlyList<string> args, IReadOnlyDictionary<string, string>? environment = null, int timeoutSeconds = 120)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(ProgramPath);
        foreach (string a in args) start.ArgumentList.Add(a);
        // A fresh data folder is a new profile: answer the advertising consent so no dialog holds the run.
        if (!args.Contains("--consent")) { start.ArgumentList.Add("--consent"); start.ArgumentList.Add("granted"); }
        // The program's log file goes into a scratch data folder, never the user's own.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "gloam-tests-data");
        if (environment != null)
            foreach ((string key, string value) in environment) start.Environment[key] = value;

        using Process p = Process.Start(start) ?? throw new InvalidOperationException("the program did not start");
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> errors = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"Gloam.Desktop {string.Join(' ', args)} did not finish in {timeoutSeconds} s");
        }
        return new Result(p.ExitCode, await output, await errors);
    }
}
