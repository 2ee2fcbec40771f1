using Gloam.Engine.Core;
using Gloam.Engine.Scenes;
using Gloam.Game.Autoplay;

namespace Gloam.Game.Tests.Autoplay;

/// <summary>
/// The automatic player on the shipped campaign, headless with fixed frames: it must reach every
/// level's exit, and a short seeded soak of each level must keep the log clean. The campaign is the
/// build list from index 1 up to the ending scene.
/// </summary>
public sealed class CampaignAutoplayTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "shipped-content");

    public static TheoryData<string> CampaignLevels()
    {
        var data = new TheoryData<string>();
        foreach (string name in Campaign()) data.Add(name);
        return data;
    }

    private static List<string> Campaign()
    {
        using var w = new World(1);
        w.Log.WriteToConsole = false;
        w.Assets = GameSetup.ContentLibrary(Content);
        w.Scenes.ReloadBuildList();
        IReadOnlyList<string> build = w.Scenes.BuildList;
        var levels = new List<string>();
        for (int i = 1; i < build.Count && build[i] != "ending"; i++) levels.Add(build[i]);
        return levels;
    }

    [Fact]
    public void The_campaign_is_three_levels_or_more_between_the_splash_and_the_ending()
    {
        List<string> levels = Campaign();
        Assert.True(levels.Count >= 3, string.Join(", ", levels));
        Assert.DoesNotContain("kit_test", levels);
        Assert.DoesNotContain("menu", levels);
    }

    [Theory]
    [MemberData(nameof(CampaignLevels))]
    public void The_pilot_plays_the_level_to_its_exit(string level)
    {
        using var run = new AutoplayRun(Content, level, seed: 3);
        AutoplayOutcome outcome = run.PlayOnce(limitSeconds: 900);
        string where = run.Pilot.Report.Length > 0 ? run.Pilot.Report : $"still playing after {run.Pilot.LevelSeconds:0} s, heading for {run.Pilot.Goal}";
        Assert.True(outcome == AutoplayOutcome.ReachedExit, where);
        Assert.True(run.Errors.Count == 0, string.Join("\n", run.Errors));
    }

    [Theory]
    [MemberData(nameof(CampaignLevels))]
    public void A_short_seeded_soak_keeps_the_log_clean(string level)
    {
        // The full half hour a level is the bench's "soak" suite; this is its first three minutes.
        using var run = new AutoplayRun(Content, level, seed: 17, randomChoices: true);
        run.Soak(seconds: 180);
        Assert.True(run.Errors.Count == 0, string.Join("\n", run.Errors));
        List<string> repeated = run.RepeatedWarnings(times: 20);
        Assert.True(repeated.Count == 0, string.Join("\n", repeated));
        // A level may take the pilot longer than the soak's three minutes, so the soak only has to
        // keep playing: stuck or dead three times ends a run with a stop.
        Assert.True(run.Stops.Count == 0, string.Join("\n", run.Stops));
    }
}
