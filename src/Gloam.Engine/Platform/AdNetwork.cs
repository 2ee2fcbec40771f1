using System.Globalization;
using Gloam.Engine.Core;
using Gloam.Engine.Input;

namespace Gloam.Engine.Platform;

/// <summary>How the simulated network answers, so every failure path can be reached on purpose.</summary>
public enum AdFillMode
{
    /// <summary>Every load fills after the usual latency and every show opens.</summary>
    Fill,
    /// <summary>Loads complete with an error: nothing to serve.</summary>
    NoFill,
    /// <summary>Loads complete with neither an advertisement nor an error.</summary>
    Empty,
    /// <summary>Loads fill, but only after a long latency.</summary>
    Slow,
    /// <summary>Loads fill, but every full-screen show fails to open.</summary>
    FailOpen,
    /// <summary>Loads complete with a network error.</summary>
    Error,
    /// <summary>Advertisements fill, but the consent information update fails.</summary>
    ConsentError,
}

/// <summary>
/// A local advertising network with its consent service. Requests complete after a latency
/// measured on the frame clock (real seconds, so a paused game still receives them) and every
/// completion, event and reward is queued and delivered on the main thread at the start of a
/// frame's updates, never inside the call that asked for it. A full-screen advertisement or the
/// consent form covers the window and holds the world's frames (<see cref="IFrameHold"/>): game
/// time and component updates stand still, and the pointer and keys go to the dialog.
/// </summary>
public sealed class AdNetwork : IOnDemandModule<AdNetwork>, IFrameHold
{
    /// <summary>Where the player's consent answer is kept in the preferences.</summary>
    public const string ConsentKey = "ads.consent";

    private readonly World world;
    private readonly List<Delivery> queue = new();
    private readonly List<Delivery> due = new();
    private readonly List<BannerView> banners = new();
    private double clock;
    private long sequence;
    private int creatives;

    public AdNetwork(World world) => this.world = world;

    static AdNetwork IOnDemandModule<AdNetwork>.Create(World world) => new(world);

    // ---- settings ----

    public AdFillMode Mode { get; set; } = AdFillMode.Fill;

    /// <summary>Seconds a load takes (the slow mode multiplies it).</summary>
    public float LoadLatency { get; set; } = 0.6f;

    public float SlowLatency { get; set; } = 8f;

    /// <summary>Seconds an interstitial runs before its close button appears.</summary>
    public float InterstitialSeconds { get; set; } = 5f;

    /// <summary>Seconds a rewarded advertisement must be watched to pay its reward.</summary>
    public float RewardedSeconds { get; set; } = 10f;

    /// <summary>Seconds before a rewarded advertisement offers to be closed early (paying nothing).</summary>
    public float RewardedSkipAfter { get; set; } = 2f;

    public string RewardType { get; set; } = "coins";

    public double RewardAmount { get; set; } = 1;

    /// <summary>
    /// The consent status of a world without a preferences store, which has no profile to ask about
    /// (headless tests and benchmarks): not required unless a test says otherwise.
    /// </summary>
    public ConsentStatus StatusWithoutProfile { get; set; } = ConsentStatus.NotRequired;

    /// <summary>
    /// Whether requests fail while the device reports no network. Off for a network made on demand,
    /// so a test's result never depends on the machine's interfaces (tests that want the offline
    /// path set both this and the device); the program turns it on.
    /// </summary>
    public bool FollowsDeviceNetwork { get; set; }

    /// <summary>
    /// Whether the profile is asked at all. Off for a network made on demand (tests, benchmarks,
    /// headless runs: nobody is there to answer, and the dialog would hold every frame); the
    /// program turns it on for a window.
    /// </summary>
    public bool AskForConsent { get; set; }

    /// <summary>Records an answer as the dialog would (the command line's choice for a scripted run).</summary>
    public void StoreConsentAnswer(bool granted)
    {
        Preferences? prefs = world.GetModule<Preferences>();
        if (prefs == null) return;
        prefs.SetString(ConsentKey, granted ? "granted" : "denied");
        prefs.Save();
    }

    /// <summary>Reads a mode as the command line writes it: fill, no-fill, empty, slow, fail-open, error, consent-error.</summary>
    public static bool TryParseMode(string? text, out AdFillMode mode)
    {
        mode = AdFillMode.Fill;
        if (string.IsNullOrWhiteSpace(text)) return false;
        string key = text.Trim().Replace("-", "", StringComparison.Ordinal).Replace("_", "", StringComparison.Ordinal);
        return Enum.TryParse(key, ignoreCase: true, out mode) && Enum.IsDefined(mode);
    }

