/*
 * Handles one use of an item by branching on its lock flag: PickUpItem runs either LockedUse or
 * Use. Both put their text up through MessagePanel, using the parents read in OnEnabled, and leave
 * a named delayed call to take it down again. Use also changes other objects and reports them to
 * WorldState, while this component saves nothing but its own lock flag.
 */
using Gloam.Engine.Animation;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Platform;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// A usable item or fixture that may be locked. Used while locked it says so (message, image,
/// sound, a line of speech) and changes nothing; used while unlocked it hands usability and locks
/// on, shows its icon and message, plays its sound and voice, and fires <see cref="OnInteract"/>
/// last. A message stays for its full time after the latest use that showed it.
/// </summary>
public sealed class ItemInteract : Component, ISavedState
{
    /// <summary>
    /// The two messages have separate routine names, so restarting one hide timer leaves the other
    /// running.
    /// </summary>
    public const string LockedMessageRoutine = "LockedMessage";
    public const string UsedMessageRoutine = "UsedMessage";
    public const float UsedMessageSeconds = 3f;

    public SceneObject? TargetToUnlock;
    public SceneObject? TriggerLocked;
    public SceneObject? ItemImage;
    public SceneObject? UsedItemImage;
    public Animator? AnimationToEnable;
    public bool InteractOnce = true;
    public ItemInteract? ItemInteractToUnlock;
    public SceneObject? textObject;
    public AudioSource? ItemSoundAudioSource;
    public bool IsLocked;
    public AudioSource? LockedSoundAudioSource;
    public SceneObject? LockedText;
    public SceneObject? LockedImage;
    /// <summary>
    /// One delay serves both LockedText and LockedImage, since HideLocked takes them down together.
    /// </summary>
    public int LockedTextTime = 2;
    public QuestListInteract? QuestListInteractComponent;
    /// <summary>
    /// For both track numbers -1 means no line; 0 is a real track and is played.
    /// </summary>
    public int LockedVoiceToPlay = -1;
    public int UsedVoiceToPlay = -1;
    public AudioSource? VoiceOverUsedItemAudioSource;
    public AudioSource? VoiceOverLockedAudioSource;
    public EventHook OnInteract = new();

    /// <summary>
    /// OnEnabled overwrites these three from the live texts and voice source, so a text moved to
    /// another parent keeps its old panel here until the next enabling.
    /// </summary>
    public SceneObject? LockedTextParentObject;
    public SceneObject? TextParentObject;
    public SceneObject? AudioParentObject;

    private readonly Action hideLocked;
    private readonly Action hideUsed;

    public ItemInteract()
    {
        hideLocked = HideLocked;
        hideUsed = HideUsed;
    }

    protected override void OnEnabled()
    {
        if (LockedText.Alive()) LockedTextParentObject = LockedText.Parent;
        if (textObject.Alive()) TextParentObject = textObject.Parent;
        if (VoiceOverUsedItemAudioSource.Alive()) AudioParentObject = VoiceOverUsedItemAudioSource.Host.Parent;
    }

    /// <summary>The use message.</summary>
    public void PickUpItem()
    {
        if (IsLocked) LockedUse();
        else Use();
    }

    /// <summary>Lifts the lock; the next use succeeds.</summary>
    public void UnlockItem() => IsLocked = false;

    private void LockedUse()
    {
        // Without a live parent the text is not shown, yet the sounds, the image and the hide
        // timer still go ahead.
        if (LockedText.Alive() && LockedTextParentObject.Alive()) MessagePanel.Show(LockedText, LockedTextParentObject);
        if (LockedSoundAudioSource.Alive()) LockedSoundAudioSource.Play();
        if (VoiceOverLockedAudioSource.Alive()) VoiceOverLockedAudioSource.Play();
        if (QuestListInteractComponent.Alive() && LockedVoiceToPlay != -1) QuestListInteractComponent.PlayTrack(LockedVoiceToPlay);
        if (LockedImage.Alive()) LockedImage.SetActive(true);
        // A second locked use restarts the display time: the notice it showed stays its full time.
        StopRoutine(LockedMessageRoutine);
        StartDelayedCall(LockedMessageRoutine, LockedTextTime, hideLocked);
    }

    private void Use()
    {
        if (InteractOnce)
        {
            // The tag alone carries the once-only rule: PickUpItem does not test InteractOnce, so
            // code calling it directly runs Use again.
            Host.Tag = "Untagged";
            WorldState.Changed(Host);
        }
        if (TargetToUnlock.Alive()) TargetToUnlock.Tag = "Usable";
        if (ItemImage.Alive()) ItemImage.SetActive(true);
        if (UsedItemImage.Alive()) UsedItemImage.SetActive(false);
        if (AnimationToEnable.Alive()) AnimationToEnable.Enabled = true;
        if (TriggerLocked.Alive()) TriggerLocked.SetActive(false);
        WorldState.Changed(TargetToUnlock);
        WorldState.Changed(ItemImage);
        WorldState.Changed(UsedItemImage);
        WorldState.Changed(TriggerLocked);
        if (ItemSoundAudioSource.Alive()) ItemSoundAudioSource.Play();
        if (textObject.Alive() && TextParentObject.Alive())
        {
            // The pending hide is cancelled first: with uses at 0 s and 2 s the message goes at 5
            // s, where the first timer would have taken it at 3 s.
            StopRoutine(UsedMessageRoutine);
            MessagePanel.Show(textObject, TextParentObject);
            StartDelayedCall(UsedMessageRoutine, UsedMessageSeconds, hideUsed);
        }
        if (VoiceOverUsedItemAudioSource.Alive()) MessagePanel.PlayAlone(VoiceOverUsedItemAudioSource, AudioParentObject);
        // Only the other item's flag changes; none of its own effects run until it is used, and
        // its own SaveState records the new value.
        if (ItemInteractToUnlock.Alive()) ItemInteractToUnlock.IsLocked = false;
        if (QuestListInteractComponent.Alive() && UsedVoiceToPlay != -1) QuestListInteractComponent.PlayTrack(UsedVoiceToPlay);
        // Being last, the hook's listeners find the tags, objects and locks already switched.
        WorldState.HookTargets(World, OnInteract);
        OnInteract.Invoke();
    }

    public void SaveState(IDictionary<string, string> state) => state["locked"] = SavedText.Of(IsLocked);

    public void LoadState(IReadOnlyDictionary<string, string> state) => SavedText.Read(state, "locked", ref IsLocked);

    private void HideLocked()
    {
        if (LockedText.Alive()) LockedText.SetActive(false);
        if (LockedImage.Alive()) LockedImage.SetActive(false);
    }

    private void HideUsed()
    {
        // Siblings that MessagePanel.Show switched off stay off; only this message is taken down.
        if (textObject.Alive()) textObject.SetActive(false);
    }
}
