using Gloam.Game.Autoplay;

namespace Gloam.Bench;

/// <summary>
/// The automatic player plays the whole game once from the splash (`-- campaign-run [SEED]`): the
/// menu's button, each level to its exit, the ending and the way back to the menu. It prints the
/// simulated minutes of each scene, the whole run's, the real time it took, and the errors and
/// repeated warnings; a run that stops short prints the pilot's report. The tests play each level
/// and the menu and ending steps on their own, since the whole run grows with the campaign.
/// </summary>
[Suite("campaign-run")]
internal sealed class CampaignRunSuite : IArgumentSuite
{
    public void Run(TextWriter output) => Run(output, Array.Empty<string>());

    public void Run(TextWriter output, IReadOnlyList<string> arguments)
    {
        int seed = 0; // the program's own default
        if (arguments.Count > 0 && int.TryParse(arguments[0], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int s)) seed = s;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var run = new AutoplayRun(KitSuite.FindContent(), "splash", seed);
        AutoplayOutcome outcome = run.PlayOnce(limitSeconds: 4 * 3600);
        foreach (AutoplayLeg leg in run.Pilot.Legs)
            output.WriteLine(FormattableString.Invariant($"campaign_run.{leg.Scene}.minutes {leg.Seconds / 60:0.00} min"));
        if (outcome != AutoplayOutcome.FinishedGame)
            output.WriteLine(FormattableString.Invariant($"campaign_run.{run.Pilot.Level}.minutes {run.Pilot.LevelSeconds / 60:0.00} min (where it stopped)"));
        output.WriteLine(FormattableString.Invariant($"campaign_run.total.minutes {run.SimulatedSeconds / 60:0.00} min ({clock.Elapsed.TotalSeconds:0} s real)"));
        output.WriteLine($"campaign_run.outcome {outcome}");
        if (outcome != AutoplayOutcome.FinishedGame)
            output.WriteLine("  " + (run.Pilot.Report.Length > 0 ? run.Pilot.Report : run.Pilot.Describe("the run ran out of time")));
        output.WriteLine(FormattableString.Invariant($"campaign_run.errors {run.Errors.Count}"));
        foreach (string e in run.Errors.Take(5)) output.WriteLine($"  {e}");
        List<string> repeated = run.RepeatedWarnings(times: 20);
        output.WriteLine(FormattableString.Invariant($"campaign_run.repeated_warnings {repeated.Count}"));
        foreach (string w in repeated.Take(5)) output.WriteLine($"  {w}");
    }
}
