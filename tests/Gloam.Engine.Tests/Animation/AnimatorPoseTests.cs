/*
 * Tests how an Animator turns a state's curves into the local position, rotation and scale of
 * child parts. A Scene builds a small creature in a known rest pose and gives it a controller
 * parsed from JSON; a test then moves time on with Advance or World.Step and compares the parts
 * with the rest pose plus the expected offset. Position curves add to the rest value, rotation
 * curves turn from it and scale curves multiply it. The later tests leave the Scene aside: one
 * feeds faulty curves to the parser and one checks the shipped controllers against the shipped
 * creature templates.
 */
using System.Numerics;
using System.Text.Json;
using Gloam.Engine.Animation;
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.Tests.Audio;

namespace Gloam.Engine.Tests.Animation;

public class AnimatorPoseTests
{
    /// <summary>
    /// The largest distance at which AssertNear takes two vectors as equal; rotations are compared
    /// by dot product instead.
    /// </summary>
    private const float Near = 1e-4f;

    // Idle bobs the arm up and back down (the loop closes from 0.5 round to 0); Swing turns the arm
    // and grows the nested head; Still moves nothing.
    private const string Body = """
        {
          "parameters": [ { "name": "Go", "type": "trigger" } ],
          "layers": [ {
            "defaultState": "Idle",
            "states": [
              { "name": "Idle", "length": 1, "loop": true, "curves": [
                { "path": "ArmLeft", "property": "position", "keys": [ [0, 0, 0, 0], [0.5, 0, 1, 0] ] } ] },
              { "name": "Swing", "length": 1, "curves": [
                { "path": "ArmLeft", "property": "rotation", "keys": [ [0, 0, 0, 0], [1, 90, 0, 0] ] },
                { "path": "Neck/Head", "property": "scale", "keys": [ [0, 1, 1, 1], [1, 2, 2, 2] ] } ] },
              { "name": "Still", "length": 1 }
            ],
            "transitions": [ { "from": "Idle", "to": "Swing", "duration": 0.5, "conditions": [ { "parameter": "Go", "mode": "set" } ] } ]
          } ]
        }
        """;

    /// <summary>
    /// None of the three rest values is zero, identity or one, so a curve value written straight
    /// into a part, instead of applied to its rest value, would miss the expected results.
    /// </summary>
    private static readonly Vector3 ArmRest = new(-0.45f, 1.1f, 0.05f);
    private static readonly Quaternion ArmRestRotation = Maths.Euler(0, 0, 10);
    private static readonly Vector3 HeadRest = new(0.4f, 0.4f, 0.4f);

    /// <summary>
    /// Holds a world with one animated 'Ghoul', whose parts match the paths in Body. Each test
    /// makes its own and disposes of it, which disposes of the world.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly World World = new(1);
        public readonly Animator Animator;
        public readonly SceneObject Arm, Head;

        /// <summary>
        /// The parts get their rest values before the controller is assigned, so the animator first
        /// meets them in the pose that AssertAtRest expects.
        /// </summary>
        public Scene(string json = Body)
        {
            World.Log.WriteToConsole = false;
            SceneObject root = World.CreateObject("Ghoul");
            Arm = World.CreateObject("ArmLeft", root);
            Arm.LocalPosition = ArmRest;
            Arm.LocalRotation = ArmRestRotation;
            // The neck has no field because no test reads it, but the head must hang under it:
            // Body names the head by the nested path 'Neck/Head', counted from the animator's
            // object.
            Head = World.CreateObject("Head", World.CreateObject("Neck", root));
            Head.LocalScale = HeadRest;
            Animator = root.AddComponent<Animator>();
            Animator.runtimeAnimatorController = Controller(json);
        }

