using Gloam.Engine.Core;
using Gloam.Engine.Platform;

namespace Gloam.Game.Levels;

/// <summary>The quit button: the preferences are written first, so nothing set this session is lost.</summary>
public sealed class ButtonQuit : Component
{
    public void Quit()
    {
        World.GetModule<Preferences>()?.Save();
        World.Log.Info("Quit requested.");
        World.GetOrAddModule<Device>().Quit();
    }
}
