/*
 * Plays level exits in a small fixture world and checks the progress stored under "levelAt", the
 * scene that becomes active and the save slot written. A test builds its exit by hand, steps the
 * world so the component can start, then sets it off by moving the player into a trigger volume or
 * by a direct call. The full exit loads after a delay, so tests look at the world both before and
 * after that wait. Exits also meet in shared static slots, one for the registered full exit and
 * one for the ad manager, where FakeInterstitials can hold a load back.
 */
using Gloam.Engine.Core;
using Gloam.Game.Levels;
using Gloam.Game.Tests.Kit;

namespace Gloam.Game.Tests.Levels;

public sealed class LevelExitTests
{
    /// <summary>
    /// The rows follow one rule: finishing build index n stores n + 1 unless a higher number is
    /// there. With "three" then "one", the first pass stores 4 and the second would store 2, so 4
    /// stays.
    /// </summary>
    [Theory]
    [InlineData(new[] { "one" }, 2)]                  // absent: finishing build index 1 stores 2
    [InlineData(new[] { "one", "one" }, 2)]           // finishing it again stores nothing new
    [InlineData(new[] { "one", "three" }, 4)]         // then build index 3 stores 4
    [InlineData(new[] { "three", "one" }, 4)]         // an earlier level never lowers it
    public void Progress_only_grows(string[] finished, int expected)
    {
        using var w = new LevelWorld("menu");
        foreach (string scene in finished)
        {
            Assert.True(w.World.Scenes.LoadSceneNow(scene).Ok);
            MoveToNextLevelFULL exit = w.World.CreateObject("Exit").AddComponent<MoveToNextLevelFULL>();
            // Slot saving is switched off because this test is about the stored number alone.
            exit.SaveActive = false;
            w.Kit.Steps(1);
            exit.HandleSceneTransition();
            // The wait lets this exit's delayed load finish, so it cannot land in the middle of
            // the next pass, which loads a scene of its own.
            w.Kit.Seconds(0.2f);
        }
        Assert.Equal(expected, w.LevelAt);
    }

