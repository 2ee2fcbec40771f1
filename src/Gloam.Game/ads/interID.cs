using Gloam.Engine.Core;

namespace Gloam.Game.Ads;

/// <summary>Starts loading an interstitial as its scene opens.</summary>
#pragma warning disable IDE1006 // the level data names this component in lower case
public sealed class interID : Component
#pragma warning restore IDE1006
{
    protected override void OnFirstEnabled() => AdManager.AdManagerComponent.Value?.RequestInterstitial();
}