    // ---- state ----

    public bool Initialized { get; private set; }

    /// <summary>Asked for by the game; this network always holds the frames under a full-screen advertisement.</summary>
    public bool PausesGameWhileCovering { get; private set; }

    /// <summary>The full-screen advertisement covering the window, if any.</summary>
    public FullScreenPresentation? Showing { get; private set; }

    /// <summary>The consent dialog covering the window, if any.</summary>
    public ConsentPresentation? ConsentShowing { get; private set; }

    public ConsentStatus ConsentStatus { get; private set; } = ConsentStatus.Unknown;

    public bool IsConsentFormAvailable { get; private set; }

    /// <summary>Banners that are on screen now.</summary>
    public IEnumerable<BannerView> VisibleBanners
    {
        get
        {
            foreach (BannerView b in banners)
                if (b.Visible) yield return b;
        }
    }

    /// <summary>Requests whose completion has not been delivered yet.</summary>
    public int PendingDeliveries => queue.Count;

    public bool Holding => Showing != null || ConsentShowing != null;

    // ---- requests ----

    public void PauseGameWhileCovering(bool pause) => PausesGameWhileCovering = pause;

    public void Initialize(Action? onComplete)
    {
        Initialized = true;
        Enqueue(0, () => onComplete?.Invoke());
    }

    public BannerView CreateBanner(string unitId, AdPosition position)
    {
        var view = new BannerView(this, unitId, position);
        banners.RemoveAll(static b => b.Destroyed);
        banners.Add(view);
        return view;
    }

    internal void LoadBanner(BannerView view)
    {
        Enqueue(Latency(), () =>
        {
            if (view.Destroyed || Outcome(out _) != null) return;
            view.Creative = creatives++;
            view.Loaded = true;
        });
    }

    public void LoadInterstitial(string unitId, Action<InterstitialAd?, AdError?> onLoaded) =>
        Load(unitId, onLoaded, static (n, unit, info) => new InterstitialAd(n, unit, info));

    public void LoadRewarded(string unitId, Action<RewardedAd?, AdError?> onLoaded) =>
        Load(unitId, onLoaded, static (n, unit, info) => new RewardedAd(n, unit, info));

    private void Load<T>(string unitId, Action<T?, AdError?> onLoaded, Func<AdNetwork, string, string, T> make) where T : FullScreenAd
    {
        string unit = unitId ?? "";
        Enqueue(Latency(), () =>
        {
            AdError? error = Outcome(out bool empty);
            if (error != null || empty)
            {
                onLoaded(null, error);
                return;
            }
            int creative = creatives++;
            onLoaded(make(this, unit, $"Gloam ad simulator: unit {unit}, creative #{creative.ToString(CultureInfo.InvariantCulture)}"), null);
        });
    }

    /// <summary>The error a load completes with now, or null; <paramref name="empty"/> for a load that brings nothing and no error.</summary>
    private AdError? Outcome(out bool empty)
    {
        empty = false;
        if (Offline) return new AdError("Network error: no connection.");
        switch (Mode)
        {
            case AdFillMode.NoFill: return new AdError("No fill.");
            case AdFillMode.Error: return new AdError("Network error: the request timed out.");
            case AdFillMode.Empty: empty = true; return null;
            default: return null;
        }
    }

    private bool Offline => FollowsDeviceNetwork && !world.GetOrAddModule<Device>().NetworkReachable;

    private float Latency() => Mode == AdFillMode.Slow ? SlowLatency : LoadLatency;

    internal void Present(FullScreenAd ad, Action<AdReward>? onReward)
    {
        if (!ad.CanShow() || Showing != null || Mode == AdFillMode.FailOpen)
        {
            string why = Mode == AdFillMode.FailOpen ? "The ad could not be presented: the display is unavailable."
                : Showing != null ? "The ad could not be presented: another ad is showing."
                : "The ad could not be presented: it was already shown or destroyed.";
            Enqueue(0, () => ad.RaiseFailed(new AdError(why)));
            return;
        }
        ad.State = AdHandleState.Showing;
        bool rewarded = ad is RewardedAd;
        Showing = new FullScreenPresentation(ad, rewarded, rewarded ? RewardedSeconds : InterstitialSeconds,
            rewarded ? RewardedSkipAfter : InterstitialSeconds, onReward, creatives++);
    }

