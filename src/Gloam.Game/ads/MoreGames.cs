using Gloam.Engine.Core;
using Gloam.Engine.Platform;

namespace Gloam.Game.Ads;

/// <summary>A more-games button: opens the store's list of the publisher's games.</summary>
public sealed class MoreGames : Component
{
    public const string PublisherPage = "market://search?q=pub:Quorin+Games";

    public void Moregames() => World.GetOrAddModule<Device>().OpenUrl(PublisherPage);
}
