/*
 * Plays shipped levels from load until their hint line is gone, checking on each frame of the
 * opening cutscene that the hint stays hidden, and then that it lasts its set time.
 */
using Gloam.Engine.Core;
using Gloam.Engine.UI;
using Gloam.Game.Story;
using Gloam.Game.Tests.Levels;
using Gloam.Game.WorldObjects;

namespace Gloam.Game.Tests.Story;

/// <summary>The shipped levels' hint lines stay off the screen through the opening cutscene and last their time from the player's view.</summary>
public sealed class HintLineTests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// A fresh folder for each case, since xUnit creates a new instance of the class per case and
    /// Dispose deletes the folder afterwards.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gloam-hint-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData("kit_test", 12)]
    [InlineData("campaign_1", 20)]
    public void The_hint_line_waits_out_the_opening_cutscene_and_lasts_its_time_from_the_players_view(string scene, int seconds)
    {
        using World w = ShippedGame.Start(folder, seed: 3);
        Assert.True(w.Scenes.LoadSceneNow(scene).Ok);
        HintLine hint = w.FindComponent<HintLine>()!;
        Canvas canvas = hint.GetComponent<Canvas>()!;

        float cutscene = 0f;
        w.Step(Frame);
        // Hint and view must change on the same frame: while the line has not started, the markers
        // must still be hidden and the canvas off.
        while (!hint.Started)
        {
            Assert.True(ScreenMarkers.Hidden(w), $"the line's time did not start when the view came back ({cutscene:0.0} s)");
            Assert.False(canvas.IsActiveAndEnabled, $"the hint canvas shows over the cutscene at {cutscene:0.0} s");
            w.Step(Frame);
            cutscene += Frame;
            Assert.True(cutscene < 120f, "the opening cutscene never gave the view back");
        }
        // Guards against an empty pass, because a hint that started at once would skip the loop
        // and its checks.
        Assert.True(cutscene > 3f, $"no opening cutscene held the view ({cutscene:0.0} s)");

        // Looks half a second either side of the end: for 12 s, the line is there at 11.5 and gone
        // at 12.5.
        w.Run(seconds - 0.5f, Frame);
        SceneObject? line = hint.Host.FindChild("Hint");
        Assert.True(line is { ActiveInHierarchy: true } && canvas.IsActiveAndEnabled, $"the line is gone or hidden {seconds - 0.5f} s after the view came back");
        w.Run(1f, Frame);
        Assert.Null(hint.Host.FindChild("Hint"));
    }

    public void Dispose()
    {
        // A folder that was never created is no error here.
        try { Directory.Delete(folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
