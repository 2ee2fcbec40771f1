/*
 * Checks the audio mix sample by sample, using AudioFixture's world and an output that records
 * what is submitted. A test sets up a source, steps the world with Run, and reads the frames that
 * were mixed meanwhile; nothing reaches the output between steps, so a frame count taken before
 * Run marks where the next sound can begin. Constant clips expose gain, since output is gain times
 * level, while ramp clips expose position, since the value tells which clip frame was read. The
 * rest covers playback state, speaker reuse, voice limits, the audio clock and allocation.
 */
using System.Numerics;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;

namespace Gloam.Engine.Tests.Audio;

public class MixerTests
{
    private const int Rate = AudioSystem.MixRate;

    /// <summary>
    /// Panning leaves the near side at full level and lowers the far side in proportion: at pan
    /// -0.5 the left stays 0.5 and the right is 0.5 × (1 - 0.5) = 0.25.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0.5f, 0.5f)]
    [InlineData(0.5f, 0f, 0.25f, 0.25f)]
    [InlineData(1f, 1f, 0f, 0.5f)]
    [InlineData(1f, -0.5f, 0.5f, 0.25f)]
    [InlineData(2f, 0f, 0.5f, 0.5f)] // volume is capped at 1
    public void A_flat_source_is_mixed_at_its_volume_and_pan(float volume, float pan, float left, float right)
    {
        using var f = new AudioFixture();
        AudioSource s = f.Source(AudioFixture.Constant(0.5f, 1), setup: s => { s.volume = volume; s.panStereo = pan; });
        s.Play();
        f.Run(0.2);

        Assert.Equal(left, f.Output.Left(100), 4);
        Assert.Equal(right, f.Output.Right(100), 4);
        Assert.Equal(left, f.Output.Left(f.Output.Frames - 1), 4);
    }

    [Fact]
    public void A_stereo_clip_keeps_its_channels_through_a_loop()
    {
        using var f = new AudioFixture();
        float[] samples = new float[2 * 4410];
        for (int i = 0; i < 4410; i++)
        {
            // A constant left against a ramp on the right shows both a channel swap and a slip of
            // one frame, which would move the right value by about 0.0001.
            samples[2 * i] = 0.25f;
            samples[2 * i + 1] = -0.5f * i / 4410f;
        }
        f.Source(new AudioClip("st", 2, Rate, samples), setup: s => s.loop = true).Play();
        f.Run(0.3);
        Assert.Equal(0.25f, f.Output.Left(10), 4);
        Assert.Equal(-0.5f * 10 / 4410f, f.Output.Right(10), 5);
        // Frame 10 of the third pass, so the clip has wrapped twice and must match frame 10 of the
        // first.
        Assert.Equal(0.25f, f.Output.Left(4410 * 2 + 10), 4);
        Assert.Equal(-0.5f * 10 / 4410f, f.Output.Right(4410 * 2 + 10), 5);
    }

    [Fact]
    public void A_scheduled_sound_starts_on_its_exact_sample()
    {
        using var f = new AudioFixture();
        AudioSource s = f.Source(AudioFixture.Constant(0.5f, 0.1));
        f.Run(0.1);
        // The offset is not a whole number of 0.02 s steps, so the start falls inside a mixed
        // block and the mixer has to place it there.
        double at = f.System.Time + 0.2371;
        s.PlayScheduled(at);
        // A scheduled source counts as playing from the call on, before it is heard.
        Assert.True(s.IsPlaying);
        f.Run(0.5);

        Assert.Equal((int)Math.Round(at * Rate), f.Output.FirstSound());
        Assert.Equal((int)Math.Round(0.1 * Rate), f.Output.SoundingFrames());
    }

