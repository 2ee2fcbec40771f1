/*
 * Connects the button on its own object to the registered ShowGiveRewardAD, which is looked up at
 * each click, so one registered after this component starts is still found.
 */
using Gloam.Engine.Core;
using Gloam.Engine.UI;

namespace Gloam.Game.Player;

/// <summary>The game-over panel's revive button: shows the rewarded advertisement and makes its payout a revive.</summary>
public sealed class ButtonShowRewardRevive : Component
{
    private UIButton? button;

    protected override void OnFirstEnabled()
    {
        button = GetComponent<UIButton>();
        if (button == null)
        {
            World.Log.Warning($"ButtonShowRewardRevive on '{Host.Path}' has no button on its object; it does nothing.");
            return;
        }
        button.AddListener(Clicked);
    }

    private static void Clicked()
    {
        ShowGiveRewardAD? receiver = ShowGiveRewardAD.ShowGiveRewardADComponent.Value;
        if (receiver == null) return;
        receiver.ShowReward();
        // Written after ShowReward returns, so it replaces any reward number set during that call.
        receiver.RewardNumber = ShowGiveRewardAD.ReviveReward;
    }
}
