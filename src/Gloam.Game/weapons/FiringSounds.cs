using Gloam.Engine.Audio;
using Gloam.Engine.Core;

namespace Gloam.Game.Weapons;

/// <summary>
/// The weapon's voices: each shot's slightly varied pitch, which follows the time scale on every
/// frame (paused too), and the firing sound scheduled on two sources in turn, so quick shots overlap
/// instead of cutting each other off.
/// </summary>
internal sealed class FiringSounds
{
    /// <summary>Lowest pitch a shot may take; the highest is 1.</summary>
    public const float LowestFirePitch = 0.96f;

    private float firePitch = 1f;
    private bool curAutofireAsource;

    /// <summary>The pitch of the last shot, before the time scale.</summary>
    public float FirePitch => firePitch;

    /// <summary>Draws the next shot's pitch (one random value).</summary>
    public void DrawPitch(GameRandom random) => firePitch = random.Range(LowestFirePitch, 1f);

    /// <summary>The clicks and reloads play at the time scale; the firing sources at the shot's pitch times it.</summary>
    public void ApplyPitch(WeaponRig r, float timeScale)
    {
        if (r.OtherSource.Alive()) r.OtherSource.pitch = timeScale;
        if (!r.FireSource.Alive()) return;
        r.FireSource.pitch = firePitch * timeScale;
        if (r.FirstFireSource.Alive()) r.FirstFireSource.pitch = r.FireSource.pitch;
        if (r.SecondFireSource.Alive()) r.SecondFireSource.pitch = r.FireSource.pitch;
    }

    /// <summary>
    /// Schedules <paramref name="clip"/> at <paramref name="playTime"/> on the audio clock, on the first
    /// automatic-fire source and the second in turn; both firing sources are given the clip.
    /// </summary>
    public void ScheduleAlternating(AudioSource? firing, AudioSource? first, AudioSource? second, AudioClip? clip, float volume, double playTime)
    {
        if (firing.Alive()) firing.clip = clip;
        if (second.Alive()) second.clip = clip;
        AudioSource? source = curAutofireAsource ? first : second;
        if (source.Alive() && clip != null)
        {
            source.volume = volume;
            source.PlayScheduled(playTime);
        }
        curAutofireAsource = !curAutofireAsource;
    }

    /// <summary>A click or other one-off on the second source at full volume.</summary>
    public static void PlayOther(WeaponRig r, AudioClip? clip)
    {
        if (!r.OtherSource.Alive() || clip == null) return;
        r.OtherSource.volume = 1f;
        r.OtherSource.PlayOneShot(clip);
    }
}