    [Fact]
    public void A_time_already_past_plays_at_once()
    {
        using var f = new AudioFixture();
        AudioSource s = f.Source(AudioFixture.Constant(0.5f, 0.1));
        f.Run(0.1);
        // The first frame mixed after the call is the earliest the late sound can start.
        int mixed = f.Output.Frames;
        s.PlayScheduled(0.01);
        f.Run(0.1);
        Assert.Equal(mixed, f.Output.FirstSound());
    }

    /// <summary>
    /// Linear is (max - d) / (max - min): at 8.5, 2.5 / 10 = 0.25. Logarithmic is min / d: at 4, 1
    /// / 4. Past maxDistance linear stays at 0, while logarithmic stays at 1/11.
    /// </summary>
    [Theory]
    [InlineData(RolloffMode.Linear, 1f, 1f)]     // at minDistance: full level
    [InlineData(RolloffMode.Linear, 0.5f, 1f)]   // inside it too
    [InlineData(RolloffMode.Linear, 6f, 0.5f)]   // half way to maxDistance
    [InlineData(RolloffMode.Linear, 8.5f, 0.25f)]
    [InlineData(RolloffMode.Linear, 11f, 0f)]    // at maxDistance: gone
    [InlineData(RolloffMode.Linear, 40f, 0f)]
    [InlineData(RolloffMode.Logarithmic, 1f, 1f)]
    [InlineData(RolloffMode.Logarithmic, 4f, 0.25f)]
    [InlineData(RolloffMode.Logarithmic, 100f, 1f / 11f)] // held at its maxDistance level
    public void A_3D_source_fades_with_distance(RolloffMode mode, float distance, float expected)
    {
        // The source lies straight ahead of the listener, so both channels get the same level and
        // distance alone is measured.
        using var f = new AudioFixture();
        AudioSource s = f.Source(AudioFixture.Constant(0.5f, 1), new Vector3(0, 0, distance), s =>
        {
            s.spatialBlend = 1f;
            s.rolloffMode = mode;
            s.minDistance = 1f;
            s.maxDistance = 11f;
        });
        // The attenuation is asked for directly first, so a failure here is in the curve and a
        // later one is in the mix.
        Assert.Equal(expected, s.AttenuationAt(distance), 5);
        s.Play();
        f.Run(0.1);
        Assert.Equal(0.5f * expected, f.Output.Left(2000), 4);
        Assert.Equal(0.5f * expected, f.Output.Right(2000), 4);
    }

    [Fact]
    public void Spatial_blend_mixes_the_flat_and_placed_levels()
    {
        using var f = new AudioFixture();
        AudioSource s = f.Source(AudioFixture.Constant(0.5f, 1), new Vector3(0, 0, 11), s =>
        {
            s.spatialBlend = 0.25f;
            s.rolloffMode = RolloffMode.Linear;
            s.maxDistance = 11f;
        });
        s.Play();
        f.Run(0.1);
        // At maxDistance the placed part is 0, leaving the flat share: 0.5 × (0.75 × 1 + 0.25 × 0)
        // = 0.375.
        Assert.Equal(0.5f * 0.75f, f.Output.Left(2000), 4);
    }

    [Fact]
    public void A_3D_source_is_panned_towards_the_side_it_is_on_from_the_listener()
    {
        using var f = new AudioFixture();
        AudioSource s = f.Source(AudioFixture.Constant(0.5f, 2), new Vector3(3, 0, 0), s =>
        {
            s.spatialBlend = 1f;
            s.rolloffMode = RolloffMode.Linear;
            // 3 m is inside minDistance, so distance takes nothing off and the levels below come
            // from panning alone.
            s.minDistance = 5f;
        });
        s.Play();
        f.Run(0.1);
        Assert.Equal(0f, f.Output.Left(2000), 4);
        Assert.Equal(0.5f, f.Output.Right(2000), 4);

        // Turned round, the listener has the source on its left.
        f.Listener!.Host.Rotation = Maths.Euler(0, 180, 0);
        int from = f.Output.Frames;
        f.Run(0.1);
        // Read well into the run because gains glide to a new value and the first frames after the
        // turn are still moving.
        Assert.Equal(0.5f, f.Output.Left(from + 2000), 4);
        Assert.Equal(0f, f.Output.Right(from + 2000), 4);
    }

