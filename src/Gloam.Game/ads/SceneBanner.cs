using Gloam.Engine.Core;

namespace Gloam.Game.Ads;

/// <summary>
/// A scene's banner: asks the ad manager for one as the scene opens and takes it down as the scene
/// closes, so the banner stays with the screen that wants it (the menu) and never follows the player
/// into a level. The ad manager lives in another scene, so level data cannot bind its banner calls
/// from here; this is that binding.
/// </summary>
public sealed class SceneBanner : Component
{
    protected override void OnFirstEnabled() => AdManager.AdManagerComponent.Value?.RequestBanner();

    protected override void OnDestroyed() => AdManager.AdManagerComponent.Value?.DestroyBanner();
}
