/*
 * Runs a simulated ad network inside a World and checks loads, full-screen ads, banners and the
 * consent dialog frame by frame. Nothing here waits on a real clock: the helpers step the world by
 * fixed frames, and callbacks arrive during those steps. The usual path is to make a world in a
 * chosen fill mode, ask the network for an ad, step until the load answers, show it, then press a
 * button or step on. While an ad or the dialog is up the network holds the game, though the world
 * is still being stepped.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Platform;

namespace Gloam.Engine.Tests.Platform;

public class AdNetworkTests
{
    /// <summary>
    /// Length of one frame in seconds; Seconds divides by it to get its number of steps.
    /// </summary>
    private const float Frame = 0.02f;

    /// <summary>
    /// Counts the updates a game object receives, which shows whether the game is running or held.
    /// </summary>
    private sealed class FrameCounter : Component
    {
        public int updates;

        protected internal override void OnUpdate() => updates++;
    }

    /// <summary>
    /// The mode is set before any test code asks for an ad, so the first load already follows it.
    /// </summary>
    private static World NewWorld(AdFillMode mode = AdFillMode.Fill)
    {
        var w = new World(5);
        w.Log.WriteToConsole = false;
        w.GetOrAddModule<AdNetwork>().Mode = mode;
        return w;
    }

    private static void Seconds(World w, float s)
    {
        // Rounds instead of cutting off, since a quotient such as 2.1 / 0.02 may land just under
        // 105 in floats and would lose a frame.
        for (int i = 0, n = (int)MathF.Round(s / Frame); i < n; i++) w.Step(Frame);
    }

    /// <summary>
    /// Loads an ad and steps one second so that its callback can run. Use it with a mode that
    /// fills: an error or an empty answer leaves got null, and the helper throws so that the test
    /// does not go on without an ad.
    /// </summary>
    private static T Loaded<T>(World w, Action<AdNetwork, Action<T?, AdError?>> load) where T : FullScreenAd
    {
        T? got = null;
        load(w.GetOrAddModule<AdNetwork>(), (ad, _) => got = ad);
        Seconds(w, 1f);
        return got ?? throw new InvalidOperationException("the load did not fill");
    }

    /// <summary>
    /// Takes two frames, one with the button down and one after it. When a click closes an ad, the
    /// second frame lets the game run again, so the Closed event has arrived by the time this
    /// returns.
    /// </summary>
    private static void ClickAt(World w, Vector2 point)
    {
        w.Input.PointerPosition = point;
        w.Input.SetMouseButton(MouseButton.Left);
        w.Step(Frame);
        w.Step(Frame);   // released
    }

    private static Vector2 Centre(AdRect r) => new(r.X + r.W * 0.5f, r.Y + r.H * 0.5f);

    [Fact]
    public void A_load_completes_after_its_latency_on_a_frame_never_inside_the_call()
    {
        using World w = NewWorld();
        AdNetwork net = w.GetOrAddModule<AdNetwork>();
        InterstitialAd? ad = null;
        bool completed = false;
        // The callback must not run inside this call, which the check right after it proves. It is
        // still missing at 0.5 s and has come by 0.7 s, so the latency lies between them.
        net.LoadInterstitial("unit-a", (a, e) => { ad = a; completed = true; Assert.Null(e); });
        Assert.False(completed);
        Seconds(w, 0.5f);
        Assert.False(completed);
        Seconds(w, 0.2f);
        Assert.True(completed);
        Assert.NotNull(ad);
        Assert.Equal(AdHandleState.Loaded, ad!.State);
        Assert.True(ad.CanShow());
        Assert.Contains("unit-a", ad.ServedBy);
    }

    [Fact]
    public void A_shown_interstitial_holds_the_frames_until_its_close_button_is_pressed_after_the_countdown()
    {
        using World w = NewWorld();
        var counter = w.CreateObject("Counter").AddComponent<FrameCounter>();
        InterstitialAd ad = Loaded<InterstitialAd>(w, (n, done) => n.LoadInterstitial("unit-i", done));
        int closed = 0;
        ad.Closed += () => closed++;
        ad.Show();
        AdNetwork net = w.GetOrAddModule<AdNetwork>();
        FullScreenPresentation shown = net.Showing!;
        Assert.False(ad.CanShow());
        // Snapshot of the update count and the game clock. Stepping 3 s behind the ad must change
        // neither.
        int updates = counter.updates;
        float now = w.Time.Now;

        Seconds(w, 3f);
        Assert.Equal((updates, now), (counter.updates, w.Time.Now));   // the game stands still behind it
        Assert.False(shown.CanClose);
        // Presses the spot where the close button will appear, while the countdown is still
        // running. The press has to be ignored.
        ClickAt(w, Centre(shown.CloseButton(w.Input.ScreenSize)));
        Assert.Same(shown, net.Showing);                                // no close button yet

        // Together with the 3 s and the two frames of the click this makes 5.14 s, by which time
        // the countdown is over.
        Seconds(w, 2.1f);
        Assert.True(shown.CanClose);
        ClickAt(w, Centre(shown.CloseButton(w.Input.ScreenSize)));
        Assert.Null(net.Showing);
        Assert.Equal(1, closed);                                         // delivered on the first live frame
        Assert.Equal(AdHandleState.Shown, ad.State);
        Assert.False(ad.CanShow());
        Assert.True(counter.updates > updates);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_rewarded_ad_pays_only_when_watched_to_the_end(bool watchToEnd, int rewards)
    {
        using World w = NewWorld();
        RewardedAd ad = Loaded<RewardedAd>(w, (n, done) => n.LoadRewarded("unit-r", done));
        var journal = new List<string>();
        ad.Closed += () => journal.Add("closed");
        ad.Show(r => journal.Add($"reward {r.Type} {r.Amount}"));
        FullScreenPresentation shown = w.GetOrAddModule<AdNetwork>().Showing!;
        // The ad may be closed at either time, as the next check shows, so what separates the
        // cases is the reward: leaving at 2.5 s earns none, staying 10.1 s earns one.
        Seconds(w, watchToEnd ? 10.1f : 2.5f);
        Assert.True(shown.CanClose);
        shown.PressClose();
        Assert.Empty(journal);   // nothing inside the press
        w.Step(Frame);
        Assert.Equal(rewards, journal.Count(j => j.StartsWith("reward", StringComparison.Ordinal)));
        // Closed comes last in both cases, so a game that resumes on it already has its reward.
        Assert.Equal("closed", journal[^1]);
        if (watchToEnd) Assert.Equal("reward coins 1", journal[0]);
    }

    /// <summary>
    /// The columns are the mode, whether an ad arrives, the error text, and whether showing the ad
    /// fails. Empty is the odd row: its callback runs with neither an ad nor an error.
    /// </summary>
    [Theory]
    [InlineData(AdFillMode.Fill, true, null, false)]
    [InlineData(AdFillMode.NoFill, false, "No fill.", false)]
    [InlineData(AdFillMode.Empty, false, null, false)]
    [InlineData(AdFillMode.Error, false, "Network error: the request timed out.", false)]
    [InlineData(AdFillMode.FailOpen, true, null, true)]
    public void Each_mode_completes_a_load_and_a_show_its_own_way(AdFillMode mode, bool fills, string? error, bool failsToOpen)
    {
        using World w = NewWorld(mode);
        AdNetwork net = w.GetOrAddModule<AdNetwork>();
        (InterstitialAd? ad, AdError? err, bool done) result = default;
        // The done flag is needed because Empty answers with two nulls, which would otherwise look
        // the same as no answer at all.
        net.LoadInterstitial("unit", (a, e) => result = (a, e, true));
        Seconds(w, 1f);
        Assert.True(result.done);
        Assert.Equal(fills, result.ad != null);
        Assert.Equal(error, result.err?.Message);
        if (result.ad == null) return;
        string? failure = null;
        result.ad.FailedToOpen += e => failure = e.Message;
        result.ad.Show();
        // An ad that fails to open is never on screen, even right after Show, whereas its failure
        // event is looked for after one more frame.
        Assert.Equal(failsToOpen, net.Showing == null);
        w.Step(Frame);
        Assert.Equal(failsToOpen, failure != null);
    }

    [Fact]
    public void Slow_loads_and_an_offline_device_are_answered_late_and_with_an_error()
    {
        using (World w = NewWorld(AdFillMode.Slow))
        {
            RewardedAd? ad = null;
            w.GetOrAddModule<AdNetwork>().LoadRewarded("unit", (a, _) => ad = a);
            // A slow load is still open after 7 s and filled by 8.2 s.
            Seconds(w, 7f);
            Assert.Null(ad);
            Seconds(w, 1.2f);
            Assert.NotNull(ad);
        }
        using (World w = NewWorld())
        {
            w.GetOrAddModule<Device>().NetworkReachable = false;
            // The mode here is still Fill. The error comes from the unreachable device, which the
            // network takes into account once this is set.
            w.GetOrAddModule<AdNetwork>().FollowsDeviceNetwork = true;
            AdError? error = null;
            w.GetOrAddModule<AdNetwork>().LoadRewarded("unit", (_, e) => error = e);
            Seconds(w, 1f);
            Assert.Equal("Network error: no connection.", error?.Message);
        }
    }

    [Fact]
    public void A_banner_is_on_screen_from_its_filled_load_until_destroyed()
    {
        using World w = NewWorld();
        AdNetwork net = w.GetOrAddModule<AdNetwork>();
        BannerView banner = net.CreateBanner("unit-b", AdPosition.Top);
        banner.Load();
        Assert.Empty(net.VisibleBanners);
        Seconds(w, 1f);
        // A banner has no Show call: the filled load itself puts it on screen.
        Assert.Same(banner, Assert.Single(net.VisibleBanners));
        banner.Destroy();
        Assert.Empty(net.VisibleBanners);

        net.Mode = AdFillMode.NoFill;
        net.CreateBanner("unit-b", AdPosition.Top).Load();
        Seconds(w, 1f);
        Assert.Empty(net.VisibleBanners);
    }

    [Fact]
    public void The_consent_dialog_asks_a_new_profile_holds_the_game_and_keeps_the_answer_with_the_preferences()
    {
        // The folder outlives both worlds and is the one thing they share, so the answer found in
        // the second world must have come from the saved preferences.
        using var folder = new TempFolder();
        using (World w = NewWorld())
        {
            w.AddModule(new Preferences(folder.Path, w.Log));
            AdNetwork net = w.GetOrAddModule<AdNetwork>();
            net.AskForConsent = true;
            var dismissals = new List<AdError?>();
            net.RequestConsentInfoUpdate(false, e => Assert.Null(e));
            Seconds(w, 1f);
            Assert.Equal(ConsentStatus.Required, net.ConsentStatus);
            Assert.True(net.IsConsentFormAvailable);
            ConsentForm? form = null;
            net.LoadConsentForm((f, _) => form = f);
            Seconds(w, 1f);
            form!.Show(dismissals.Add);
            Assert.True(net.Holding);

            // Putting the question off dismisses the dialog and lets the game go on, but the
            // status stays Required, and the same form can be shown again.
            ClickAt(w, Centre(ConsentPresentation.LaterButton(w.Input.ScreenSize)));
            Assert.False(net.Holding);
            Assert.Equal(ConsentStatus.Required, net.ConsentStatus);   // put off: still to ask
            form.Show(dismissals.Add);
            ClickAt(w, Centre(ConsentPresentation.AcceptButton(w.Input.ScreenSize)));
            Assert.Equal(ConsentStatus.Obtained, net.ConsentStatus);
            // One entry for each time the form was shown, both null: putting it off is not
            // reported as an error.
            Assert.Equal(new AdError?[] { null, null }, dismissals);
        }
        using (World w = NewWorld())
        {
            w.AddModule(new Preferences(folder.Path, w.Log));
            AdNetwork net = w.GetOrAddModule<AdNetwork>();
            net.AskForConsent = true;
            net.RequestConsentInfoUpdate(false, _ => { });
            Seconds(w, 1f);
            // Consent is asked for here too, yet the status is Obtained with no form loaded or
            // shown.
            Assert.Equal(ConsentStatus.Obtained, net.ConsentStatus);
        }
    }

    [Fact]
    public void A_consent_error_is_reported_to_the_update()
    {
        using World w = NewWorld(AdFillMode.ConsentError);
        AdError? error = null;
        w.GetOrAddModule<AdNetwork>().RequestConsentInfoUpdate(false, e => error = e);
        Seconds(w, 1f);
        Assert.NotNull(error);
    }

    /// <summary>
    /// The spellings show that hyphens, underscores and letter case do not matter: Consent_Error
    /// reads as ConsentError. An unknown word returns false and does not throw.
    /// </summary>
    [Theory]
    [InlineData("fill", AdFillMode.Fill)]
    [InlineData("no-fill", AdFillMode.NoFill)]
    [InlineData("fail-open", AdFillMode.FailOpen)]
    [InlineData("Consent_Error", AdFillMode.ConsentError)]
    public void Modes_read_as_the_command_line_writes_them(string text, AdFillMode mode)
    {
        Assert.True(AdNetwork.TryParseMode(text, out AdFillMode parsed));
        Assert.Equal(mode, parsed);
        Assert.False(AdNetwork.TryParseMode("sometimes", out _));
    }
}
