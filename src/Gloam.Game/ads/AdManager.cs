using System.Globalization;
using Gloam.Engine.Core;
using Gloam.Engine.Platform;
using Gloam.Kit.Player;

using Gloam.Game.Platform;

namespace Gloam.Game.Ads;

/// <summary>
/// The one way the game talks to the advertising network and its consent service. The first one
/// made registers and keeps its object across scene loads, so its counters and loaded
/// advertisements carry over levels; a later one removes its own object as it is made. It keeps at
/// most one banner, one interstitial and one rewarded advertisement, runs the consent flow once per
/// run, pays watched rewards to the reward-receiver slot and shows an interstitial every
/// <see cref="TargetCounter"/> counted deaths.
/// </summary>
public sealed class AdManager : Component, IInterstitialPacer, IInterstitialAds
{
    /// <summary>The registered ad manager (the kit's slot, seen with its type).</summary>
    public static readonly Registered<AdManager> AdManagerComponent = new(KitSlots.AdManagerComponent.Slot);

    /// <summary>The reward receiver: whoever fills it gets <see cref="IRewardReceiver.GiveReward"/> for a watched rewarded advertisement.</summary>
    public static readonly Registered<Component> RewardReceiver = new("ShowGiveRewardADComponent");

    private const string PacedRoutine = "PacedInterstitial";

    public BannerView? bannerView;
    public InterstitialAd? interstitial;
    public string bannerID = "gloam-sim/banner-main";
    public string interstitialID = "gloam-sim/interstitial-main";
    public int Counter;
    public int TargetCounter = 3;
    public bool CounterToZero;
    public bool EnableCounter;
    public bool interstitialShowing;
    public string RewardID = "gloam-sim/rewarded-main";
    public RewardedAd? _rewardedAd;
    public ConsentForm? _consentForm;

    private AdNetwork Network => World.GetOrAddModule<AdNetwork>();

    protected override void OnCreated()
    {
        AdManager? first = AdManagerComponent.Value;
        if (first != null && !ReferenceEquals(first, this))
        {
            // Off at once, so this copy never reaches its start-up before the end of frame removes it.
            Host.SetActive(false);
            World.Destroy(Host);
            return;
        }
        AdManagerComponent.Value = this;
        Host.DetachFromParent();
        Host.KeepAcrossLoads();
    }

    protected override void OnFirstEnabled()
    {
        AdNetwork network = Network;
        network.PauseGameWhileCovering(true);
        network.Initialize(static () => { });
        CounterToZero = true;
        network.RequestConsentInfoUpdate(false, OnConsentInfoUpdated);
    }

    // ---- consent ----

    private void OnConsentInfoUpdated(AdError? error)
    {
        if (error != null)
        {
            World.Log.Error(error.Message);
            return;
        }
        if (Network.IsConsentFormAvailable) LoadConsentForm();
    }

    private void LoadConsentForm() => Network.LoadConsentForm(OnConsentFormLoaded);

    private void OnConsentFormLoaded(ConsentForm? form, AdError? error)
    {
        if (error != null)
        {
            World.Log.Error(error.Message);
            return;
        }
        _consentForm = form;
        if (form != null && Network.ConsentStatus == ConsentStatus.Required) form.Show(OnConsentFormDismissed);
    }

    private void OnConsentFormDismissed(AdError? error)
    {
        if (error != null)
        {
            World.Log.Error(error.Message);
            return;
        }
        LoadConsentForm();
    }

    // ---- banner ----

    public void RequestBanner()
    {
        bannerView?.Destroy();
        bannerView = Network.CreateBanner(bannerID, AdPosition.Top);
        bannerView.Load();
    }

    public void DestroyBanner() => bannerView?.Destroy();

    // ---- interstitial ----

    public void RequestInterstitial()
    {
        if (interstitial != null)
        {
            if (interstitial.CanShow())
            {
                World.Log.Info("Já existe um interstitial carregado, pulando nova requisição.");
                return;
            }
            interstitial.Destroy();
            interstitial = null;
        }
        Network.LoadInterstitial(interstitialID, OnInterstitialLoaded);
    }

