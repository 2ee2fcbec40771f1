using Gloam.Engine.Core;
using Gloam.Engine.Platform;

namespace Gloam.Game.Ads;

/// <summary>A rate-the-game button: opens the game's page in the store.</summary>
public sealed class RateGame : Component
{
    public const string StorePagePrefix = "market://details?id=";

    public void PressedRateButton()
    {
        Device device = World.GetOrAddModule<Device>();
        device.OpenUrl(StorePagePrefix + device.ApplicationIdentifier);
    }
}
