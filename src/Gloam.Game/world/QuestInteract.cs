using Gloam.Engine.Audio;
using Gloam.Engine.Core;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// A quest prompt: each use shows the objective text and image again and plays its sound and
/// voice-over; the prompt stays for <see cref="waitTime"/> seconds from the latest use, a time the
/// sound that plays sets to its own length (rounded to the nearest second, halves to even).
/// </summary>
public sealed class QuestInteract : Component
{
    public const string HideRoutine = "HidePrompt";

    public SceneObject? textObject;
    public SceneObject? ImageObject;
    public AudioSource? optionalSoundAudioSource;
    public AudioSource? VoiceOverAudioSource;
    public int waitTime = 3;

    public SceneObject? TextParentObject;
    public SceneObject? AudioParentObject;
    public SceneObject? VoiceOverAudioParentObject;

    private readonly Action hide;

    public QuestInteract() => hide = Hide;

    protected override void OnEnabled()
    {
        if (textObject.Alive()) TextParentObject = textObject.Parent;
        if (optionalSoundAudioSource.Alive()) AudioParentObject = optionalSoundAudioSource.Host.Parent;
        if (VoiceOverAudioSource.Alive() && VoiceOverAudioSource.Host.Parent != null) VoiceOverAudioParentObject = VoiceOverAudioSource.Host.Parent;
    }

    /// <summary>The use message.</summary>
    public void PickUpItem()
    {
        if (textObject.Alive() && TextParentObject.Alive())
        {
            textObject.SetActive(false);
            MessagePanel.Show(textObject, TextParentObject);
        }
        if (ImageObject.Alive())
        {
            ImageObject.SetActive(false);
            ImageObject.SetActive(true);
        }
        if (optionalSoundAudioSource.Alive())
        {
            if (!VoiceOverAudioSource.Alive()) waitTime = RoundedLength(optionalSoundAudioSource, waitTime);
            MessagePanel.PlayAlone(optionalSoundAudioSource, AudioParentObject);
        }
        if (VoiceOverAudioSource.Alive())
        {
            waitTime = RoundedLength(VoiceOverAudioSource, waitTime);
            MessagePanel.PlayAlone(VoiceOverAudioSource, VoiceOverAudioParentObject);
        }
        StopRoutine(HideRoutine);
        StartDelayedCall(HideRoutine, waitTime, hide);
    }

    // A source without a clip keeps the time it had.
    private static int RoundedLength(AudioSource source, int current) =>
        source.clip == null ? current : (int)MathF.Round(source.clip.Length, MidpointRounding.ToEven);

    private void Hide()
    {
        if (textObject.Alive()) textObject.SetActive(false);
        if (ImageObject.Alive()) ImageObject.SetActive(false);
    }
}
