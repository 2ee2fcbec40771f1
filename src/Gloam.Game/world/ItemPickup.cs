using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Platform;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// An item taken away when used (a key, a fuse): it vanishes at once, then hands usability and
/// locks on, shows its icon, counts itself and fires <see cref="OnPickup"/> last.
/// </summary>
public sealed class ItemPickup : Component, ISavedState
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

    /// <summary>Set once the item has been taken.</summary>
    public bool taken;

    /// <summary>The use message.</summary>
    public void PickUpItem()
    {
        taken = true;
        Host.SetActive(false);
        if (TargetToUnlock.Alive()) TargetToUnlock.Tag = "Usable";
        if (ItemImage.Alive()) ItemImage.SetActive(true);
        ShowSprite();
        if (TriggerLocked.Alive()) TriggerLocked.SetActive(false);
        WorldState.Changed(Host);
        WorldState.Changed(TargetToUnlock);
        WorldState.Changed(ItemImage);
        WorldState.Changed(TriggerLocked);
        WorldState.HookTargets(World, OnPickup);
        PlayPickupSound();
        if (ItemInteractToUnlock.Alive()) ItemInteractToUnlock.IsLocked = false;
        if (CounterManagerToIncrease.Alive()) CounterManagerToIncrease.IncreaseCounter();
        if (OutlineToEnable.Alive()) OutlineToEnable.Enabled = true;
        OnPickup.Invoke();
    }

    private void ShowSprite()
    {
        if (ItemSprite == null || !ItemImage.Alive()) return;
        image = ItemImage.GetComponent<UIImage>();
        if (image != null) image.sprite = ItemSprite;
    }

    public void SaveState(IDictionary<string, string> state) => state["taken"] = SavedText.Of(taken);

    // The objects it switched are the world record's; what stays on components is put back here.
    public void LoadState(IReadOnlyDictionary<string, string> state)
    {
        SavedText.Read(state, "taken", ref taken);
        if (!taken) return;
        ShowSprite();
        if (OutlineToEnable.Alive()) OutlineToEnable.Enabled = true;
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
