/*
 * Checks that level data beyond its limits is refused with an exact message, and that values on
 * the limits load. `Limited` carries limits stated on its fields, and the private `Read` registers
 * it and parses scene text in memory. Further tests cover the general limits in `LevelLimits` on
 * list length, string length, objects and components. The last one writes nested templates to a
 * temporary folder, so that the count grows through expansion rather than through the scene text.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.Scenes;

namespace Gloam.Engine.Tests.Data;

/// <summary>Settings with the limits a field states.</summary>
public sealed class Limited : Component
{
    /// <summary>
    /// Both ends belong to the range: 100 is accepted by the tests below and -1 is refused.
    /// </summary>
    [LevelLimit(0, 100)] public int count = 1;
    [LevelLimit(0.5, 2)] public float speed = 1f;
    /// <summary>
    /// On a list the limit bounds the number of entries, so [1, 2, 3, 4] is refused for holding
    /// four.
    /// </summary>
    [LevelLimit(0, 3)] public List<int> items = new();
    /// <summary>
    /// Starts with one entry, so the default itself meets the minimum of 1.
    /// </summary>
    [LevelLimit(1, 4)] public int[] slots = [1];
}

public class LevelLimitTests
{
    /// <summary>
    /// Builds its own library because `LevelFixture.Registry` does not include `Limited`.
    /// </summary>
    private static SceneLoadResult Read(string json)
    {
        var assets = new AssetLibrary(LevelFixture.Content, LevelFixture.Registry().With<Limited>());
        LevelFixture.AddClips(assets);
        return SceneFile.ReadText(assets, "scenes/test.json", json);
    }

    [Theory]
    [InlineData("\"count\": 24000000", "Limited.count: expected a number from 0 to 100, got 24000000")]
    [InlineData("\"count\": -1", "Limited.count: expected a number from 0 to 100, got -1")]
    [InlineData("\"speed\": 2.5", "Limited.speed: expected a number from 0.5 to 2, got 2.5")]
    [InlineData("\"items\": [1, 2, 3, 4]", "Limited.items: holds 4 entries; it may hold 0 to 3")]
    [InlineData("\"slots\": []", "Limited.slots: holds 0 entries; it may hold 1 to 4")]
    public void A_setting_outside_the_limit_its_field_states_is_refused_with_the_limit(string settings, string fault)
    {
        SceneLoadResult r = Read(LevelFixture.OneComponent("Limited", settings));
        // `Assert.Single` also fails on a second fault, so one bad setting must be reported
        // exactly once.
        Assert.Equal("scenes/test.json: Thing: " + fault, Assert.Single(r.Faults));
    }

    [Fact]
    public void Settings_inside_the_limits_are_taken()
    {
        // Each setting sits on an end of its range: 100 and 0.5 as values, 3 and 4 as entry
        // counts.
        SceneLoadResult r = Read(LevelFixture.OneComponent("Limited", "\"count\": 100, \"speed\": 0.5, \"items\": [1, 2, 3], \"slots\": [1, 2, 3, 4]"));
        Assert.True(r.Ok, string.Join("\n", r.Faults));
        Limited l = r.Roots[0].GetComponent<Limited>()!;
        Assert.Equal((100, 0.5f, 3, 4), (l.count, l.speed, l.items.Count, l.slots.Length));
    }

    [Fact]
    public void Every_list_and_string_in_level_data_has_a_length_limit()
    {
        // One entry over the limit is the smallest list that must fail. The expected messages
        // spell the numbers out, so changing a constant in `LevelLimits` means changing them too.
        string longList = string.Join(", ", Enumerable.Repeat("1", LevelLimits.MaxListLength + 1));
        string longText = new('x', LevelLimits.MaxStringLength + 1);
        // Three settings break a limit in one component, and all three faults are expected in the
        // order written, so reading must go on after the first.
        SceneLoadResult r = Read(LevelFixture.OneComponent("AllKinds", $"\"numbers\": [{longList}], \"label\": \"{longText}\", \"onUse\": [{string.Join(", ", Enumerable.Repeat("{}", LevelLimits.MaxListLength + 1))}]"));
        Assert.Equal(new[]
        {
            "scenes/test.json: Thing: AllKinds.numbers: holds 10001 entries; lists in level data hold at most 10000",
            "scenes/test.json: Thing: AllKinds.label: is 65537 characters long; strings in level data hold at most 65536",
            "scenes/test.json: Thing: AllKinds.onUse: holds 10001 entries; lists in level data hold at most 10000",
        }, r.Faults);
    }

    [Fact]
    public void A_file_making_too_many_objects_is_refused_once_whether_written_out_or_multiplied_by_templates()
    {
        // Writes 20005 objects; the fault names index 20000, the first one over, and the four
        // after it must add no fault of their own.
        string many = "{\"objects\": [" + string.Join(", ", Enumerable.Range(0, LevelLimits.MaxObjects + 5).Select(i => $"{{\"name\": \"O{i}\"}}")) + "]}";
        SceneLoadResult r = Read(many);
        Assert.Equal("scenes/test.json: (file): objects[20000]: the file would make more than 20000 objects, copies of templates included", Assert.Single(r.Faults));

        // All 50001 components sit on one object, so the component limit is reached while the
        // object count stays at one.
        string components = "{\"objects\": [{\"name\": \"Heavy\", \"components\": [" + string.Join(", ", Enumerable.Repeat("{\"type\": \"Pinger\"}", LevelLimits.MaxComponents + 1)) + "]}]}";
        Assert.Equal("scenes/test.json: Heavy: components[50000]: the file would make more than 50000 components, copies of templates included", Assert.Single(Read(components).Faults));
    }

    [Fact]
    public void Templates_that_multiply_each_other_stop_at_the_object_limit()
    {
        using var content = new Platform.TempFolder();
        // `File.WriteAllText` does not create missing folders, so this must come before the loop.
        Directory.CreateDirectory(content.File("templates"));
        // Each level holds ten copies of the one below: 10^6 objects from a few hundred bytes.
        for (int level = 0; level < 6; level++)
        {
            // Level 0 has no children, which ends the nesting. Counting each template's own
            // object, T1 makes 11, T2 makes 111 and T4 makes 11111, still under 20000; T5 makes
            // 111111 and passes it.
            string children = level == 0 ? "" : string.Join(", ", Enumerable.Range(0, 10).Select(i => $"{{\"name\": \"C{i}\", \"template\": \"T{level - 1}\"}}"));
            File.WriteAllText(content.File($"templates/T{level}.json"), $"{{\"name\": \"T{level}\", \"children\": [{children}]}}");
        }
        var assets = new AssetLibrary(content.Path, LevelFixture.Registry());
        SceneLoadResult r = SceneFile.ReadText(assets, "scenes/test.json", "{\"objects\": [{\"name\": \"Bomb\", \"template\": \"T5\"}]}");
        Assert.False(r.Ok);
        // Only the end of the message is compared, so the test does not depend on where in the
        // expansion the limit is met.
        Assert.Contains(r.Faults, f => f.EndsWith("the file would make more than 20000 objects, copies of templates included", StringComparison.Ordinal));
    }
}
