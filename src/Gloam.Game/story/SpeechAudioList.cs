using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Game.Ai;

namespace Gloam.Game.Story;

/// <summary>
/// Numbered voice lines with one subtitle each: playing line i plays its clip from the start, shows
/// only subtitle i for exactly the clip's length, and keeps the linked character's taunts silent
/// until the last line started has ended.
/// </summary>
public sealed class SpeechAudioList : Component
{
    public const string BadIndexWarning = "Invalid track index!";
    public const float DefaultTauntVolume = 0.7f;
    public const string HideRoutine = "HideSpeech";

    public List<AudioClip?> SpeechTracks = new();
    public List<SceneObject?> TextObjects = new();
    public AI? AiComponent;

    [Required]
    public AudioSource? AudioFX;

    private bool reportedMissingSource;

    public bool IsSpeaking => IsRoutineRunning(HideRoutine);

    public void PlayTrack(int index)
    {
        if (index < 0 || index >= SpeechTracks.Count || index >= TextObjects.Count)
        {
            World.Log.Warning(BadIndexWarning);
            return;
        }
        if (!AudioFX.Alive())
        {
            if (!reportedMissingSource) RequiredReferences.Check(this);
            reportedMissingSource = true;
            return;
        }
        AudioFX.Stop();
        AudioFX.Time = 0f;
        AudioFX.Play(SpeechTracks[index]);
        for (int i = 0; i < TextObjects.Count; i++)
        {
            SceneObject? text = TextObjects[i];
            if (text.Alive()) text.SetActive(i == index);
        }
        if (AiComponent.Alive()) AiComponent.tauntVol = 0f;
        StopRoutine(HideRoutine);
        StartRoutine(HideRoutine, HideAfter(AudioFX.clip?.LengthPrecise ?? 0.0));
    }

    /// <summary>Later lines come from <paramref name="newAudioFX"/>; a line already playing goes on where it is.</summary>
    public void ChangeAudioFX(AudioSource? newAudioFX) => AudioFX = newAudioFX;

    private IEnumerator<Wait> HideAfter(double seconds)
    {
        yield return Wait.Seconds(seconds);
        for (int i = 0; i < TextObjects.Count; i++)
        {
            SceneObject? text = TextObjects[i];
            if (text.Alive()) text.SetActive(false);
        }
        if (AiComponent.Alive()) AiComponent.tauntVol = DefaultTauntVolume;
    }
}