    [Fact]
    public void Moving_the_listener_ramps_the_gain_instead_of_jumping()
    {
        using var f = new AudioFixture();
        AudioSource s = f.Source(AudioFixture.Constant(0.5f, 2), new Vector3(0, 0, 1), s =>
        {
            s.spatialBlend = 1f;
            s.rolloffMode = RolloffMode.Linear;
            // minDistance is left at its default, and the level expected at the end relies on that
            // being 1: (11 - 6) / (11 - 1) = 0.5.
            s.maxDistance = 11f;
        });
        s.Play();
        f.Run(0.1);
        int from = f.Output.Frames;
        f.Listener!.Host.Position = new Vector3(0, 0, -5); // now 6 m away: half level
        f.Run(0.1);
        float largestStep = 0f;
        for (int i = from; i < from + 600; i++) largestStep = Math.Max(largestStep, Math.Abs(f.Output.Left(i + 1) - f.Output.Left(i)));
        // An immediate change would be a single step of 0.25. The limit of 0.01 means the fall is
        // spread over at least 25 frames.
        Assert.True(largestStep < 0.01f, $"the gain jumped by {largestStep}");
        Assert.Equal(0.25f, f.Output.Left(f.Output.Frames - 1), 4);
    }

    /// <summary>
    /// Sounding time is the clip's 0.5 s divided by the pitch, whatever rate the clip was recorded
    /// at.
    /// </summary>
    [Theory]
    [InlineData(Rate, 1f, 0.5)]
    [InlineData(Rate, 2f, 0.25)]       // twice the pitch, half the duration
    [InlineData(Rate, 0.5f, 1.0)]
    [InlineData(Rate / 2, 1f, 0.5)]    // a clip at half the mix rate is resampled, not sped up
    public void Pitch_and_clip_rate_set_how_long_a_clip_sounds(int clipRate, float pitch, double seconds)
    {
        using var f = new AudioFixture();
        AudioSource s = f.Source(AudioFixture.Constant(0.5f, 0.5, clipRate), setup: s => s.pitch = pitch);
        s.Play();
        // Run works in whole 0.02 s steps, so 0.45 s becomes 22 or 23 of them, and either stops
        // short of the end at 0.5 s.
        f.Run(seconds - 0.05);
        Assert.True(s.IsPlaying);
        f.Run(0.2);
        Assert.False(s.IsPlaying);
        Assert.InRange(f.Output.SoundingFrames(), seconds * Rate - 2, seconds * Rate + 2);
    }

