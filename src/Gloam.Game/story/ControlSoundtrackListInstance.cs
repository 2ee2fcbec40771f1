using Gloam.Engine.Core;

namespace Gloam.Game.Story;

/// <summary>
/// Asks the music player for track <see cref="IndexToPlay"/> (or for silence) each time it is
/// enabled. A track already in the player is left alone, playing or not, so a level that asks for
/// the music it already has never restarts it.
/// </summary>
public sealed class ControlSoundtrackListInstance : Component
{
    public int IndexToPlay;
    public bool StopSoundtrack;
    public float AudioSourcePitch = 1f;
    public float AudioSourceVolume = 1f;

    protected override void OnEnabled() => Reenable();

    protected override void OnFirstEnabled() => Reenable();

    public void Reenable()
    {
        SoundtrackListInstance? player = SoundtrackListInstance.Saver.Value;
        if (player == null || !player.HasSource()) return;
        var source = player.AudioFX!;
        if (StopSoundtrack)
        {
            source.Stop();
            source.clip = null;
            return;
        }
        var wanted = player.Track(IndexToPlay);
        if (wanted == null || ReferenceEquals(source.clip, wanted)) return;
        player.PlayTrack(IndexToPlay);
        source.pitch = AudioSourcePitch;
        source.volume = AudioSourceVolume;
    }

    public void ChangeVolume(float AudioSourceVolume)
    {
        SoundtrackListInstance? player = SoundtrackListInstance.Saver.Value;
        if (player != null && player.AudioFX.Alive()) player.AudioFX.volume = AudioSourceVolume;
    }
}
