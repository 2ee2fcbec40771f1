using System.Numerics;
using System.Text.Json;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.Platform;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;
using Gloam.Game.Ai;
using Gloam.Game.Levels;
using Gloam.Game.Platform;
using Gloam.Game.Story;
using Gloam.Kit.Player;

namespace Gloam.Game.Tests.Story;

/// <summary>
/// The story as shipped: the test level's opening cutscene, the spoken lines and their subtitles,
/// the music from the menu through the levels, the jump scares and the companion's conversation,
/// played headless on the shipped content with the silent audio output.
/// </summary>
public sealed class ShippedStoryTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private static readonly string Content = Levels.ShippedGame.Content;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "gloam-story-" + Guid.NewGuid().ToString("N"));

    private World Start(string? scene = null)
    {
        World w = Levels.ShippedGame.Start(folder, seed: 5, audio: true);
        if (scene != null) Assert.True(w.Scenes.LoadSceneNow(scene).Ok);
        return w;
    }

    private static void Run(World w, float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) w.Step(Dt);
    }

    public void Dispose()
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private static FirstPersonPlayer Player(World w) => w.FindComponent<FirstPersonPlayer>(includeInactive: true)!;

    private static SceneObject Objective(World w) => w.Find("Opening Story UI")!.FindChild("Subtitles/Objective Line")!;

    private static bool InControl(World w) => Player(w).IsActiveAndEnabled;

    // What the HUD asks to know whether a cutscene's shot, not the player, holds the view.
    private static string? LiveShot(World w) => CameraBrain.ViewHeldBy(w)?.Name;

    [Fact]
    public void The_opening_plays_at_a_fresh_start_through_its_shots_and_lines_and_gives_control_back()
    {
        using World w = Start("kit_test");
        var shots = new List<string>();
        var lines = new List<string>();
        SpeechAudioList speech = w.Find("Opening Speech")!.GetComponent<SpeechAudioList>()!;
        w.Step(Dt);
        // The first frame is already the cutscene's: the player is off and the first shot is live.
        Assert.False(InControl(w));
        Assert.Equal("Shot Wide", LiveShot(w));
        Assert.True(GameSlots.SkipButton.Value!.Host.ActiveInHierarchy, "the skip button is not up");

        for (int frame = 0; frame < 20 * 60 && !InControl(w); frame++)
        {
            string? shot = LiveShot(w);
            if (shot != null && (shots.Count == 0 || shots[^1] != shot)) shots.Add(shot);
            for (int i = 0; i < speech.TextObjects.Count; i++)
            {
                SceneObject line = speech.TextObjects[i]!;
                if (line.ActiveInHierarchy && (lines.Count == 0 || lines[^1] != line.Name))
                {
                    lines.Add(line.Name);
                    // A line shows only while its own clip plays.
                    Assert.Same(speech.SpeechTracks[i], speech.AudioFX!.clip);
                    Assert.True(speech.AudioFX.IsPlaying);
                }
            }
            w.Step(Dt);
        }

        Assert.True(InControl(w), "the cutscene never gave the player control back");
        Assert.Equal(["Shot Wide", "Shot Wide Close", "Shot Terminal", "Shot Tower", "Shot Player View"], shots);
        Assert.Equal(["Opening Line 0", "Opening Line 1", "Opening Line 2"], lines);
        Assert.True(w.Log.Contains(CutsceneController.FinishedLine));
        Assert.True(Objective(w).ActiveSelf);
        Assert.False(GameSlots.SkipButton.Value!.Host.ActiveInHierarchy, "the skip button stayed up");
        Assert.Null(LiveShot(w));   // the player's own camera has the view
        Assert.Equal(0, w.Log.Count(LogLevel.Warning) + w.Log.Count(LogLevel.Error));
    }

    [Theory]
    [InlineData(1, 1)]     // as soon as the button is up
    [InlineData(300, 1)]   // during the second line
    [InlineData(300, 2)]   // pressed twice in a row
    public void Skipping_the_opening_stops_its_lines_and_shots_and_gives_control_back_once(int atFrame, int presses)
    {
        using World w = Start("kit_test");
        for (int i = 0; i < atFrame; i++) w.Step(Dt);
        var skip = (SkipButtonInstance)GameSlots.SkipButton.Value!;
        for (int i = 0; i < presses; i++) skip.button!.Click();
        w.Step(Dt);

        Assert.True(InControl(w));
        Assert.False(skip.Host.ActiveInHierarchy);
        AudioSource voice = w.Find("Opening Speech")!.GetComponent<AudioSource>()!;
        Assert.False(voice.IsPlaying);
        Assert.True(Objective(w).ActiveSelf);
        Run(w, 20f);
        // Nothing of the cutscene comes back: no shot, no line, no finish.
        Assert.True(InControl(w));
        Assert.False(voice.IsPlaying);
        Assert.False(w.Log.Contains(CutsceneController.FinishedLine));
        Assert.False(w.FindComponent<CinemaViewToggle>(includeInactive: true)!.cinemaActive);
        Assert.Equal(0, w.Log.Count(LogLevel.Warning) + w.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_skip_in_the_last_frame_of_the_opening_leaves_the_player_in_control_once()
    {
        using World w = Start("kit_test");
        CutsceneController cutscene = w.FindComponent<OpeningCutscene>()!.cutscene!.GetComponent<CutsceneController>()!;
        float end = 0f;
        foreach (CutsceneEvent? e in cutscene.events) end += e!.delay;
        // Up to the frame on which the last entry is due, and press skip before it runs.
        while (w.Time.SinceLevelLoad + Dt < end - 1e-4f) w.Step(Dt);
        Assert.True(cutscene.IsPlaying);
        Assert.False(InControl(w));
        ((SkipButtonInstance)GameSlots.SkipButton.Value!).button!.Click();
        w.Step(Dt);
        Run(w, 1f);
        Assert.True(InControl(w));
        Assert.False(w.FindComponent<CinemaViewToggle>(includeInactive: true)!.cinemaActive);
        Assert.Equal(0, w.Log.Count(LogLevel.Warning) + w.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void A_restart_and_an_arrival_at_a_spawn_point_pass_over_the_opening()
    {
        using World w = Start("kit_test");
        Assert.True(w.Scenes.LoadSceneNow("kit_test").Ok);   // a death's reload
        w.Step(Dt);
        Assert.False(w.FindComponent<OpeningCutscene>()!.played);
        Assert.True(InControl(w));
        Assert.True(Objective(w).ActiveSelf);

        Assert.True(w.Scenes.LoadSceneNow("ai_arena").Ok);
        Run(w, 0.1f);
        w.FindComponent<ScenePortalMoveToNextLevel>()!.UsePortal();
        Run(w, 0.5f);
        Assert.Equal("kit_test", w.Scenes.ActiveSceneName);
        Assert.False(w.FindComponent<OpeningCutscene>()!.played);
        Assert.True(InControl(w));
    }

    [Fact]
    public void Every_spoken_line_has_its_recording_and_its_subtitle_says_what_is_spoken()
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "sounds", "voice-lines.json")));
        var script = new Dictionary<string, (string Speaker, string Text)>();
        foreach (JsonElement l in doc.RootElement.GetProperty("lines").EnumerateArray())
            script[l.GetProperty("clip").GetString()!] = (l.GetProperty("speaker").GetString()!, l.GetProperty("text").GetString()!);

        var spoken = new HashSet<string>(StringComparer.Ordinal);
        foreach (string scene in new[] { "kit_test", "ai_arena", "campaign_1", "campaign_3" })
        {
            using World w = Start(scene);
            foreach (SpeechAudioList list in w.FindComponents<SpeechAudioList>(includeInactive: true))
            {
                Assert.Equal(list.SpeechTracks.Count, list.TextObjects.Count);
                for (int i = 0; i < list.SpeechTracks.Count; i++)
                {
                    AudioClip clip = list.SpeechTracks[i]!;
                    Assert.True(script.TryGetValue(clip.Name, out var line), $"{scene}: {clip.Name} is not in voice-lines.json");
                    string shown = list.TextObjects[i]!.GetComponentInChildren<UIText>(true)!.text;
                    Assert.Equal($"{line.Speaker}: {line.Text}", shown);
                    // A recording of those words: between two and four words a second, with little silence.
                    double words = line.Text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
                    Assert.InRange(words / clip.LengthPrecise, 2.0, 4.0);
                    spoken.Add(clip.Name);
                }
            }
        }
        Assert.Equal(script.Count, spoken.Count);
    }

    [Theory]
    [InlineData("kit_test", "Jump Scare Tower")]
    [InlineData("ai_arena", "Jump Scare Arena")]
    public void A_jump_scare_fires_once_when_the_player_walks_in(string scene, string scareName)
    {
        using World w = Start(scene);
        if (scene == "kit_test") OpeningSkip.Skip(w, Dt);
        else Run(w, 0.1f);
        FirstPersonPlayer player = Player(w);
        player.BlockReviveReward = true;
        SceneObject scare = w.Find(scareName)!;
        JumpScare jump = scare.GetComponent<JumpScare>()!;
        SceneObject figure = jump.ScaryObject!;
        AudioSource sting = jump.optionalSoundAudioSource!;
        Assert.False(figure.ActiveSelf);

        Vector3 before = scare.Position + new Vector3(0f, 0.05f, -3f);
        player.Host.Position = before;
        Run(w, 0.2f);
        Assert.False(figure.ActiveSelf);
        player.Host.Position = scare.Position + new Vector3(0f, 0.05f, 0f);
        Run(w, 0.1f);
        Assert.True(figure.ActiveSelf, "the scare did not show");
        Assert.True(sting.IsPlaying);
        Run(w, jump.DisplayTime + 0.1f);
        Assert.False(figure.ActiveSelf);
        Assert.False(scare.ActiveSelf);

        // Walking out and in again shows nothing: the scare is gone with its volume.
        player.Host.Position = before;
        Run(w, 0.2f);
        player.Host.Position = scare.Position + new Vector3(0f, 0.05f, 0f);
        Run(w, 0.3f);
        Assert.False(figure.ActiveSelf);
    }

    [Fact]
    public void The_companions_conversation_quiets_the_patrols_taunts_until_its_last_line_ends()
    {
        using World w = Start("ai_arena");
        Run(w, 0.1f);
        SpeechAudioList companion = w.Find("Companion Voice")!.GetComponent<SpeechAudioList>()!;
        AI ghoul = companion.AiComponent!;
        Assert.Equal(SpeechAudioList.DefaultTauntVolume, ghoul.tauntVol);

        Player(w).Host.Position = w.Find("Companion Talk Trigger")!.Position + new Vector3(0f, 0.05f, 0f);
        Run(w, 0.2f);
        Assert.True(companion.IsSpeaking);
        Assert.Equal(0f, ghoul.tauntVol);
        // Still quiet across the change of line (3.8 s in), back once the second line's clip is over.
        Run(w, 3.8f);
        Assert.Equal(0f, ghoul.tauntVol);
        Run(w, (float)companion.SpeechTracks[1]!.LengthPrecise + 0.2f);
        Assert.False(companion.IsSpeaking);
        Assert.Equal(SpeechAudioList.DefaultTauntVolume, ghoul.tauntVol);
    }

    private static AudioSource Music(World w) => w.Slots.Get<SoundtrackListInstance>(SoundtrackListInstance.Saver.Slot)!.AudioFX!;

    /// <summary>Runs until <paramref name="scene"/> is in, closing the interstitial an exit shows as a player would.</summary>
    private static void RunUntil(World w, string scene)
    {
        for (int i = 0; i < 15 * 60 && w.Scenes.ActiveSceneName != scene; i++)
        {
            if (w.GetModule<AdNetwork>()?.Showing is { CanClose: true } ad) ad.PressClose();
            w.Step(Dt);
        }
        Run(w, 0.1f);
        Assert.Equal(scene, w.Scenes.ActiveSceneName);
    }

    private static UIButton Button(World w, string path) => w.Find("Menu UI")!.FindChild(path)!.GetComponent<UIButton>()!;

    [Fact]
    public void The_music_starts_in_the_menu_goes_on_through_the_levels_changes_at_the_fight_and_fades_at_the_exit()
    {
        using World w = Start();
        Assert.True(w.Scenes.LoadSceneNow(0).Ok);
        Run(w, 3.2f);
        Assert.Equal("menu", w.Scenes.ActiveSceneName);
        SoundtrackListInstance menuPlayer = SoundtrackListInstance.Saver.Value!;
        Assert.Equal("Drone", Music(w).clip!.Name);
        Assert.True(Music(w).IsPlaying);
        float started = Music(w).Time;
        Run(w, 1f);
        Assert.InRange(Music(w).Time - started, 0.95f, 1.05f);

        // The menu's play button ends the menu's music as it loads the first level; the level's
        // own player takes over and fades its track in from silence.
        Button(w, "Main/Play").Click();
        Run(w, 0.1f);
        Assert.Equal(w.Scenes.BuildList[1], w.Scenes.ActiveSceneName);
        Assert.False(menuPlayer.Alive());
        SoundtrackListInstance levelPlayer = SoundtrackListInstance.Saver.Value!;
        Assert.Equal("Drone", Music(w).clip!.Name);
        Assert.True(Music(w).IsPlaying);
        Run(w, 1.9f);
        Assert.InRange(Music(w).volume, 0.2f, 0.25f);   // halfway through a 4 s fade to 0.45
        OpeningSkip.Skip(w, Dt);
        Run(w, 2.5f);
        Assert.Equal(0.45f, Music(w).volume, 3);

        // On to the test level as from the level before: the same player and track carry on.
        w.Scenes.LoadScene("kit_test");
        RunUntil(w, "kit_test");
        Assert.Same(levelPlayer, SoundtrackListInstance.Saver.Value);
        Assert.Equal("Drone", Music(w).clip!.Name);
        Assert.Equal(0.45f, Music(w).volume, 3);
        OpeningSkip.Skip(w, Dt);
        float before = Music(w).Time;

        // Through the exit: the same player, the same track going on; the arena's copy removes itself.
        Player(w).Host.Position = w.Find("Exit To Arena")!.Position;
        RunUntil(w, "ai_arena");
        Assert.Same(levelPlayer, SoundtrackListInstance.Saver.Value);
        Assert.Single(w.FindComponents<SoundtrackListInstance>(includeInactive: true));
        Assert.Equal("Drone", Music(w).clip!.Name);
        Assert.True(Music(w).Time > before, $"the music went back to {Music(w).Time} s from {before} s");
        Assert.Equal(0.45f, Music(w).volume, 3);

        FirstPersonPlayer player = Player(w);
        player.BlockReviveReward = true;
        player.Host.Position = w.Find("Music Fight Trigger")!.Position + new Vector3(0f, 0.05f, 0f);
        Run(w, 0.2f);
        Assert.Equal("FightMusic", Music(w).clip!.Name);
        Assert.InRange(Music(w).Time, 0.05f, 0.25f);
        Assert.Equal(0.6f, Music(w).volume, 3);

        player.Host.Position = w.Find("Music After Fight Trigger")!.Position + new Vector3(0f, 0.05f, 0f);
        Run(w, 0.2f);
        Assert.Equal("Drone", Music(w).clip!.Name);
        Assert.Equal(0.45f, Music(w).volume, 3);
        var fade = w.Find("Music Cues")!.FindChild("Fade Out")!.GetComponent<VolumeFadeSoundtrackListInstance>()!;
        player.Host.Position = w.Find("Music Fade Out Trigger")!.Position + new Vector3(0f, 0.05f, 0f);
        Run(w, 0.1f);
        Assert.True(fade.isFading);
        Run(w, fade.fadeDuration / 2f - 0.1f);
        Assert.InRange(Music(w).volume, (0.45f + fade.targetVolume) / 2f - 0.03f, (0.45f + fade.targetVolume) / 2f + 0.03f);
        Run(w, fade.fadeDuration / 2f + 0.1f);
        Assert.Equal(0f, Music(w).volume, 3);
        Assert.Equal("ai_arena", w.Scenes.ActiveSceneName);   // faded out before the way out

        // Through the portal the same player goes on, and the test level fades its track back in.
        player.Host.Position = w.Find("Exit Portal")!.Position + new Vector3(0f, 0.05f, 0f);
        RunUntil(w, "kit_test");
        Assert.Same(levelPlayer, SoundtrackListInstance.Saver.Value);
        Assert.Equal("Drone", Music(w).clip!.Name);
        Run(w, 4.1f);
        Assert.Equal(0.45f, Music(w).volume, 3);
        // An exit asks the ad manager for an interstitial before one has loaded: that is its own report.
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error && l.Text != "Interstitial ad is not ready yet.");
    }
}
