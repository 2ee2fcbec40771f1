using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.Physics;

namespace Gloam.Game.Story;

/// <summary>
/// A trigger volume on the player's path: anything entering it shows the hidden
/// <see cref="ScaryObject"/> with a sound for <see cref="DisplayTime"/> seconds, then the scare
/// switches itself off with its volume, so it happens once per level load.
/// </summary>
public sealed class JumpScare : Component
{
    [Required]
    public SceneObject? ScaryObject;
    public float DisplayTime = 3f;
    public AudioSource? optionalSoundAudioSource;

    private bool inert;

    protected override void OnFirstEnabled()
    {
        inert = !RequiredReferences.Check(this);
        if (ScaryObject.Alive()) ScaryObject.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other) => PlayJumpScare();

    public void PlayJumpScare()
    {
        if (inert) return;
        if (optionalSoundAudioSource.Alive()) optionalSoundAudioSource.Play();
        if (ScaryObject.Alive()) ScaryObject.SetActive(true);
        if (Host.ActiveInHierarchy) StartRoutine(EndAfterDisplay());
    }

    private IEnumerator<Wait> EndAfterDisplay()
    {
        yield return Wait.Seconds(DisplayTime);
        if (ScaryObject.Alive()) ScaryObject.SetActive(false);
        Host.SetActive(false);
    }
}
