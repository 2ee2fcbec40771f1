/*
 * Checks the components that trigger ads or store pages: scene triggers, the menu button, the
 * level exit and the store buttons. The common rule is that an ad may delay a scene change but
 * must not prevent it, whatever the network does. Tests with ads run in an AdScene; those that
 * need no manager build a bare World. In the fixture content, scene index 0 is "alpha", the
 * starting scene, and index 1 is "beta".
 */
using Gloam.Engine.Core;
using Gloam.Engine.Platform;
using Gloam.Game.Ads;
using Gloam.Game.Tests.Kit;

namespace Gloam.Game.Tests.Ads;

public class AdTriggerTests
{
    /// <summary>
    /// Both components start in the same frame: one requests an interstitial, the other tries to
    /// show it before the load can finish. The failed attempt is not repeated, so even after the
    /// load nothing opens until a new interID2 arrives.
    /// </summary>
    [Fact]
    public void A_scene_that_shows_an_interstitial_before_the_requested_one_has_loaded_logs_not_ready()
    {
        using var s = new AdScene();
        SceneObject o = s.World.CreateObject("Triggers");
        o.AddComponent<interID>();
        o.AddComponent<interID2>();
        s.Step();
        Assert.Equal(LogLevel.Error, s.LevelOf("Interstitial ad is not ready yet."));
        Assert.Null(s.Network.Showing);
        s.Seconds(1f);
        Assert.True(s.Ads.interstitial!.CanShow());
        s.World.CreateObject("Later").AddComponent<interID2>();
        s.Step();
        Assert.NotNull(s.Network.Showing);
    }

    /// <summary>
    /// Each mode has to end in "beta" with nothing left on screen, whether the ad opens, fails or
    /// is missing.
    /// </summary>
    [Theory]
    [InlineData(AdFillMode.Fill)]
    [InlineData(AdFillMode.NoFill)]
    [InlineData(AdFillMode.Empty)]
    [InlineData(AdFillMode.Slow)]
    [InlineData(AdFillMode.FailOpen)]
    [InlineData(AdFillMode.Error)]
    [InlineData(AdFillMode.ConsentError)]
    public void A_menu_button_loads_its_scene_behind_an_interstitial_in_every_mode(AdFillMode mode)
    {
        using var s = new AdScene(mode);
        s.LoadInterstitial();
        var menu = s.World.CreateObject("Menu").AddComponent<ClickSceneAD>();
        // Lets the menu's object outlive the scene change it starts.
        menu.Host.KeepAcrossLoads();
        SceneObject loading = s.World.CreateObject("Loading");
        // Hidden first, so that being active afterwards can be credited to the click.
        loading.SetActive(false);
        menu.Loading = loading;
        int clicked = 0;
        menu.OnClickScene.AddListener(() => clicked++);
        menu.LoadSceneOnClick(1);
        Assert.True(loading.ActiveSelf);
        Assert.Equal(1, clicked);
        // Modes that present no ad have nothing to close, and WatchAndClose would throw.
        if (s.Network.Showing != null) s.WatchAndClose();
        // The scene is not loaded at once; 0.6 s, or 30 frames, covers the wait.
        s.Seconds(0.6f);
        Assert.Equal("beta", s.World.Scenes.ActiveSceneName);
        Assert.Null(s.Network.Showing);
    }

    /// <summary>
    /// The first run holds the interstitial, so the second finds none ready, warns and continues at
    /// once. Even so the game ends in "beta", with one closing line and no errors.
    /// </summary>
    [Fact]
    public void The_full_exit_waits_behind_the_ad_managers_interstitial_and_a_second_run_meanwhile_only_warns()
    {
        using var s = new AdScene();
        s.LoadInterstitial();
        var exit = s.World.CreateObject("Exit").AddComponent<Gloam.Game.Levels.MoveToNextLevelFULL>();
        exit.SaveActive = false;
        s.Step();
        exit.HandleSceneTransition();
        Assert.NotNull(s.Network.Showing);
        Assert.Equal(1, s.Lines("Mostrando interstitial..."));
        exit.HandleSceneTransition();                      // nothing stops a second run: it finds nothing to show
        Assert.Equal(LogLevel.Warning, s.LevelOf("Nenhum interstitial pronto. Continuando o jogo..."));
        s.WatchAndClose();
        s.Seconds(0.2f);
        Assert.Equal("beta", s.World.Scenes.ActiveSceneName);
        Assert.Equal(1, s.Lines("Interstitial fechado."));
        Assert.Equal(0, s.World.Log.Count(LogLevel.Error));
    }

    /// <summary>
    /// Each click starts its own delayed load, but the target is shared: the click on 0 comes one
    /// frame after the click on 1, so both loads go to "alpha".
    /// </summary>
    [Fact]
    public void Two_quick_clicks_without_an_interstitial_both_load_the_later_scene()
    {
        using var s = new AdScene(AdFillMode.NoFill);
        var menu = s.World.CreateObject("Menu").AddComponent<ClickSceneAD>();
        // Without this the first load would remove the menu, and its second pending load with it.
        menu.Host.KeepAcrossLoads();
        var loads = new List<string>();
        s.World.Scenes.SceneLoaded += m => loads.Add(m.ActiveSceneName);
        menu.LoadSceneOnClick(1);
        s.Step();
        menu.LoadSceneOnClick(0);
        s.Seconds(1f);
        Assert.Equal(new[] { "alpha", "alpha" }, loads);
    }

    [Fact]
    public void A_click_on_a_scene_with_a_saved_game_loads_its_slot_and_then_the_scene()
    {
        var slots = new MemorySaveSlots();
        // Marks slot 1 as saved. The slot number is the clicked scene index, so the click on 1
        // must produce "Load 1".
        slots.saved.Add(1);
        // The module is added before the scene loads, so the menu finds it when clicked.
        using var s = new AdScene(before: w => w.AddModule(slots));
        s.World.CreateObject("Menu").AddComponent<ClickSceneAD>().LoadSceneOnClick(1);
        s.Seconds(0.6f);
        Assert.Equal(new[] { "Load 1" }, slots.calls);
        Assert.Equal("beta", s.World.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// AdScene would add a manager, so the world is built by hand. The click must take the path
    /// without ads and still load after its usual delay.
    /// </summary>
    [Fact]
    public void Without_an_ad_manager_the_menu_still_loads_its_scene()
    {
        using var world = new World(2);
        world.Log.WriteToConsole = false;
        world.Assets = GameSetup.ContentLibrary(KitScene.Content);
        Assert.True(world.Scenes.LoadSceneNow("alpha").Ok);
        world.CreateObject("Menu").AddComponent<ClickSceneAD>().LoadSceneOnClick(1);
        world.Run(0.6f, 0.02f);
        Assert.Equal("beta", world.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// The rating link is built from the device's application identifier, while the other is a
    /// fixed search. Neither button may write to the log.
    /// </summary>
    [Fact]
    public void The_store_buttons_open_the_games_page_and_the_publishers_list()
    {
        using var world = new World(2);
        world.Log.WriteToConsole = false;
        Device device = world.GetOrAddModule<Device>();
        device.ApplicationIdentifier = "com.gloam.test";
        SceneObject menu = world.CreateObject("Menu");
        menu.AddComponent<RateGame>().PressedRateButton();
        menu.AddComponent<MoreGames>().Moregames();
        Assert.Equal(new[] { "market://details?id=com.gloam.test", "market://search?q=pub:Quorin+Games" }, device.OpenedUrls);
        Assert.Empty(world.Log.Lines);
    }
}