    private void OnInterstitialLoaded(InterstitialAd? ad, AdError? error)
    {
        if (ad == null || error != null)
        {
            World.Log.Error("interstitial ad failed to load an ad with error : " + error?.Message);
            return;
        }
        World.Log.Info("Interstitial ad loaded with response : " + ad.ServedBy);
        interstitial = ad;
    }

    public void ShowInterstitial()
    {
        if (interstitial == null || !interstitial.CanShow())
        {
            World.Log.Error("Interstitial ad is not ready yet.");
            return;
        }
        World.Log.Info("Showing interstitial ad.");
        interstitial.Show();
    }

    /// <summary>
    /// Shows the interstitial if one is ready and continues the game with <paramref name="onAdClosed"/>
    /// once it closes or fails to open; with none ready, continues before returning.
    /// </summary>
    // The level exits reach the manager through the game's interface; without it they would fall back to the plain show and load at once.
    void IInterstitialAds.ShowInterstitialSafe(Action continuation) => ShowInterstitialSafe(continuation);

    public void ShowInterstitialSafe(Action? onAdClosed)
    {
        InterstitialAd? ad = interstitial;
        if (ad != null && ad.CanShow())
        {
            World.Log.Info("Mostrando interstitial...");
            ad.Show();
            bool continued = false;
            LogBook log = World.Log;
            void Continue()
            {
                if (continued) return;
                continued = true;
                onAdClosed?.Invoke();
            }
            ad.Closed += () =>
            {
                log.Info("Interstitial fechado.");
                Continue();
            };
            ad.FailedToOpen += e =>
            {
                log.Error("Falha ao abrir interstitial: " + e.Message);
                Continue();
            };
            return;
        }
        World.Log.Warning("Nenhum interstitial pronto. Continuando o jogo...");
        onAdClosed?.Invoke();
    }

    // ---- rewarded ----

    public void LoadRewardedAd()
    {
        if (_rewardedAd != null)
        {
            if (_rewardedAd.CanShow())
            {
                World.Log.Info("Rewarded ad já carregado, pulando nova requisição.");
                return;
            }
            _rewardedAd.Destroy();
            _rewardedAd = null;
        }
        World.Log.Info("Loading the rewarded ad.");
        Network.LoadRewarded(RewardID, OnRewardedLoaded);
    }

    private void OnRewardedLoaded(RewardedAd? ad, AdError? error)
    {
        if (ad == null || error != null)
        {
            World.Log.Error("Rewarded ad failed to load an ad with error : " + error?.Message);
            return;
        }
        World.Log.Info("Rewarded ad loaded with response : " + ad.ServedBy);
        _rewardedAd = ad;
    }

    public void ShowRewardedAd()
    {
        if (_rewardedAd == null || !_rewardedAd.CanShow()) return;
        _rewardedAd.Show(OnUserEarnedReward);
    }

    private void OnUserEarnedReward(AdReward reward)
    {
        World.Log.Info(string.Format(CultureInfo.InvariantCulture, "Rewarded ad rewarded the user. Type: {0}, amount: {1}.", reward.Type, reward.Amount));
        if (RewardReceiver.Value is IRewardReceiver receiver) receiver.GiveReward();
    }

    // ---- death-paced interstitials ----

    public void IncreaseCounter()
    {
        if (!EnableCounter) return;
        Counter++;
        World.Log.Info(Counter.ToString(CultureInfo.InvariantCulture));
    }

    public void DecreaseCounter()
    {
        if (!EnableCounter) return;
        Counter--;
        World.Log.Info(Counter.ToString(CultureInfo.InvariantCulture));
    }

    protected override void OnUpdate()
    {
        if (!EnableCounter || interstitialShowing || Counter + 1 <= TargetCounter) return;
        interstitialShowing = true;
        StartRoutine(PacedRoutine, ShowPacedInterstitial());
        if (CounterToZero) Counter = 0;
    }

    private IEnumerator<Wait> ShowPacedInterstitial()
    {
        yield return Wait.Seconds(1f);
        ShowInterstitialSafe(null);
        interstitialShowing = false;
    }
}
