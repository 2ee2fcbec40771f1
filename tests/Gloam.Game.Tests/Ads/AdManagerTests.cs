/*
 * Checks AdManager and the reward components around it against a simulated ad network. Tests build
 * an AdScene, which loads a scene, adds the manager and steps one frame, so start-up has already
 * run when the first assertion is reached. Time moves when the test steps the world, 0.02 seconds
 * a frame, so loads, delays and callbacks are observed between steps. Results are read from the
 * manager's fields, from what the network is showing and from the log, whose exact wording,
 * Portuguese included, is therefore part of the contract.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Platform;
using Gloam.Game.Ads;
using Gloam.Game.Player;

namespace Gloam.Game.Tests.Ads;

public class AdManagerTests
{
    /// <summary>
    /// Sorting by MetadataToken gives declaration order, which GetFields itself does not promise.
    /// Renaming, moving, adding or removing a public instance field therefore breaks this test.
    /// </summary>
    [Fact]
    public void The_fields_keep_their_declaration_order_and_defaults()
    {
        string[] order = ["bannerView", "interstitial", "bannerID", "interstitialID", "Counter", "TargetCounter", "CounterToZero",
            "EnableCounter", "interstitialShowing", "RewardID", "_rewardedAd", "_consentForm"];
        Assert.Equal(order, typeof(AdManager).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .OrderBy(f => f.MetadataToken).Select(f => f.Name));
        // Built outside a world, so no start-up runs and the bare field defaults are visible.
        // CounterToZero is false here but true once start-up has run, which lets other tests use
        // it as a sign of start-up.
        var fresh = new AdManager();
        Assert.Equal((0, 3, false, false, false), (fresh.Counter, fresh.TargetCounter, fresh.CounterToZero, fresh.EnableCounter, fresh.interstitialShowing));
    }

    [Fact]
    public void The_first_ad_manager_survives_scene_loads_and_a_later_one_removes_its_object_before_start_up()
    {
        using var s = new AdScene();
        Assert.True(s.Ads.CounterToZero);   // start-up ran
        Assert.True(s.Network.Initialized);
        // The step after the load lets the scene change happen; the manager's object must outlive
        // it.
        s.World.Scenes.LoadScene("beta");
        s.Step();
        Assert.True(s.Ads.Host.Alive());
        SceneObject second = s.World.CreateObject("AdManager");
        AdManager copy = second.AddComponent<AdManager>();
        s.Step();
        Assert.False(second.Alive());
        // Still at its default, so the duplicate was removed before its own start-up could run.
        Assert.False(copy.CounterToZero);
        Assert.Same(s.Ads, AdManager.AdManagerComponent.Value);
    }

    /// <summary>
    /// The target is the default of 3. The third call brings the counter to 3, the next frame
    /// resets it to 0 and raises interstitialShowing, and the ad opens about a second later.
    /// </summary>
    [Fact]
    public void Every_third_counted_death_shows_a_paced_interstitial_a_second_later_even_across_a_reload()
    {
        using var s = new AdScene();
        s.LoadInterstitial();
        s.Ads.EnableCounter = true;
        s.Ads.IncreaseCounter();
        s.Ads.IncreaseCounter();
        s.Step();
        Assert.False(s.Ads.interstitialShowing);
        s.Ads.IncreaseCounter();
        // The counter is logged as a bare number, so one-character lines pick out exactly these
        // entries.
        Assert.Equal(new[] { "1", "2", "3" }, s.World.Log.Lines.Where(l => l.Text.Length == 1).Select(l => l.Text));
        s.Step();
        Assert.True(s.Ads.interstitialShowing);
        Assert.Equal(0, s.Ads.Counter);
        s.World.Scenes.LoadScene("alpha");   // the level reloads while the interstitial is pending
        // 0.9 s is 45 frames, still short of the delay; the further 0.2 s brings the total to 55
        // frames, or 1.1 s, and crosses it. The wait must carry on through the reload in between.
        s.Seconds(0.9f);
        Assert.Null(s.Network.Showing);
        s.Seconds(0.2f);
        Assert.NotNull(s.Network.Showing);
        Assert.Equal(1, s.Lines("Mostrando interstitial..."));
        // The flag covers the wait, not the display: it is already down while the ad is still
        // open.
        Assert.False(s.Ads.interstitialShowing);
        s.WatchAndClose();
        Assert.Equal(1, s.Lines("Interstitial fechado."));
    }

    /// <summary>
    /// EnableCounter is left at its default of false. Five calls would pass the target of 3 if they
    /// counted, so an unchanged counter and log show that both methods return early.
    /// </summary>
    [Fact]
    public void With_counting_off_deaths_change_nothing_and_log_nothing()
    {
        using var s = new AdScene();
        int lines = s.World.Log.Lines.Count;
        for (int i = 0; i < 5; i++) s.Ads.IncreaseCounter();
        s.Ads.DecreaseCounter();
        s.Step();
        Assert.Equal(0, s.Ads.Counter);
        Assert.Equal(lines, s.World.Log.Lines.Count);
        Assert.False(s.Ads.interstitialShowing);
    }

    /// <summary>
    /// The continuation carries the game onward, so it has to run exactly once on each path: a
    /// missing call would leave the player stuck and a double call would continue twice.
    /// </summary>
    [Fact]
    public void A_safe_interstitial_continues_once_at_once_when_none_is_ready_else_when_it_closes_or_fails_to_open()
    {
        using (var s = new AdScene())
        {
            int calls = 0;
            s.Ads.ShowInterstitialSafe(() => calls++);
            // With nothing loaded the callback runs inside the call itself, before any frame is
            // stepped.
            Assert.Equal(1, calls);
            Assert.Equal(LogLevel.Warning, s.LevelOf("Nenhum interstitial pronto. Continuando o jogo..."));

            s.LoadInterstitial();
            calls = 0;
            s.Ads.ShowInterstitialSafe(() => calls++);
            Assert.Equal(0, calls);
            // Two seconds with the ad still open: passing time alone must not release the game.
            s.Seconds(2f);
            Assert.Equal(0, calls);
            s.WatchAndClose();
            Assert.Equal(1, calls);
            // Further frames after closing must not run the callback again.
            s.Seconds(1f);
            Assert.Equal(1, calls);
        }
        using (var s = new AdScene(AdFillMode.FailOpen))
        {
            s.LoadInterstitial();
            int calls = 0;
            s.Ads.ShowInterstitialSafe(() => calls++);
            // A failed opening is reported on a later frame, not inside the call, so the count is
            // still 0 here and becomes 1 after one step.
            Assert.Equal(0, calls);
            s.Step();
            Assert.Equal(1, calls);
            Assert.Contains(s.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Falha ao abrir interstitial: The ad could not be presented", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// A request depends on the state of the held ad. One that can still be shown is kept and the
    /// request is skipped with a log line; one already shown is destroyed and a new load begins.
    /// </summary>
    [Fact]
    public void Interstitial_requests_keep_a_loaded_one_and_replace_a_shown_one()
    {
        using var s = new AdScene();
        s.LoadInterstitial();
        InterstitialAd first = s.Ads.interstitial!;
        Assert.Contains(s.World.Log.Lines, l => l.Text == "Interstitial ad loaded with response : " + first.ServedBy);
        s.Ads.RequestInterstitial();
        Assert.Equal(1, s.Lines("Já existe um interstitial carregado, pulando nova requisição."));
        // The wait gives a wrongly started load time to finish and replace the handle before
        // identity is compared.
        s.Seconds(1f);
        Assert.Same(first, s.Ads.interstitial);

        s.Ads.ShowInterstitial();
        Assert.Equal(1, s.Lines("Showing interstitial ad."));
        s.WatchAndClose();
        s.Ads.RequestInterstitial();
        // The field is cleared inside the request, so until the new load completes there is no
        // interstitial to show.
        Assert.Null(s.Ads.interstitial);
        Assert.Equal(AdHandleState.Destroyed, first.State);
        s.Seconds(1f);
        Assert.NotSame(first, s.Ads.interstitial);
        Assert.True(s.Ads.interstitial!.CanShow());
    }

    /// <summary>
    /// In Empty mode the message ends straight after the prefix, and in NoFill mode the reason
    /// follows it. LevelOf compares whole lines, so the trailing space in the prefix matters.
    /// </summary>
    [Fact]
    public void Failed_loads_log_the_error_prefix_and_keep_the_old_handle()
    {
        using var s = new AdScene(AdFillMode.Empty);
        s.Ads.RequestInterstitial();
        s.Ads.LoadRewardedAd();
        s.Seconds(1f);
        Assert.Equal(LogLevel.Error, s.LevelOf("interstitial ad failed to load an ad with error : "));
        Assert.Equal(LogLevel.Error, s.LevelOf("Rewarded ad failed to load an ad with error : "));
        Assert.Equal(1, s.Lines("Loading the rewarded ad."));
        s.Network.Mode = AdFillMode.NoFill;
        s.Ads.RequestInterstitial();
        s.Seconds(1f);
        Assert.Equal(LogLevel.Error, s.LevelOf("interstitial ad failed to load an ad with error : No fill."));
        // No load has succeeded in this scene, so the handle is still null, and showing must log
        // an error and not throw.
        Assert.Null(s.Ads.interstitial);
        s.Ads.ShowInterstitial();
        Assert.Equal(LogLevel.Error, s.LevelOf("Interstitial ad is not ready yet."));
    }

    /// <summary>
    /// No ShowGiveRewardAD exists in this world, so the earned reward has nobody to pay it out. It
    /// must end as a plain log line without an error.
    /// </summary>
    [Fact]
    public void A_reward_without_a_receiver_is_only_logged()
    {
        using var s = new AdScene();
        s.Ads.LoadRewardedAd();
        s.Seconds(1f);
        // A second load while one is ready is skipped, just as for interstitials.
        s.Ads.LoadRewardedAd();
        Assert.Equal(1, s.Lines("Rewarded ad já carregado, pulando nova requisição."));
        s.Ads.ShowRewardedAd();
        s.WatchAndClose();
        Assert.Equal(1, s.Lines("Rewarded ad rewarded the user. Type: coins, amount: 1."));
        Assert.Equal(0, s.World.Log.Count(LogLevel.Error));
        int lines = s.World.Log.Lines.Count;
        s.Ads.ShowRewardedAd();   // shown already: nothing, silently
        s.Step();
        Assert.Null(s.Network.Showing);
        Assert.Equal(lines, s.World.Log.Lines.Count);
    }

    /// <summary>
    /// Reward 1 stops the revive timer, reward 2 fires OnGiveReward if the device is online, and
    /// reward 3 does neither. In every case, offline too, one more rewarded load is requested.
    /// </summary>
    [Theory]
    [InlineData(1, true, false, true)]
    [InlineData(2, false, true, true)]
    [InlineData(2, false, false, false)]
    [InlineData(3, false, false, true)]
    public void A_payout_gives_what_the_reward_number_says_and_asks_for_the_next_advertisement(int number, bool revives, bool fires, bool online)
    {
        using var s = new AdScene();
        s.World.GetOrAddModule<Device>().NetworkReachable = online;
        SceneObject host = s.World.CreateObject("Receiver");
        var receiver = host.AddComponent<ShowGiveRewardAD>();
        var revive = host.AddComponent<PlayerRevive>();
        int hooks = 0;
        receiver.OnGiveReward.AddListener(() => hooks++);
        receiver.RewardValue(number);
        // Counted just before the payout, so the later loads + 1 measures GiveReward alone.
        int loads = s.Lines("Loading the rewarded ad.");
        // Set by hand so that a revive shows up as the flag going back to false.
        revive.timerIsRunning = true;
        receiver.GiveReward();
        Assert.Equal(revives, !revive.timerIsRunning);
        Assert.Equal(fires ? 1 : 0, hooks);
        Assert.Equal(loads + 1, s.Lines("Loading the rewarded ad."));
    }

    /// <summary>
    /// Follows the whole path: a prepared number, the ad shown through ShowRewardID or the revive
    /// button, and the payout when the ad has been watched.
    /// </summary>
    [Fact]
    public void A_prepared_hook_reward_is_paid_through_show_reward_id_and_the_revive_button_sets_the_revive_again()
    {
        using var s = new AdScene();
        SceneObject host = s.World.CreateObject("Receiver");
        var receiver = host.AddComponent<ShowGiveRewardAD>();
        int hooks = 0;
        receiver.OnGiveReward.AddListener(() => hooks++);
        var button = s.World.CreateObject("Button");
        var widget = button.AddComponent<Gloam.Engine.UI.UIButton>();
        button.AddComponent<ButtonShowRewardRevive>();
        var plain = s.World.CreateObject("Plain").AddComponent<ShowRewardID>();
        s.Ads.LoadRewardedAd();
        // Completes the load and also gives the newly added components their first frames.
        s.Seconds(1f);

        receiver.RewardValue(2);
        plain.ShowReward();
        s.WatchAndClose();
        Assert.Equal(1, hooks);
        Assert.Equal(2, receiver.RewardNumber);

        s.Seconds(1f);   // the receiver asked for the next one
        widget.Click();
        // The click overwrites the 2 left from the previous payout with 1, so watching this ad
        // leaves the hook count at 1.
        Assert.Equal(1, receiver.RewardNumber);
        s.WatchAndClose();
        Assert.Equal(1, hooks);
    }

    /// <summary>
    /// Two worlds share one preferences folder. An answer given in the first must be found by the
    /// second, which then shows no form and reports consent as obtained.
    /// </summary>
    [Fact]
    public void A_new_profile_is_asked_for_consent_until_it_answers_and_the_answer_is_kept()
    {
        using var folder = new TempFolderForTests();
        using (var s = new AdScene(before: w => Ask(w, folder.Path)))
        {
            s.Seconds(1.5f);
            Assert.NotNull(s.Network.ConsentShowing);
            Assert.NotNull(s.Ads._consentForm);
            s.Network.AnswerConsent(null);    // put off: the form comes back
            s.Seconds(1f);
            Assert.NotNull(s.Network.ConsentShowing);
            s.Network.AnswerConsent(true);
            s.Seconds(1f);
            Assert.Null(s.Network.ConsentShowing);
        }
        using (var s = new AdScene(before: w => Ask(w, folder.Path)))
        {
            s.Seconds(1.5f);
            Assert.Null(s.Network.ConsentShowing);
            Assert.Equal(ConsentStatus.Obtained, s.Network.ConsentStatus);
        }
    }

    /// <summary>
    /// Runs inside the AdScene constructor before the manager is created, so start-up already finds
    /// the stored preferences and the request to ask. Called later, it would miss that start-up.
    /// </summary>
    private static void Ask(World w, string folder)
    {
        w.AddModule(new Preferences(folder, w.Log));
        w.GetOrAddModule<AdNetwork>().AskForConsent = true;
    }

    /// <summary>
    /// A failed consent update is logged once and does not block loading.
    /// </summary>
    [Fact]
    public void A_consent_error_is_logged_and_advertisements_are_still_served()
    {
        using var s = new AdScene(AdFillMode.ConsentError);
        s.Seconds(1f);
        Assert.Single(s.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Consent information update failed", StringComparison.Ordinal));
        s.LoadInterstitial();
        Assert.True(s.Ads.interstitial!.CanShow());
    }

    [Fact]
    public void A_banner_is_replaced_on_request_and_destroyed_on_demand()
    {
        using var s = new AdScene();
        s.Ads.RequestBanner();
        s.Seconds(1f);
        BannerView first = Assert.Single(s.Network.VisibleBanners);
        s.Ads.RequestBanner();
        // The old banner is destroyed inside the request, before its replacement has loaded, so
        // two are not visible together.
        Assert.True(first.Destroyed);
        s.Seconds(1f);
        Assert.NotSame(first, Assert.Single(s.Network.VisibleBanners));
        s.Ads.DestroyBanner();
        Assert.Empty(s.Network.VisibleBanners);
        // DestroyBanner keeps the reference to the destroyed view, so a non-null bannerView does
        // not mean that a banner is visible.
        Assert.NotNull(s.Ads.bannerView);
    }
}

/// <summary>A folder of its own under the temporary folder, removed afterwards.</summary>
internal sealed class TempFolderForTests : IDisposable
{
    /// <summary>
    /// The Guid gives each instance its own folder, so tests running side by side do not read each
    /// other's preferences.
    /// </summary>
    public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gloam-ads-" + Guid.NewGuid().ToString("N"));

    public TempFolderForTests() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        // An IOException, such as a file still in use, is swallowed so that clean-up cannot fail a
        // test that passed.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
