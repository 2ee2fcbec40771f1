/*
 * Checks what ContentValidator reports for a good folder, a faulty one and one written on the
 * spot. Faults depend on what the caller passes in: the registry decides which component types are
 * known, and the clip loader decides whether clip names are checked at all. Warnings are kept
 * apart from faults and stop nothing from loading; Cautious exists here to produce one. Expected
 * lines are mostly compared whole, so a change of wording or order in the validator shows up here.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.Scenes;

namespace Gloam.Engine.Tests.Data;

/// <summary>A component whose <see cref="unbuilt"/> setting is valid data it will not act on.</summary>
public sealed class Cautious : Component, ILevelDataWarnings
{
    public bool unbuilt;

    /// <summary>
    /// Adds to the caller's collection only while the setting is true, so a component left at its
    /// defaults warns of nothing. The field's name is passed along and appears in the line as
    /// "Cautious.unbuilt".
    /// </summary>
    public void AddLevelDataWarnings(ICollection<LevelDataWarning> warnings)
    {
        if (unbuilt) warnings.Add(new LevelDataWarning(nameof(unbuilt), "not built yet"));
    }
}

public class ContentValidatorTests
{
    [Fact]
    public void Good_content_has_no_faults_and_touches_no_world()
    {
        using World w = LevelFixture.NewWorld();
        // The validator is given a folder, not a world. The world made above is there to reveal
        // side effects: it must stay empty and remain World.Current.
        IReadOnlyList<string> faults = ContentValidator.ValidateAll(LevelFixture.Content, LevelFixture.Registry(), LevelFixture.AddClips);
        Assert.Equal(Array.Empty<string>(), faults);
        Assert.Empty(w.Roots);
        Assert.Same(w, World.Current);
    }

    [Fact]
    public void Every_fault_of_the_folder_is_listed_once()
    {
        IReadOnlyList<string> faults = ContentValidator.ValidateAll(LevelFixture.Faulty, LevelFixture.Registry(), LevelFixture.AddClips);
        // Order counts here. A template's faults come just before the fault of the object that
        // uses it: Loop needs CycleA, which needs CycleB, where the cycle is found, so the lines
        // run CycleB, CycleA, Loop. Templates also lie in the folder as files of their own, yet
        // their faults are not repeated.
        Assert.Equal(new[]
        {
            "build.json: (file): scenes[2]: no scene file scenes/missing.json",
            "build.json: (file): scenes[3]: expected a scene name, got 3",
            "scenes/broken.json: Ghost: components[0].type: unknown component type 'Phantom'",
            "templates/CycleB.json: CycleB/A: template: template cycle: CycleA -> CycleB -> CycleA",
            "templates/CycleA.json: CycleA/B: template: template 'CycleB' has faults",
            "scenes/broken.json: Loop: template: template 'CycleA' has faults",
            "templates/BadField.json: BadField: AllKinds.speeed: unknown field of AllKinds",
            "scenes/broken.json: Bad: template: template 'BadField' has faults",
            "scenes/broken.json: Aim: AllKinds.speed: expected a number, got \"fast\"",
            "scenes/broken.json: Aim: AllKinds.clip: no Clip named 'silence'",
            "scenes/broken.json: Aim: AllKinds.target: no object at 'Nowhere'",
        }, faults);
    }

    /// <summary>
    /// A file's check includes the templates it leads to. broken.json gives six lines of its own
    /// and three from CycleB, CycleA and BadField, nine in all; with the two of build.json that
    /// makes the eleven of the whole folder.
    /// </summary>
    [Theory]
    [InlineData("scenes/broken.json", 9)]
    [InlineData("templates/CycleA.json", 2)]
    [InlineData("build.json", 2)]
    public void One_file_is_checked_as_the_whole_folder_check_does_it(string file, int count)
    {
        IReadOnlyList<string> all = ContentValidator.ValidateAll(LevelFixture.Faulty, LevelFixture.Registry(), LevelFixture.AddClips);
        IReadOnlyList<string> one = ContentValidator.ValidateFile(LevelFixture.Faulty, file, LevelFixture.Registry(), LevelFixture.AddClips);
        Assert.Equal(count, one.Count);
        // Each line must match word for word, so a cycle found by starting at CycleA has to read
        // just as it does when reached from the scene.
        Assert.All(one, line => Assert.Contains(line, all));
        Assert.Equal(new[] { "notes.txt: (file): file: not a scene, a template or build.json" }, ContentValidator.ValidateFile(LevelFixture.Faulty, "notes.txt", ComponentRegistry.Engine, null));
    }

    [Fact]
    public void Names_of_an_asset_kind_nothing_loads_are_not_checked()
    {
        // With null in place of the clip loader nothing can tell which clips exist, so the name
        // 'silence' passes, while the other settings of the same component are still checked.
        IReadOnlyList<string> faults = ContentValidator.ValidateAll(LevelFixture.Faulty, LevelFixture.Registry(), null);
        Assert.DoesNotContain(faults, f => f.Contains("AllKinds.clip", StringComparison.Ordinal));
        Assert.Contains("scenes/broken.json: Aim: AllKinds.speed: expected a number, got \"fast\"", faults);
    }

    [Fact]
    public void Without_the_game_registry_its_types_are_unknown()
    {
        // The overload without a registry does not know the types the tests register, so content
        // that passes with LevelFixture.Registry() now has faults.
        IReadOnlyList<string> faults = ContentValidator.ValidateAll(LevelFixture.Content);
        Assert.Contains("scenes/first.json: A: components[0].type: unknown component type 'Moments'", faults);
        Assert.Contains(faults, f => f.StartsWith("templates/Barrel.json: Barrel: components[0].type: unknown component type 'AllKinds'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_components_warnings_are_listed_where_its_settings_are_written_and_refuse_nothing()
    {
        // The random part of the name keeps runs at the same time out of each other's folder.
        string root = Path.Combine(Path.GetTempPath(), "gloam-warned-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        try
        {
            // In the $$ strings below only doubled braces are filled in, so the single braces of
            // the JSON stay as they are and this entry is pasted in whole.
            const string cautious = """{ "type": "Cautious", "settings": { "unbuilt": true } }""";
            File.WriteAllText(Path.Combine(root, "build.json"), """{ "scenes": ["yard"] }""");
            File.WriteAllText(Path.Combine(root, "templates", "Lamp.json"), $$"""{ "name": "Lamp", "components": [{{cautious}}] }""");
            // Four cases: a plain copy of the warned template, settings of its own, an override
            // that turns the setting off, and defaults. Only Own writes the warned value in the
            // scene itself.
            string scene = $$"""
                { "objects": [
                    { "name": "Placed", "template": "Lamp" },
                    { "name": "Own", "components": [{{cautious}}] },
                    { "name": "Fixed", "template": "Lamp", "overrides": [{ "type": "Cautious", "settings": { "unbuilt": false } }] },
                    { "name": "Plain", "components": [{ "type": "Cautious" }] }
                ] }
                """;
            File.WriteAllText(Path.Combine(root, "scenes", "yard.json"), scene);
            // Cautious has to be registered, or its entries would be faults for an unknown type
            // and the check for no faults would fail.
            ComponentRegistry registry = LevelFixture.Registry().With<Cautious>();

            ContentReport report = ContentValidator.Check(root, registry, null);
            Assert.Empty(report.Faults);
            // The template's copies are its own file's business; a scene answers for what it writes.
            Assert.Equal(new[]
            {
                "scenes/yard.json: Own: Cautious.unbuilt: not built yet",
                "templates/Lamp.json: Lamp: Cautious.unbuilt: not built yet",
            }, report.Warnings);

            // Loading the scene takes it whole and logs nothing about the warning.
            using World w = LevelFixture.NewWorld(root);
            // The library is replaced before the load, so that the scene's types are looked up in
            // the registry that knows Cautious.
            w.Assets = new AssetLibrary(root, registry);
            SceneLoadResult loaded = SceneFile.Load(w, "yard");
            Assert.True(loaded.Ok);
            // Placed carries the warned value too, but it comes from Lamp.json, so the scene's
            // result leaves it out.
            Assert.Equal(new[] { "scenes/yard.json: Own: Cautious.unbuilt: not built yet" }, loaded.Warnings);
            Assert.Equal(4, w.Roots.Count);
            Assert.Empty(w.Log.Lines);
        }
        finally
        {
            // The world is declared inside the try block, so it is already disposed when its
            // folder is deleted here.
            Directory.Delete(root, recursive: true);
        }
    }
}
