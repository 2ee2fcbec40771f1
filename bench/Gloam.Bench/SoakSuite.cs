using System.Globalization;
using Gloam.Engine.Core;
using Gloam.Game;
using Gloam.Game.Autoplay;

namespace Gloam.Bench;

/// <summary>
/// The automatic player soaks every campaign level for half an hour of simulated time with seeded
/// random choices (`-- soak [MINUTES]`): runs through to the exit, stops (stuck or dead, with their
/// reports), errors, warnings repeated more than 20 times, and the managed memory after the first
/// run against the last (flat means the growth stays within a few megabytes). The tests run the
/// first three minutes of the same soak.
/// </summary>
[Suite("soak")]
internal sealed class SoakSuite : IArgumentSuite
{
    public void Run(TextWriter output) => Run(output, Array.Empty<string>());

    public void Run(TextWriter output, IReadOnlyList<string> arguments)
    {
        string content = KitSuite.FindContent();
        double minutes = 30;
        if (arguments.Count > 0 && double.TryParse(arguments[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double m) && m > 0) minutes = m;

        foreach (string level in CampaignLevels(content))
        {
            var memory = new List<long>();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            using var run = new AutoplayRun(content, level, seed: 17, randomChoices: true);
            run.Soak(minutes * 60, memory);
            double growthMb = memory.Count < 2 ? 0 : (memory[^1] - memory[0]) / (1024.0 * 1024.0);
            output.WriteLine(FormattableString.Invariant($"soak.{level}.minutes {run.SimulatedSeconds / 60:0.0} min ({clock.Elapsed.TotalSeconds:0} s real)"));
            output.WriteLine(FormattableString.Invariant($"soak.{level}.exits {run.Exits}"));
            output.WriteLine("  run seconds: " + string.Join(" ", run.RunSeconds.Select(x => x.ToString("0", System.Globalization.CultureInfo.InvariantCulture))));
            output.WriteLine(FormattableString.Invariant($"soak.{level}.stops {run.Stops.Count}"));
            foreach (string stop in run.Stops.Take(5)) output.WriteLine($"  {stop}");
            output.WriteLine(FormattableString.Invariant($"soak.{level}.errors {run.Errors.Count}"));
            foreach (string e in run.Errors.Take(5)) output.WriteLine($"  {e}");
            List<string> repeated = run.RepeatedWarnings(times: 20);
            output.WriteLine(FormattableString.Invariant($"soak.{level}.repeated_warnings {repeated.Count}"));
            foreach (string w in repeated.Take(5)) output.WriteLine($"  {w}");
            output.WriteLine(FormattableString.Invariant($"soak.{level}.memory_growth_mb {growthMb:0.0} MB (over {memory.Count} runs)"));
            output.WriteLine("  memory after each run (MB): " + string.Join(" ", memory.ConvertAll(m => (m / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture))));
        }
    }

    private static List<string> CampaignLevels(string content)
    {
        using var w = new World(1);
        w.Log.WriteToConsole = false;
        w.Assets = GameSetup.ContentLibrary(content);
        w.Scenes.ReloadBuildList();
        var levels = new List<string>();
        for (int i = 1; i < w.Scenes.BuildList.Count && w.Scenes.BuildList[i] != "ending"; i++) levels.Add(w.Scenes.BuildList[i]);
        return levels;
    }
}
