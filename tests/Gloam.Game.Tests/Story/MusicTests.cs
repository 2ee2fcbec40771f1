/*
 * Exercises one shared music player and the two kinds of component that act on it: controllers
 * that choose or stop a track, and faders that move its volume or position. The helpers build
 * their objects switched off, fill in the fields and only then enable them, because enabling is
 * what makes these components act. Player and Fader come back already enabled, while Controller
 * comes back off and the test enables it at the moment it wants the request made. The player is
 * reached through the static Saver, so the tests also cover which instance holds that place.
 */
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Game.Story;
using Gloam.Game.Tests.Kit;

namespace Gloam.Game.Tests.Story;

/// <summary>The music player across loads, its track controllers and volume fades, on fixed 0.02 s frames.</summary>
public sealed class MusicTests
{
    /// <summary>
    /// Adds three silent tracks; at 8000 samples a second the default 60 s outlasts the playback in
    /// these tests. The source and the tracks are in place before the object is enabled.
    /// </summary>
    private static SoundtrackListInstance Player(KitScene s, string name = "Music", float trackSeconds = 60f)
    {
        SceneObject o = s.World.CreateObject(name);
        o.SetActive(false);
        var source = o.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.loop = true;
        var player = o.AddComponent<SoundtrackListInstance>();
        player.AudioFX = source;
        for (int i = 0; i < 3; i++) player.Soundtracks.Add(AudioClip.FromMono("Track" + i, 8000, new float[(int)(8000 * trackSeconds)]));
        o.SetActive(true);
        return player;
    }

    /// <summary>
    /// Returns the controller still switched off, so nothing is asked of the music until the caller
    /// activates its Host.
    /// </summary>
    private static ControlSoundtrackListInstance Controller(KitScene s, int index, bool stop = false, float pitch = 1f, float volume = 1f)
    {
        SceneObject o = s.World.CreateObject("Ask" + index);
        o.SetActive(false);
        var c = o.AddComponent<ControlSoundtrackListInstance>();
        c.IndexToPlay = index;
        c.StopSoundtrack = stop;
        c.AudioSourcePitch = pitch;
        c.AudioSourceVolume = volume;
        return c;
    }

    [Fact]
    public void The_first_music_player_survives_a_load_and_the_next_levels_copy_removes_itself()
    {
        using var s = new KitScene(withPlayer: false, scene: "alpha");
        SoundtrackListInstance first = Player(s);
        Controller(s, 1).Host.SetActive(true);
        s.Seconds(1f);
        Assert.True(s.World.Scenes.LoadSceneNow("beta").Ok);
        SoundtrackListInstance copy = Player(s, "Music (beta)");
        // The copy is checked only after a frame, which gives its removal time to complete.
        s.Steps(1);
        Assert.True(first.Alive());
        Assert.False(copy.Alive());
        Assert.Same(first, SoundtrackListInstance.Saver.Value);
        Assert.True(first.AudioFX!.IsPlaying);
        // One second before the load plus one 0.02 s frame gives about 1.02 s; a restart at the
        // load would read near 0.02 s.
        Assert.InRange(first.AudioFX.Time, 0.9f, 1.1f);   // carried on, not restarted

        // Once the holder is destroyed the place in Saver must be free, or the next player would
        // remove itself as a copy.
        first.DestroyThisObject();
        s.Steps(1);
        SoundtrackListInstance next = Player(s, "Music (new)");
        Assert.Same(next, SoundtrackListInstance.Saver.Value);
    }

    [Fact]
    public void A_controller_for_the_loaded_track_leaves_it_and_one_for_another_restarts_with_its_own_pitch_and_volume()
    {
        using var s = new KitScene(withPlayer: false);
        SoundtrackListInstance player = Player(s);
        AudioSource music = player.AudioFX!;
        Controller(s, 0, pitch: 0.9f, volume: 0.5f).Host.SetActive(true);
        s.Seconds(2f);
        // Asks for the track already loaded, so its pitch and volume must be ignored along with
        // the play request. A restart would leave the position near 0.05 s after two frames, far
        // below the 1.5 s bound.
        Controller(s, 0, pitch: 1.2f, volume: 1f).Host.SetActive(true);
        s.Steps(2);
        Assert.True(music.Time > 1.5f);
        Assert.Equal(0.9f, music.pitch);
        Assert.Equal(0.5f, music.volume);

        Controller(s, 2, pitch: 1.1f, volume: 0.8f).Host.SetActive(true);
        Assert.Same(player.Soundtracks[2], music.PlayingClip);
        Assert.True(music.Time < 0.05f);
        Assert.Equal(1.1f, music.pitch);
        Assert.Equal(0.8f, music.volume);

        // Stopping clears the clip as well as the playback. That is why index 2, the track loaded
        // just before, can start again below instead of being passed over as already loaded.
        var stop = Controller(s, 0, stop: true);
        stop.Host.SetActive(true);
        Assert.Null(music.clip);
        Assert.False(music.IsPlaying);
        Controller(s, 2).Host.SetActive(true);   // after a stop any track starts the music again
        Assert.True(music.IsPlaying);

        stop.ChangeVolume(0.25f);
        Assert.Equal(0.25f, music.volume);
    }

