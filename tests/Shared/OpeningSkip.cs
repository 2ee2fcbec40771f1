using Gloam.Engine.Core;
using Gloam.Game.Platform;
using Gloam.Game.Story;
using Gloam.Kit.Player;

namespace Gloam.Testing;

/// <summary>
/// Tests that play a shipped level with its opening cutscene and want the player in control press
/// the skip button as a player would, once it is up, and check the player has the view back.
/// </summary>
internal static class OpeningSkip
{
    /// <summary>An input script's line that presses the skip key on the level's first frame.</summary>
    public const string ScriptLine = "1 tap Return";

    public static void Skip(World w, float frame = 0.02f)
    {
        SkipButtonInstance? skip = null;
        for (int i = 0; i < 10; i++)
        {
            w.Step(frame);
            skip = GameSlots.SkipButton.Value as SkipButtonInstance;
            if (skip != null && skip.Host.ActiveInHierarchy && skip.button is { interactable: true }) break;
        }
        Assert.True(skip?.button is { interactable: true }, "the opening cutscene's skip button never came up");
        skip.button.Click();
        w.Step(frame);
        FirstPersonPlayer? player = w.FindWithTag("Player")?.GetComponent<FirstPersonPlayer>();
        Assert.True(player is { IsActiveAndEnabled: true }, "the player did not get control back from the opening cutscene");
    }
}
