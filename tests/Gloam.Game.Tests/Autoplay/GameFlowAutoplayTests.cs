using Gloam.Engine.Core;
using Gloam.Engine.Platform;
using Gloam.Game.Autoplay;

namespace Gloam.Game.Tests.Autoplay;

/// <summary>
/// The automatic player between the levels of the shipped game: it clicks the menu's buttons and
/// the ending's way back as a player would. The whole run from the splash to the ending is the
/// bench's "campaign-run" suite; each level on its own is <see cref="CampaignAutoplayTests"/>.
/// </summary>
public sealed class GameFlowAutoplayTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "shipped-content");
    private const float PressAgain = AutoplayPilot.PressAgainAfter + 2f;

    [Theory]
    [InlineData(0, "Play", "campaign_1")]        // a fresh profile
    [InlineData(2, "Continue", "campaign_2")]    // the level it continues has a slot
    public void At_the_menu_it_clicks_continue_when_a_slot_exists_and_play_otherwise(int slot, string pressed, string next)
    {
        using var run = new AutoplayRun(Content, "menu", seed: 3, before: w =>
        {
            if (slot == 0) return;
            // The slot is written as the game writes it, from inside its own level.
            Assert.True(w.Scenes.LoadSceneNow(w.Scenes.BuildList[slot]).Ok);
            w.Run(0.2f, AutoplayRun.FrameTime);
            w.GetModule<ISaveSlots>()!.Save(slot);
            w.GetModule<Preferences>()!.SetInt("levelAt", slot);
        });
        bool left = run.PlayUntil(() => run.World.Scenes.ActiveSceneName != "menu", limitSeconds: 20);
        Assert.True(left, run.Pilot.Report);
        Assert.True(run.Pilot.PlaysWholeGame);
        Assert.Equal(pressed, run.Pilot.LastPressed);
        Assert.Equal(next, run.World.Scenes.ActiveSceneName);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void At_the_ending_it_clicks_the_way_back_closes_the_interstitial_once_allowed_and_finishes_at_the_menu()
    {
        var lines = new List<string>();
        using var run = new AutoplayRun(Content, "ending", seed: 3, before: w =>
        {
            // The ad manager comes with the splash and outlives it; the last level left the cursor captured.
            Assert.True(w.Scenes.LoadSceneNow("splash").Ok);
            w.Run(0.2f, AutoplayRun.FrameTime);
            w.Input.CursorLocked = true;
            w.Log.LineWritten += l => lines.Add(l.Text);
        });
        AutoplayOutcome outcome = run.PlayOnce(limitSeconds: 60);
        Assert.True(outcome == AutoplayOutcome.FinishedGame, run.Pilot.Report);
        Assert.Equal("menu", run.World.Scenes.ActiveSceneName);
        Assert.Equal(AutoplayPilot.BackLabel, run.Pilot.LastPressed);
        int shown = lines.IndexOf("Mostrando interstitial...");
        Assert.True(shown >= 0, "the way back showed no interstitial:\n" + string.Join("\n", lines));
        Assert.True(lines.IndexOf("Interstitial fechado.") > shown, "the interstitial was not closed");
        Assert.Contains("back to menu", run.Pilot.Report, StringComparison.Ordinal);
        Assert.Empty(run.Errors);

        // Played through, it leaves the menu alone (a window stays open there).
        string report = run.Pilot.Report;
        int legs = run.Pilot.Legs.Count;
        run.World.Run(PressAgain, AutoplayRun.FrameTime);
        Assert.Equal("menu", run.World.Scenes.ActiveSceneName);
        Assert.Equal((report, legs), (run.Pilot.Report, run.Pilot.Legs.Count));
    }
}
