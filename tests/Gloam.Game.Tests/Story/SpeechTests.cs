/*
 * Covers two ways of showing spoken text: a subtitle line that hides itself after a wait and
 * displaces its neighbours, and a speech list that plays numbered clips with matching subtitles.
 * Subtitle lines act when their object is enabled, so the helper leaves them off until a test
 * shows them. The speech list acts on PlayTrack, which also sets the creature's taunt volume to
 * zero until the line has ended. Expected times follow from the clip lengths and waits chosen in
 * each test, with checks placed just before and just after the moment of change.
 */
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Game.Ai;
using Gloam.Game.Story;
using Gloam.Game.Tests.Kit;

namespace Gloam.Game.Tests.Story;

/// <summary>Subtitle lines under one panel and numbered speech with the taunt quieting, on fixed 0.02 s frames.</summary>
public sealed class SpeechTests
{
    /// <summary>
    /// A silent clip whose length comes from its sample count: 0.5 s at 8000 samples a second is
    /// 4000 samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => AudioClip.FromMono(name, 8000, new float[(int)(8000 * seconds)]);

    /// <summary>
    /// The line is made a child of the panel, since lines under one panel are what displace each
    /// other. It stays off, so the caller can still set its picture or sound before showing it.
    /// </summary>
    private static SubtitlesSystem Line(KitScene s, SceneObject panel, string name, int wait = 3)
    {
        SceneObject o = s.World.CreateObject(name, panel);
        o.SetActive(false);
        var line = o.AddComponent<SubtitlesSystem>();
        line.waitTime = wait;
        return line;
    }

    [Fact]
    public void A_line_shown_hides_the_one_before_at_once_and_hides_itself_after_its_own_wait()
    {
        using var s = new KitScene(withPlayer: false);
        SceneObject panel = s.World.CreateObject("Subtitles");
        SubtitlesSystem first = Line(s, panel, "First");
        SubtitlesSystem second = Line(s, panel, "Second");
        SceneObject picture = s.World.CreateObject("Face");
        second.ImageObject = picture;

        first.Host.SetActive(true);
        s.Seconds(1f);
        second.Host.SetActive(true);
        Assert.False(first.Host.ActiveSelf);
        Assert.True(picture.ActiveSelf);
        // The second line's 3 s run from its own enabling: it is up at 2.9 s and gone at 3.1 s.
        // Had it kept the first line's timer, it would have gone 2 s in.
        s.Seconds(2.9f);
        Assert.True(second.Host.ActiveSelf);
        s.Seconds(0.2f);
        Assert.False(second.Host.ActiveSelf);
        Assert.False(picture.ActiveSelf);

        second.Host.SetActive(true);   // shown again as often as it is enabled
        Assert.True(second.Host.ActiveSelf);
    }

    [Fact]
    public void A_line_with_no_wait_hides_on_the_next_frame_and_one_without_a_panel_shows_alone()
    {
        using var s = new KitScene(withPlayer: false);
        SceneObject panel = s.World.CreateObject("Subtitles");
        SubtitlesSystem quick = Line(s, panel, "Quick", wait: 0);
        quick.Host.SetActive(true);
        // Even with a wait of zero the line is not hidden within the call that enables it, only on
        // the frame after.
        Assert.True(quick.Host.ActiveSelf);
        s.Steps(1);
        Assert.False(quick.Host.ActiveSelf);

        // With no parent there are no neighbours to hide, and enabling must still leave the line
        // up.
        SceneObject alone = s.World.CreateObject("Alone");
        alone.SetActive(false);
        alone.AddComponent<SubtitlesSystem>();
        alone.SetActive(true);
        Assert.True(alone.ActiveSelf);
    }

    [Fact]
    public void A_line_sound_cuts_off_the_other_sounds_beside_it()
    {
        using var s = new KitScene(withPlayer: false);
        SceneObject voices = s.World.CreateObject("Voices");
        // Makes a source under the shared parent; its 5 s clip cannot end by itself here, so a
        // source found stopped was stopped by the line.
        AudioSource Voice(string name)
        {
            var a = s.World.CreateObject(name, voices).AddComponent<AudioSource>();
            a.playOnAwake = false;
            a.clip = Clip(name, 5f);
            return a;
        }
        AudioSource before = Voice("Before");
        AudioSource mine = Voice("Mine");
        // A neighbour without an audio source, which the line has to pass over when it silences
        // the others.
        s.World.CreateObject("Silent", voices);
        before.Play();
        SceneObject panel = s.World.CreateObject("Subtitles");
        SubtitlesSystem line = Line(s, panel, "Line");
        line.optionalSoundAudioSource = mine;
        line.Host.SetActive(true);
        Assert.True(mine.IsPlaying);
        Assert.False(before.IsPlaying);
    }

    /// <summary>
    /// A speech list wired to its own source, subtitles and creature. The clips are given as
    /// lengths in seconds, and the number of texts may differ from the number of clips, so that an
    /// index can fit one list and not the other.
    /// </summary>
    private sealed class Talk
    {
        public readonly SpeechAudioList List;
        public readonly SceneObject[] Texts;
        public readonly AI Creature;

