/*
 * Checks how a LevelFade darkens the screen over a given time and what follows at full cover: a
 * reload of the active scene, a load from a save slot, or a screen that stays covered. The tests
 * recognise a reload by ReloadsRequested and by the object named Marker being another instance
 * than before.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Platform;
using Gloam.Kit.Player;

namespace Gloam.Game.Tests.Kit.Player;

public class LevelFadeTests
{
    /// <summary>
    /// Inactive objects are searched too, because the fade's object can be hidden while no fade
    /// runs.
    /// </summary>
    private static LevelFade SceneFade(KitScene s) => s.World.FindComponent<LevelFade>(includeInactive: true)!;

    [Theory]
    [InlineData("alpha", new[] { 1 }, "")]          // a save for another scene: plain reload
    [InlineData("beta", new[] { 1 }, "Load 1")]     // the slot of the current build index
    [InlineData("alpha", new int[0], "")]
    public void Full_cover_with_reload_set_reloads_the_scene_from_its_slot_when_one_is_saved(string scene, int[] saved, string loads)
    {
        using var s = new KitScene(scene: scene, withPlayer: false);
        var saves = new MemorySaveSlots();
        foreach (int slot in saved) saves.saved.Add(slot);
        s.World.AddModule(saves);
        LevelFade fade = SceneFade(s);
        SceneObject marker = s.World.Find("Marker")!;

        fade.FadeTo(Color.Black, 0.5f);
        Assert.True(fade.Host.ActiveSelf);
        // At 0.4 s of a 0.5 s fade the cover is not complete; 0.2 s later it is, and the reload
        // has happened.
        s.Seconds(0.4f);
        Assert.False(fade.Covered);
        s.Seconds(0.2f);

        Assert.Equal(1, fade.ReloadsRequested);
        Assert.Equal(scene, s.World.Scenes.ActiveSceneName);
        Assert.NotSame(marker, s.World.Find("Marker"));
        Assert.Equal(loads, string.Join(" ", saves.calls));
    }

    [Fact]
    public void A_persistent_fade_hides_its_object_one_second_after_the_reload()
    {
        using var s = new KitScene(scene: "alpha", withPlayer: false);
        LevelFade fade = SceneFade(s);
        // Keeps this same fade alive through the reload, so that it is still there to hide itself
        // afterwards.
        fade.Host.KeepAcrossLoads();
        fade.FadeTo(Color.Black, 0.2f);
        s.Seconds(0.3f);
        Assert.Equal(1, fade.ReloadsRequested);
        Assert.True(fade.Host.ActiveSelf);
        s.Seconds(1f);
        Assert.False(fade.Host.ActiveSelf);
    }

    [Fact]
    public void With_reload_clear_the_screen_stays_covered()
    {
        using var s = new KitScene(scene: "alpha", withPlayer: false);
        LevelFade fade = SceneFade(s);
        fade.ReloadScene = false;
        SceneObject marker = s.World.Find("Marker")!;
        fade.FadeTo(Color.Black, 0.2f);
        s.Seconds(3f);
        Assert.True(fade.Covered);
        Assert.True(fade.Host.ActiveSelf);
        Assert.Equal(1f, fade.fadeImage!.color.a);
        Assert.Equal(0, fade.ReloadsRequested);
        Assert.Same(marker, s.World.Find("Marker"));
    }

    [Fact]
    public void Stopping_a_fade_leaves_the_colour_part_way_and_nothing_reloads()
    {
        using var s = new KitScene(scene: "alpha", withPlayer: false);
        LevelFade fade = SceneFade(s);
        fade.FadeTo(Color.Black, 1f);
        s.Seconds(0.5f);
        fade.StopFades();
        s.Seconds(2f);
        // Half of a one second fade gives an alpha near 0.5, and the two seconds after the stop
        // must not move it.
        Assert.InRange(fade.fadeImage!.color.a, 0.4f, 0.6f);
        Assert.False(fade.Covered);
        Assert.Equal(0, fade.ReloadsRequested);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fade_cut_short_by_hiding_its_object_goes_on_when_it_is_shown_again(bool stoppedFirst)
    {
        using var s = new KitScene(scene: "alpha", withPlayer: false);
        LevelFade fade = SceneFade(s);
        SceneObject holder = s.World.CreateObject("Holder");
        // The parent is hidden, not the fade's own object, so the fade goes inactive through the
        // hierarchy without its own flag changing.
        fade.Host.SetParent(holder, false);
        fade.FadeTo(Color.Black, 1f);
        s.Seconds(0.5f);
        if (stoppedFirst) fade.StopFades();
        holder.SetActive(false);
        // Two seconds is more than the fade had left, so time spent hidden must not count towards
        // it.
        s.Seconds(2f);
        Assert.Equal(0, fade.ReloadsRequested);

        holder.SetActive(true);
        // 0.7 s is enough for the remaining half second but not for a full second, so a fade that
        // started over would fail here.
        s.Seconds(0.7f);
        // Shown again, the fade finishes its remaining half and reloads; a stopped one stays stopped.
        Assert.Equal(stoppedFirst ? 0 : 1, fade.ReloadsRequested);
    }
}
