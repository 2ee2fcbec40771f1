/*
 * Tests the Animator as a state machine: parameters, transitions, exit times, blends, warnings and
 * what survives a swap, a copy or a deactivation. Most tests call Make for a world with one
 * animator on the Locomotion controller, set parameters, step the world in fixed frames and read
 * back the current state and its time. Parameters set between steps are acted on in the next step,
 * while Play, CrossFade and a new controller take effect at once. The last two tests drive the
 * shipped creature and weapon controllers through whole sequences.
 */
using Gloam.Engine.Animation;
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.Tests.Audio;

namespace Gloam.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Seconds per step. The expected counts rest on it: a 0.1 s blend takes five steps after the
    /// one that starts it.
    /// </summary>
    private const float Frame = 0.02f;

    /// <summary>
    /// Lengths are in seconds and exit times are fractions of a length, so Attack may leave at 0.75
    /// × 0.4 = 0.3 s. A transition without a duration switches within one step; only Idle and Walk
    /// blend into each other.
    /// </summary>
    private const string Locomotion = """
        {
          "parameters": [
            { "name": "Speed", "type": "float" },
            { "name": "Variant", "type": "int", "default": 2 },
            { "name": "Armed", "type": "bool", "default": true },
            { "name": "Attack", "type": "trigger" },
            { "name": "Dead", "type": "bool" }
          ],
          "layers": [ {
            "defaultState": "Idle",
            "states": [
              { "name": "Idle", "length": 1.0, "loop": true },
              { "name": "Walk", "length": 0.5, "loop": true, "speed": 2 },
              { "name": "Attack", "length": 0.4 },
              { "name": "Taunt", "length": 1.0 },
              { "name": "Death", "length": 1.0 }
            ],
            "transitions": [
              { "from": "*", "to": "Death", "conditions": [ { "parameter": "Dead", "mode": "true" } ] },
              { "from": "Idle", "to": "Walk", "duration": 0.1, "conditions": [ { "parameter": "Speed", "mode": "greater", "value": 0.5 } ] },
              { "from": "Walk", "to": "Idle", "duration": 0.1, "conditions": [ { "parameter": "Speed", "mode": "less", "value": 0.5 } ] },
              { "from": "Idle", "to": "Attack", "conditions": [ { "parameter": "Attack", "mode": "set" }, { "parameter": "Armed", "mode": "true" } ] },
              { "from": "Attack", "to": "Idle", "exitTime": 0.75 },
              { "from": "Idle", "to": "Taunt", "exitTime": 0.5, "conditions": [ { "parameter": "Variant", "mode": "equals", "value": 3 } ] }
            ]
          } ]
        }
        """;

    /// <summary>
    /// The name matters to the tests that read warnings, since it appears in their text.
    /// </summary>
    private static AnimatorController Controller(string json, string name = "Test")
    {
        AnimatorController? c = AnimationAssets.Parse(name, json, $"animators/{name}.json");
        Assert.NotNull(c);
        return c;
    }

    /// <summary>
    /// The caller owns the world and must dispose of it, which the tests do with a using
    /// declaration right after the call. Console output is off, but the log still keeps its lines
    /// for the tests to read.
    /// </summary>
    private static (World World, Animator Animator) Make(string json = Locomotion)
    {
        var w = new World(1);
        w.Log.WriteToConsole = false;
        var a = w.CreateObject("Ghoul").AddComponent<Animator>();
        a.runtimeAnimatorController = Controller(json);
        return (w, a);
    }

    /// <summary>
    /// No step is run, so assigning the controller must be enough to enter the default state and
    /// load the defaults. A trigger can be read with GetBool, and starts unset.
    /// </summary>
    [Fact]
    public void It_starts_in_the_default_state_with_the_parameter_defaults()
    {
        var (w, a) = Make();
        using World _ = w;
        Assert.True(a.IsInitialized);
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.Equal(0f, a.GetFloat("Speed"));
        Assert.Equal(2, a.GetInteger("Variant"));
        Assert.True(a.GetBool("Armed"));
        Assert.False(a.GetBool("Attack"));
    }

    /// <summary>
    /// The step that meets the condition starts the blend at progress 0. The next adds 0.02 / 0.1 =
    /// 0.2 and four more complete it. Until then the state being left counts as the current one,
    /// and Walk is seen only through GetNextStateInfo.
    /// </summary>
    [Fact]
    public void A_condition_starts_a_blend_that_ends_in_the_new_state()
    {
        var (w, a) = Make();
        using World _ = w;
        w.Step(Frame);
        a.SetFloat("Speed", 1f);
        w.Step(Frame);
        Assert.True(a.IsInTransition());
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.Equal("Walk", a.GetNextStateInfo().Name);

        w.Step(Frame);
        Assert.Equal(0.2f, a.GetTransitionProgress(), 3);
        for (int i = 0; i < 4; i++) w.Step(Frame);
        Assert.False(a.IsInTransition());
        Assert.Equal("Walk", a.CurrentStateName);
        // The walk ran during the blend at its own speed (2): 0.1 s of blend is 0.2 s of walk.
        Assert.Equal(0.2, a.GetCurrentStateInfo().Time, 4);

        a.SetFloat("Speed", 0f);
        // Six steps would do, one to start the blend and five to finish it; eight leave room for
        // rounding.
        for (int i = 0; i < 8; i++) w.Step(Frame);
        Assert.Equal("Idle", a.CurrentStateName);
    }

    /// <summary>
    /// Idle to Attack needs both the trigger and Armed. A trigger that was cleared at the end of
    /// each frame, or as soon as it was looked at, would be lost while Armed is false, and the
    /// attack would never start.
    /// </summary>
    [Fact]
    public void A_trigger_is_consumed_by_the_transition_it_fires_and_kept_until_then()
    {
        var (w, a) = Make();
        using World _ = w;
        a.SetBool("Armed", false);
        a.SetTrigger("Attack");
        w.Step(Frame);
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.True(a.GetBool("Attack"));  // waiting for its other condition

        a.SetBool("Armed", true);
        w.Step(Frame);
        Assert.Equal("Attack", a.CurrentStateName);
        Assert.False(a.GetBool("Attack"));

        a.SetTrigger("Attack");
        // No step comes between setting and resetting, so this shows ResetTrigger clearing the
        // trigger without any transition.
        a.ResetTrigger("Attack");
        Assert.False(a.GetBool("Attack"));
    }

    /// <summary>
    /// The setter is created after the animator, so the result doesn't hang on creation order: the
    /// animator has to choose its transitions after the frame updates of the same step. Otherwise
    /// the attack would start one frame late.
    /// </summary>
    [Fact]
    public void A_parameter_set_during_the_frame_updates_takes_effect_that_frame()
    {
        var (w, a) = Make();
        using World _ = w;
        w.Step(Frame);
        var setter = w.CreateObject("Brain").AddComponent<TriggerOnUpdate>();
        setter.target = a;
        w.Step(Frame); // the setter's first frame
        Assert.Equal("Attack", a.CurrentStateName);
    }

    [Fact]
    public void Exit_time_ends_a_one_shot_state()
    {
        var (w, a) = Make();
        using World _ = w;
        a.Play("Attack");
        // The exit point is at 0.3 s. The two checks, at 0.28 s and 0.32 s, stand a frame to each
        // side of it, so rounding in the summed steps can't decide the result.
        w.Run(0.28f, Frame); // 0.7 of 0.4 s
        Assert.Equal("Attack", a.CurrentStateName);
        w.Run(0.04f, Frame);
        Assert.Equal("Idle", a.CurrentStateName);
    }

    /// <summary>
    /// The exit point counts only in the frame that passes it. Variant becomes 3 at 0.6 s, just
    /// after the pass at 0.5 s, so the transition has to wait for the pass at 1.5 s, although its
    /// condition holds all the while.
    /// </summary>
    [Fact]
    public void A_looping_state_offers_its_exit_time_once_a_loop()
    {
        var (w, a) = Make();
        using World _ = w;
        w.Run(0.6f, Frame);             // past the exit point (0.5) of the first loop, condition false
        a.SetInteger("Variant", 3);
        w.Run(0.6f, Frame);             // 1.2 s: the next loop has not reached 0.5 yet
        Assert.Equal("Idle", a.CurrentStateName);
        w.Run(0.32f, Frame);            // 1.52 s: passed 1.5
        Assert.Equal("Taunt", a.CurrentStateName);
    }

    /// <summary>
    /// Idle is 1 s long, so 2.5 s gives a normalised time of 2.5, of which the pose uses the 0.5.
    /// At half speed one more second adds only 0.5, and with the world's time scale at zero it adds
    /// nothing.
    /// </summary>
    [Fact]
    public void Normalised_time_counts_whole_loops_in_its_integer_part()
    {
        var (w, a) = Make();
        using World _ = w;
        w.Run(2.5f, Frame);
        Assert.Equal(2.5f, a.GetCurrentStateNormalizedTime(), 3);
        Assert.Equal(0.5f, a.GetCurrentStateInfo().PoseFraction, 3);

        a.speed = 0.5f;
        w.Run(1f, Frame);
        Assert.Equal(3f, a.GetCurrentStateNormalizedTime(), 3);

        w.Time.TimeScale = 0f;
        w.Run(1f, Frame);
        Assert.Equal(3f, a.GetCurrentStateNormalizedTime(), 3);
    }

    [Fact]
    public void A_one_shot_state_holds_its_last_pose_while_its_time_runs_on()
    {
        var (w, a) = Make();
        using World _ = w;
        a.Play("Death");
        w.Run(1.5f, Frame);
        Assert.Equal(1.5f, a.GetCurrentStateNormalizedTime(), 3);
        // The pose fraction stops at 1, where a looping state would have wrapped to 0.5.
        Assert.Equal(1f, a.GetCurrentStateInfo().PoseFraction);
    }

    [Fact]
    public void Any_state_transitions_reach_every_state_but_do_not_restart_their_own()
    {
        var (w, a) = Make();
        using World _ = w;
        a.SetFloat("Speed", 1f);
        w.Run(0.2f, Frame);
        Assert.Equal("Walk", a.CurrentStateName);
        a.SetBool("Dead", true);
        w.Step(Frame);
        Assert.Equal("Death", a.CurrentStateName);
        // Dead stays true, so the transition's condition holds in each of these 25 frames. If it
        // could enter its own state again, Death would keep restarting and its time would stay
        // near zero instead of reaching 0.5.
        w.Run(0.5f, Frame);
        Assert.Equal("Death", a.CurrentStateName);
        Assert.Equal(0.5f, a.GetCurrentStateNormalizedTime(), 3);
    }

    [Fact]
    public void An_any_state_transition_may_restart_its_state_when_allowed()
    {
        var (w, a) = Make("""
            { "parameters": [ { "name": "Hit", "type": "trigger" } ],
              "layers": [ { "states": [ { "name": "Idle", "length": 1, "loop": true }, { "name": "Flinch", "length": 1 } ],
                "transitions": [ { "from": "*", "to": "Flinch", "canTransitionToSelf": true, "conditions": [ { "parameter": "Hit", "mode": "set" } ] } ] } ] }
            """);
        using World _ = w;
        a.SetTrigger("Hit");
        // The first of these steps enters Flinch and the others run it, so its time is well above
        // zero when the second trigger comes.
        w.Run(0.5f, Frame);
        Assert.Equal("Flinch", a.CurrentStateName);
        a.SetTrigger("Hit");
        w.Step(Frame);
        // The step that takes a transition without a duration leaves the new state at time zero;
        // it begins to run in the next step.
        Assert.Equal(0.0, a.GetCurrentStateInfo().Time, 6);
    }

    [Fact]
    public void Play_jumps_and_cross_fade_blends()
    {
        var (w, a) = Make();
        using World _ = w;
        // The third argument is a normalised start time, so Walk begins halfway through its 0.5 s.
        a.Play("Walk", 0, 0.5f);
        Assert.Equal("Walk", a.CurrentStateName);
        Assert.Equal(0.5f, a.GetCurrentStateNormalizedTime(), 4);

        a.CrossFade("Taunt", 0.2f);
        // The fade has begun before any step is run, unlike a transition that waits for its
        // condition to be checked.
        Assert.True(a.IsInTransition());
        w.Run(0.2f, Frame);
        Assert.Equal("Taunt", a.CurrentStateName);
        // Taunt is 1 s long and has run for the whole 0.2 s, so its clock starts with the fade and
        // not at its end.
        Assert.Equal(0.2f, a.GetCurrentStateNormalizedTime(), 3);
    }

    [Fact]
    public void Swapping_the_controller_starts_the_new_one_afresh()
    {
        var (w, a) = Make();
        using World _ = w;
        a.SetFloat("Speed", 1f);
        w.Run(0.5f, Frame);
        Assert.Equal("Walk", a.CurrentStateName);

        // The JSON is the same, so each state and parameter name exists in the new controller too.
        // Going back to Idle and to a Speed of 0 shows that nothing is carried over by name.
        a.runtimeAnimatorController = Controller(Locomotion, "Other");
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.Equal(0f, a.GetFloat("Speed"));
        Assert.Equal(0f, a.GetCurrentStateNormalizedTime());

        a.runtimeAnimatorController = null;
        Assert.False(a.IsInitialized);
        Assert.Equal("", a.CurrentStateName);
        // Stepping an animator whose controller has been taken away must not throw.
        w.Step(Frame);
    }

    [Fact]
    public void Unknown_names_and_wrong_types_warn_once_each_and_change_nothing()
    {
        var (w, a) = Make();
        using World _ = w;
        // Each pass makes four different mistakes: an unknown parameter to set, a wrong type, an
        // unknown state and an unknown parameter to read. Three passes must give four warnings,
        // not twelve.
        for (int i = 0; i < 3; i++)
        {
            a.SetFloat("Sped", 1f);
            a.SetBool("Speed", true);
            a.Play("Fly");
            Assert.Equal(0, a.GetInteger("Nothing"));
            w.Step(Frame);
        }
        Assert.Equal(4, w.Log.Count(LogLevel.Warning));
        Assert.Contains(w.Log.Lines, l => l.Text == "Animator on 'Ghoul': controller 'Test' has no parameter 'Sped'; SetFloat ignored.");
        // SetBool on the float parameter must leave it alone; a value turned into 1 would also
        // have sent Idle on to Walk.
        Assert.Equal(0f, a.GetFloat("Speed"));
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.Equal(0, w.Lifecycle.FaultCount);
    }

    [Fact]
    public void Without_a_controller_every_call_is_a_warned_no_op()
    {
        using var w = new World(1);
        w.Log.WriteToConsole = false;
        var a = w.CreateObject("Empty").AddComponent<Animator>();
        a.SetTrigger("Fire");
        a.SetTrigger("Fire");
        a.Play("Idle");
        w.Step(Frame);
        Assert.False(a.IsInitialized);
        Assert.False(a.IsInTransition());
        Assert.Equal(0f, a.GetCurrentStateNormalizedTime());
        // The two SetTrigger calls share one warning and Play adds the other. Reading the state,
        // as the checks above do, adds none.
        Assert.Equal(2, w.Log.Count(LogLevel.Warning));
        Assert.Equal(0, w.Lifecycle.FaultCount);
    }

    /// <summary>
    /// Deactivating and reactivating happen with no step between or after, so the name read is the
    /// one that reactivation itself left: the default state, or with keepStateOnDisable the state
    /// from before.
    /// </summary>
    [Theory]
    [InlineData(false, "Idle")]
    [InlineData(true, "Walk")]
    public void Reactivating_starts_afresh_unless_told_to_keep_its_state(bool keep, string state)
    {
        var (w, a) = Make();
        using World _ = w;
        a.keepStateOnDisable = keep;
        a.SetFloat("Speed", 1f);
        w.Run(0.5f, Frame);
        a.Host.SetActive(false);
        a.Host.SetActive(true);
        Assert.Equal(state, a.CurrentStateName);
    }

    /// <summary>
    /// The controller is shared data, while the current state and the parameter values belong to
    /// each animator. Setting Speed on one must therefore leave the copy in Idle.
    /// </summary>
    [Fact]
    public void Copies_share_the_controller_but_run_their_own_state()
    {
        var (w, a) = Make();
        using World _ = w;
        Animator b = w.Instantiate(a.Host).GetComponent<Animator>()!;
        Assert.Same(a.runtimeAnimatorController, b.runtimeAnimatorController);
        a.SetFloat("Speed", 1f);
        w.Run(0.5f, Frame);
        Assert.Equal("Walk", a.CurrentStateName);
        Assert.Equal("Idle", b.CurrentStateName);
    }

    [Fact]
    public void The_shipped_creature_follows_the_parameters_its_behaviour_sets()
    {
        using var w = new World(1);
        w.Log.WriteToConsole = false;
        w.Assets = new AssetLibrary(SynthTests.ContentFolder());
        // Animation loading is registered with the library before a controller is asked for by
        // name.
        AnimationAssets.Register(w.Assets);
        SceneObject ghoul = w.CreateObject("Ghoul");
        AnimatorController npc = w.Assets.Get<AnimatorController>("Npc")!;
        // The controller moves the creature's parts; a creature without them would be warned about.
        foreach (string part in npc.CurvePaths) w.CreateObject(part, ghoul);
        var a = ghoul.AddComponent<Animator>();
        a.runtimeAnimatorController = npc;
        Assert.True(a.IsInitialized, string.Join("\n", w.Log.Lines));

        // Runs the world on and names the state it ends in. Each check starts from the state the
        // last one left, so their order matters, and the times must let blends finish, because the
        // state being left stays current until then.
        string After(float seconds)
        {
            w.Run(seconds, Frame);
            return a.CurrentStateName;
        }

        // The parameters are those the creatures' behaviour sets: AnimState 0 idle, 1 walk, 2 run,
        // 3 single attack, -1 attack by AttackState; Hit, Jump and Climb as flags.
        a.SetInteger("AnimState", 1);
        Assert.Equal("Walk", After(0.4f));
        a.SetInteger("AnimState", 2);
        Assert.Equal("Run", After(0.4f));
        a.SetInteger("AnimState", 0);
        Assert.Equal("Idle", After(0.4f));
        a.SetInteger("AnimState", 3);
        // The attacks need more than the number: the trigger is set along with AnimState here, and
        // again below, where -1 leaves the choice of attack to AttackState.
        a.SetTrigger("Attack");
        Assert.Equal("Attack", After(0.3f));
        a.SetInteger("AnimState", 0);
        Assert.Equal("Idle", After(1f));
        a.SetInteger("AnimState", -1);
        a.SetInteger("AttackState", 1);
        a.SetTrigger("Attack");
        Assert.Equal("Attack1", After(0.3f));
        a.SetInteger("AnimState", 0);
        Assert.Equal("Idle", After(1.2f));
        a.SetBool("Hit", true);
        Assert.Equal("Hit", After(0.2f));
        // Hit is a flag and not a trigger, so no transition clears it; the creature goes back to
        // Idle once the flag is taken away. Jump works the same way.
        a.SetBool("Hit", false);
        Assert.Equal("Idle", After(0.3f));
        a.SetBool("Jump", true);
        Assert.Equal("Jump", After(0.3f));
        a.SetBool("Jump", false);
        Assert.Equal("Idle", After(0.3f));
        a.SetBool("Climb", true);
        Assert.Equal("Climb", After(0.4f));
        // Climb is still set, so Death has to be reached from the middle of a climb and still be
        // current 2 s later.
        a.SetBool("Dead", true);
        Assert.Equal("Death", After(2f));
        Assert.Empty(w.Log.Lines);
    }

    /// <summary>
    /// One weapon goes through its whole use, each part starting from the Idle that the last one
    /// ended in. The Pistol has no child parts, and the empty log at the end shows that the
    /// controller misses none.
    /// </summary>
    [Fact]
    public void The_shipped_weapon_rests_in_view_readies_fires_reloads_and_settles_on_neutral()
    {
        using var w = new World(1);
        w.Log.WriteToConsole = false;
        w.Assets = new AssetLibrary(SynthTests.ContentFolder());
        AnimationAssets.Register(w.Assets);
        var a = w.CreateObject("Pistol").AddComponent<Animator>();
        a.runtimeAnimatorController = w.Assets.Get<AnimatorController>("Weapon");
        // A weapon taken in hand without the ready sequence (the level's first seconds) is in view at once.
        Assert.Equal("Idle", a.CurrentStateName);

        a.SetTrigger("Ready");
        w.Run(0.1f, Frame);
        Assert.Equal("Raise", a.CurrentStateName);
        w.Run(0.4f, Frame);
        Assert.Equal("Idle", a.CurrentStateName);

        a.SetTrigger("Fire");
        w.Step(Frame);
        Assert.Equal("Fire", a.CurrentStateName);
        a.SetTrigger("Fire");           // held trigger: fires again after most of the recoil
        w.Run(0.1f, Frame);
        Assert.Equal("Fire", a.CurrentStateName);
        // Without a second shot the time would only have grown since the first one. The value
        // below 0.6, with Fire still current, goes with a recoil that has begun again.
        Assert.True(a.GetCurrentStateNormalizedTime() < 0.6f);
        w.Run(0.2f, Frame);
        Assert.Equal("Idle", a.CurrentStateName);

        a.SetTrigger("Reload");
        w.Run(1f, Frame);
        Assert.Equal("Reload", a.CurrentStateName);
        w.Run(1.2f, Frame);
        Assert.Equal("Idle", a.CurrentStateName);

        // The end of a shell-by-shell reload: back to the rest pose, still in view.
        a.SetTrigger("Reload");
        // The full reload above was still running after 1 s, so at 0.5 s Neutral cuts it short,
        // and Idle has to be back within 0.3 s.
        w.Run(0.5f, Frame);
        a.SetTrigger("Neutral");
        w.Run(0.3f, Frame);
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.Empty(w.Log.Lines);
    }
}

/// <summary>Sets the attack trigger from a frame update, as game logic would.</summary>
public sealed class TriggerOnUpdate : Component
{
    /// <summary>
    /// Set by the test after the component has been added; while it is null the update does
    /// nothing.
    /// </summary>
    public Animator? target;

    /// <summary>
    /// Sets the trigger in each frame, not just once, so a test that runs several steps would ask
    /// for attack after attack.
    /// </summary>
    protected internal override void OnUpdate() => target?.SetTrigger("Attack");
}