        public Talk(KitScene s, float[] clips, int texts)
        {
            SceneObject o = s.World.CreateObject("Speech");
            List = o.AddComponent<SpeechAudioList>();
            List.AudioFX = o.AddComponent<AudioSource>();
            List.AudioFX.playOnAwake = false;
            for (int i = 0; i < clips.Length; i++) List.SpeechTracks.Add(Clip("Line" + i, clips[i]));
            SceneObject panel = s.World.CreateObject("Subtitles");
            Texts = Enumerable.Range(0, texts).Select(i => s.World.CreateObject("Text" + i, panel)).ToArray();
            foreach (SceneObject t in Texts)
            {
                // Subtitles start hidden, so whatever Shown reports was switched on by the list.
                t.SetActive(false);
                List.TextObjects.Add(t);
            }
            SceneObject npc = s.World.CreateObject("Companion");
            // Switched off before the AI is added, so the creature serves only to hold the taunt
            // volume.
            npc.SetActive(false);
            Creature = npc.AddComponent<AI>();
            List.AiComponent = Creature;
        }

        /// <summary>
        /// Indices of the subtitles now active, worked out afresh at each read. Comparing the whole
        /// array also proves that the other subtitles are hidden.
        /// </summary>
        public int[] Shown => Texts.Select((t, i) => (t, i)).Where(p => p.t.ActiveSelf).Select(p => p.i).ToArray();
    }

    [Fact]
    public void A_line_shows_its_subtitle_for_exactly_its_clip_and_quiets_the_taunts_until_the_last_line_ends()
    {
        using var s = new KitScene(withPlayer: false);
        var talk = new Talk(s, [2f, 1f], 2);
        talk.Creature.tauntVol = 0.3f;   // changed elsewhere: the line still restores the default
        talk.List.PlayTrack(0);
        Assert.Equal([0], talk.Shown);
        Assert.Equal(0f, talk.Creature.tauntVol);
        // Leaves 0.5 s of the first 2 s clip. If its hide were still pending it would strike
        // halfway through the second line, and the check at 0.9 s would find no subtitle.
        s.Seconds(1.5f);

        talk.List.PlayTrack(1);   // replaces the clip, switches the subtitle, restarts the hide from 1 s
        Assert.Same(talk.List.SpeechTracks[1], talk.List.AudioFX!.PlayingClip);
        Assert.Equal(0f, talk.List.AudioFX.Time);
        Assert.Equal([1], talk.Shown);
        s.Seconds(0.9f);
        Assert.Equal([1], talk.Shown);
        Assert.Equal(0f, talk.Creature.tauntVol);
        // Now 1.1 s into a 1 s clip, so the hide is due and the taunts come back with it.
        s.Seconds(0.2f);
        Assert.Empty(talk.Shown);
        Assert.Equal(SpeechAudioList.DefaultTauntVolume, talk.Creature.tauntVol);
    }

    // index for three clips and two subtitles
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    [InlineData(7)]
    public void An_index_past_either_list_warns_and_leaves_the_line_playing(int index)
    {
        using var s = new KitScene(withPlayer: false);
        var talk = new Talk(s, [1f, 1f, 1f], 2);
        talk.List.PlayTrack(0);
        s.Seconds(0.5f);
        // Index 2 has a clip but no subtitle, -1 lies below both lists and 7 beyond both. All must
        // be refused before the running line is touched.
        talk.List.PlayTrack(index);
        Assert.True(s.World.Log.Contains(SpeechAudioList.BadIndexWarning));
        Assert.Same(talk.List.SpeechTracks[0], talk.List.AudioFX!.PlayingClip);
        Assert.Equal([0], talk.Shown);
        // 0.5 s + 0.6 s passes the end of the 1 s clip, showing that the refused call did not
        // cancel the first line's hide.
        s.Seconds(0.6f);
        Assert.Empty(talk.Shown);
    }

    [Fact]
    public void Switching_the_speech_off_keeps_the_subtitle_and_the_silence_until_the_next_line_ends()
    {
        using var s = new KitScene(withPlayer: false);
        var talk = new Talk(s, [0.5f, 0.5f], 2);
        talk.List.PlayTrack(0);
        // Switching the host off drops the pending hide, so a second later, well past the 0.5 s
        // clip, the subtitle and the zero taunt volume remain.
        talk.List.Host.SetActive(false);
        s.Seconds(1f);
        Assert.Equal([0], talk.Shown);
        Assert.Equal(0f, talk.Creature.tauntVol);
        talk.List.Host.SetActive(true);
        // Playing the next line replaces the leftover subtitle, and its own end then clears the
        // text and restores the taunts.
        talk.List.PlayTrack(1);
        s.Seconds(0.6f);
        Assert.Empty(talk.Shown);
        // Written as a number, so a change to the default taunt volume shows up here.
        Assert.Equal(0.7f, talk.Creature.tauntVol);
    }

    [Fact]
    public void A_new_source_takes_the_later_lines_while_the_old_one_finishes_its_own()
    {
        using var s = new KitScene(withPlayer: false);
        var talk = new Talk(s, [1f, 1f], 2);
        AudioSource old = talk.List.AudioFX!;
        var other = s.World.CreateObject("Other").AddComponent<AudioSource>();
        other.playOnAwake = false;
        talk.List.PlayTrack(0);
        // Redirects later lines only; the old source is neither stopped nor given the next clip.
        talk.List.ChangeAudioFX(other);
        Assert.True(old.IsPlaying);
        talk.List.PlayTrack(1);
        Assert.True(old.IsPlaying);
        Assert.Same(talk.List.SpeechTracks[1], other.PlayingClip);
    }
}
