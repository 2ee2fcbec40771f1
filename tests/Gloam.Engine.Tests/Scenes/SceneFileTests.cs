/*
 * Loads scenes from text and from files straight into a world, without a scene manager, and checks
 * that a scene enters whole or not at all. The Moments components write each of their lifecycle
 * calls into a journal, and comparing that journal shows the order across objects. The remaining
 * tests cover which names and paths are taken as scenes inside the content folder.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Scenes;
using Gloam.Engine.Tests.Data;

namespace Gloam.Engine.Tests.Scenes;

public class SceneFileTests
{
    [Fact]
    public void A_scene_enters_the_world_as_one_batch_created_on_all_then_enabled()
    {
        using World w = LevelFixture.NewWorld();
        const string json = """
        {
          "objects": [
            { "name": "A", "components": [{ "type": "Moments", "settings": { "label": "a" } }],
              "children": [
                { "name": "Kid", "components": [{ "type": "Moments", "settings": { "label": "kid" } }] },
                { "name": "Asleep", "active": false, "components": [{ "type": "Moments", "settings": { "label": "asleep" } }] }
              ] },
            { "name": "B", "components": [{ "type": "Moments", "enabled": false, "settings": { "label": "b-off" } },
                                          { "type": "Moments", "settings": { "label": "b" } }] }
          ]
        }
        """;
        SceneLoadResult r = SceneFile.LoadText(w, "scenes/batch.json", json);

        Assert.True(r.Ok);
        Assert.Equal(new[] { "A", "B" }, w.Roots.Select(o => o.Name));
        // Created runs on the whole batch before the first enabled, parents ahead of children. A
        // disabled component on an active object, "b-off", still gets created but not enabled; the
        // inactive "Asleep" gets neither.
        Assert.Equal(new[]
        {
            "a.created", "kid.created", "b-off.created", "b.created",
            "a.enabled", "kid.enabled", "b.enabled",
        }, LevelFixture.Journal(w));
        // Emptied so that the next comparison holds just the first frame, where all the first
        // calls come before the updates.
        w.Log.Clear();
        w.Step(0.02f);
        Assert.Equal(new[] { "a.first", "kid.first", "b.first", "a.update", "kid.update", "b.update" }, LevelFixture.Journal(w));
    }

    [Fact]
    public void A_refused_scene_leaves_the_world_as_it_was()
    {
        using World w = LevelFixture.NewWorld();
        // An object already present shows that a refusal removes nothing, just as it adds nothing.
        SceneObject before = w.CreateObject("Before");
        // "Fine" is valid and comes first, so a loader that brought objects alive one at a time
        // would leave it behind. The bad path names a child that "Fine" does not have.
        const string json = """
        {
          "objects": [
            { "name": "Fine", "components": [{ "type": "Moments", "settings": { "label": "fine" } }] },
            { "name": "Broken", "components": [{ "type": "AllKinds", "settings": { "target": "Fine/Missing" } }] }
          ]
        }
        """;
        SceneLoadResult r = SceneFile.LoadText(w, "scenes/refused.json", json);

        Assert.False(r.Ok);
        Assert.Empty(r.Roots);
        Assert.Equal(new[] { before }, w.Roots);
        Assert.Empty(LevelFixture.Journal(w));    // no moment of the refused objects ran
        Assert.Equal(new[] { "scenes/refused.json: Broken: AllKinds.target: no object at 'Fine/Missing'" }, LevelFixture.Errors(w));
        // A further frame shows that no call of the refused objects was left waiting.
        w.Step(0.02f);
        Assert.Empty(LevelFixture.Journal(w));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("..\\outside")]
    [InlineData("scenes/../../outside.json")]
    [InlineData("/etc/passwd.json")]
    [InlineData("C:/Windows/win.json")]
    [InlineData("")]
    public void Names_and_paths_outside_the_content_folder_are_refused(string name)
    {
        using World w = LevelFixture.NewWorld();
        SceneLoadResult r = SceneFile.Load(w, name);
        Assert.False(r.Ok);
        // The start of the message varies with the name given, so only its end is compared.
        Assert.EndsWith(": (file): file: not a scene inside the content folder", Assert.Single(r.Faults), StringComparison.Ordinal);
    }

    [Fact]
    public void A_scene_is_found_by_name_or_by_its_path_in_the_content_folder()
    {
        using World w = LevelFixture.NewWorld();
        Assert.True(SceneFile.Load(w, "first").Ok);
        Assert.True(SceneFile.Load(w, "scenes/first.json").Ok);
        Assert.True(SceneFile.Load(w, Path.Combine(LevelFixture.Content, "scenes", "first.json")).Ok);
        Assert.Equal("scenes/nope.json: (file): file: not found", Assert.Single(SceneFile.Load(w, "nope").Faults));
        // Loading here adds to the world and replaces nothing: three successful loads of two roots
        // each make 6, and the failed one adds none.
        Assert.Equal(6, w.Roots.Count);
    }
}
