namespace Gloam.Game.Ads;

/// <summary>What a watched rewarded advertisement reaches: the component in the ad manager's reward-receiver slot.</summary>
public interface IRewardReceiver
{
    void GiveReward();
}
