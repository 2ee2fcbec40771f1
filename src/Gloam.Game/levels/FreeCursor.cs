using Gloam.Engine.Core;

namespace Gloam.Game.Levels;

/// <summary>
/// Gives the pointer back when its scene starts. A scene of buttons (the menu, the ending) is
/// reached from a level whose view had the cursor captured, and nothing there would free it.
/// </summary>
public sealed class FreeCursor : Component
{
    protected override void OnFirstEnabled()
    {
        World.Input.CursorLocked = false;
        World.Input.CursorVisible = true;
    }
}
