using Gloam.Engine.Core;

namespace Gloam.Game.Player;

/// <summary>Marks the game-over panel; the log shows when it first appears.</summary>
public sealed class GameOverUI : Component
{
    protected override void OnFirstEnabled() => World.Log.Info("GameOverUI");
}
