using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Data;

namespace Gloam.Game.Story;

/// <summary>
/// The music player: the first one made registers as <see cref="Saver"/> and keeps its object across
/// scene loads, so the music carries on into the next level; a later one, placed in that level,
/// removes itself as it is made. Scenes ask it for tracks through their controllers.
/// </summary>
public sealed class SoundtrackListInstance : Component
{
    public static readonly Registered<SoundtrackListInstance> Saver = new("SoundtrackListInstance");

    public List<AudioClip?> Soundtracks = new();

    [Required]
    public AudioSource? AudioFX;

    private bool reportedMissingTrack;
    private bool reportedMissingSource;

    protected override void OnCreated()
    {
        SoundtrackListInstance? first = Saver.Value;
        if (first != null && !ReferenceEquals(first, this))
        {
            // Off at once, so its source cannot start a second soundtrack before the end of frame takes it.
            Host.SetActive(false);
            World.Destroy(Host);
            return;
        }
        Saver.Value = this;
        Host.KeepAcrossLoads();
    }

    /// <summary>The clip of track <paramref name="index"/>, or null (with one warning per player) when there is none.</summary>
    public AudioClip? Track(int index)
    {
        AudioClip? clip = index >= 0 && index < Soundtracks.Count ? Soundtracks[index] : null;
        if (clip == null && !reportedMissingTrack)
        {
            reportedMissingTrack = true;
            World.Log.Warning($"SoundtrackListInstance on '{Host.Path}' has no track {index}; the music is left as it is.");
        }
        return clip;
    }

    public void PlayTrack(int index)
    {
        AudioClip? clip = Track(index);
        if (clip == null || !HasSource()) return;
        AudioFX!.Stop();
        AudioFX.Time = 0f;
        AudioFX.Play(clip);
    }

    public void StopTrack()
    {
        if (HasSource()) AudioFX!.Stop();
    }

    public void DestroyThisObject() => World.Destroy(Host);

    internal bool HasSource()
    {
        if (AudioFX.Alive()) return true;
        if (!reportedMissingSource) RequiredReferences.Check(this);
        reportedMissingSource = true;
        return false;
    }
}
