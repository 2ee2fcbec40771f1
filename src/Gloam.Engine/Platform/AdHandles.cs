namespace Gloam.Engine.Platform;

/// <summary>What the ad network reports when something goes wrong; its text is what log lines show.</summary>
public sealed class AdError
{
    public AdError(string message) => Message = message;

    public string Message { get; }

    public override string ToString() => Message;
}

/// <summary>The reward of a rewarded advertisement watched to the end.</summary>
public readonly record struct AdReward(string Type, double Amount);

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition { Top, Bottom }

/// <summary>
/// A handle's life: it is made <see cref="Loaded"/> by a load that filled; showing it covers the
/// screen (<see cref="Showing"/>), and once closed it is <see cref="Shown"/> and can never show again.
/// </summary>
public enum AdHandleState { Loaded, Showing, Shown, Destroyed }

/// <summary>An interstitial or rewarded advertisement that finished loading.</summary>
public abstract class FullScreenAd
{
    private protected FullScreenAd(AdNetwork network, string unitId, string responseInfo)
    {
        Network = network;
        UnitId = unitId;
        ServedBy = responseInfo;
    }

    internal AdNetwork Network { get; }

    public string UnitId { get; }

    /// <summary>Who served the advertisement, for log lines.</summary>
    public string ServedBy { get; }

    public AdHandleState State { get; internal set; } = AdHandleState.Loaded;

    /// <summary>Raised (on the main thread, at a frame boundary) when the advertisement is closed.</summary>
    public event Action? Closed;

    /// <summary>Raised (on the main thread, at a frame boundary) when a show could not open.</summary>
    public event Action<AdError>? FailedToOpen;

    public bool CanShow() => State == AdHandleState.Loaded;

    /// <summary>Releases the advertisement; a destroyed one never shows.</summary>
    public void Destroy()
    {
        if (State == AdHandleState.Showing) Network.Dismiss(this);
        State = AdHandleState.Destroyed;
    }

    internal void RaiseClosed() => Closed?.Invoke();

    internal void RaiseFailed(AdError error) => FailedToOpen?.Invoke(error);

    public override string ToString() => $"{GetType().Name}({UnitId}, {State})";
}

public sealed class InterstitialAd : FullScreenAd
{
    internal InterstitialAd(AdNetwork network, string unitId, string responseInfo) : base(network, unitId, responseInfo) { }

    public void Show() => Network.Present(this, null);
}

public sealed class RewardedAd : FullScreenAd
{
    internal RewardedAd(AdNetwork network, string unitId, string responseInfo) : base(network, unitId, responseInfo) { }

    /// <summary>Covers the screen; <paramref name="onUserEarnedReward"/> runs only if it is watched to the end.</summary>
    public void Show(Action<AdReward>? onUserEarnedReward) => Network.Present(this, onUserEarnedReward);
}

/// <summary>A banner view: on screen from the moment its load fills until it is destroyed.</summary>
public sealed class BannerView
{
    private readonly AdNetwork network;

    internal BannerView(AdNetwork network, string unitId, AdPosition position)
    {
        this.network = network;
        UnitId = unitId;
        Position = position;
    }

    public string UnitId { get; }

    public AdPosition Position { get; }

    public bool Loaded { get; internal set; }

    public bool Destroyed { get; private set; }

    /// <summary>Which of the network's creatives it shows (for drawing).</summary>
    public int Creative { get; internal set; }

    public void Load() => network.LoadBanner(this);

    public void Destroy() => Destroyed = true;

    public bool Visible => Loaded && !Destroyed;
}

public enum ConsentStatus { Unknown, Required, NotRequired, Obtained }

/// <summary>The consent form: a modal dialog over the game until the player answers or puts it off.</summary>
public sealed class ConsentForm
{
    private readonly AdNetwork network;

    internal ConsentForm(AdNetwork network) => this.network = network;

    /// <summary>Shows the dialog; <paramref name="onDismissed"/> runs when it goes away.</summary>
    public void Show(Action<AdError?>? onDismissed) => network.PresentConsent(this, onDismissed);
}
