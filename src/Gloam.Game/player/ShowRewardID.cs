using Gloam.Engine.Core;
using Gloam.Game.Ads;

namespace Gloam.Game.Player;

/// <summary>A target for buttons that only show the rewarded advertisement; the receiver's reward number decides the payout.</summary>
public sealed class ShowRewardID : Component
{
    public void ShowReward() => AdManager.AdManagerComponent.Value?.ShowRewardedAd();
}
