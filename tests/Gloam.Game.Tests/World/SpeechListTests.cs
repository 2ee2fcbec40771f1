/*
 * Checks that spoken lines and quest prompts show the right text for the right time and mute the
 * player's own sounds meanwhile. List builds a speech list whose track and subtitle share an
 * index, and PlayerSound adds a sound on the player whose mute flag the tests watch. Most tests
 * start a line or prompt, then look just before and just after its expected end. Scenes come from
 * InteractionRig, except in the test that needs one without a camera rig.
 */
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Game.Tests.Kit;
using Gloam.Game.WorldObjects;

namespace Gloam.Game.Tests.WorldObjects;

/// <summary>Quest prompts, speech lists and the lines they play.</summary>
public sealed class SpeechListTests
{
    /// <summary>A speech list of lines of the given lengths, each with a hidden subtitle.</summary>
    public static QuestListInteract List(KitScene s, params float[] lengths)
    {
        SceneObject o = s.World.CreateObject("Speech");
        QuestListInteract list = o.AddComponent<QuestListInteract>();
        list.AudioFX = InteractionRig.Source(s, "Voice", o);
        SceneObject[] subs = InteractionRig.Panel(s, lengths.Select((_, i) => "Subtitle" + i).ToArray());
        for (int i = 0; i < lengths.Length; i++)
        {
            list.SpeechTracks.Add(InteractionRig.Clip("line" + i, lengths[i]));
            list.TextObjects.Add(subs[i]);
        }
        // The text list is now one entry longer than the track list, so the two counts cannot be
        // used for each other.
        list.TextObjects.Add(null);   // an empty entry is passed over
        // One frame lets the new component start before a test calls it.
        s.Steps(1);
        return list;
    }

    /// <summary>
    /// Tests create this before the list, so that the sound already exists when the list's first
    /// frame runs.
    /// </summary>
    private static AudioSource PlayerSound(KitScene s) => InteractionRig.Source(s, "Footsteps", s.PlayerObj);

    [Fact]
    public void A_line_shows_its_subtitle_alone_and_mutes_the_player_until_it_ends()
    {
        using KitScene s = InteractionRig.Scene();
        AudioSource steps = PlayerSound(s);
        QuestListInteract list = List(s, 1f, 2f);
        list.PlayTrack(1);
        Assert.True(list.TextObjects[1]!.ActiveSelf);
        Assert.False(list.TextObjects[0]!.ActiveSelf);
        Assert.True(steps.mute);
        Assert.False(s.Motor.jumpSoundEnabled);
        // The line lasts 2 s: at 1.9 s everything still holds, at 2.1 s the subtitle is gone and
        // the sounds are back.
        s.Seconds(1.9f);
        Assert.True(list.TextObjects[1]!.ActiveSelf);
        s.Seconds(0.2f);
        Assert.False(list.TextObjects[1]!.ActiveSelf);
        Assert.False(steps.mute);
        Assert.True(s.Motor.jumpSoundEnabled);
    }

    [Fact]
    public void A_new_line_replaces_the_playing_one_and_keeps_the_player_muted_for_its_own_length()
    {
        using KitScene s = InteractionRig.Scene();
        AudioSource steps = PlayerSound(s);
        QuestListInteract list = List(s, 1f, 2f);
        list.PlayTrack(0);
        s.Seconds(0.8f);
        // The first line has 0.2 s left here. If its ending still ran, it would unmute the player
        // and hide the text early, so the check 1.5 s later falls after that moment but before the
        // second line's end at 2 s.
        list.PlayTrack(1);
        Assert.Same(list.SpeechTracks[1], list.AudioFX!.clip);
        Assert.False(list.TextObjects[0]!.ActiveSelf);
        s.Seconds(1.5f);   // past the first line's end
        Assert.True(steps.mute);
        Assert.True(list.TextObjects[1]!.ActiveSelf);
        s.Seconds(0.6f);
        Assert.False(steps.mute);
    }

    [Fact]
    public void Stop_clears_the_subtitles_on_the_next_frame_and_a_later_line_keeps_its_full_length()
    {
        using KitScene s = InteractionRig.Scene();
        AudioSource steps = PlayerSound(s);
        QuestListInteract list = List(s, 3f, 1f);
        list.PlayTrack(0);
        list.Stop();
        // Stop does not touch the subtitle itself; the clearing happens in the frame that follows.
        Assert.True(list.TextObjects[0]!.ActiveSelf);
        s.Steps(1);
        Assert.False(list.TextObjects[0]!.ActiveSelf);
        Assert.False(steps.mute);
        list.PlayTrack(1);
        // The second line is 1 s long, so at 0.9 s it must still show; neither the stop nor the
        // rest of the 3 s line may cut it short.
        s.Seconds(0.9f);
        Assert.True(list.TextObjects[1]!.ActiveSelf);
    }