    [Fact]
    public void The_plain_exit_records_progress_and_loads_the_next_scene_only_for_the_player()
    {
        using var w = new LevelWorld("one");
        SceneObject box = w.Volume();
        MoveToNextLevel exit = box.AddComponent<MoveToNextLevel>();
        // The crate has a body and sits at the centre of the trigger volume, so an exit that
        // answered to whatever touches it would have fired before the checks below.
        SceneObject crate = w.Kit.Box("Crate", new System.Numerics.Vector3(0f, 1f, 8f), new System.Numerics.Vector3(0.5f, 0.5f, 0.5f));
        crate.AddComponent<Engine.Physics.Rigidbody>();
        w.Kit.Steps(5);
        // "one" is build index 1, so the next scene is 2. LevelAt gives -1 while nothing is
        // stored, which shows that the crate recorded no progress.
        Assert.Equal(2, exit.nextSceneLoad);
        Assert.Equal(-1, w.LevelAt);
        Assert.Equal("one", w.World.Scenes.ActiveSceneName);

        w.WalkIn();
        w.Kit.Steps(3);
        Assert.Equal(2, w.LevelAt);
        Assert.Equal("two", w.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_full_exit_records_shows_the_loading_screen_saves_for_the_next_index_and_loads_after_its_delay()
    {
        using var w = new LevelWorld("one");
        SceneObject loading = w.World.CreateObject("Loading");
        loading.AddComponent<LoadingInstance>();
        SceneObject box = w.Volume();
        MoveToNextLevelFULL exit = box.AddComponent<MoveToNextLevelFULL>();
        // The loading object is created active; these steps give LoadingInstance time to hide it,
        // so that its showing again can be put down to the exit.
        w.Kit.Steps(2);
        Assert.False(loading.ActiveSelf);
        Assert.Same(exit, MoveToNextLevelFULL.MTNLF.Value);
        Assert.False(w.Slots!.SaveCurrentScene);

        w.WalkIn();
        w.Kit.Steps(2);
        Assert.Equal(2, w.LevelAt);
        Assert.True(loading.ActiveSelf);
        Assert.True(w.Slots.HasSave(2));
        // Progress, loading screen and slot are all in place while the old scene is still active;
        // the load itself follows within the next 0.2 seconds.
        Assert.Equal("one", w.World.Scenes.ActiveSceneName);
        w.Kit.Seconds(0.2f);
        Assert.Equal("two", w.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_specific_scene_zero_is_loaded_but_progress_and_the_slot_are_for_the_next_index()
    {
        using var w = new LevelWorld("one");
        MoveToNextLevelFULL exit = w.World.CreateObject("Exit").AddComponent<MoveToNextLevelFULL>();
        exit.LoadSpecificScene = true;
        // Index 0 is the menu and a valid target, so the flag has to decide, not a test for a
        // number above zero. Progress and slot still come from the active scene: 1 + 1 = 2.
        exit.SceneToLoad = 0;
        w.Kit.Steps(2);
        exit.PickUpItem();
        w.Kit.Seconds(0.2f);
        Assert.Equal("menu", w.World.Scenes.ActiveSceneName);
        Assert.Equal(2, w.LevelAt);
        Assert.True(w.Slots!.HasSave(2));
        Assert.False(w.Slots.HasSave(0));
    }

    [Fact]
    public void A_full_exit_run_twice_before_the_scene_changes_asks_twice_and_the_level_loads_once()
    {
        using var w = new LevelWorld("one");
        MoveToNextLevelFULL exit = w.World.CreateObject("Exit").AddComponent<MoveToNextLevelFULL>();
        w.Kit.Steps(1);
        int loads = 0;
        // The counter is attached after the world has loaded "one", so it counts just what the
        // exit causes.
        w.World.Scenes.SceneLoaded += _ => loads++;
        exit.HandleSceneTransition();
        // A single step stays inside the exit's delay, so the second request arrives while the
        // first load is still pending.
        w.Kit.Steps(1);
        exit.PickUpItem();
        // Half a second is longer than one delay needs, which gives a second load time to show
        // itself in the count.
        w.Kit.Seconds(0.5f);
        Assert.Equal("two", w.World.Scenes.ActiveSceneName);
        Assert.Equal(1, loads);
        Assert.Equal(0, w.World.Log.Count(LogLevel.Error));
    }

    /// <summary>
    /// The kinds differ in where the trigger sits: "full" and "plain" are on the volume themselves,
    /// while "relay" puts OnLoadMTNLF on the volume and the full exit on a separate object.
    /// </summary>
    [Theory]
    [InlineData("full")]
    [InlineData("plain")]
    [InlineData("relay")]
    public void The_player_walking_in_runs_an_exit_once_however_many_colliders_enter_and_again_after_walking_out(string kind)
    {
        using var w = new LevelWorld("one");
        FakeInterstitials ads = w.World.CreateObject("Ads").AddComponent<FakeInterstitials>();
        Gloam.Kit.Player.KitSlots.AdManagerComponent.Value = ads;
        // Holding the continuation keeps "one" active, so the player can walk out and in again
        // before a load ends the test.
        ads.hold = true;
        SceneObject box = w.Volume();
        switch (kind)
        {
            case "full": box.AddComponent<MoveToNextLevelFULL>(); break;
            case "plain": box.AddComponent<MoveToNextLevel>(); break;
            default:
                w.World.CreateObject("Exit").AddComponent<MoveToNextLevelFULL>();
                box.AddComponent<OnLoadMTNLF>();
                break;
        }
        // Built as the shipped player is: a controller, a trigger capsule on a kinematic body and a
        // trigger sphere on its lean pivot, three colliders of one body.
        Engine.Physics.Rigidbody body = w.Kit.PlayerObj.AddComponent<Engine.Physics.Rigidbody>();
        // A kinematic body without gravity stays where WalkIn and WalkOut put it.
        body.isKinematic = true;
        body.useGravity = false;
        w.Kit.PlayerObj.FindChild("LeanPivot")!.AddComponent<Engine.Physics.SphereCollider>().isTrigger = true;
        w.Kit.Steps(2);
        w.WalkIn();
        w.Kit.Steps(3);
        // Three colliders have entered by now, yet one request is noted. The second request
        // further down shows that walking out makes the exit ready again.
        Assert.Single(ads.entries);
        w.WalkOut();
        w.Kit.Steps(3);
        w.WalkIn();
        w.Kit.Steps(3);
        Assert.Equal(2, ads.entries.Count);
        // The second request has replaced the first continuation, so closing runs one of them and
        // "two" loads.
        ads.Close();
        w.Kit.Seconds(0.2f);
        Assert.Equal("two", w.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Without_a_save_the_full_exit_writes_no_slot_and_the_newest_exit_is_registered()
    {
        using var w = new LevelWorld("one");
        MoveToNextLevelFULL first = w.World.CreateObject("A").AddComponent<MoveToNextLevelFULL>();
        MoveToNextLevelFULL second = w.World.CreateObject("B").AddComponent<MoveToNextLevelFULL>();
        // Both exits start in the same steps and the later one ends up registered. Saving is off
        // on that one alone, so a slot 2 would mean that the wrong exit or setting was used.
        second.SaveActive = false;
        w.Kit.Steps(2);
        Assert.Same(second, MoveToNextLevelFULL.MTNLF.Value);
        Assert.NotSame(first, MoveToNextLevelFULL.MTNLF.Value);
        second.HandleSceneTransition();
        Assert.False(w.Slots!.HasSave(2));
    }

    [Fact]
    public void The_exits_go_through_the_ad_manager_when_one_is_registered()
    {
        using var w = new LevelWorld("one");
        FakeInterstitials ads = w.World.CreateObject("Ads").AddComponent<FakeInterstitials>();
        Gloam.Kit.Player.KitSlots.AdManagerComponent.Value = ads;
        MoveToNextLevelFULL exit = w.World.CreateObject("Exit").AddComponent<MoveToNextLevelFULL>();
        ScenePortalMoveToNextLevel portal = w.World.CreateObject("Portal").AddComponent<ScenePortalMoveToNextLevel>();
        w.Kit.Steps(2);
        ads.hold = true;
        exit.HandleSceneTransition();
        w.Kit.Seconds(0.5f);
        Assert.Equal("one", w.World.Scenes.ActiveSceneName); // held by the advertisement
        portal.MoveToNextLevel();
        // The order shows who asked: the full exit passes its load as a continuation, while the
        // portal's MoveToNextLevel asks for a plain advertisement.
        Assert.Equal(new[] { "Ads.ShowInterstitialSafe", "Ads.ShowInterstitial" }, ads.entries);
        ads.Close();
        w.Kit.Seconds(0.2f);
        Assert.Equal("two", w.World.Scenes.ActiveSceneName);
    }
}

/// <summary>An ad manager stand-in that may hold the continuation until it is closed.</summary>
public sealed class FakeInterstitials : Journal, Gloam.Game.Platform.IInterstitialAds
{
    public bool hold;
    /// <summary>
    /// Holds one continuation; a later request overwrites it.
    /// </summary>
    private Action? held;

    /// <summary>
    /// Without hold the continuation runs inside this call, so the caller carries on at once.
    /// </summary>
    public void ShowInterstitialSafe(Action continuation)
    {
        Note("ShowInterstitialSafe");
        if (hold) held = continuation;
        else continuation();
    }

    public void ShowInterstitial() => Note("ShowInterstitial");

    /// <summary>
    /// Does nothing if no request was held. The continuation is not cleared, so closing again would
    /// run it again.
    /// </summary>
    public void Close() => held?.Invoke();
}
