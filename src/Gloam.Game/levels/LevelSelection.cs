using Gloam.Engine.Core;
using Gloam.Engine.Platform;
using Gloam.Engine.UI;

namespace Gloam.Game.Levels;

/// <summary>
/// The level-selection screen: the button at index i starts the level with build index i + 1, and
/// stays open only when progress has reached that far; a fresh start opens the first alone.
/// </summary>
public sealed class LevelSelection : Component
{
    public List<UIButton?> lvlButtons = new();

    protected override void OnFirstEnabled()
    {
        int reached = World.GetModule<Preferences>()?.GetInt(LevelProgress.LevelAtKey, 1) ?? 1;
        for (int i = 0; i < lvlButtons.Count; i++)
        {
            UIButton? button = lvlButtons[i];
            if (i >= reached && button.Alive()) button.interactable = false;
        }
    }
}
