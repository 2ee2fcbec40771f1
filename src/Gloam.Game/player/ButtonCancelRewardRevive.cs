using Gloam.Engine.Core;
using Gloam.Engine.UI;

namespace Gloam.Game.Player;

/// <summary>The game-over panel's cancel button: restarts the level at once, without a revive.</summary>
public sealed class ButtonCancelRewardRevive : Component
{
    private UIButton? button;

    protected override void OnFirstEnabled()
    {
        button = GetComponent<UIButton>();
        if (button == null)
        {
            World.Log.Warning($"ButtonCancelRewardRevive on '{Host.Path}' has no button on its object; it does nothing.");
            return;
        }
        button.AddListener(static () => ShowGiveRewardAD.ShowGiveRewardADComponent.Value?.CancelReward());
    }
}