    [Fact]
    public void Pitch_reads_the_clip_faster()
    {
        using var f = new AudioFixture();
        // Sample i of this ramp is i / Rate, so an output value is the clip position in seconds.
        AudioSource s = f.Source(AudioFixture.Ramp(Rate), setup: s => s.pitch = 2f);
        s.Play();
        f.Run(0.1);
        // Output frame n holds clip frame 2n.
        Assert.Equal(2000f / Rate, f.Output.Left(1000), 5);
        Assert.Equal(2002f / Rate, f.Output.Left(1001), 5);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_main_clip()
    {
        using var f = new AudioFixture();
        AudioClip quarter = AudioFixture.Constant(0.25f, 0.3);
        AudioSource s = f.Source(AudioFixture.Constant(0.1f, 2));
        s.Play();
        s.PlayOneShot(quarter);
        f.Run(0.1);
        // The second shot starts here, at 0.1 s, and lasts until 0.4 s; the first ends at 0.3 s.
        // The reading at 0.35 s therefore falls where the second alone sounds over the main clip.
        int second = f.Output.Frames;
        s.PlayOneShot(quarter, 0.5f);
        f.Run(0.6);

        Assert.Equal(0.35f, f.Output.Left(100), 4);                    // main + first
        Assert.Equal(0.35f + 0.125f, f.Output.Left(second + 100), 4);  // main + both
        Assert.Equal(0.1f + 0.125f, f.Output.Left((int)(0.35 * Rate)), 4); // first has ended
        Assert.Equal(0.1f, f.Output.Left((int)(0.65 * Rate)), 4);      // only the main clip
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_wraps_to_its_start()
    {
        using var f = new AudioFixture();
        const int length = 1000;
        AudioSource s = f.Source(AudioFixture.Ramp(length), setup: s => s.loop = true);
        s.Play();
        f.Run(0.2);

        Assert.True(s.IsPlaying);
        // A stride of 333 lands at a different phase in each 1000-frame pass: 999 reads 0.999 and
        // 1332 reads 0.332.
        for (int n = 0; n < 8000; n += 333)
            Assert.Equal(n % length / (float)length, f.Output.Left(n), 5);
        Assert.InRange(s.Time, 0f, length / (float)Rate);

        // Less than one pass of 1000 frames is left, which the 0.1 s that follow more than cover.
        s.loop = false; // the current pass finishes, then it stops
        f.Run(0.1);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_place_and_stop_goes_back_to_the_start()
    {
        using var f = new AudioFixture();
        AudioSource s = f.Source(AudioFixture.Ramp(Rate));
        s.Play();
        f.Run(0.1);
        float before = f.Output.Left(f.Output.Frames - 1);

        s.Pause();
        Assert.False(s.IsPlaying);
        int pausedAt = f.Output.Frames;
        f.Run(0.1);
        // Silence is still submitted while paused, so the output keeps growing and there are
        // frames to inspect.
        Assert.Equal(-1, f.Output.FirstSound(pausedAt));

        s.UnPause();
        int resumedAt = f.Output.Frames;
        f.Run(0.1);
        // Resuming must give the very next clip frame, neither repeating the last one nor skipping
        // any.
        Assert.Equal(before + 1f / Rate, f.Output.Left(resumedAt), 5);

        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        int stoppedAt = f.Output.Frames;
        f.Run(0.1);
        Assert.Equal(-1, f.Output.FirstSound(stoppedAt));

        s.Play();
        int replayedAt = f.Output.Frames;
        f.Run(0.1);
        Assert.Equal(0f, f.Output.Left(replayedAt), 5);
        // The ramp begins at 0, which looks the same as silence, so the second frame is what
        // proves that the clip restarted.
        Assert.Equal(1f / Rate, f.Output.Left(replayedAt + 1), 5);
    }

    [Fact]
    public void Setting_time_seeks_before_and_during_play()
    {
        using var f = new AudioFixture();
        AudioSource s = f.Source(AudioFixture.Ramp(Rate));
        // A time set before Play is kept as the starting point; Play does not rewind it.
        s.Time = 0.5f;
        s.Play();
        f.Run(0.02);
        Assert.Equal(0.5f, f.Output.Left(0), 4);

        s.Time = 0.25f;
        int from = f.Output.Frames;
        f.Run(0.02);
        Assert.Equal(0.25f, f.Output.Left(from), 4);
        // One 0.02 s step has run since the seek, so the time should be near 0.27.
        Assert.InRange(s.Time, 0.25f, 0.3f);
    }

    [Fact]
    public void Disabled_and_inactive_sources_are_silent()
    {
        using var f = new AudioFixture();
        AudioSource s = f.Source(AudioFixture.Constant(0.5f, 2));
        s.Play();
        f.Run(0.1);
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        int from = f.Output.Frames;
        f.Run(0.1);
        Assert.Equal(-1, f.Output.FirstSound(from));

        // Play on a disabled source is refused, and enabling it afterwards does not make up for
        // the lost call.
        s.Play();
        Assert.False(s.IsPlaying);
        s.Enabled = true;
        s.Host.SetActive(false);
        s.Play();
        s.PlayOneShot(s.clip);
        f.Run(0.1);
        // Searched from the moment of disabling, so it covers both silent stretches.
        Assert.Equal(-1, f.Output.FirstSound(from));
        // Three calls were refused, Play twice and PlayOneShot once, but a single warning is
        // logged.
        Assert.Equal(1, f.World.Log.Count(LogLevel.Warning));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void Play_on_awake_starts_an_enabled_source_with_a_clip(bool playOnAwake, bool withClip, bool plays)
    {
        using var f = new AudioFixture();
        SceneObject template = ObjectTemplate.CreateObject("Hum");
        // The fields are set on the template, so the clip is already in place when the instance
        // wakes.
        template.AddComponent(new AudioSource { clip = withClip ? AudioFixture.Constant(0.5f, 1) : null, playOnAwake = playOnAwake, loop = true });
        AudioSource s = f.World.Instantiate(template).GetComponent<AudioSource>()!;
        // Checked without a step in between: instantiating alone has to start the source.
        Assert.Equal(plays, s.IsPlaying);

        // Reactivated, it starts again.
        s.Host.SetActive(false);
        Assert.False(s.IsPlaying);
        s.Host.SetActive(true);
        Assert.Equal(plays, s.IsPlaying);
    }

    [Fact]
    public void Muted_sources_play_on_silently()
    {
        using var f = new AudioFixture();
        AudioSource s = f.Source(AudioFixture.Ramp(Rate), setup: s => s.mute = true);
        s.Play();
        f.Run(0.1);
        Assert.Equal(-1, f.Output.FirstSound());
        Assert.True(s.IsPlaying);
        // Mute takes away the sound, not the progress: the position has moved on by the 0.1 s that
        // ran.
        Assert.InRange(s.Time, 0.09f, 0.11f);
    }

    [Fact]
    public void Muting_a_hierarchy_touches_only_its_active_sources_and_unmuting_restores_only_those()
    {
        using var f = new AudioFixture();
        SceneObject root = ObjectTemplate.CreateObject("Room");
        root.AddComponent(new AudioSource { playOnAwake = false });
        SceneObject already = ObjectTemplate.CreateObject("Radio", root);
        already.AddComponent(new AudioSource { playOnAwake = false, mute = true });
        SceneObject off = ObjectTemplate.CreateObject("Off", root);
        off.AddComponent(new AudioSource { playOnAwake = false });
        SceneObject room = f.World.Instantiate(root);
        room.FindChild("Off")!.SetActive(false);

        // The count is the number of sources newly muted: Room itself. Radio was muted already and
        // Off is inactive, so neither counts.
        Assert.Equal(1, AudioSource.MuteHierarchy(room));
        Assert.True(room.GetComponent<AudioSource>()!.mute);
        Assert.False(room.FindChild("Off")!.GetComponent<AudioSource>()!.mute);

        Assert.Equal(1, AudioSource.UnmuteHierarchy(room));
        Assert.False(room.GetComponent<AudioSource>()!.mute);
        // Unmuting must leave Radio as it was, so muting has to remember which sources it changed.
        Assert.True(room.FindChild("Radio")!.GetComponent<AudioSource>()!.mute);
    }

    [Fact]
    public void A_clip_played_at_a_point_switches_its_speaker_off_when_it_ends_and_the_next_sound_reuses_it()
    {
        using var f = new AudioFixture();
        // The static call is given no world and still plays in the fixture's.
        AudioSource? s = AudioSource.PlayClipAtPoint(AudioFixture.Constant(0.5f, 0.3), new Vector3(0, 0, 6), 1f, 1f, 1f, 1f, 11f);
        Assert.NotNull(s);
        SceneObject o = s.Host;
        Assert.Equal(new Vector3(0, 0, 6), o.Position);
        f.Run(0.1);
        // At 6 m, with the level falling in a line from 1 m to 11 m, half of 0.5 is left.
        Assert.Equal(0.25f, f.Output.Left(1000), 4);
        // Restarted at 0.1 s, the 0.3 s clip now ends at 0.4 s; the last reading below is taken at
        // 0.5 s.
        s.Play(); // restarting is not ending
        f.Run(0.1);
        Assert.True(o.Alive());
        f.Run(0.3);
        Assert.True(o.Alive());
        // The speaker is switched off but not destroyed, which is what lets the next call take it
        // back.
        Assert.False(o.ActiveSelf);

        AudioSource? next = AudioSource.PlayClipAtPoint(AudioFixture.Constant(0.5f, 0.3), new Vector3(2, 0, 0));
        Assert.Same(s, next);
        Assert.True(o.ActiveSelf);
        Assert.Equal(new Vector3(2, 0, 0), o.Position);
        Assert.True(next!.IsPlaying);
        // Without a clip there is nothing to play, and no speaker is handed out.
        Assert.Null(AudioSource.PlayClipAtPoint(null, Vector3.Zero));
    }

    [Fact]
    public void A_burst_of_point_sounds_keeps_all_its_speakers_for_the_next_burst()
    {
        using var f = new AudioFixture();
        AudioClip clip = AudioFixture.Constant(0.1f, 0.1);
        const int burst = 48;
        var first = new HashSet<AudioSource>();
        for (int i = 0; i < burst; i++) first.Add(AudioSource.PlayClipAtPoint(clip, new Vector3(i, 0, 0))!);
        // The set drops duplicates, so a count of 48 means no speaker was handed out twice while
        // still sounding.
        Assert.Equal(burst, first.Count);
        f.Run(0.3);
        Assert.All(first, s => Assert.True(s.Host.Alive() && !s.Host.ActiveSelf));

        // Membership in the first set shows that the second burst creates no new speakers.
        for (int i = 0; i < burst; i++) Assert.Contains(AudioSource.PlayClipAtPoint(clip, Vector3.Zero)!, first);
    }

    [Fact]
    public void When_voices_run_out_the_least_important_sound_gives_way()
    {
        using var w = new World(1);
        w.Log.WriteToConsole = false;
        var output = new RecordingOutput();
        var system = new AudioSystem(w, output, maxVoices: 2);
        w.AddModule(system);
        AudioClip c = AudioFixture.Constant(0.1f, 2);
        AudioSource Make(int priority)
        {
            var s = w.CreateObject("S" + priority).AddComponent<AudioSource>();
            s.priority = priority;
            s.clip = c;
            return s;
        }
        // A lower number is more important. With two voices, 200 and 10 start, 100 displaces 200,
        // and 250 finds both voices held by more important sounds.
        AudioSource low = Make(200), high = Make(10), middle = Make(100), lowest = Make(250);
        low.Play();
        high.Play();
        middle.Play();  // takes the voice of the less important one
        lowest.Play();  // outranked by both: not played
        Assert.Equal(new[] { false, true, true, false }, new[] { low.IsPlaying, high.IsPlaying, middle.IsPlaying, lowest.IsPlaying });
        Assert.Equal(2, system.ActiveVoices);
        // The one warning covers both the displaced sound and the refused one.
        Assert.Equal(1, w.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_source_coming_closer_is_heard_higher()
    {
        using var f = new AudioFixture();
        // A wide linear range keeps the level constant, so only the pitch changes.
        AudioSource s = f.Source(AudioFixture.Constant(0.5f, 1), new Vector3(0, 0, 200), s =>
        {
            s.spatialBlend = 1f;
            s.rolloffMode = RolloffMode.Linear;
            s.minDistance = 1000f;
            s.maxDistance = 2000f;
        });
        s.Play();
        const float speed = 34.3f; // a tenth of the speed of sound: heard 343 / (343 - 34.3) = 1.111 times faster
        for (int i = 0; i < 75; i++)
        {
            // No velocity is set anywhere, so the pitch has to come from the change of position
            // between steps. The source covers about 51 m and stays well inside minDistance.
            s.Host.Position += new Vector3(0, 0, -speed * AudioFixture.Frame);
            f.World.Step(AudioFixture.Frame);
        }
        // The 75 steps make 1.5 s, more than the 1 s clip needs even at its normal pitch.
        Assert.False(s.IsPlaying);
        // Without the shift, Rate frames would sound, about a tenth more than expected and outside
        // the slack of 900.
        Assert.InRange(f.Output.SoundingFrames(), Rate / 1.111 - 900, Rate / 1.111 + 900);
    }

    [Fact]
    public void The_audio_clock_follows_real_frame_time_and_ignores_the_time_scale()
    {
        using var f = new AudioFixture();
        Assert.Equal(0.0, AudioSystem.DspTime);
        f.Run(1.0);
        Assert.Equal(1.0, AudioSystem.DspTime, 3);
        // The clock is the number of frames taken by the output divided by the rate, so it keeps
        // to the sound itself.
        Assert.Equal(f.Output.Frames / (double)Rate, f.System.Time, 9);

        // Game time stands still from here, yet the audio clock gains the full 0.5 s.
        f.World.Time.TimeScale = 0f;
        f.Run(0.5);
        Assert.Equal(1.5, f.System.Time, 3);
    }

    [Fact]
    public void A_world_without_an_output_gets_a_silent_one_whose_clock_still_runs()
    {
        using var w = new World(3);
        var s = w.CreateObject("S").AddComponent<AudioSource>();
        s.clip = AudioFixture.Constant(0.5f, 0.5);
        s.Play();
        // No audio module was added to this world; using a source is enough to have one created.
        Assert.IsType<SilentAudioOutput>(w.GetModule<AudioSystem>()!.Output);
        w.Run(0.4f, 0.02f);
        Assert.True(s.IsPlaying);
        w.Run(0.2f, 0.02f);
        Assert.False(s.IsPlaying);
        Assert.Equal(0.6, AudioSystem.DspTime, 3);
    }

    [Fact]
    public void Switching_outputs_keeps_the_clock_going_forward()
    {
        using var f = new AudioFixture();
        f.Run(0.5);
        double before = f.System.Time;
        var next = new RecordingOutput();
        f.World.GetOrAddModule<AudioSystem>().SetOutput(next);
        Assert.Same(f.System, f.World.GetModule<AudioSystem>());
        Assert.Same(next, f.System.Output);
        // The new output starts counting at zero, so the system must carry over the time already
        // played or the clock would fall back to 0.
        Assert.Equal(before, f.System.Time, 9);
        f.Run(0.5);
        Assert.Equal(before + 0.5, f.System.Time, 3);
    }

    [Fact]
    public void The_steady_state_mix_allocates_nothing()
    {
        using var f = new AudioFixture();
        for (int i = 0; i < 6; i++)
        {
            // Blend alternates between 0 and 1, so both flat and placed sources are in the
            // measured mix.
            AudioSource s = f.Source(AudioFixture.Constant(0.05f, 2), new Vector3(i, 0, 3), s => { s.loop = true; s.spatialBlend = i % 2; });
            s.Play();
            s.PlayOneShot(AudioFixture.Constant(0.05f, 2));
        }
        // The recording output itself grows a list; measure with a silent one.
        f.System.SetOutput(new SilentAudioOutput());
        // Runs once before measuring, so that buffers grown on first use do not count. The
        // one-shots last 2 s and are still sounding when the measuring starts.
        f.Run(0.5);
        long least = Allocations.Least(() => f.Run(0.25), windows: 4);
        Assert.Equal(0, least);
    }
}
