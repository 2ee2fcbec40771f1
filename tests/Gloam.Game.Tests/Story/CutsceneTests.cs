/*
 * Checks the story tools on bare kit scenes: timed cutscene entries, camera priorities and blends,
 * skip actions, and the skip button that ties them together. Static helpers build each rig, and
 * the tests then step the world by frames or seconds and read recorded firings, camera priorities
 * or log lines. Cutscenes are built on an inactive object, so a run starts only when a test
 * activates it. The skip button test joins a cutscene, the view toggle and the skip hooks in the
 * order a level would use them.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;
using Gloam.Game.Story;
using Gloam.Game.Tests.Kit;
using Gloam.Kit.Player;

namespace Gloam.Game.Tests.Story;

/// <summary>Cutscene timing, camera groups and blends, the skip button and skip actions, on fixed 0.02 s frames.</summary>
public sealed class CutsceneTests
{
    /// <summary>
    /// Builds a cutscene with one entry per delay and leaves its object off for the caller to
    /// activate. Fired receives the game time at which each entry triggers, so its count and its
    /// spacing can both be checked.
    /// </summary>
    private static (CutsceneController Cutscene, List<float> Fired) Cutscene(KitScene s, params float[] delays)
    {
        var fired = new List<float>();
        SceneObject o = s.World.CreateObject("Cutscene");
        // Switched off before the component is added, because the cutscene starts itself when
        // first enabled and its entries must be in place by then.
        o.SetActive(false);
        var c = o.AddComponent<CutsceneController>();
        foreach (float d in delays)
        {
            var e = new CutsceneEvent { delay = d };
            e.onTrigger!.AddListener(() => fired.Add(s.World.Time.Now));
            c.events.Add(e);
        }
        return (c, fired);
    }

    [Fact]
    public void Entries_wait_from_the_entry_before_and_the_run_starts_itself_once()
    {
        using var s = new KitScene(withPlayer: false);
        (CutsceneController c, List<float> fired) = Cutscene(s, 2f, 0.5f, 3f);
        c.Host.SetActive(true);
        s.Steps(1);   // first enabled, and started, on this frame
        float start = s.World.Time.Now;
        s.Seconds(6f);
        Assert.Equal(3, fired.Count);
        // Each delay counts from the entry before it: 2, then 2 + 0.5 = 2.5, then 2.5 + 3 = 5.5
        // seconds.
        float[] expected = [2f, 2.5f, 5.5f];
        for (int i = 0; i < 3; i++) Assert.InRange(fired[i] - start, expected[i] - 1e-4f, expected[i] + KitScene.Frame + 1e-4f);   // never early, at most a frame late, and no drift
        Assert.True(s.World.Log.Contains(CutsceneController.FinishedLine));

        c.Host.SetActive(false);
        c.Host.SetActive(true);   // re-activating does not replay it
        s.Seconds(6f);
        Assert.Equal(3, fired.Count);
    }

    [Fact]
    public void Zero_delays_fire_on_separate_frames_and_empty_hooks_still_take_their_delay()
    {
        using var s = new KitScene(withPlayer: false);
        (CutsceneController c, List<float> fired) = Cutscene(s, 0f, 0f);
        // Both inserts go in at index 1, so the order becomes: the first zero delay, the null
        // entry, the one-second entry without a hook, the last zero delay. The null is passed
        // over, and the hookless entry still holds the last one back by a second.
        c.events.Insert(1, new CutsceneEvent { delay = 1f, onTrigger = null });
        c.events.Insert(1, null);
        c.Host.SetActive(true);
        s.Steps(1);
        // The first step only starts the run; even a zero delay fires on the step after it.
        Assert.Empty(fired);
        s.Steps(1);
        Assert.Single(fired);
        s.Seconds(1.1f);
        Assert.Equal(2, fired.Count);
        Assert.True(fired[1] - fired[0] >= 1f - 1e-3f);
    }

    [Fact]
    public void An_empty_cutscene_finishes_at_once_and_a_stopped_or_restarted_run_fires_no_old_entries()
    {
        using var s = new KitScene(withPlayer: false);
        (CutsceneController empty, _) = Cutscene(s);
        empty.Host.SetActive(true);
        s.Steps(1);
        Assert.True(s.World.Log.Contains(CutsceneController.FinishedLine));
        // Cleared so that the check for the finished line further down sees only the second
        // cutscene.
        s.World.Log.Clear();

        (CutsceneController c, List<float> fired) = Cutscene(s, 1f, 1f);
        c.Host.SetActive(true);
        // At 1.5 s the first entry has fired and the second is due at 2 s.
        s.Seconds(1.5f);
        c.PlayCutscene();   // abandons the run where it stands
        // The new run fires its first entry 1 s after the restart, for two in total. Had the old
        // run lived on, its second entry would have made three.
        s.Seconds(1.2f);
        Assert.Equal(2, fired.Count);
        c.StopCutscene();
        s.Seconds(3f);
        Assert.Equal(2, fired.Count);
        Assert.False(s.World.Log.Contains(CutsceneController.FinishedLine));

        // With the time scale at 0 the frames still step but game time stands still, so the
        // restarted run never reaches its first delay.
        s.World.Time.TimeScale = 0f;   // the cutscene clock is game time
        c.PlayCutscene();
        s.Seconds(3f);
        Assert.Equal(2, fired.Count);
    }

    private static (CameraManager Manager, VirtualCamera[] Cams) Group(KitScene s, params string[] names)
    {
        var cams = names.Select(n => s.World.CreateObject(n).AddComponent<VirtualCamera>()).ToArray();
        var m = s.World.CreateObject("Cameras").AddComponent<CameraManager>();
        m.cameras.AddRange(cams);
        // Activation writes only 0 or 1, so a 7 marks a camera that no call has touched.
        foreach (VirtualCamera c in cams) c.priority = 7;
        return (m, cams);
    }

    [Fact]
    public void Activating_raises_one_camera_and_lowers_the_rest_skipping_empty_entries()
    {
        using var s = new KitScene(withPlayer: false);
        (CameraManager m, VirtualCamera[] cams) = Group(s, "Wide", "Close", "Close");
        // The empty entry keeps its place in the numbering: index 2 now means the first "Close",
        // which is cams[1].
        m.cameras.Insert(1, null);
        m.ActivateCameraByIndex(2);
        Assert.Equal(new[] { 0, 1, 0 }, cams.Select(c => c.priority));

        m.ActivateCameraByName("Close");   // the earlier of two of one name
        Assert.Equal(new[] { 0, 1, 0 }, cams.Select(c => c.priority));
        // Raises "Wide" first, so that the next call by name has to make a real change.
        m.ActivateCameraByIndex(0);
        m.ActivateCameraByName("Close");
        Assert.Equal(new[] { 0, 1, 0 }, cams.Select(c => c.priority));

        m.ActivateCamera(null);   // all lowered, none raised
        Assert.Equal(new[] { 0, 0, 0 }, cams.Select(c => c.priority));
    }

    /// <summary>
    /// The two indexes lie just outside the valid range of 0 to 3 for four cameras.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void A_bad_index_or_name_warns_and_changes_nothing(int index)
    {
        using var s = new KitScene(withPlayer: false);
        (CameraManager m, VirtualCamera[] cams) = Group(s, "Wide", "Close", "Far", "Top");
        m.ActivateCameraByIndex(index);
        Assert.True(s.World.Log.Contains(CameraManager.BadIndexWarning));
        // Names match by case, so "close" does not find "Close".
        m.ActivateCameraByName("close");
        Assert.True(s.World.Log.Contains(CameraManager.NotFoundWarning + "close"));
        Assert.All(cams, c => Assert.Equal(7, c.priority));
    }

    [Fact]
    public void A_linear_blend_after_a_custom_one_ignores_the_curve_and_the_cleared_pairs_stay_gone()
    {
        using var s = new KitScene(withPlayer: false);
        SceneObject main = s.World.CreateObject("Main");
        main.Tag = Camera.MainCameraTag;
        main.AddComponent<Camera>();
        CameraBrain brain = main.AddComponent<CameraBrain>();
        // A pair already on the brain, there to show that SetCustom clears the list. If it stayed,
        // it could decide the blend instead of the settings made below.
        brain.customBlends.Add(new CustomCameraBlend { from = "*", to = "*", blend = CameraBlend.Cut });
        var blends = s.World.CreateObject("Blends").AddComponent<CameraBlendController>();
        (CameraManager m, VirtualCamera[] cams) = Group(s, "A", "B");
        cams[1].Host.Position = new Vector3(10, 0, 0);
        m.ActivateCameraByIndex(0);
        s.Steps(1);
        Assert.Same(brain, blends.brain);   // found on the main camera

        // The curve is flat at 1, so a blend that followed it would stand at the target from the
        // start. That makes the halfway position below proof that the linear blend ignores it.
        blends.SetCustom(new BlendCurve(new Vector2(0, 1), new Vector2(1, 1)), 3f);
        Assert.Empty(brain.customBlends);
        blends.SetLinear(1f);
        m.ActivateCameraByName("B");
        // The first step begins the blend and the other 25 advance it by 0.5 s, half of its one
        // second, so the camera is halfway from 0 to 10.
        s.Steps(26);
        Assert.Equal(5f, main.Position.X, 1);
        Assert.Equal(CameraBlendStyle.Linear, brain.ActiveBlend.style);
        // Another 0.6 s takes the blend past its end, where it must rest on the target.
        s.Steps(30);
        Assert.Equal(10f, main.Position.X, 2);

        blends.SetCut();
        m.ActivateCameraByName("A");
        s.Steps(1);
        Assert.Equal(0f, main.Position.X, 3);
    }

    /// <summary>
    /// Records which skip hooks fire, and in what order. Its listeners are added first, so a
    /// listener that a test adds to the same hook runs after the recording.
    /// </summary>
    private sealed class Skip
    {
        public readonly SkipEvents Events;
        public readonly List<int> Fired = new();

        public Skip(KitScene s)
        {
            Events = s.World.CreateObject("Skip").AddComponent<SkipEvents>();
            Events.Skip0.AddListener(() => Fired.Add(0));
            Events.Skip1.AddListener(() => Fired.Add(1));
            Events.Skip2.AddListener(() => Fired.Add(2));
            Events.Skip3.AddListener(() => Fired.Add(3));
        }
    }

    // skip value → hooks fired
    [Theory]
    [InlineData(0, new[] { 0 })]
    [InlineData(2, new[] { 2 })]
    [InlineData(3, new[] { 3 })]
    [InlineData(5, new int[0])]
    [InlineData(-1, new int[0])]
    public void The_skip_value_chooses_the_skip_action(int value, int[] expected)
    {
        using var s = new KitScene(withPlayer: false);
        var skip = new Skip(s);
        skip.Events.ChangeSkipValue(value);
        skip.Events.Enable();
        Assert.Equal(expected, skip.Fired);
    }

    [Fact]
    public void A_skip_action_that_raises_the_value_lets_the_later_one_run_and_one_that_lowers_it_does_not_go_back()
    {
        using var s = new KitScene(withPlayer: false);
        var skip = new Skip(s);
        // Enable goes through the values in rising order and compares the current one each time.
        // Skip0 raises it to 2, so Skip2 runs as well; Skip2 then lowers it to 1, but that step
        // has already passed.
        skip.Events.Skip0.AddListener(() => skip.Events.ChangeSkipValue(2));
        skip.Events.Skip2.AddListener(() => skip.Events.ChangeSkipValue(1));
        skip.Events.Enable();
        Assert.Equal(new[] { 0, 2 }, skip.Fired);
    }

    /// <summary>
    /// Builds a switched-off cinema camera, the toggle that swaps it with the player's object, and
    /// a skip button on a canvas. The camera must start off so that the player has the view until
    /// ShowCinemaView is called.
    /// </summary>
    private static (CinemaViewToggle Toggle, SkipButtonInstance Button, UIButton Widget) CinemaRig(KitScene s)
    {
        SceneObject cinema = s.World.CreateObject("Cinema");
        cinema.Tag = Camera.MainCameraTag;
        cinema.AddComponent<Camera>();
        cinema.SetActive(false);
        var toggle = s.World.CreateObject("CinemaView").AddComponent<CinemaViewToggle>();
        toggle.playerObj = s.PlayerObj;
        toggle.cinemaCamera = cinema;
        toggle.debugKey = false;
        SceneObject canvas = s.World.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        SceneObject b = s.World.CreateObject("SkipButton", canvas);
        b.AddComponent<RectPlacement>();
        b.AddComponent<UIImage>();
        UIButton widget = b.AddComponent<UIButton>();
        var button = b.AddComponent<SkipButtonInstance>();
        return (toggle, button, widget);
    }

    [Fact]
    public void The_skip_button_shows_while_a_cutscene_has_the_player_and_a_late_or_double_skip_gives_control_back_once()
    {
        using var s = new KitScene();
        (CinemaViewToggle toggle, SkipButtonInstance button, UIButton widget) = CinemaRig(s);
        (CutsceneController cutscene, _) = Cutscene(s, 0f, 1f);
        int returns = 0;
        cutscene.events[0]!.onTrigger!.AddListener(toggle.ShowCinemaView);
        cutscene.events[1]!.onTrigger!.AddListener(toggle.ShowPlayerView);
        var skip = s.World.CreateObject("Skip").AddComponent<SkipEvents>();
        // One skip both stops the cutscene, so its own return entry cannot fire later, and gives
        // the view back.
        skip.Skip0.AddListener(cutscene.StopCutscene);
        skip.Skip0.AddListener(toggle.ShowPlayerView);
        widget.AddListener(skip.Enable);
        s.Player.Host.AddComponent<ReturnCounter>().Returned = () => returns++;
        s.Steps(1);
        Assert.False(button.Host.ActiveSelf);   // the player has control
        Assert.Same(button, Gloam.Game.Platform.GameSlots.SkipButton.Value);

        cutscene.Host.SetActive(true);
        // The first step starts the cutscene and the second fires its zero-delay entry, which
        // shows the cinema view.
        s.Steps(2);
        Assert.True(button.Host.ActiveSelf);
        Assert.True(widget.interactable);
        Assert.False(s.World.Input.CursorLocked);

        s.Seconds(0.98f);   // the last frame before the cutscene gives control back itself
        widget.Click();
        // The second click finds the player already back and must not switch the object on again.
        widget.Click();
        // Runs well past the one-second entry, which would show up as another return if the stop
        // had failed.
        s.Seconds(2f);
        Assert.True(s.PlayerObj.ActiveSelf);
        Assert.False(button.Host.ActiveSelf);
        Assert.Equal(1, returns);
    }

    [Fact]
    public void A_later_skip_button_is_not_registered_and_a_level_without_a_player_shows_it()
    {
        using var s = new KitScene(withPlayer: false);
        var first = s.World.CreateObject("First").AddComponent<SkipButtonInstance>();
        var second = s.World.CreateObject("Second").AddComponent<SkipButtonInstance>();
        s.Steps(1);
        Assert.Same(first, Gloam.Game.Platform.GameSlots.SkipButton.Value);
        Assert.True(second.Host.ActiveSelf);
    }

    /// <summary>Counts the player's object coming back on.</summary>
    public sealed class ReturnCounter : Component
    {
        public Action? Returned;
        private bool seen;

        /// <summary>
        /// The first enabling happens when the component is added to the active player, so it only
        /// sets the flag; later ones count as returns.
        /// </summary>
        protected override void OnEnabled()
        {
            if (seen) Returned?.Invoke();
            seen = true;
        }
    }
}
