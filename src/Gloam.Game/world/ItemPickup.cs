using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// An item taken away when used (a key, a fuse): it vanishes at once, then hands usability and
/// locks on, shows its icon, counts itself and fires <see cref="OnPickup"/> last.
/// </summary>
public sealed class ItemPickup : Component
{
    public SceneObject? TargetToUnlock;
    public SceneObject? TriggerLocked;
    public SceneObject? ItemImage;
    public Sprite? ItemSprite;
    public ItemInteract? ItemInteractToUnlock;
    public CounterManager? CounterManagerToIncrease;
    public OutlineHighlight? OutlineToEnable;
    public AudioSource? ItemSoundAudioSource;
    public EventHook OnPickup = new();

    public UIImage? image;

    /// <summary>The use message.</summary>
    public void PickUpItem()
    {
        Host.SetActive(false);
        if (TargetToUnlock.Alive()) TargetToUnlock.Tag = "Usable";
        if (ItemImage.Alive()) ItemImage.SetActive(true);
        if (ItemSprite != null && ItemImage.Alive())
        {
            image = ItemImage.GetComponent<UIImage>();
            if (image != null) image.sprite = ItemSprite;
        }
        if (TriggerLocked.Alive()) TriggerLocked.SetActive(false);
        PlayPickupSound();
        if (ItemInteractToUnlock.Alive()) ItemInteractToUnlock.IsLocked = false;
        if (CounterManagerToIncrease.Alive()) CounterManagerToIncrease.IncreaseCounter();
        if (OutlineToEnable.Alive()) OutlineToEnable.Enabled = true;
        OnPickup.Invoke();
    }

    // A source on the vanished item could not sound; its clip plays where the item was instead.
    private void PlayPickupSound()
    {
        AudioSource? s = ItemSoundAudioSource;
        if (!s.Alive()) return;
        if (s.Host.ActiveInHierarchy) s.Play();
        else if (s.clip != null) AudioSource.PlayClipAtPoint(s.clip, s.Host.Position, s.volume);
    }
}
