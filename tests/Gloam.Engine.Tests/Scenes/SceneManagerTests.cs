/*
 * Checks how the scene manager swaps scenes: LoadScene files a request that is carried out at the
 * end of the frame, while LoadSceneNow acts before it returns. Tests load a starting scene, clear
 * the log, ask for another scene and step the world, then compare roots, active scene and log.
 * Components that journal their lifecycle calls show the exact order of teardown and arrival.
 * LoadOnLeave asks for a load from inside the teardown, to test requests that come at the worst
 * moment.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Scenes;
using Gloam.Engine.Tests.Data;

namespace Gloam.Engine.Tests.Scenes;

public class SceneManagerTests
{
    private const float Frame = 0.02f;

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_its_end_and_persistent_objects_survive()
    {
        using World w = LevelFixture.NewWorld();
        SceneManager scenes = w.Scenes;
        Assert.Equal(new[] { "first", "second" }, scenes.BuildList);
        // Index -1 means that no scene from the list is active yet.
        Assert.Equal(("", -1), (scenes.ActiveSceneName, scenes.ActiveBuildIndex));

        Assert.True(scenes.LoadSceneNow("first").Ok);
        SceneObject keeper = w.CreateObject("Keeper");
        keeper.AddComponent<Moments>().label = "keeper";
        keeper.KeepAcrossLoads();
        Assert.Equal((0.2f, 0.05f), (scenes.Render.ambient.b, scenes.Render.fogDensity));
        // Half a second gets the first calls out of the way and moves the level clock off zero, so
        // the reset checked below means something.
        w.Run(0.5f, Frame);
        w.CreateObject("Switch").AddComponent<SceneSwitch>().scene = "second";
        w.Log.Clear();

        w.Step(Frame);   // the switch asks for "second" in its first update

        // "switch.after-call" comes before any teardown, so LoadScene returned without loading.
        // The frame's updates finish, then the old scene is disabled and destroyed, and then the
        // new one is created and enabled. The lantern and the keeper get neither call because they
        // are kept across loads.
        Assert.Equal(new[]
        {
            "a.update", "lantern.update", "keeper.update", "switch.after-call",
            "a.disabled", "a.destroyed",
            "b.created", "b-child.created", "barrel.created", "lid.created",
            "b.enabled", "b-child.enabled", "barrel.enabled", "lid.enabled",
        }, LevelFixture.Journal(w));
        Assert.Equal(("second", 1), (scenes.ActiveSceneName, scenes.ActiveBuildIndex));
        // Survivors stay in front in their old order and the new roots follow; the switch went
        // with its scene.
        Assert.Equal(new[] { "Lantern", "Keeper", "B", "Crate" }, w.Roots.Select(o => o.Name));
        Assert.True(keeper.ActiveInHierarchy);
        Assert.Equal(0.3f, scenes.Render.ambient.r);
        Assert.Equal(0f, w.Time.SinceLevelLoad);

        w.Log.Clear();
        w.Step(Frame);
        // The new objects' first calls come before all updates, even those of the survivors, which
        // otherwise update ahead of them.
        Assert.Equal(new[] { "b.first", "b-child.first", "barrel.first", "lid.first", "lantern.update", "keeper.update", "b.update", "b-child.update", "barrel.update", "lid.update" },
            LevelFixture.Journal(w));
        Assert.Equal(Frame, w.Time.SinceLevelLoad, 5);
    }

    [Fact]
    public void A_load_by_build_index_replaces_the_scene_even_with_itself()
    {
        using World w = LevelFixture.NewWorld();
        w.Scenes.LoadSceneNow(1);
        SceneObject oldB = w.Find("B")!;
        var loaded = new List<string>();
        // Subscribed after the initial load, so only the reload is recorded. The handler reads the
        // active name at the time of the event, when it must already be the new scene's.
        w.Scenes.SceneLoaded += s => loaded.Add(s.ActiveSceneName);

        w.Scenes.LoadScene(1);
        Assert.Same(oldB, w.Find("B"));   // nothing happens before the end of the frame
        w.Step(Frame);

        Assert.True(oldB.IsDestroyed);
        Assert.NotSame(oldB, w.Find("B"));
        Assert.Equal(new[] { "B", "Crate" }, w.Roots.Select(o => o.Name));
        Assert.Equal(new[] { "second" }, loaded);
    }

    [Fact]
    public void A_load_reports_its_progress_from_the_old_scene_through_the_files_objects_to_the_new_scene_alive()
    {
        using World w = LevelFixture.NewWorld();
        w.Scenes.LoadSceneNow("first");
        var seen = new List<(float, string)>();
        // The root names are joined at each report, which ties a progress figure to the scene
        // present at that time.
        w.Scenes.LoadProgress += f => seen.Add((f, string.Join(",", w.Roots.Select(o => o.Name))));
        w.Scenes.LoadSceneNow("second");
        // "second" has two objects: each read is half of the file, while the old scene is still in.
        Assert.Equal([(0f, "A,Lantern"), (0.35f, "A,Lantern"), (0.7f, "A,Lantern")], seen.Take(3));
        // Then its components come alive, one step each for created and for enabled, up to 1 (the lantern is kept across loads).
        List<float> rest = seen.Skip(3).Select(p => p.Item1).ToList();
        Assert.True(rest.Count >= 3, string.Join(" ", rest));
        // Each figure is paired with the next one: progress may pause but not fall, and it stays
        // above the 0.7 at which reading ended.
        Assert.All(rest.Zip(rest.Skip(1)), p => Assert.True(p.First <= p.Second && p.First > 0.7f, $"{p.First} then {p.Second}"));
        // The last report comes when the old scene is gone and the new roots are in.
        Assert.Equal((1f, "Lantern,B,Crate"), seen[^1]);

        seen.Clear();
        w.Scenes.LoadSceneNow("nowhere");                   // refused before anything is read: no progress at all
        Assert.Empty(seen);
    }

    [Fact]
    public void A_scene_with_faults_is_refused_and_the_current_scene_stays()
    {
        using World w = LevelFixture.NewWorld(LevelFixture.Faulty);
        Assert.True(w.Scenes.LoadSceneNow("good").Ok);
        SceneObject still = w.Roots[0];
        w.Log.Clear();

        w.Scenes.LoadScene("broken");
        w.Step(Frame);

        List<string> errors = LevelFixture.Errors(w);
        // Nine faults and the closing summary line make ten errors.
        Assert.Equal(10, errors.Count);
        Assert.Contains("scenes/broken.json: Ghost: components[0].type: unknown component type 'Phantom'", errors);
        Assert.Equal("Scene 'broken' refused with 9 fault(s); 'good' stays.", errors[^1]);
        Assert.Equal(("good", 0), (w.Scenes.ActiveSceneName, w.Scenes.ActiveBuildIndex));
        Assert.Equal(new[] { still }, w.Roots);
        // The old scene must not even be disabled, so the faults have to be found before its
        // teardown begins.
        Assert.DoesNotContain("still.disabled", LevelFixture.Journal(w));
    }

    [Fact]
    public void Unknown_names_and_indices_log_an_error_and_change_nothing()
    {
        using World w = LevelFixture.NewWorld();
        w.Scenes.LoadSceneNow("first");
        int roots = w.Roots.Count;
        w.Log.Clear();

        w.Scenes.LoadScene("third");
        w.Scenes.LoadScene(2);
        w.Scenes.LoadScene(-1);
        Assert.False(w.Scenes.LoadSceneNow("../first").Ok);
        w.Step(Frame);

        // The errors stand in the order of the calls. The immediate load comes last, so the three
        // requests before it were checked when made and not at the end of the frame.
        Assert.Equal(new[]
        {
            "No scene 'third' in build.json; the current scene stays.",
            "No scene at build index 2 (there are 2); the current scene stays.",
            "No scene at build index -1 (there are 2); the current scene stays.",
            "No scene '../first' in build.json; the current scene stays.",
        }, LevelFixture.Errors(w));
        Assert.Equal(("first", roots), (w.Scenes.ActiveSceneName, w.Roots.Count));
    }

    [Theory]
    [InlineData("disabled", false)]
    [InlineData("destroyed", false)]
    [InlineData("disabled", true)]
    [InlineData("destroyed", true)]
    public void A_dying_scene_asking_for_a_load_cannot_override_the_one_asked_for(string moment, bool now)
    {
        using World w = LevelFixture.NewWorld();
        w.Scenes.LoadSceneNow("first");
        // The leaver is not kept across loads, so unloading "first" runs its disabled and
        // destroyed moments, and its request lands in the middle of the switch to "second".
        LoadOnLeave leaver = w.CreateObject("Leaver").AddComponent<LoadOnLeave>();
        (leaver.moment, leaver.scene, leaver.now) = (moment, "first", now);
        w.CreateObject("Switch").AddComponent<SceneSwitch>().scene = "second";
        w.Log.Clear();

        // Five frames, not one, so that a request wrongly kept for later would have time to bring
        // "first" back.
        w.Run(0.1f, Frame);

        Assert.Equal(("second", 1), (w.Scenes.ActiveSceneName, w.Scenes.ActiveBuildIndex));
        // Proves that the leaver did ask; without this the test could pass with nothing to refuse.
        Assert.True(leaver.asked);
        Assert.Contains("Scene 'first' was asked for by the scene being unloaded; 'second' loads.", w.Log.Lines.Select(l => l.Text));
        Assert.DoesNotContain(LevelFixture.Journal(w), e => e == "a.created");   // "first" never came back
    }

    [Fact]
    public void The_first_load_asked_for_in_a_frame_wins()
    {
        using World w = LevelFixture.NewWorld();
        w.Scenes.LoadSceneNow("first");
        w.Scenes.LoadScene("second");
        // This one loses to "second" and is logged. The repeated request after it changes nothing.
        w.Scenes.LoadScene(0);
        w.Scenes.LoadScene("second");
        w.Step(Frame);
        Assert.Equal("second", w.Scenes.ActiveSceneName);
        Assert.Contains("Scene 'first' was asked for after 'second' in the same frame; 'second' loads.", w.Log.Lines.Select(l => l.Text));

        w.Scenes.LoadScene(0);   // a new frame takes a new request
        w.Step(Frame);
        Assert.Equal("first", w.Scenes.ActiveSceneName);
    }
}

/// <summary>Asks for a scene from its disabled or destroyed moment, as a dying scene's code might.</summary>
public sealed class LoadOnLeave : Component
{
    /// <summary>
    /// Either "disabled" or "destroyed"; Ask compares it with the moment that called, so a request
    /// goes out from just one of the two.
    /// </summary>
    public string moment = "disabled";
    public string scene = "";
    /// <summary>
    /// Chooses the immediate load over the one filed for the end of the frame.
    /// </summary>
    public bool now;
    /// <summary>
    /// Set before the load is asked for, so it is true even when the manager refuses.
    /// </summary>
    public bool asked;

    private void Ask(string at)
    {
        if (at != moment) return;
        asked = true;
        if (now) World.Scenes.LoadSceneNow(scene);
        else World.Scenes.LoadScene(scene);
    }

    protected internal override void OnDisabled() => Ask("disabled");

    protected internal override void OnDestroyed() => Ask("destroyed");
}
