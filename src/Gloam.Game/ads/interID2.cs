using Gloam.Engine.Core;

namespace Gloam.Game.Ads;

/// <summary>Shows the loaded interstitial as its scene opens (the ad manager reports when none is ready).</summary>
#pragma warning disable IDE1006 // the level data names this component in lower case
public sealed class interID2 : Component
#pragma warning restore IDE1006
{
    protected override void OnFirstEnabled() => AdManager.AdManagerComponent.Value?.ShowInterstitial();
}
