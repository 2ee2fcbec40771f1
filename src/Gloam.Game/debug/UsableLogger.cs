using Gloam.Engine.Core;

namespace Gloam.Game.DebugViews;

/// <summary>A demonstration usable: logs "Used NAME" each time the player uses its object.</summary>
public sealed class UsableLogger : Component
{
    public int timesUsed;

    public void PickUpItem()
    {
        timesUsed++;
        World.Log.Write(LogLevel.Info, $"Used {Host.Name}");
    }
}
