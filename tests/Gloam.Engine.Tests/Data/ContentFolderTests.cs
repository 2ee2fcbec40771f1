/*
 * Checks that the content folder is compared by where a path really leads, so that spelling and
 * links neither hide a scene nor let one in from outside. Each test opens a world on some form of
 * the folder, then loads scenes through it, and most put the same folder to ContentValidator,
 * since loader and validator must agree on what is inside. Tests that add links inside the content
 * do so in a temporary copy made by CopyFixture, which leaves the shared fixture folder unchanged.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.Scenes;
using Gloam.Engine.Tests.Platform;

namespace Gloam.Engine.Tests.Data;

/// <summary>The content folder is compared as a path: however it is spelled, and wherever its links lead.</summary>
public class ContentFolderTests
{
    /// <summary>
    /// Copies file by file and keeps each path relative to the fixture's root, so empty folders are
    /// not carried over. The target must not hold these files yet, because File.Copy throws when
    /// the file exists.
    /// </summary>
    private static void CopyFixture(string to)
    {
        foreach (string file in Directory.GetFiles(LevelFixture.Content, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(LevelFixture.Content, file));
            // File.Copy does not make missing folders. Creating one that already exists does
            // nothing, so this can run for each file.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [Theory]
    [InlineData("/")]
    [InlineData("//")]
    [InlineData("/./")]
    [InlineData("/scenes/..")]
    public void Any_spelling_of_the_folder_loads_its_scenes(string suffix)
    {
        using World w = LevelFixture.NewWorld(LevelFixture.Content + suffix);
        // With the suffix "/scenes/.." the root is spelled by going into a subfolder and back, yet
        // the stored root must be the plain full path without a slash at the end.
        Assert.Equal(Path.GetFullPath(LevelFixture.Content).TrimEnd('/'), w.Assets.ContentRoot);
        Assert.True(w.Scenes.LoadSceneNow("first").Ok);
        // This absolute path lacks the suffix the world was opened with, so it counts as inside
        // only if both sides are normalised before they are compared.
        Assert.True(SceneFile.Load(w, Path.Combine(LevelFixture.Content, "scenes", "second.json")).Ok);
        Assert.Empty(ContentValidator.ValidateAll(LevelFixture.Content + suffix, LevelFixture.Registry(), LevelFixture.AddClips));
    }

    [Fact]
    public void A_link_inside_the_folder_may_not_lead_outside_it()
    {
        using var outside = new TempFolder();
        // The outside file is a well-formed scene, so only its place can be the reason for
        // refusal, and a leak would show as an object named Stolen.
        File.WriteAllText(outside.File("secret.json"), """{ "objects": [ { "name": "Stolen" } ] }""");
        using var content = new TempFolder();
        CopyFixture(content.Path);
        File.CreateSymbolicLink(content.File("scenes/secret.json"), outside.File("secret.json"));
        // Here the link is a folder: secret.json beneath it is an ordinary file, so looking at the
        // last part of the path alone would miss it.
        Directory.CreateSymbolicLink(content.File("scenes/away"), outside.Path);
        File.CreateSymbolicLink(content.File("templates/Stolen.json"), outside.File("secret.json"));
        // A relative link target is resolved from the link's own folder, so this leads to
        // scenes/first.json.
        File.CreateSymbolicLink(content.File("scenes/alias.json"), "first.json");   // inside: allowed

        using World w = LevelFixture.NewWorld(content.Path);
        Assert.True(SceneFile.Load(w, "alias").Ok);
        // The same outside file is asked for by bare name, through the linked folder, by relative
        // path with extension, and by absolute path.
        foreach (string name in new[] { "secret", "away/secret", "scenes/secret.json", content.File("scenes/away/secret.json") })
            Assert.EndsWith(": (file): file: not a scene inside the content folder", Assert.Single(SceneFile.Load(w, name).Faults), StringComparison.Ordinal);
        Assert.Null(w.Assets.Get<ObjectTemplate>("Stolen"));
        Assert.DoesNotContain(w.Roots, o => o.Name == "Stolen");

        // The validator finds the files by itself, and must report the links the loader refuses,
        // including the file reached through the linked folder.
        IReadOnlyList<string> faults = ContentValidator.ValidateAll(content.Path, LevelFixture.Registry(), LevelFixture.AddClips);
        Assert.Contains("scenes/secret.json: (file): file: not a scene inside the content folder", faults);
        Assert.Contains("scenes/away/secret.json: (file): file: not a scene inside the content folder", faults);
        Assert.Contains("templates/Stolen.json: (file): file: not a template inside the content folder", faults);
    }

    [Fact]
    public void Links_that_loop_lead_nowhere_and_throw_nothing()
    {
        using var holder = new TempFolder();
        // The first link can be made before its target exists. After the second, a leads to b and
        // b back to a, so following them never ends at a real folder.
        Directory.CreateSymbolicLink(holder.File("a"), holder.File("b"));
        Directory.CreateSymbolicLink(holder.File("b"), holder.File("a"));
        using World w = LevelFixture.NewWorld(holder.File("a"));
        // A root that cannot be resolved still gives a usable world with an empty build list;
        // failure shows in the load result and in the validator's faults, not as an exception.
        Assert.Empty(w.Scenes.BuildList);
        Assert.False(SceneFile.Load(w, "first").Ok);
        Assert.NotEmpty(ContentValidator.ValidateAll(holder.File("a"), LevelFixture.Registry(), null));

        using var content = new TempFolder();
        CopyFixture(content.Path);
        // Now the loop sits inside good content: only a name that passes through it is refused,
        // and the validator lists no fault for it.
        Directory.CreateSymbolicLink(content.File("scenes/x"), content.File("scenes/y"));
        Directory.CreateSymbolicLink(content.File("scenes/y"), content.File("scenes/x"));
        using World inside = LevelFixture.NewWorld(content.Path);
        Assert.True(SceneFile.Load(inside, "first").Ok);
        Assert.EndsWith(": (file): file: not a scene inside the content folder", Assert.Single(SceneFile.Load(inside, "x/first").Faults), StringComparison.Ordinal);
        Assert.Empty(ContentValidator.ValidateAll(content.Path, LevelFixture.Registry(), LevelFixture.AddClips));
    }

    [Fact]
    public void A_content_folder_reached_through_a_link_is_itself()
    {
        using var holder = new TempFolder();
        string link = holder.File("content-link");
        Directory.CreateSymbolicLink(link, LevelFixture.Content);
        using World w = LevelFixture.NewWorld(link + "/");
        // The stored root is the folder the link leads to, not the link's own path, so the scene
        // path below, spelled through the link, must be resolved too before it matches.
        Assert.Equal(Path.GetFullPath(LevelFixture.Content).TrimEnd('/'), w.Assets.ContentRoot);
        Assert.True(w.Scenes.LoadSceneNow("second").Ok);
        Assert.True(SceneFile.Load(w, Path.Combine(link, "scenes", "first.json")).Ok);
    }
}
