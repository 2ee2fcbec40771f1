using Gloam.Engine.Core;

namespace Gloam.Game.Kit;

/// <summary>A full-screen colour fade; at full cover with <see cref="ReloadScene"/> set, the level reloads.</summary>
public sealed class LevelFade : Component
{
    public bool ReloadScene = true;
    public Color fadeColor = Color.Black;
}
