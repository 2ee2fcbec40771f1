using Gloam.Engine.Audio;
using Gloam.Engine.Core;

namespace Gloam.Game.Story;

/// <summary>
/// Fades the music player's volume in a straight line from where it stands when enabled to
/// <see cref="targetVolume"/> over <see cref="fadeDuration"/> seconds of game time (a pause halts
/// it), and can move the music to <see cref="AudioTime"/> half a second in.
/// </summary>
public sealed class VolumeFadeSoundtrackListInstance : Component
{
    public const float SeekDelay = 0.5f;

    public float fadeDuration = 2f;
    public float targetVolume = 1f;
    public bool ChangeAudioTime;
    public float AudioTime;

    public SoundtrackListInstance? Saver;
    public SceneObject? PlaySoundtrack;
    public AudioSource? audioSource;
    public float initialVolume;
    public float currentTime;
    public bool isFading;

    protected override void OnEnabled() => Begin();

    protected override void OnFirstEnabled() => Begin();

    protected override void OnUpdate()
    {
        if (!isFading) return;
        if (!audioSource.Alive())
        {
            isFading = false;
            return;
        }
        currentTime += World.Time.FrameTime;
        float t = fadeDuration > 0f ? Math.Clamp(currentTime / fadeDuration, 0f, 1f) : 1f;
        audioSource.volume = initialVolume + (targetVolume - initialVolume) * t;
        if (currentTime >= fadeDuration) isFading = false;
    }

    private void Begin()
    {
        Saver = SoundtrackListInstance.Saver.Value;
        if (Saver == null) return;
        PlaySoundtrack = Saver.Host;
        audioSource = PlaySoundtrack.GetComponent<AudioSource>();
        if (audioSource == null) return;
        initialVolume = audioSource.volume;
        if (ChangeAudioTime) StartRoutine(SeekLater());
        currentTime = 0f;
        isFading = true;
        audioSource.volume = initialVolume;
    }

    private IEnumerator<Wait> SeekLater()
    {
        yield return Wait.Seconds(SeekDelay);
        if (!audioSource.Alive()) yield break;
        audioSource.Time = AudioTime;
        World.Log.Info("ok");
    }
}
