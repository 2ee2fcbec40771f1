using Gloam.Engine.Core;
using Gloam.Game.Levels;

namespace Gloam.Game.Tests.Levels;

/// <summary>The menu's continue and its link to an optional scene, on the level-flow fixture (menu, one, two, three, four).</summary>
public sealed class MenuLinkTests
{
    [Theory]
    [InlineData(-1, "one")]    // a fresh profile starts at the first level
    [InlineData(2, "two")]
    [InlineData(4, "three")]   // progress past the campaign (the ending, a test ground) stays within it
    public void Continue_starts_the_furthest_level_reached_within_the_campaign(int levelAt, string expected)
    {
        using var w = new LevelWorld("menu");
        if (levelAt >= 0) w.Prefs.SetInt("levelAt", levelAt);
        SceneObject host = w.World.CreateObject("Menu Actions");
        host.SetActive(false);
        ContinueLevel go = host.AddComponent<ContinueLevel>();
        go.firstLevel = 1;
        go.lastLevel = 3;
        host.SetActive(true);
        w.Kit.Steps(1);
        go.ContinueOnClick();
        w.Kit.Steps(2);
        Assert.Equal(expected, w.World.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData("two", true)]
    [InlineData("showroom", false)]
    public void A_link_to_a_scene_the_build_lacks_hides_itself_and_loads_nothing(string scene, bool listed)
    {
        using var w = new LevelWorld("menu");
        SceneObject button = w.World.CreateObject("Showroom");
        button.SetActive(false);
        SceneLink link = button.AddComponent<SceneLink>();
        link.sceneName = scene;
        button.SetActive(true);
        w.Kit.Steps(1);
        Assert.Equal(listed, button.ActiveSelf);
        link.Open();
        w.Kit.Steps(2);
        Assert.Equal(listed ? scene : "menu", w.World.Scenes.ActiveSceneName);
        Assert.Equal(0, w.World.Log.Count(LogLevel.Error));
    }
}
