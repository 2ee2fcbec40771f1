/*
 * Checks how AnimationAssets turns animator JSON into an AnimatorController, first through Parse
 * and then through an AssetLibrary reading a folder. With wraps transition text in a complete
 * one-layer description, so a case spells out just the part it varies. The refusal theories hand
 * their JSON to AssertRefused, which expects a null result and a single error line. Parse is not
 * given a world, yet its errors arrive in the log of the world created just before it, so that
 * World has to exist before the call.
 */
using Gloam.Engine.Animation;
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.Tests.Platform;

namespace Gloam.Engine.Tests.Animation;

public class ControllerFileTests
{
    /// <summary>
    /// A bare property without enclosing braces, to be spliced into a layer object. The order
    /// matters: Idle is state 0 and Walk is state 1, and the assertions use those indices.
    /// </summary>
    private const string States = "\"states\": [ { \"name\": \"Idle\", \"length\": 1 }, { \"name\": \"Walk\", \"length\": 1 } ]";

    /// <summary>
    /// The default parameters take indices by position: Speed 0, Go 1, On 2. Because the raw string
    /// starts with two dollar signs, doubled braces are the holes and single braces stay literal
    /// JSON.
    /// </summary>
    private static string With(string transitions, string parameters = """{ "name": "Speed", "type": "float" }, { "name": "Go", "type": "trigger" }, { "name": "On", "type": "bool" }""") =>
        $$"""{ "parameters": [ {{parameters}} ], "layers": [ { {{States}}, "transitions": [ {{transitions}} ] } ] }""";

    [Fact]
    public void A_description_reads_into_layers_states_transitions_and_conditions()
    {
        using var w = new World(1);
        AnimatorController? c = AnimationAssets.Parse("T", With("""
            { "from": "Idle", "to": "Walk", "duration": 0.25, "exitTime": 0.5, "conditions": [ { "parameter": "Speed", "mode": "greater", "value": 1.5 } ] },
            { "from": "*", "to": "Idle", "conditions": [ { "parameter": "Go", "mode": "set" } ] }
            """), "animators/T.json");
        Assert.NotNull(c);
        AnimatorLayer layer = Assert.Single(c.Layers);
        // The description has no defaultState key, so the first state listed is the default.
        Assert.Equal(0, layer.DefaultState);
        // Idle holds one transition although two are declared: the "*" one is kept in the layer's
        // own list and is not copied into the states.
        AnimatorTransition t = Assert.Single(layer.States[0].Transitions);
        // State names have been resolved to indices by now, so "Walk" reads back as 1.
        Assert.Equal((1, 0.25f, 0.5f), (t.To, t.Duration, t.ExitTime!.Value));
        Assert.Equal(AnimatorConditionMode.Greater, t.Conditions[0].Mode);
        Assert.Equal(1.5f, t.Conditions[0].Threshold);
        // A transition from "*" has no source state, which is stored as -1.
        Assert.Equal(-1, Assert.Single(layer.AnyStateTransitions).From);
        Assert.Equal(2, c.ParameterIndex("On"));
    }

