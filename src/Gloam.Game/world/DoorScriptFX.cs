using System.Numerics;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Data;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// A door on its hinge: each use swings it the other way, easing towards the open or closed
/// rotation, and the door cannot be used again until <see cref="openingTime"/> has passed, so it is
/// never reversed mid-swing. A locked door plays its locked sound and shows its notice for 2
/// seconds instead. <see cref="openOnce"/> spends the door on its first real swing; a locked
/// attempt never spends it.
/// </summary>
public sealed class DoorScriptFX : Component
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

    public DoorScriptFX()
    {
        restoreAfterSwing = () => { if (!openOnce) Host.Tag = "Usable"; };
        restoreAfterNotice = () => Host.Tag = "Usable";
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
        }
    }

    private void Guard(Action restore, float seconds)
    {
        Host.Tag = "Untagged";
        StopRoutine(GuardRoutine);
        StartDelayedCall(GuardRoutine, seconds, restore);
    }
}