    /// <summary>Closes the covering advertisement: a reward watched to the end is paid, then the closed event.</summary>
    internal void Dismiss(FullScreenAd ad)
    {
        FullScreenPresentation? p = Showing;
        if (p == null || !ReferenceEquals(p.Ad, ad)) return;
        Showing = null;
        ad.State = AdHandleState.Shown;
        if (p.Watched && p.OnReward != null)
        {
            Action<AdReward> pay = p.OnReward;
            var reward = new AdReward(RewardType, RewardAmount);
            Enqueue(0, () => pay(reward));
        }
        Enqueue(0, ad.RaiseClosed);
    }

    // ---- consent ----

    public void RequestConsentInfoUpdate(bool tagForUnderAgeOfConsent, Action<AdError?> onUpdated)
    {
        Enqueue(LoadLatency, () =>
        {
            if (Mode == AdFillMode.ConsentError || Offline)
            {
                onUpdated(new AdError("Consent information update failed: the consent service cannot be reached."));
                return;
            }
            // A child's profile is never asked: no personalised advertising, no form.
            ConsentStatus = tagForUnderAgeOfConsent ? ConsentStatus.NotRequired : StoredConsentStatus();
            IsConsentFormAvailable = ConsentStatus != ConsentStatus.NotRequired;
            onUpdated(null);
        });
    }

    public void LoadConsentForm(Action<ConsentForm?, AdError?> onLoaded)
    {
        Enqueue(LoadLatency * 0.5f, () =>
        {
            if (!IsConsentFormAvailable) onLoaded(null, new AdError("No consent form is available for this profile."));
            else onLoaded(new ConsentForm(this), null);
        });
    }

    internal void PresentConsent(ConsentForm form, Action<AdError?>? onDismissed)
    {
        if (ConsentShowing != null)
        {
            Enqueue(0, () => onDismissed?.Invoke(new AdError("A consent form is already showing.")));
            return;
        }
        ConsentShowing = new ConsentPresentation(form, onDismissed);
    }

    /// <summary>The player's answer to the consent dialog (null: asked later); the dialog closes.</summary>
    public void AnswerConsent(bool? granted)
    {
        ConsentPresentation? p = ConsentShowing;
        if (p == null) return;
        ConsentShowing = null;
        if (granted.HasValue)
        {
            ConsentStatus = ConsentStatus.Obtained;
            StoreConsentAnswer(granted.Value);
        }
        Action<AdError?>? done = p.OnDismissed;
        Enqueue(0, () => done?.Invoke(null));
    }

    private ConsentStatus StoredConsentStatus()
    {
        if (ConsentStatus == ConsentStatus.Obtained) return ConsentStatus.Obtained;
        if (!AskForConsent) return ConsentStatus.NotRequired;
        Preferences? prefs = world.GetModule<Preferences>();
        if (prefs == null) return StatusWithoutProfile;
        return prefs.HasKey(ConsentKey) ? ConsentStatus.Obtained : ConsentStatus.Required;
    }

    // ---- the frame ----

    public void BeforeUpdate(float frameTime)
    {
        clock += world.Time.RealFrameTime;
        Deliver();
    }

    public void RunHeldFrame(float realFrameTime)
    {
        clock += realFrameTime;
        InputState input = world.Input;
        // The pointer belongs to the dialog: a first-person view that had it captured gives it up.
        input.CursorLocked = false;
        input.CursorVisible = true;
        // Every press while the cover is up is the cover's, also one still held when it closes.
        input.ClaimMouseButton(MouseButton.Left);
        input.ClaimMouseButton(MouseButton.Right);
        input.ClaimMouseButton(MouseButton.Middle);
        bool click = input.GetMouseButtonDown(MouseButton.Left);
        if (Showing is { } ad)
        {
            ad.Elapsed += realFrameTime;
            bool close = input.GetKeyDown(Key.Escape) || (click && ad.CloseButton(input.ScreenSize).Contains(input.PointerPosition));
            if (close && ad.CanClose) Dismiss(ad.Ad);
        }
        else if (ConsentShowing is { } consent)
        {
            consent.Elapsed += realFrameTime;
            if (!click) return;
            System.Numerics.Vector2 p = input.PointerPosition;
            if (ConsentPresentation.AcceptButton(input.ScreenSize).Contains(p)) AnswerConsent(true);
            else if (ConsentPresentation.DeclineButton(input.ScreenSize).Contains(p)) AnswerConsent(false);
            else if (ConsentPresentation.LaterButton(input.ScreenSize).Contains(p)) AnswerConsent(null);
        }
    }

