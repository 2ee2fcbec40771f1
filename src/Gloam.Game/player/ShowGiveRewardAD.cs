using Gloam.Engine.Core;
using Gloam.Engine.Platform;
using Gloam.Game.Ads;

namespace Gloam.Game.Player;

/// <summary>
/// The level's reward receiver: a watched rewarded advertisement pays out what
/// <see cref="RewardNumber"/> says (1 revives the player, 2 fires <see cref="OnGiveReward"/>, any
/// other value nothing), and the next advertisement is asked for after every payout.
/// </summary>
public sealed class ShowGiveRewardAD : Component, IRewardReceiver
{
    /// <summary>The registered receiver: the ad manager's reward-receiver slot.</summary>
    public static readonly Registered<ShowGiveRewardAD> ShowGiveRewardADComponent = new(AdManager.RewardReceiver.Slot);

    public const int ReviveReward = 1;
    public const int HookReward = 2;

    public EventHook OnGiveReward = new();
    public int RewardNumber = ReviveReward;

    protected override void OnCreated() => ShowGiveRewardADComponent.RegisterIfEmpty(this);

    public void ShowReward() => AdManager.AdManagerComponent.Value?.ShowRewardedAd();

    public void GiveReward()
    {
        if (RewardNumber == ReviveReward) PlayerRevive.PlayerReviveComponent.Value?.Revive();
        if (RewardNumber == HookReward && World.GetOrAddModule<Device>().NetworkReachable) OnGiveReward.Invoke();
        AdManager.AdManagerComponent.Value?.LoadRewardedAd();
    }

    public void RewardValue(int NewRewardNumber) => RewardNumber = NewRewardNumber;

    /// <summary>Restarts the level at once, from the scene's save slot when it holds a game.</summary>
    public void CancelReward()
    {
        int slot = GetSceneNumber();
        ISaveSlots saves = World.GetModule<ISaveSlots>() ?? NoSaveSlots.Instance;
        if (slot >= 0 && saves.HasSave(slot))
        {
            // A slot is applied to the scene it belongs to: ask for the scene, then for its data.
            World.Scenes.LoadScene(World.Scenes.ActiveSceneName);
            saves.Load(slot);
            return;
        }
        World.Scenes.LoadScene(World.Scenes.ActiveSceneName);
    }

    public int GetSceneNumber() => World.Scenes.ActiveBuildIndex;
}