    // index asked → whether a line plays
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Indices_outside_the_list_play_nothing_and_report_nothing(int index, bool plays)
    {
        using KitScene s = InteractionRig.Scene();
        // With two tracks, index 2 is just past the end, though the text list does have an empty
        // entry there.
        QuestListInteract list = List(s, 1f, 1f);
        // The count is taken after setup, so only what PlayTrack logs can make a difference.
        int lines = s.World.Log.Lines.Count;
        list.PlayTrack(index);
        Assert.Equal(plays, list.AudioFX!.IsPlaying);
        Assert.Equal(lines, s.World.Log.Lines.Count);
    }

    [Fact]
    public void Without_a_camera_rig_the_list_says_so_once_and_plays_without_muting()
    {
        using var s = new KitScene();
        AudioSource steps = PlayerSound(s);
        QuestListInteract list = List(s, 1f);
        // Exactly one matching line may be logged, and it is already there after the frame run by
        // List.
        Assert.Single(s.World.Log.Lines, l => l.Text.Contains("no PlayerCamera rig"));
        list.PlayTrack(0);
        Assert.True(list.AudioFX!.IsPlaying);
        Assert.False(steps.mute);
    }

    [Fact]
    public void A_list_line_plays_each_time_the_player_walks_in_unless_it_switches_itself_off()
    {
        // Each variant gets its own scene, since a zone that has switched itself off would spoil
        // the next run.
        foreach (bool disable in new[] { false, true })
        {
            using KitScene s = InteractionRig.Scene();
            QuestListInteract list = List(s, 0.2f);
            // The zone spans z 3 to 5, so the player stands inside at z 4 and well outside at z
            // -4.
            SceneObject zone = s.Box("Zone", new System.Numerics.Vector3(0f, 1f, 4f), new System.Numerics.Vector3(2f, 2f, 2f), trigger: true);
            OnListInteract on = zone.AddComponent<OnListInteract>();
            on.QuestListInteractComponent = list;
            on.DisableThisObject = disable;
            int plays = 0;
            for (int i = 0; i < 2; i++)
            {
                s.PlayerObj.Position = new System.Numerics.Vector3(0f, 1f, 4f);
                s.Seconds(0.1f);
                // Sampled 0.1 s after he enters, while the 0.2 s line is still speaking; the 0.4 s
                // outside then lets it end before the next visit.
                if (list.Speaking) plays++;
                s.PlayerObj.Position = new System.Numerics.Vector3(0f, 1f, -4f);
                s.Seconds(0.4f);
            }
            Assert.Equal(disable ? 1 : 2, plays);
        }
    }

    // voice-over length, plain sound length (0: none) → seconds the prompt stays
    [Theory]
    [InlineData(4.5f, 0f, 4)]
    [InlineData(5.5f, 0f, 6)]
    [InlineData(0f, 2.5f, 2)]
    [InlineData(0f, 0f, 3)]
    public void A_prompt_stays_for_its_sound_rounded_halves_to_even(float voice, float sound, int seconds)
    {
        using KitScene s = InteractionRig.Scene();
        SceneObject[] panel = InteractionRig.Panel(s, "Objective", "Old");
        // An older message is left showing, to prove that a new prompt takes it down.
        panel[1].SetActive(true);
        QuestInteract q = s.World.CreateObject("Giver").AddComponent<QuestInteract>();
        q.textObject = panel[0];
        if (voice > 0f) q.VoiceOverAudioSource = InteractionRig.Source(s, "Voice", seconds: voice);
        if (sound > 0f) q.optionalSoundAudioSource = InteractionRig.Source(s, "Chime", seconds: sound);
        // The fields were set after AddComponent had enabled the component, so it is switched off
        // and on to be enabled again with them in place.
        q.Enabled = false;
        q.Enabled = true;
        q.PickUpItem();
        Assert.Equal(seconds, q.waitTime);
        Assert.False(panel[1].ActiveSelf);
        // The two checks bracket the end: a 5.5 s voice rounds to 6, so the text is up at 5.9 s
        // and gone at 6.1 s.
        s.Seconds(seconds - 0.1f);
        Assert.True(panel[0].ActiveSelf);
        s.Seconds(0.2f);
        Assert.False(panel[0].ActiveSelf);
    }

    [Fact]
    public void Using_a_prompt_again_while_shown_restarts_its_time()
    {
        using KitScene s = InteractionRig.Scene();
        SceneObject[] panel = InteractionRig.Panel(s, "Objective");
        QuestInteract q = s.World.CreateObject("Giver").AddComponent<QuestInteract>();
        q.textObject = panel[0];
        q.Enabled = false;
        q.Enabled = true;
        q.PickUpItem();
        s.Seconds(2f);
        // The wait is 3 s. The first would end at 3 s, yet the text is still up at 4 s, because
        // the second use moved the end to 5 s; at 5.1 s it is gone.
        q.PickUpItem();
        s.Seconds(2f);
        Assert.True(panel[0].ActiveSelf);
        s.Seconds(1.1f);
        Assert.False(panel[0].ActiveSelf);
    }
}
