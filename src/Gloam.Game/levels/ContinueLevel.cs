using Gloam.Engine.Core;
using Gloam.Engine.Platform;

namespace Gloam.Game.Levels;

/// <summary>
/// The menu's "continue": starts the furthest campaign level progress ("levelAt") has reached, kept
/// within <see cref="firstLevel"/> and <see cref="lastLevel"/> (build indices), through the
/// <see cref="ClickScene"/> on the same object when there is one, so the loading indicator, the save
/// slot and the music go as for any level button. A fresh profile continues at the first level.
/// </summary>
public sealed class ContinueLevel : Component
{
    public int firstLevel = 1;
    public int lastLevel = 1;

    /// <summary>The build index a press would start now.</summary>
    public int Target
    {
        get
        {
            int reached = World.GetModule<Preferences>()?.GetInt(LevelProgress.LevelAtKey, firstLevel) ?? firstLevel;
            int last = Math.Max(firstLevel, lastLevel);
            return Math.Clamp(reached, firstLevel, last);
        }
    }

    public void ContinueOnClick()
    {
        int target = Target;
        if (GetComponent<ClickScene>() is { } click) click.LoadSceneOnClick(target);
        else World.Scenes.LoadScene(target);
    }
}