    /// <summary>Runs due completions in the order they were asked for; a failing one is logged and the rest go on.</summary>
    private void Deliver()
    {
        if (queue.Count == 0) return;
        due.Clear();
        for (int i = 0; i < queue.Count; i++)
            if (queue[i].Due <= clock + 1e-9) due.Add(queue[i]);
        if (due.Count == 0) return;
        queue.RemoveAll(d => d.Due <= clock + 1e-9);
        due.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        foreach (Delivery d in due)
        {
            try { d.Run(); }
            catch (Exception e) { world.Log.Error($"An advertising callback failed: {e}"); }
        }
        due.Clear();
    }

    private void Enqueue(float delay, Action run) => queue.Add(new Delivery(clock + Math.Max(0f, delay), sequence++, run));

    private readonly record struct Delivery(double Due, long Order, Action Run);
}

/// <summary>A rectangle in window pixels, from the top-left corner.</summary>
public readonly record struct AdRect(float X, float Y, float W, float H)
{
    public bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X <= X + W && p.Y >= Y && p.Y <= Y + H;
}

/// <summary>The advertisement covering the window: its countdown and where its parts are drawn.</summary>
public sealed class FullScreenPresentation
{
    internal FullScreenPresentation(FullScreenAd ad, bool rewarded, float length, float closeAfter, Action<AdReward>? onReward, int creative)
    {
        Ad = ad;
        Rewarded = rewarded;
        Length = length;
        CloseAfter = closeAfter;
        OnReward = onReward;
        Creative = creative;
    }

    public FullScreenAd Ad { get; }

    public bool Rewarded { get; }

    public float Length { get; }

    public float CloseAfter { get; }

    public int Creative { get; }

    internal Action<AdReward>? OnReward { get; }

    public float Elapsed { get; internal set; }

    public float Remaining => MathF.Max(0f, Length - Elapsed);

    public bool Watched => Elapsed >= Length - 1e-4f;

    public bool CanClose => Elapsed >= CloseAfter - 1e-4f || Watched;

    /// <summary>The player presses the close button (only once it is offered).</summary>
    public void PressClose()
    {
        if (CanClose) Ad.Network.Dismiss(Ad);
    }

    public static AdRect Card(System.Numerics.Vector2 screen)
    {
        float w = screen.X * 0.72f, h = screen.Y * 0.78f;
        return new AdRect((screen.X - w) * 0.5f, (screen.Y - h) * 0.5f, w, h);
    }

    public AdRect CloseButton(System.Numerics.Vector2 screen)
    {
        AdRect card = Card(screen);
        const float Size = 44f;
        return new AdRect(card.X + card.W - Size - 12f, card.Y + 12f, Size, Size);
    }
}

/// <summary>The consent dialog covering the window and its three answers.</summary>
public sealed class ConsentPresentation
{
    internal ConsentPresentation(ConsentForm form, Action<AdError?>? onDismissed)
    {
        Form = form;
        OnDismissed = onDismissed;
    }

    public ConsentForm Form { get; }

    internal Action<AdError?>? OnDismissed { get; }

    public float Elapsed { get; internal set; }

    public static AdRect Dialog(System.Numerics.Vector2 screen)
    {
        float w = MathF.Min(640f, screen.X * 0.8f), h = MathF.Min(340f, screen.Y * 0.7f);
        return new AdRect((screen.X - w) * 0.5f, (screen.Y - h) * 0.5f, w, h);
    }

    public static AdRect AcceptButton(System.Numerics.Vector2 screen) => Button(screen, 0);

    public static AdRect DeclineButton(System.Numerics.Vector2 screen) => Button(screen, 1);

    public static AdRect LaterButton(System.Numerics.Vector2 screen) => Button(screen, 2);

    private static AdRect Button(System.Numerics.Vector2 screen, int index)
    {
        AdRect d = Dialog(screen);
        float gap = 16f, w = (d.W - gap * 4f) / 3f, h = 44f;
        return new AdRect(d.X + gap + index * (w + gap), d.Y + d.H - h - gap, w, h);
    }
}
