using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// A volume before a locked way: while the player stands in it the locked notice (text and
/// picture) is up. The lock is lifted by deactivating the volume.
/// </summary>
public sealed class LockedTrigger : Component
{
    public SceneObject? LockedImage;
    public SceneObject? LockedText;
    public AudioSource? ItemSoundAudioSource;

    public SceneObject? LockedTextParentObject;

    protected override void OnEnabled()
    {
        if (LockedText.Alive()) LockedTextParentObject = LockedText.Parent;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Host.CompareTag("Player")) return;
        if (LockedImage.Alive()) LockedImage.SetActive(true);
        if (LockedText.Alive()) MessagePanel.Show(LockedText, LockedTextParentObject);
        if (ItemSoundAudioSource.Alive()) ItemSoundAudioSource.Play();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.Host.CompareTag("Player")) return;
        Hide();
    }

    // A volume switched off with the player inside gets no exit: the notice must not stay behind.
    protected override void OnDisabled() => Hide();

    private void Hide()
    {
        if (LockedImage.Alive()) LockedImage.SetActive(false);
        if (LockedText.Alive()) LockedText.SetActive(false);
    }
}
