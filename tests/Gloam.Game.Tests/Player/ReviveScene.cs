using Gloam.Engine.Core;
using Gloam.Engine.Platform;
using Gloam.Engine.UI;
using Gloam.Game.Ads;
using Gloam.Game.Player;
using Gloam.Game.Tests.Kit;
using Gloam.Kit.Player;

namespace Gloam.Game.Tests.Player;

/// <summary>
/// The kit's test level with an ad manager, a weapon inventory, a HUD canvas, a game-over panel
/// (countdown text, revive and cancel buttons) and the level's revive component and reward receiver,
/// set up the way a level that offers revives does.
/// </summary>
internal sealed class ReviveScene : IDisposable
{
    public readonly KitScene Kit;
    public readonly AdManager Ads;
    public readonly AdNetwork Network;
    public readonly WeaponInventory Inventory;
    public readonly Canvas Hud;
    public readonly SceneObject Panel;
    public readonly UIText Timer;
    public readonly UIButton ReviveButton;
    public readonly UIButton CancelButton;
    public readonly PlayerRevive Revive;
    public readonly ShowGiveRewardAD Receiver;

    public ReviveScene(bool blockRevive = false, bool withAds = true, Action<PlayerRevive>? configure = null)
    {
        Kit = new KitScene(scene: "alpha");
        World w = Kit.World;
        Network = w.GetOrAddModule<AdNetwork>();
        w.GetOrAddModule<Device>().NetworkReachable = true;   // the offer asks the device; never the test machine's interfaces
        if (withAds) Ads = w.CreateObject("Ads").AddComponent<AdManager>();
        else Ads = null!;

        SceneObject weapons = w.CreateObject("Weapons", Kit.PlayerObj);
        Inventory = weapons.AddComponent<WeaponInventory>();
        Hud = w.CreateObject("HUD").AddComponent<Canvas>();

        Panel = w.CreateObject("GameOver");
        Panel.SetActive(false);
        Panel.AddComponent<Canvas>().sortingOrder = 50;
        Panel.AddComponent<GameOverUI>();
        Timer = w.CreateObject("Timer", Panel).AddComponent<UIText>();
        SceneObject revive = w.CreateObject("ReviveButton", Panel);
        ReviveButton = revive.AddComponent<UIButton>();
        revive.AddComponent<ButtonShowRewardRevive>();
        SceneObject cancel = w.CreateObject("CancelButton", Panel);
        CancelButton = cancel.AddComponent<UIButton>();
        cancel.AddComponent<ButtonCancelRewardRevive>();

        SceneObject host = w.CreateObject("Revive");
        host.SetActive(false);
        Revive = host.AddComponent<PlayerRevive>();
        Receiver = host.AddComponent<ShowGiveRewardAD>();
        Revive.WeaponInventoryComponent = Inventory;
        Revive.LevelFadeComponent = Kit.Fade;
        Revive.PlayerComponent = Kit.Player;
        Revive.GameOverUI = Panel;
        Revive.CanvasComponent = Hud;
        Revive.TimerText = Timer;
        Revive.BlockRevive = blockRevive;
        configure?.Invoke(Revive);
        host.SetActive(true);
        Kit.Seconds(1f);   // the rewarded advertisement asked for at set-up has loaded
    }

    public World World => Kit.World;

    public FirstPersonPlayer Player => Kit.Player;

    public SceneObject Marker => World.Find("Marker")!;

    public void Kill() => Player.ApplyDamage(Player.hitPoints + 10f);

    public void Seconds(float s) => Kit.Seconds(s);

    /// <summary>Presses revive and watches the advertisement to its end.</summary>
    public void WatchRewardToTheEnd()
    {
        Kit.Steps(1);   // the panel's buttons take their click actions on their first frame
        ReviveButton.Click();
        Assert.NotNull(Network.Showing);
        Seconds(Network.RewardedSeconds + 0.1f);
        Network.Showing!.PressClose();
        Kit.Steps(1);
    }

    public void Dispose() => Kit.Dispose();
}
