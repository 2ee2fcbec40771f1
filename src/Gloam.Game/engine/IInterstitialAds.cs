using Gloam.Engine.Core;
using Gloam.Kit.Player;

namespace Gloam.Game.Platform;

/// <summary>
/// The interstitial calls the level exits make on the registered ad manager
/// (<see cref="KitSlots.AdManagerComponent"/>), which implements this.
/// </summary>
public interface IInterstitialAds
{
    /// <summary>Shows an interstitial if one is ready and runs <paramref name="continuation"/> when it is closed, or at once when none is.</summary>
    void ShowInterstitialSafe(Action continuation);

    /// <summary>Shows an interstitial if one is ready, or logs that none is.</summary>
    void ShowInterstitial();
}

/// <summary>Reaching the ad manager from the level flow: skipped while its slot is empty.</summary>
public static class Interstitials
{
    /// <summary>Whether an ad manager is registered.</summary>
    public static bool HasAdManager => KitSlots.AdManagerComponent.Value != null;

    /// <summary>
    /// Through the ad manager when one is registered; otherwise (or when it answers only messages,
    /// which cannot carry a continuation) the continuation runs at once.
    /// </summary>
    public static void ShowSafe(Action continuation)
    {
        Component? ads = KitSlots.AdManagerComponent.Value;
        if (ads is IInterstitialAds manager)
        {
            manager.ShowInterstitialSafe(continuation);
            return;
        }
        ads?.Host.SendMessage("ShowInterstitial");
        continuation();
    }

    public static void Show()
    {
        Component? ads = KitSlots.AdManagerComponent.Value;
        if (ads is IInterstitialAds manager) manager.ShowInterstitial();
        else ads?.Host.SendMessage("ShowInterstitial");
    }
}