    [Fact]
    public void Without_a_music_player_controllers_do_nothing_and_a_missing_track_is_reported_once()
    {
        using var s = new KitScene(withPlayer: false);
        Controller(s, 0).Host.SetActive(true);
        s.Steps(1);
        Assert.Equal(0, s.World.Log.Count(LogLevel.Warning));

        SoundtrackListInstance player = Player(s);
        // Index 9 is past the three tracks. Two controllers make the same bad request, yet the log
        // may hold only one warning.
        Controller(s, 9).Host.SetActive(true);
        Controller(s, 9).Host.SetActive(true);
        s.Steps(1);
        Assert.Equal(1, s.World.Log.Count(LogLevel.Warning));
        Assert.False(player.AudioFX!.IsPlaying);
    }

    /// <summary>
    /// The fade begins when the object is enabled on the last step, so length, target and seek must
    /// be set before it.
    /// </summary>
    private static VolumeFadeSoundtrackListInstance Fader(KitScene s, float duration, float target, bool seek = false, float time = 0f)
    {
        SceneObject o = s.World.CreateObject("Fade");
        o.SetActive(false);
        var f = o.AddComponent<VolumeFadeSoundtrackListInstance>();
        f.fadeDuration = duration;
        f.targetVolume = target;
        f.ChangeAudioTime = seek;
        f.AudioTime = time;
        o.SetActive(true);
        return f;
    }

    // time scale, seconds → volume of a fade from 0.2 to 1 over 2 s
    [Theory]
    [InlineData(1f, 1f, 0.6f)]
    [InlineData(1f, 3f, 1f)]
    [InlineData(0f, 1f, 0.2f)]
    public void A_fade_runs_in_a_straight_line_on_game_time(float timeScale, float seconds, float expected)
    {
        using var s = new KitScene(withPlayer: false);
        SoundtrackListInstance player = Player(s);
        // The fade starts from the volume the source has at that moment, so this must come before
        // the fader. After 1 s of 2 s the volume is 0.2 + 0.8 × 0.5 = 0.6; after 3 s it rests at
        // 1; at time scale 0 it stays at 0.2.
        player.AudioFX!.volume = 0.2f;
        s.World.Time.TimeScale = timeScale;
        Fader(s, 2f, 1f);
        s.Seconds(seconds);
        Assert.Equal(expected, player.AudioFX.volume, 2);
    }

    [Fact]
    public void A_fade_of_no_length_jumps_on_the_first_frame_and_a_fader_without_player_or_source_does_nothing()
    {
        using var s = new KitScene(withPlayer: false);
        // No music player exists yet, so the fader has nothing to act on and must not count as
        // fading.
        var idle = Fader(s, 1f, 0f);
        s.Steps(1);
        Assert.False(idle.isFading);

        SoundtrackListInstance player = Player(s);
        Fader(s, 0f, 0.3f);
        s.Steps(1);
        Assert.Equal(0.3f, player.AudioFX!.volume, 3);
    }

    [Fact]
    public void A_fader_moves_the_music_half_a_second_after_it_is_enabled_and_a_pause_holds_the_move()
    {
        using var s = new KitScene(withPlayer: false);
        SoundtrackListInstance player = Player(s);
        player.PlayTrack(0);
        s.World.Time.TimeScale = 0f;
        Fader(s, 1f, 1f, seek: true, time: 30f);
        // A full second of frames at time scale 0 is twice the half-second delay, so a delay on
        // real time would already have moved the music to 30 s.
        s.Seconds(1f);
        Assert.True(player.AudioFX!.Time < 29f);
        s.World.Time.TimeScale = 1f;
        // 0.44 s of game time is still short of the delay; the next 0.1 s brings it to 0.54 s,
        // leaving the position just past 30 s.
        s.Seconds(0.44f);
        Assert.True(player.AudioFX.Time < 29f);
        s.Seconds(0.1f);
        Assert.InRange(player.AudioFX.Time, 30f, 30.2f);
        Assert.True(s.World.Log.Contains("ok"));
    }
}
