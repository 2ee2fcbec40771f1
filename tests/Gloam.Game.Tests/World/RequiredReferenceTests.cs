/*
 * Tests how required component references left empty in a scene file are reported. One scene text
 * serves three routes: reading it and asking RequiredReferences for warnings, checking a content
 * folder with ContentValidator, and loading it into a running World. The checks give one warning
 * per empty field, while at run time each affected component logs one line that names its empty
 * fields together. In none of them does an empty reference stop the scene from loading.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.Physics;
using Gloam.Engine.Scenes;
using Gloam.Game.WorldObjects;

namespace Gloam.Game.Tests.WorldObjects;

/// <summary>Required references left empty in a level: named by the content check, reported once at run time.</summary>
public sealed class RequiredReferenceTests
{
    /// <summary>
    /// Glue lacks one reference and Flicker two, which makes three empty fields on two components.
    /// Fine has both set, one by the path Raft/Arm, and Timer has no settings at all; neither may
    /// appear in a report.
    /// </summary>
    private const string Scene = """
        {
          "objects": [
            { "name": "Raft", "children": [ { "name": "Arm" } ] },
            { "name": "Glue", "components": [ { "type": "TeleportOrMoveObjectEveryFrame", "settings": { "objectToMove": "Raft" } } ] },
            { "name": "Lamps", "children": [
              { "name": "Flicker", "components": [ { "type": "LightFlicker" } ] }
            ] },
            { "name": "Fine", "components": [ { "type": "TeleportOrMoveObjectEveryFrame", "settings": { "objectToMove": "Raft", "objectTarget": "Raft/Arm" } } ] },
            { "name": "Timer", "components": [ { "type": "EventWithTime" } ] }
          ]
        }
        """;

    [Fact]
    public void Validation_names_every_empty_required_reference_with_its_file_object_and_field()
    {
        // The file name is just a label here, since the text is passed in directly; it comes back
        // as the start of each warning.
        SceneLoadResult read = SceneFile.ReadText(new AssetLibrary(AppContext.BaseDirectory, GameSetup.Components), "scenes/broken.json", Scene);
        Assert.True(read.Ok, string.Join("\n", read.Faults));   // such a level loads: the components report themselves
        // The whole list is compared, so order counts as well: objects in file order, with nested
        // ones named by their path from the root.
        Assert.Equal(
        [
            "scenes/broken.json: Glue: TeleportOrMoveObjectEveryFrame.objectTarget: a required reference is empty; the component will do nothing",
            "scenes/broken.json: Lamps/Flicker: LightFlicker.lightElement: a required reference is empty; the component will do nothing",
            "scenes/broken.json: Lamps/Flicker: LightFlicker.lightParticle: a required reference is empty; the component will do nothing",
        ], RequiredReferences.Warnings(read.File, read.Roots));
    }

    [Fact]
    public void The_content_check_of_a_folder_warns_of_them_too()
    {
        // A fresh GUID in the folder name keeps parallel or repeated runs apart, and the finally
        // block removes the folder even when a check fails.
        string root = Path.Combine(Path.GetTempPath(), "gloam-required-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            // The build list names the scene without folder or extension, matching
            // scenes/broken.json written below.
            File.WriteAllText(Path.Combine(root, "build.json"), """{ "scenes": ["broken"] }""");
            File.WriteAllText(Path.Combine(root, "scenes", "broken.json"), Scene);
            // The scene still loads (each component stays idle), so the check warns rather than refuses.
            ContentReport report = ContentValidator.Check(root, GameSetup.Components, GameSetup.AddLoaders);
            Assert.Empty(report.Faults);
            Assert.Equal(3, report.Warnings.Count);
            Assert.All(report.Warnings, w => Assert.Contains("a required reference is empty", w));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void At_run_time_each_component_names_its_empty_references_once_and_does_nothing()
    {
        using var w = new World(2) { Assets = new AssetLibrary(AppContext.BaseDirectory, GameSetup.Components) };
        w.Log.WriteToConsole = false;
        w.GetOrAddModule<PhysicsWorld>();
        Assert.True(SceneFile.LoadText(w, "scenes/broken.json", Scene).Ok);
        SceneObject raft = w.Find("Raft")!;
        // The raft is moved off the origin, so a component that treated its missing target as a
        // zero position would visibly drag it back.
        raft.Position = new System.Numerics.Vector3(0f, 0f, 5f);
        w.Run(2f, 0.02f);
        Assert.Equal(new System.Numerics.Vector3(0f, 0f, 5f), raft.Position);   // the one without a target moved nothing
        // Two rather than three: Flicker's two empty fields share one message. The run lasts 100
        // frames, so a repeated warning would show too.
        Assert.Equal(2, w.Log.Count(LogLevel.Warning));
        Assert.True(w.Log.Contains("TeleportOrMoveObjectEveryFrame on 'Glue' has no objectTarget set; it does nothing."));
        Assert.True(w.Log.Contains("LightFlicker on 'Lamps/Flicker' has no lightElement, lightParticle set; it does nothing."));
    }
}
