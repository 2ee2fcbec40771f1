/*
 * Starts the level change when the player enters the trigger or when other code calls PickUpItem.
 * With no portal registered, the icon and sound still respond but no scene change begins.
 */
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;

namespace Gloam.Game.Levels;

/// <summary>A used object that runs the registered portal, then hides its icon and plays its sound.</summary>
public sealed class OnLoadScenePortal : Component
{
    public ScenePortalMoveToNextLevel? SPMTNL;
    public SceneObject? ImageToDisable;
    public AudioSource? SoundToPlay;

    protected override void OnFirstEnabled()
    {
        ScenePortalMoveToNextLevel? registered = ScenePortalMoveToNextLevel.SPMTNL.Value;
        if (registered != null) SPMTNL = registered;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (LevelProgress.IsTagged(other, "Player")) PickUpItem();
    }

    public void PickUpItem()
    {
        // Looked up at use, not taken from the field; UsePortal returns early while loading, so
        // re-entry starts no second load.
        ScenePortalMoveToNextLevel.SPMTNL.Value?.UsePortal();
        if (ImageToDisable.Alive()) ImageToDisable.SetActive(false);
        if (SoundToPlay.Alive()) SoundToPlay.Play();
    }
}
