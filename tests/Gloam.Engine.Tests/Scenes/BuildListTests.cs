/*
 * Checks that build.json entries which are not plain scene names are refused one by one, without
 * losing the good entries beside them. Content writes a temporary content folder with the entries
 * under test and one real scene. The same kind of list is then read directly, through the
 * validator and by a starting world, so the three have to agree.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.Scenes;
using Gloam.Engine.Tests.Data;
using Gloam.Engine.Tests.Platform;

namespace Gloam.Engine.Tests.Scenes;

public class BuildListTests
{
    /// <summary>A content folder holding only build.json with the given scene entries and one real scene.</summary>
    private static TempFolder Content(string entriesJson)
    {
        var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("scenes"));
        File.WriteAllText(folder.File("scenes/real.json"), """{ "objects": [ { "name": "Real" } ] }""");
        File.WriteAllText(folder.File(BuildList.FileName), "{\"scenes\": [" + entriesJson + "]}");
        return folder;
    }

    [Theory]
    [InlineData("\"\\u0000.json\"")]
    [InlineData("\"\\u0000\"")]
    [InlineData("\"a\\u0000b\"")]
    [InlineData("\"scenes/\\u0000.json\"")]
    [InlineData("\"line\\nbreak\"")]
    [InlineData("\"../real\"")]
    [InlineData("\"/etc/passwd.json\"")]
    [InlineData("\"C:real\"")]
    [InlineData("\".\"")]
    [InlineData("\"real.\"")]
    [InlineData("\"a//real\"")]
    [InlineData("\"./real\"")]
    public void A_hostile_entry_is_refused_with_its_position_and_the_rest_of_the_list_stays(string entry)
    {
        using TempFolder content = Content(entry + ", \"real\"");
        var faults = new List<string>();
        List<string> names = BuildList.Read(new AssetLibrary(content.Path), faults, checkFiles: true);

        Assert.Equal(new[] { "real" }, names);
        // Only the start is compared, because the message goes on to quote the refused entry.
        Assert.StartsWith("build.json: (file): scenes[0]: expected a scene name, got ", Assert.Single(faults), StringComparison.Ordinal);
        Assert.StartsWith("build.json: (file): scenes[0]: ", Assert.Single(ContentValidator.ValidateAll(content.Path, LevelFixture.Registry(), null)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_world_starting_on_a_hostile_list_logs_the_entry_and_loads_the_rest()
    {
        using TempFolder content = Content("\"\\u0000.json\", \"real\"");
        using World w = LevelFixture.NewWorld(content.Path);
        Assert.Equal(new[] { "real" }, w.Scenes.BuildList);
        // A refused entry takes no build index, so "real" is at 0 although it stands second in the
        // file.
        Assert.True(w.Scenes.LoadSceneNow(0).Ok);
        // .NET file calls can throw on a null character in a path; these three ways in must report
        // a failed result instead.
        Assert.False(w.Scenes.LoadSceneNow("\0").Ok);
        Assert.False(SceneFile.Load(w, "\0.json").Ok);
        Assert.False(SceneFile.Load(w, content.File("scenes/\0.json")).Ok);
    }
}
