/*
 * Drives a button through whole frames of pointer input and checks when a click counts, what
 * blocks it and what the UI system has gathered. Fixture builds the world, a canvas and one
 * button, and counts clicks through a listener. Its Step sets the pointer and the left button
 * before stepping the world, because the UI routes that input within the step. A click needs a
 * press and a later release, so Click takes two frames. Other tests read UISystem directly, after
 * a Build or after a change that should already show in its items.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.UI;

namespace Gloam.Engine.Tests.UI;

/// <summary>A target for event hooks bound the way level data binds them.</summary>
public sealed class Tally : Component
{
    public int count;

    public void Add() => count++;
}

public class ButtonTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A canvas with a 200 × 50 button whose top-left corner is at (100, 100), on an image.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly World World = new(7);
        public readonly Canvas Canvas;
        public readonly UIButton Button;
        public readonly UIImage Image;
        public int Clicks;

        /// <summary>
        /// The action runs before the canvas exists, so the components it adds are older than the
        /// canvas and update ahead of it.
        /// </summary>
        public Fixture(Action<World>? before = null)
        {
            World.Input.ScreenSize = new Vector2(800, 600);
            before?.Invoke(World);
            Canvas = World.CreateObject("Canvas").AddComponent<Canvas>();
            SceneObject b = World.CreateObject("Button", Canvas.Host);
            Place(b, new Vector2(100, 100), new Vector2(200, 50));
            Image = b.AddComponent<UIImage>();
            Button = b.AddComponent<UIButton>();
            Button.AddListener(() => Clicks++);
        }

        /// <summary>
        /// With both anchors and the pivot at zero, the position is the top-left corner measured
        /// from the parent's, and the size delta is the plain size.
        /// </summary>
        public static RectPlacement Place(SceneObject o, Vector2 topLeft, Vector2 size)
        {
            RectPlacement p = o.AddComponent<RectPlacement>();
            (p.anchorMin, p.anchorMax, p.pivot, p.anchoredPosition, p.sizeDelta) = (Vector2.Zero, Vector2.Zero, Vector2.Zero, topLeft, size);
            return p;
        }

        /// <summary>One frame with the pointer at a point and the left button held or not.</summary>
        public void Step(Vector2 pointer, bool held)
        {
            World.Input.PointerPosition = pointer;
            World.Input.SetMouseButton(MouseButton.Left, held);
            World.Step(Frame);
        }

        public void Click(Vector2 at)
        {
            Step(at, true);
            Step(at, false);
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Well inside the button, which covers 100 to 300 across and 100 to 150 down.
    /// </summary>
    private static readonly Vector2 OnButton = new(150, 120);

    [Fact]
    public void Pressing_and_releasing_over_a_button_runs_its_bound_calls_then_its_listeners()
    {
        using var f = new Fixture();
        Tally tally = f.World.CreateObject("Counter").AddComponent<Tally>();
        var order = new List<string>();
        f.Button.onClick.Add(new HookCall(tally.Host, tally, nameof(Tally.Add), typeof(Tally).GetMethod(nameof(Tally.Add)), null, false));
        // The listener notes the tally as it finds it; seeing 1 and not 0 proves that the bound
        // call ran first.
        f.Button.AddListener(() => order.Add($"listener saw {tally.count}"));

        f.Step(OnButton, false);
        Assert.Equal(ButtonState.Highlighted, f.Button.State);
        f.Step(OnButton, true);
        Assert.Equal(ButtonState.Pressed, f.Button.State);
        Assert.Equal(f.Button.pressedColor, f.Image.DrawColor);
        // Holding the button down is not a click yet; the release makes it one.
        Assert.Equal(0, f.Clicks);
        f.Step(OnButton, false);
        Assert.Equal((1, 1), (f.Clicks, tally.count));
        Assert.Equal(["listener saw 1"], order);
        // A further frame with the button up must not count the same release again.
        f.Step(OnButton, false);
        Assert.Equal(1, f.Clicks);
    }

    [Fact]
    public void A_press_that_leaves_the_button_or_starts_elsewhere_is_no_click()
    {
        using var f = new Fixture();
        f.Step(OnButton, true);
        f.Step(new Vector2(500, 500), true);
        Assert.Equal(ButtonState.Normal, f.Button.State);
        f.Step(new Vector2(500, 500), false);
        // The other way round: the press starts on empty screen and is dragged onto the button
        // before it is let go.
        f.Step(new Vector2(500, 500), true);
        f.Step(OnButton, true);
        f.Step(OnButton, false);
        Assert.Equal(0, f.Clicks);

        // Edges: the left and top edges belong to the button, the right and bottom do not.
        f.Click(new Vector2(100, 100));
        // 100 + 200 is 300, the first point past the right edge, so only the corner click before
        // it counts.
        f.Click(new Vector2(300, 120));
        Assert.Equal(1, f.Clicks);
    }

    [Fact]
    public void A_disabled_canvas_hides_its_widgets_and_stops_their_clicks()
    {
        using var f = new Fixture();
        UISystem ui = f.World.GetOrAddModule<UISystem>();
        ui.Build();
        // The image and the button are separate items although they share one object.
        Assert.Equal(2, ui.Items.Count);

        f.Canvas.Enabled = false;
        ui.Build();
        Assert.Empty(ui.Items);
        f.Click(OnButton);
        Assert.Equal(0, f.Clicks);

        f.Canvas.Enabled = true;
        f.Click(OnButton);
        Assert.Equal(1, f.Clicks);

        f.Canvas.Host.SetActive(false);
        f.Click(OnButton);
        Assert.Equal(1, f.Clicks);
    }

    [Theory]
    [InlineData("destroyed")]
    [InlineData("disabled")]
    [InlineData("nested canvas disabled")]
    public void A_canvas_going_away_takes_its_gathered_widgets_with_it_before_the_next_build(string how)
    {
        using var f = new Fixture();
        SceneObject overlay = f.World.CreateObject("Overlay", f.Canvas.Host);
        Canvas nested = overlay.AddComponent<Canvas>();
        Fixture.Place(overlay, new Vector2(400, 400), new Vector2(50, 50));
        overlay.AddComponent<UIImage>();
        UISystem ui = f.World.GetOrAddModule<UISystem>();
        ui.Build();
        // The image and button of the outer canvas, plus the overlay's own image.
        Assert.Equal(3, ui.Items.Count);

        switch (how)
        {
            case "destroyed":
                f.World.Destroy(f.Canvas.Host);
                f.World.Step(Frame); // the frame's own routing ran before the destruction
                break;
            case "disabled": f.Canvas.Enabled = false; break;
            default: nested.Enabled = false; break;
        }
        // Switching off the nested canvas takes only the overlay's image; losing the outer canvas
        // takes the nested one too.
        int expected = how == "nested canvas disabled" ? 2 : 0;
        // Build is not called again here, so the list itself must have dropped the widgets.
        Assert.Equal(expected, ui.Items.Count);
        // This point lies on the overlay, which is gone in all three cases; -1 means nothing was
        // hit.
        Assert.Equal(-1, ui.HitTest(new Vector2(410, 410)));
        // The two items left have indices 0 and 1, and the later one is hit.
        Assert.Equal(expected == 0 ? -1 : 1, ui.HitTest(OnButton));
        foreach (UIItem item in ui.Items) Assert.False(item.Element.IsDestroyed);
    }

    [Theory]
    [InlineData("not interactable")]
    [InlineData("button disabled")]
    [InlineData("image on top")]
    [InlineData("canvas on top")]
    [InlineData("cursor locked")]
    [InlineData("nested canvas off")]
    public void What_blocks_a_click(string blocker)
    {
        using var f = new Fixture();
        switch (blocker)
        {
            case "not interactable":
                f.Button.interactable = false;
                break;
            case "button disabled":
                f.Button.Enabled = false;
                break;
            case "image on top":
                SceneObject cover = f.World.CreateObject("Cover", f.Canvas.Host);
                // Covers 140 to 180 across and 110 to 150 down, which includes the clicked point.
                // It was added after the button and so lies on top.
                Fixture.Place(cover, new Vector2(140, 110), new Vector2(40, 40));
                cover.AddComponent<UIImage>();
                break;
            case "canvas on top":
                // Added earlier but sorted higher: it draws over the button and takes the pointer.
                Canvas overlay = f.World.CreateObject("Overlay").AddComponent<Canvas>();
                overlay.sortingOrder = 10;
                // An object without a placement fills its parent, so this image covers the screen,
                // button included.
                overlay.Host.AddComponent<UIImage>();
                break;
            case "cursor locked":
                f.World.Input.CursorLocked = true;
                break;
            case "nested canvas off":
                SceneObject group = f.World.CreateObject("Group", f.Canvas.Host);
                group.AddComponent<Canvas>().Enabled = false;
                // The button's object stays active and its own canvas stays enabled; only the
                // disabled canvas between them takes it out of play.
                f.Button.Host.SetParent(group, keepWorldPlacement: false);
                break;
        }
        f.Click(OnButton);
        Assert.Equal(0, f.Clicks);
    }

    [Fact]
    public void Pass_through_images_lower_canvases_and_text_on_the_button_do_not_block_it()
    {
        using var f = new Fixture();
        SceneObject glow = f.World.CreateObject("Glow", f.Canvas.Host);
        Fixture.Place(glow, Vector2.Zero, new Vector2(800, 600));
        // The image covers the whole screen on top of the button, so only this flag lets the
        // pointer through.
        glow.AddComponent<UIImage>().raycastTarget = false;
        SceneObject label = f.World.CreateObject("Label", f.Button.Host);
        UIText text = label.AddComponent<UIText>();
        text.raycastTarget = true;                      // a caught text hands the click to its button

        // Enabled later, but sorted below: the button's canvas draws over it.
        Canvas under = f.World.CreateObject("Backdrop").AddComponent<Canvas>();
        under.sortingOrder = -1;
        under.Host.AddComponent<UIImage>();

        f.Click(OnButton);
        Assert.Equal(1, f.Clicks);
        Assert.Equal(ButtonState.Highlighted, f.Button.State);
        Assert.True(f.World.GetOrAddModule<UISystem>().IsPointerOverUI);
        // Canvases are listed from the lowest sorting order to the highest, whatever order they
        // were made in.
        Assert.Equal(["Backdrop", "Canvas"], f.World.GetOrAddModule<UISystem>().Canvases.Select(c => c.Name));
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_frame_goes_on()
    {
        using var f = new Fixture();
        f.Button.AddListener(() => throw new InvalidOperationException("boom"));
        f.Click(OnButton);
        // The fixture's counting listener was added first, so it had run before the throw.
        Assert.Equal(1, f.Clicks);
        Assert.Equal(1, f.World.Log.Count(LogLevel.Error));
        // A listener that failed does not stop later clicks from being counted.
        f.Click(OnButton);
        Assert.Equal(2, f.Clicks);
    }

    [Fact]
    public void A_press_on_the_ui_is_claimed_before_any_update_until_it_is_let_go_and_one_beside_it_is_not()
    {
        // The watcher is made first, so it updates before the canvas does.
        var seen = new List<bool>();
        // The list is handed over before the first step, so the watcher has it by its first
        // update.
        using var f = new Fixture(before: w => w.CreateObject("Scene").AddComponent<ClaimWatcher>().seen = seen);

        f.Step(OnButton, true);
        f.Step(new Vector2(600, 500), true);   // dragged off the button, still held: still the UI's
        f.Step(OnButton, false);
        f.Step(new Vector2(600, 500), true);   // a new press beside the button is the scene's
        f.Step(new Vector2(600, 500), true);
        // The claim holds through the drag, is gone in the frame of the release, and is not made
        // for the press beside the button.
        Assert.Equal([true, true, false, false, false], seen);
        Assert.Equal(1, f.Clicks);   // let go back on the button: the UI's click
    }

    /// <summary>Writes down in its frame update whether the left press was claimed.</summary>
    private sealed class ClaimWatcher : Component
    {
        public List<bool> seen = null!;

        protected internal override void OnUpdate() => seen.Add(World.Input.IsMouseButtonClaimed(MouseButton.Left));
    }
}
