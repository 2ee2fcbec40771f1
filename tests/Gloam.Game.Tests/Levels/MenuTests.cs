/*
 * Checks the menu's components in a LevelWorld opened on "menu": the timed load, the level
 * buttons, the scene button and the quit button. Components that read their settings on starting
 * are added to an inactive object, filled in, and then activated. Results are read from the active
 * scene, the buttons' state, the log and the preferences, which LevelWorld keeps in a folder of
 * its own.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Platform;
using Gloam.Engine.UI;
using Gloam.Game.Levels;

namespace Gloam.Game.Tests.Levels;

public sealed class MenuTests
{
    [Theory]
    [InlineData(1f, 2, "menu")]
    [InlineData(0f, 2, "three")]
    [InlineData(1f, 0, "three")]   // no wait: the next frame
    public void The_timed_load_waits_game_time_and_never_loads_at_time_scale_zero(float scale, int waitTime, string sceneAfter1_9s)
    {
        using var w = new LevelWorld("menu");
        w.World.Time.TimeScale = scale == 0f ? 0f : 1f;
        SceneObject host = w.World.CreateObject("Splash");
        // The object stays inactive until waitTime and sceneNo are set, so the component cannot
        // start with its defaults.
        host.SetActive(false);
        LoadSceneWithTime load = host.AddComponent<LoadSceneWithTime>();
        load.waitTime = waitTime;
        load.sceneNo = 3;
        host.SetActive(true);
        w.Kit.Seconds(1.9f);
        // At time scale zero the row's scene name is not used: the menu is expected at both
        // checks. At scale 1 with a wait of 2, the menu is still there at 1.9 seconds and "three"
        // at 2.2.
        string expected = scale == 0f ? "menu" : sceneAfter1_9s;
        Assert.Equal(expected, w.World.Scenes.ActiveSceneName);
        w.Kit.Seconds(0.3f);
        Assert.Equal(scale == 0f ? "menu" : "three", w.World.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Button i, counted from 1, is open when i is no more than levelAt: 2 opens the first two.
    /// With nothing stored the first is open, and 9, beyond the list, opens all five.
    /// </summary>
    [Theory]
    [InlineData(-1, new[] { true, false, false, false, false })]   // a fresh install: the first level alone
    [InlineData(2, new[] { true, true, false, false, false })]
    [InlineData(3, new[] { true, true, true, false, false })]
    [InlineData(9, new[] { true, true, true, true, true })]
    public void Level_buttons_open_up_to_the_progress_reached(int levelAt, bool[] open)
    {
        using var w = new LevelWorld("menu");
        if (levelAt >= 0) w.Prefs.SetInt("levelAt", levelAt);
        SceneObject host = w.World.CreateObject("Levels");
        host.SetActive(false);
        LevelSelection selection = host.AddComponent<LevelSelection>();
        for (int i = 0; i < open.Length; i++) selection.lvlButtons.Add(w.World.CreateObject("Level " + (i + 1)).AddComponent<UIButton>());
        // An empty entry in the list must not stop the others from being set.
        selection.lvlButtons.Add(null);
        host.SetActive(true);
        w.Kit.Steps(1);
        for (int i = 0; i < open.Length; i++) Assert.Equal(open[i], selection.lvlButtons[i]!.interactable);
    }

    [Fact]
    public void A_button_made_closed_by_the_level_stays_closed_below_the_progress()
    {
        using var w = new LevelWorld("menu");
        w.Prefs.SetInt("levelAt", 3);
        SceneObject host = w.World.CreateObject("Levels");
        host.SetActive(false);
        LevelSelection selection = host.AddComponent<LevelSelection>();
        UIButton closed = w.World.CreateObject("B").AddComponent<UIButton>();
        // Progress 3 would open this first button, so staying closed shows that the selection
        // leaves a button closed by its level as it was.
        closed.interactable = false;
        selection.lvlButtons.Add(closed);
        host.SetActive(true);
        w.Kit.Steps(1);
        Assert.False(closed.interactable);
    }

    [Fact]
    public void A_scene_button_without_a_save_loads_fresh_shows_its_indicator_and_ends_the_music()
    {
        using var w = new LevelWorld("menu");
        SceneObject music = w.World.CreateObject("Music");
        music.AddComponent<Engine.Audio.AudioSource>();
        music.AddComponent<Gloam.Game.Story.SoundtrackListInstance>();
        SceneObject indicator = w.World.CreateObject("Loading");
        indicator.SetActive(false);
        ClickScene click = w.World.CreateObject("Play").AddComponent<ClickScene>();
        click.Loading = indicator;
        int fired = 0;
        click.OnClickScene.AddListener(() => fired++);
        w.Kit.Steps(1);
        // A persistent object outlives a scene change, so its destruction below has to come from
        // the click and not from the load.
        Assert.True(music.IsPersistent);

        click.LoadSceneOnClick(2);
        // The indicator and the event are checked before a step is run: both happen inside the
        // click, ahead of the load.
        Assert.True(indicator.ActiveSelf);
        Assert.Equal(1, fired);
        w.Kit.Steps(1);
        Assert.Equal("two", w.World.Scenes.ActiveSceneName);
        Assert.True(music.IsDestroyed);
        // Slot 2 has no save, and the button must load the scene without the log mentioning a
        // slot.
        Assert.DoesNotContain(w.World.Log.Lines, l => l.Text.Contains("Save slot"));
    }

    [Fact]
    public void Quitting_writes_the_preferences_and_asks_the_program_to_close()
    {
        using var w = new LevelWorld("menu");
        w.Prefs.SetInt("levelAt", 2);
        w.World.CreateObject("Quit").AddComponent<ButtonQuit>().Quit();
        Assert.True(w.World.GetOrAddModule<Device>().QuitRequested);
        Assert.False(w.Prefs.HasUnsavedChanges);
        // A second Preferences on the same folder reads from disk, which proves that the value was
        // written and not just marked as saved.
        Assert.Equal(2, new Preferences(w.Folder, w.World.Log).GetInt("levelAt"));
    }
}
