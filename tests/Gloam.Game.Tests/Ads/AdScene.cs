using Gloam.Engine.Core;
using Gloam.Engine.Platform;
using Gloam.Game.Ads;
using Gloam.Game.Tests.Kit;

namespace Gloam.Game.Tests.Ads;

/// <summary>A world on the kit's two fixture scenes with an ad manager that has gone through its start-up.</summary>
internal sealed class AdScene : IDisposable
{
    public const float Frame = 0.02f;

    public readonly World World = new(seed: 21);
    public readonly AdNetwork Network;
    public readonly AdManager Ads;

    public AdScene(AdFillMode mode = AdFillMode.Fill, Action<World>? before = null)
    {
        World.Log.WriteToConsole = false;
        World.Assets = GameSetup.ContentLibrary(KitScene.Content);
        Network = World.GetOrAddModule<AdNetwork>();
        Network.Mode = mode;
        before?.Invoke(World);
        Assert.True(World.Scenes.LoadSceneNow("alpha").Ok);
        Ads = World.CreateObject("AdManager").AddComponent<AdManager>();
        Step();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    public void Seconds(float s) => Step((int)MathF.Round(s / Frame));

    /// <summary>Asks for an interstitial and lets its load complete.</summary>
    public void LoadInterstitial()
    {
        Ads.RequestInterstitial();
        Seconds(1f);
    }

    /// <summary>Lets the covering advertisement run its countdown and closes it.</summary>
    public void WatchAndClose()
    {
        FullScreenPresentation shown = Network.Showing ?? throw new InvalidOperationException("nothing is showing");
        Seconds(shown.Length + 0.1f);
        shown.PressClose();
        Step();
    }

    public int Lines(string text)
    {
        int n = 0;
        foreach (LogLine l in World.Log.Lines)
            if (l.Text == text) n++;
        return n;
    }

    public LogLevel? LevelOf(string text)
    {
        foreach (LogLine l in World.Log.Lines)
            if (l.Text == text) return l.Level;
        return null;
    }

    public void Dispose() => World.Dispose();
}
