using System.Numerics;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.Platform;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// A door on its hinge: each use swings it the other way, easing towards the open or closed
/// rotation, and the door cannot be used again until <see cref="openingTime"/> has passed, so it is
/// never reversed mid-swing. A locked door plays its locked sound and shows its notice for 2
/// seconds instead. <see cref="openOnce"/> spends the door on its first real swing; a locked
/// attempt never spends it.
/// </summary>
public sealed class DoorScriptFX : Component, ISavedState
{
    public const string GuardRoutine = "UseGuard";
    public const string LockedMessageRoutine = "LockedMessage";
    public const float LockedMessageSeconds = 2f;

    public bool open;
    public float openingTime = 3f;
    public bool openOnce;
    public float doorOpenAngleX;
    public float doorOpenAngleY = 90f;
    public float doorOpenAngleZ;
    public float doorCloseAngleX;
    public float doorCloseAngleY;
    public float doorCloseAngleZ;
    public float DoorSpeed = 2f;
    public AudioClip? doorSound;
    public AudioClip? lockedDoorSound;

    [Required]
    public AudioSource? myAudioSource;
    public bool isLocked;
    public SceneObject? lockedText;
    public SceneObject? UsedItemImage;
    public bool UsedItem;

    private readonly Action restoreAfterSwing;
    private readonly Action restoreAfterNotice;
    private readonly Action hideNotice;
    private bool reported;

    // Set while the use guard holds the door untagged; the tag it goes back to is Usable unless the door is spent.
    private bool guarding;
    private bool spent;

    public DoorScriptFX()
    {
        restoreAfterSwing = () =>
        {
            guarding = false;
            if (!openOnce) Host.Tag = "Usable";
        };
        restoreAfterNotice = () =>
        {
            guarding = false;
            Host.Tag = "Usable";
        };
        hideNotice = () => { if (lockedText.Alive()) lockedText.SetActive(false); };
    }

    protected override void OnUpdate()
    {
        Vector3 euler = open ? new Vector3(doorOpenAngleX, doorOpenAngleY, doorOpenAngleZ) : new Vector3(doorCloseAngleX, doorCloseAngleY, doorCloseAngleZ);
        Quaternion target = Maths.Euler(euler);
        float t = Math.Clamp(DoorSpeed * World.Time.FrameTime, 0f, 1f);
        Host.LocalRotation = Quaternion.Slerp(Host.LocalRotation, target, t);
    }

    /// <summary>The use message.</summary>
    public void PickUpItem() => ChangeDoorState();

    /// <summary>Lifts the lock; the next use swings the door.</summary>
    public void UnlockDoor() => isLocked = false;

    /// <summary>Swings the door the other way, or gives the locked notice.</summary>
    public void ChangeDoorState()
    {
        if (!myAudioSource.Alive() && !reported)
        {
            reported = true;
            RequiredReferences.Check(this);
        }
        if (isLocked)
        {
            if (myAudioSource.Alive() && lockedDoorSound != null) myAudioSource.PlayOneShot(lockedDoorSound);
            if (lockedText.Alive())
            {
                lockedText.SetActive(true);
                Guard(restoreAfterNotice, openingTime);
                StopRoutine(LockedMessageRoutine);
                StartDelayedCall(LockedMessageRoutine, LockedMessageSeconds, hideNotice);
            }
            return;
        }
        open = !open;
        if (myAudioSource.Alive() && doorSound != null) myAudioSource.PlayOneShot(doorSound);
        Guard(restoreAfterSwing, openingTime);
        if (lockedText.Alive()) lockedText.SetActive(false);
        if (UsedItemImage.Alive() && !UsedItem)
        {
            UsedItemImage.SetActive(false);
            UsedItem = true;
            WorldState.Changed(UsedItemImage);
        }
    }

    private void Guard(Action restore, float seconds)
    {
        guarding = true;
        if (restore == restoreAfterSwing && openOnce) spent = true;
        Host.Tag = "Untagged";
        StopRoutine(GuardRoutine);
        StartDelayedCall(GuardRoutine, seconds, restore);
    }

    public void SaveState(IDictionary<string, string> state)
    {
        state["open"] = SavedText.Of(open);
        state["locked"] = SavedText.Of(isLocked);
        state["usedItem"] = SavedText.Of(UsedItem);
        // Mid-swing the door is only untagged for a moment: what is kept is the tag the swing ends on.
        bool usable = guarding ? !spent : Host.CompareTag("Usable");
        state["usable"] = SavedText.Of(usable);
    }

    // Resumed, the door stands where it was left rather than swinging there.
    public void LoadState(IReadOnlyDictionary<string, string> state)
    {
        SavedText.Read(state, "open", ref open);
        SavedText.Read(state, "locked", ref isLocked);
        SavedText.Read(state, "usedItem", ref UsedItem);
        bool usable = Host.CompareTag("Usable");
        SavedText.Read(state, "usable", ref usable);
        Host.Tag = usable ? "Usable" : "Untagged";
        Vector3 euler = open ? new Vector3(doorOpenAngleX, doorOpenAngleY, doorOpenAngleZ) : new Vector3(doorCloseAngleX, doorCloseAngleY, doorCloseAngleZ);
        Host.LocalRotation = Maths.Euler(euler);
    }
}