        /// <summary>
        /// Checks the three values that Body's curves drive: the arm's position and rotation and
        /// the head's scale.
        /// </summary>
        public void AssertAtRest()
        {
            AssertNear(ArmRest, Arm.LocalPosition);
            // For unit quaternions the dot product is the cosine of half the angle between them,
            // so 0.99999 allows about half a degree. The same rotation with its sign flipped would
            // give -1 and fail.
            Assert.True(Quaternion.Dot(ArmRestRotation, Arm.LocalRotation) > 0.99999f, $"rotation {Arm.LocalRotation}");
            AssertNear(HeadRest, Head.LocalScale);
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Parse returns null for a controller it refuses, so a slip in a test's JSON fails here and
    /// not later in the test. The name 'Body' turns up again in the warning text checked below.
    /// </summary>
    private static AnimatorController Controller(string json)
    {
        AnimatorController? c = AnimationAssets.Parse("Body", json, "animators/Body.json");
        Assert.NotNull(c);
        return c;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Near, $"expected {expected}, got {actual}");

    /// <summary>
    /// The turn stands to the right of the rest rotation, so it is made about the part's own axes
    /// as they lie at rest. Swapping the factors would turn the part about its parent's axes.
    /// </summary>
    private static void AssertTurned(Quaternion rest, float degreesX, Quaternion actual) =>
        Assert.True(Quaternion.Dot(rest * Maths.Euler(degreesX, 0, 0), actual) > 0.99999f, $"expected {degreesX} degrees, got {actual}");

    /// <summary>
    /// The keys lie at 0.2 and 0.6, so a loop's seam runs from 0.6 round to 1.2 and is 0.6 long.
    /// Fraction 0.1 then counts as 1.1, which is 0.5 / 0.6 of the way from 4 back to 0 and leaves 4
    /// / 6.
    /// </summary>
    [Theory]
    [InlineData(0.4f, false, 2f)]     // between keys
    [InlineData(0.1f, false, 0f)]     // a one-shot holds its first key before it
    [InlineData(0.9f, false, 4f)]     // and its last key after it
    [InlineData(0.9f, true, 2f)]      // a loop runs from the last key round to the first: halfway over the seam
    [InlineData(0.1f, true, 4f / 6f)] // five sixths of the way round
    [InlineData(0.2f, true, 0f)]
    public void A_curve_samples_between_its_keys_and_wraps_only_when_looping(float fraction, bool loop, float x)
    {
        using var w = new World(1);
        AnimatorCurve curve = Controller("""
            { "layers": [ { "states": [ { "name": "S", "length": 1, "curves": [
              { "path": "", "property": "position", "keys": [ [0.2, 0, 0, 0], [0.6, 4, 8, 0] ] } ] } ] } ] }
            """).Layers[0].States[0].Curves[0];
        Vector3 v = curve.Sample(fraction, loop);
        Assert.Equal(x, v.X, 4);
        // The y keys are twice the x keys, so a component that was mixed up or left out would
        // show.
        Assert.Equal(2 * x, v.Y, 4);
    }

    [Fact]
    public void States_move_parts_by_offsets_from_their_rest_pose_wrapping_loops_and_holding_one_shots()
    {
        using var s = new Scene();
        s.Animator.Advance(0.25f);
        // 0.25 s is halfway from the key at 0 to the key at 0.5, so half of the 1 unit rise is
        // added to the rest position.
        AssertNear(ArmRest + new Vector3(0, 0.5f, 0), s.Arm.LocalPosition);
        s.Animator.Advance(1.5f); // 1.75 s of a 1 s loop: on the way back down
        AssertNear(ArmRest + new Vector3(0, 0.5f, 0), s.Arm.LocalPosition);
        Assert.Equal(ArmRestRotation, s.Arm.LocalRotation);

        s.Animator.Play("Swing");
        s.Animator.Advance(0.5f);
        AssertTurned(ArmRestRotation, 45f, s.Arm.LocalRotation);
        AssertNear(HeadRest * 1.5f, s.Head.LocalScale);
        // Idle no longer drives the arm's position: it is back at rest, not left where Idle put it.
        AssertNear(ArmRest, s.Arm.LocalPosition);
        // 3.5 s into a one-shot of 1 s, the last keys must hold: 90 degrees and twice the rest
        // scale. A wrapped time would give 45 degrees again.
        s.Animator.Advance(3f);
        AssertTurned(ArmRestRotation, 90f, s.Arm.LocalRotation);
        AssertNear(HeadRest * 2f, s.Head.LocalScale);
    }

    [Fact]
    public void A_cross_fade_mixes_both_states_by_its_progress_and_what_only_one_moves_fades_from_rest()
    {
        using var s = new Scene();
        s.Animator.Play("Idle", 0, 0.25f);
        s.Animator.SetTrigger("Go");
        // Advancing by zero lets the trigger start the transition without using up any of the
        // blend, so the next 0.25 s is exactly half of its 0.5 s.
        s.Animator.Advance(0f);
        Assert.True(s.Animator.IsInTransition());
        s.Animator.Advance(0.25f);
        Assert.Equal(0.5f, s.Animator.GetTransitionProgress(), 4);
        // Idle at 0.5 (arm up by 1), Swing at 0.25 (22.5 degrees, head 1.25), each counted half.
        AssertNear(ArmRest + new Vector3(0, 0.5f, 0), s.Arm.LocalPosition);
        // The rotation and scale offsets are halved too: 22.5 degrees becomes 11.25, and a factor
        // of 1.25 becomes 1.125, halfway from 1.
        AssertTurned(ArmRestRotation, 11.25f, s.Arm.LocalRotation);
        AssertNear(HeadRest * 1.125f, s.Head.LocalScale);

        s.Animator.Advance(0.25f);
        Assert.False(s.Animator.IsInTransition());
        // With the blend over, Idle has no more say in the arm's position, while Swing, now 0.5 s
        // in, turns it by the full 45 degrees.
        AssertNear(ArmRest, s.Arm.LocalPosition);
        AssertTurned(ArmRestRotation, 45f, s.Arm.LocalRotation);
    }

    [Fact]
    public void Disabling_swapping_or_clearing_the_controller_and_undriven_states_put_the_rest_pose_back()
    {
        using var s = new Scene();
        // Poses the parts afresh before each case and proves that the head has left its rest
        // scale, so that AssertAtRest can't pass merely because nothing had moved.
        void Swing()
        {
            s.Animator.Play("Swing");
            s.Animator.Advance(0.5f);
            AssertNear(HeadRest * 1.5f, s.Head.LocalScale);
        }

        Swing();
        s.Animator.Play("Still");
        s.Animator.Advance(0.1f);
        s.AssertAtRest();

        Swing();
        // Disabling must restore the rest pose at once, before any step; the step that follows
        // shows that a disabled animator does not pose the parts again.
        s.Animator.Enabled = false;
        s.AssertAtRest();
        s.World.Step(0.02f);
        s.AssertAtRest();
        s.Animator.Enabled = true;

        Swing();
        // The new controller's only state has no curves, so nothing in it could overwrite what
        // Swing left behind. The animator itself has to undo the old pose.
        s.Animator.runtimeAnimatorController = Controller("""{ "layers": [ { "states": [ { "name": "Idle", "length": 1 } ] } ] }""");
        s.World.Step(0.02f);
        s.AssertAtRest();

        // Back on the first controller, the rest pose is the one first recorded, not the posed one.
        s.Animator.runtimeAnimatorController = Controller(Body);
        Swing();
        s.Animator.runtimeAnimatorController = null;
        s.World.Step(0.02f);
        s.AssertAtRest();
    }

    [Fact]
    public void A_part_no_state_moves_is_left_to_whatever_else_moves_it()
    {
        using var s = new Scene();
        s.World.Step(0.02f);
        // Swing does have a curve for the head, but it has not played. A write from outside, made
        // between two steps, must therefore outlast the next one.
        s.Head.LocalScale = new Vector3(3, 3, 3); // Idle does not touch the head
        s.World.Step(0.02f);
        AssertNear(new Vector3(3, 3, 3), s.Head.LocalScale);
    }

    [Fact]
    public void A_missing_path_is_warned_once_naming_controller_state_and_path_and_the_rest_still_plays()
    {
        using var s = new Scene(Body.Replace("\"Neck/Head\"", "\"Neck/Tail\""));
        for (int i = 0; i < 5; i++) s.World.Step(0.02f);
        s.Animator.Play("Swing");
        // Rebinding after the missing path has been met gives the animator a second chance to
        // warn, and Assert.Single shows that it doesn't take it.
        s.Animator.Rebind();
        for (int i = 0; i < 5; i++) s.World.Step(0.02f);
        LogLine line = Assert.Single(s.World.Log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Equal("Animator on 'Ghoul': controller 'Body' moves 'Neck/Tail' in state 'Swing', but there is no such child; its curves are skipped.", line.Text);
        // Only Idle moves the arm's position, so this also shows that Rebind left Swing for the
        // default state.
        Assert.NotEqual(ArmRest, s.Arm.LocalPosition);
    }

    [Fact]
    public void Posing_a_frame_allocates_nothing()
    {
        using var s = new Scene();
        s.Animator.SetTrigger("Go");
        // This first Advance starts the blend to Swing outside the measured action. The 200 calls
        // inside cover 2 s: the rest of the 0.5 s blend, Swing itself and the hold after its end.
        s.Animator.Advance(0.01f);
        Assert.Equal(0, Allocations.Least(() =>
        {
            for (int i = 0; i < 200; i++) s.Animator.Advance(0.01f);
        }));
    }

    /// <summary>
    /// Each row is a curve list with one fault and the part of the message that names it. The list
    /// goes into the second state, so messages begin at states[1].
    /// </summary>
    [Theory]
    [InlineData("""{ "path": "Arm", "property": "colour", "keys": [ [0, 0, 0, 0] ] }""", "curves[0].property: expected one of position, rotation, scale, got \"colour\"")]
    [InlineData("""{ "path": "Arm", "property": "position", "keys": [ [0, 0, 0] ] }""", "curves[0].keys[0]: expected [t, x, y, z], got a list of 3")]
    [InlineData("""{ "path": "Arm", "property": "position", "keys": [ [0, 0, "up", 0] ] }""", "curves[0].keys[0][2]: expected a number, got \"up\"")]
    [InlineData("""{ "path": "Arm", "property": "position", "keys": [ [1.5, 0, 0, 0] ] }""", "curves[0].keys[0][0]: expected a normalised time from 0 to 1, got 1.5")]
    [InlineData("""{ "path": "Arm", "property": "scale", "keys": [ [0.5, 1, 1, 1], [0.2, 1, 1, 1] ] }""", "curves[0].keys[1][0]: expected a time after the previous key's 0.5, got 0.2")]
    [InlineData("""{ "path": "Arm", "property": "scale", "keys": [] }""", "curves[0].keys: expected at least one key")]
    [InlineData("""{ "path": 3, "property": "scale", "keys": [ [0, 1, 1, 1] ] }""", "curves[0].path: expected a child path")]
    [InlineData("""{ "path": "Arm", "property": "rotation", "keys": [ [0, 0, 0, 0] ] }, { "path": "Arm", "property": "rotation", "keys": [ [1, 0, 0, 0] ] }""", "curves[1]: expected one curve per path and property")]
    public void A_bad_curve_is_refused_naming_file_state_and_field(string curves, string fault)
    {
        using var w = new World(1);
        w.Log.WriteToConsole = false;
        // With two dollar signs only the double braces are filled in, so the single braces of the
        // JSON stay as they are.
        string json = $$"""{ "layers": [ { "states": [ { "name": "Idle", "length": 1 }, { "name": "Lunge", "length": 1, "curves": [ {{curves}} ] } ] } ] }""";
        Assert.Null(AnimationAssets.Parse("T", json, "animators/T.json"));
        string text = Assert.Single(w.Log.Lines).Text;
        Assert.StartsWith("animators/T.json: layers[0].states[1]." + fault, text);
        Assert.EndsWith("(state \"Lunge\")", text);
    }

    [Fact]
    public void The_shipped_controllers_move_only_parts_every_creature_has_and_every_state_moves_something()
    {
        string content = SynthTests.ContentFolder();
        using var w = new World(1);
        w.Log.WriteToConsole = false;
        var library = new AssetLibrary(content);
        AnimatorController npc = AnimationAssets.Load(library, "Npc")!;
        AnimatorController weapon = AnimationAssets.Load(library, "Weapon")!;
        Assert.Empty(w.Log.Lines);

        var kinds = new List<AnimatorController>();
        foreach (string template in new[] { "Ghoul", "Marksman", "Companion", "Climber" })
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "templates", template + ".json")));
            // Only the names of direct children are gathered, so a nested path in a shipped
            // controller would fail the check below.
            var children = new HashSet<string>();
            foreach (JsonElement child in doc.RootElement.GetProperty("children").EnumerateArray())
                children.Add(child.GetProperty("name").GetString()!);
            // Each kind's own controller moves its own parts; the plain one moves parts every kind has.
            AnimatorController own = AnimationAssets.Load(library, template)!;
            kinds.Add(own);
            foreach (string path in npc.CurvePaths.Concat(own.CurvePaths))
                Assert.True(children.Contains(path), $"{template} has no part '{path}'");
        }
        Assert.Empty(w.Log.Lines);
        Assert.Equal([""], weapon.CurvePaths);
        // A state without curves would drop the parts back to their rest pose for as long as it
        // played, as Still does above.
        foreach (AnimatorController c in kinds.Append(npc).Append(weapon))
            foreach (AnimatorState state in c.Layers[0].States)
                Assert.True(state.Curves.Count > 0, $"{c.Name} state {state.Name} moves nothing");
    }
}