    /// <summary>
    /// Each row breaks one rule, and the expected text is the path to the offending value followed
    /// by what was expected there. The "lop" row shows that a misspelled key is refused rather than
    /// ignored, which would silently lose the loop setting.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [] }""", "layers: expected at least one layer")]
    [InlineData("""{ "parameters": [] }""", "layers: expected a list, got nothing")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "Idle" } ] } ] }""", "layers[0].states[0].length: expected a number from 0.001 to 3600, got nothing")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "Idle", "length": 1, "lop": true } ] } ] }""", "layers[0].states[0].lop: unknown key")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "Idle", "length": 1 }, { "name": "Idle", "length": 2 } ] } ] }""", "layers[0].states[1].name: expected a name not used before")]
    [InlineData("""{ "layers": [ { "defaultState": "Run", "states": [ { "name": "Idle", "length": 1 } ] } ] }""", "layers[0].defaultState: expected one of the layer's states, got \"Run\"")]
    [InlineData("""{ "parameters": [ { "name": "A", "type": "vector" } ], "layers": [ { "states": [ { "name": "Idle", "length": 1 } ] } ] }""", "parameters[0].type: expected one of float, int, bool, trigger")]
    [InlineData("""{ "parameters": [ { "name": "A", "type": "int", "default": 1.5 } ], "layers": [ { "states": [ { "name": "Idle", "length": 1 } ] } ] }""", "parameters[0].default: expected a whole number")]
    public void A_bad_file_gives_one_line_naming_the_fault_and_no_controller(string json, string fault) => AssertRefused(json, fault);

    /// <summary>
    /// The allowed mode follows from the parameter's type: a bool takes true or false and no value,
    /// a trigger takes set, and greater on a float needs a value. A transition also needs
    /// conditions or an exitTime, since otherwise nothing would say when to take it.
    /// </summary>
    [Theory]
    [InlineData("""{ "from": "Idle", "to": "Run", "exitTime": 1 }""", "transitions[0].to: expected one of the layer's states, got \"Run\"")]
    [InlineData("""{ "from": "Sleep", "to": "Walk", "exitTime": 1 }""", "transitions[0].from: expected one of the layer's states or \"*\"")]
    [InlineData("""{ "from": "Idle", "to": "Walk" }""", "transitions[0]: expected conditions or an exitTime, got neither")]
    [InlineData("""{ "from": "Idle", "to": "Walk", "conditions": [ { "parameter": "Sped", "mode": "greater", "value": 1 } ] }""", "conditions[0].parameter: expected one of the declared parameters, got \"Sped\"")]
    [InlineData("""{ "from": "Idle", "to": "Walk", "conditions": [ { "parameter": "On", "mode": "greater", "value": 1 } ] }""", "conditions[0].mode: expected true or false for the bool parameter 'On', got \"greater\"")]
    [InlineData("""{ "from": "Idle", "to": "Walk", "conditions": [ { "parameter": "Go", "mode": "true" } ] }""", "conditions[0].mode: expected set for the trigger parameter 'Go'")]
    [InlineData("""{ "from": "Idle", "to": "Walk", "conditions": [ { "parameter": "Speed", "mode": "greater" } ] }""", "conditions[0].value: expected a number from -1000000000 to 1000000000, got nothing")]
    [InlineData("""{ "from": "Idle", "to": "Walk", "conditions": [ { "parameter": "On", "mode": "true", "value": 1 } ] }""", "conditions[0].value: expected no value with mode \"true\"")]
    [InlineData("""{ "from": "Idle", "to": "Walk", "conditions": [ { "parameter": "Speed", "mode": "bigger", "value": 1 } ] }""", "conditions[0].mode: expected one of true, false, set, greater, less, equals, notEquals")]
    public void A_bad_transition_gives_one_line_naming_the_fault(string transition, string fault) => AssertRefused(With(transition), fault);

    /// <summary>
    /// Parses the text and requires null plus one error that opens with the path passed in. The
    /// fault is matched anywhere in the line, so a row may start part way along the path, as
    /// "conditions[0].mode" does.
    /// </summary>
    private static void AssertRefused(string json, string fault)
    {
        using var w = new World(1);
        w.Log.WriteToConsole = false;
        Assert.Null(AnimationAssets.Parse("T", json, "animators/T.json"));
        LogLine line = Assert.Single(w.Log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("animators/T.json: ", line.Text);
        Assert.Contains(fault, line.Text);
    }

    [Fact]
    public void The_library_loads_controllers_by_name_and_reports_bad_files_once()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File("animators"));
        File.WriteAllText(folder.File("animators/Door.json"), """{ "layers": [ { "states": [ { "name": "Shut", "length": 1 } ] } ] }""");
        File.WriteAllText(folder.File("animators/Bent.json"), """{ "layers": [ { "states": [ { "name": "Shut" } ] } ] }""");
        using var w = new World(1);
        w.Log.WriteToConsole = false;
        w.Assets = new AssetLibrary(folder.Path);
        AnimationAssets.Register(w.Assets);

        Assert.Equal("Shut", w.Assets.Get<AnimatorController>("Door")!.Layers[0].States[0].Name);
        // A name with no file gives null and logs nothing, as the empty log on the next line
        // confirms.
        Assert.Null(w.Assets.Get<AnimatorController>("Gate"));
        Assert.Empty(w.Log.Lines);
        Assert.Null(w.Assets.Get<AnimatorController>("Bent"));
        // Asking again for the bad file must not add a second line, so the failure has to be
        // remembered after the first attempt.
        Assert.Null(w.Assets.Get<AnimatorController>("Bent"));
        Assert.StartsWith("animators/Bent.json: layers[0].states[0].length", Assert.Single(w.Log.Lines).Text);
    }
}
