/*
 * Checks the scene portal, the slot module's ChangeScene and the two relays that run registered
 * exits. A portal joins its scene and spawn names into one target, such as "two@Gate", and
 * ChangeScene is fed targets of that form directly to test the bad ones. The portal and the full
 * exit register themselves in static slots when they start, and the relays find them there, so the
 * steps between creating and using them matter.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Game.Levels;

namespace Gloam.Game.Tests.Levels;

public sealed class PortalTests
{
    [Fact]
    public void A_portal_entered_twice_loads_once_fires_once_and_places_the_player_at_the_spawn_point()
    {
        using var w = new LevelWorld("one");
        SceneObject box = w.Volume("Portal");
        ScenePortalMoveToNextLevel portal = box.AddComponent<ScenePortalMoveToNextLevel>();
        portal.destinationSceneName = "two";
        portal.spawnpointNameInDestinationScene = "Gate";
        int used = 0, loads = 0;
        // Counting starts after "one" has loaded, so the expected total of 1 is the portal's own
        // load.
        w.World.Scenes.SceneLoaded += _ => loads++;
        portal.onUsePortal.AddListener(() => used++);
        w.Kit.Steps(2);
        Assert.Equal(2, w.Prefs.GetInt("SceneToLoad", -1));
        Assert.Same(portal, ScenePortalMoveToNextLevel.SPMTNL.Value);

        w.WalkIn();
        w.Kit.Steps(2);
        w.WalkOut();
        w.Kit.Steps(2);
        w.WalkIn();
        w.Kit.Steps(2);
        // After two entries on foot this is a third request, made while the load is pending;
        // isLoadingScene is set and the event count stays at 1.
        portal.UsePortal();
        Assert.True(portal.isLoadingScene);
        Assert.Equal(1, used);
        Assert.Equal(2, w.LevelAt);

        w.Kit.Seconds(0.4f);
        Assert.Equal("two", w.World.Scenes.ActiveSceneName);
        // The extra wait comes before the count is read, so a late second load would be caught.
        w.Kit.Seconds(0.4f);
        Assert.Equal(1, loads);
        // The player is looked up afresh because scene "two" brings its own. The expected position
        // is a fixed value, while the rotation is compared with the Gate object itself.
        SceneObject player = w.World.FindWithTag("Player")!;
        Assert.Equal(new Vector3(5f, 0f, -3f), player.Position);
        Assert.Equal(w.World.Find("Gate")!.Rotation, player.Rotation);
    }

    [Theory]
    [InlineData("two", "FPS Player", "two@FPS Player")]
    [InlineData("two", "", "two")]
    [InlineData("", "Gate", "@Gate")]
    public void The_portal_asks_for_the_scene_and_its_spawn_point(string scene, string spawn, string target)
    {
        // No world is needed here, as Target depends on the two names alone.
        var portal = new ScenePortalMoveToNextLevel { m_destinationSceneName = scene, m_spawnpointNameInDestinationScene = spawn };
        Assert.Equal(target, portal.Target);
        Assert.Equal("FPS Player", new ScenePortalMoveToNextLevel().spawnpointNameInDestinationScene);
    }

    /// <summary>
    /// An unknown spawn point still changes the scene and leaves the player at that scene's start.
    /// An unknown or empty scene name changes nothing. Either way, exactly one log line holds the
    /// message.
    /// </summary>
    [Theory]
    [InlineData("two@Nowhere", "two", "Spawn point 'Nowhere' is not in scene 'two'")]   // the scene's own start
    [InlineData("nowhere@Gate", "one", "no scene 'nowhere'")]                          // the player stays
    [InlineData("", "one", "has no scene name")]
    [InlineData("@Gate", "one", "has no scene name")]
    public void Bad_destinations_log_one_line(string target, string scene, string line)
    {
        using var w = new LevelWorld("one");
        w.Kit.Steps(1);
        w.Slots!.ChangeScene(target);
        w.Kit.Steps(2);
        Assert.Equal(scene, w.World.Scenes.ActiveSceneName);
        Assert.Single(w.World.Log.Lines, l => l.Text.Contains(line));
        if (scene == "two") Assert.Equal(new Vector3(0f, 1f, 0f), w.World.FindWithTag("Player")!.Position);
    }

    [Fact]
    public void A_body_without_the_required_tag_leaves_the_portal_untouched()
    {
        using var w = new LevelWorld("one");
        ScenePortalMoveToNextLevel portal = w.Volume("Portal").AddComponent<ScenePortalMoveToNextLevel>();
        // The walking body is tagged "Player", so it does not match.
        portal.requiredTag = "Enemy";
        portal.destinationSceneName = "two";
        w.Kit.Steps(2);
        w.WalkIn();
        // The wait is longer than a portal's load takes in the first test, so an unwanted load
        // would be seen.
        w.Kit.Seconds(0.5f);
        Assert.False(portal.isLoadingScene);
        Assert.Equal(-1, w.LevelAt);
        Assert.Equal("one", w.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_relays_run_the_registered_exits_then_hide_play_and_show_their_own_objects()
    {
        using var w = new LevelWorld("one");
        SceneObject loading = w.World.CreateObject("Loading");
        loading.AddComponent<LoadingInstance>();
        SceneObject icon = w.World.CreateObject("KeyIcon");
        SceneObject own = w.World.CreateObject("OwnLoading");
        own.SetActive(false);
        OnLoadMTNLF key = w.World.CreateObject("Key").AddComponent<OnLoadMTNLF>();
        key.ImageToDisable = icon;
        key.LoadingObject = own;
        OnLoadScenePortal door = w.World.CreateObject("Door").AddComponent<OnLoadScenePortal>();
        w.Kit.Steps(2);
        // No full exit exists yet when the relay starts, so it has nothing stored. The exit made
        // further down must therefore be found when the relay is used.
        Assert.Null(key.MTNLF);
        door.PickUpItem(); // no registered portal: nothing but its own objects
        Assert.Equal("one", w.World.Scenes.ActiveSceneName);

        MoveToNextLevelFULL exit = w.World.CreateObject("Exit").AddComponent<MoveToNextLevelFULL>();
        exit.SaveActive = false;
        w.Kit.Steps(1);
        key.PickUpItem();
        // These results are read straight after the call, before the exit's delay has run: the
        // relay has hidden its icon and shown its object, and the exit has shown the loading
        // screen and stored progress.
        Assert.False(icon.ActiveSelf);
        Assert.True(loading.ActiveSelf);
        Assert.True(own.ActiveSelf);
        Assert.Equal(2, w.LevelAt);
        w.Kit.Seconds(0.2f);
        Assert.Equal("two", w.World.Scenes.ActiveSceneName);
    }
}
