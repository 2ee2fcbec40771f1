/*
 * Checks that PlayerInput fills its fields from the on-screen TouchControls panel as it does from
 * keyboard and mouse. Each test builds its own world through Make, sets device state on
 * World.Input, steps one sixtieth of a second and then reads the fields. A finger is played by the
 * pointer position together with the left mouse button. Device state lasts for one step, so a key
 * or button that is not set again before the next step counts as released.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Platform;
using Gloam.Engine.UI;
using Gloam.Kit.Player;

namespace Gloam.Game.Tests.Kit.Player;

public class InputTests
{
    /// <summary>
    /// The panel module is fetched, not created, so it must already be in the world once
    /// PlayerInput has been added. The caller takes over the world and disposes it.
    /// </summary>
    private static (World World, PlayerInput Input, TouchControls Touch) Make()
    {
        var w = new World(seed: 3);
        PlayerInput input = w.CreateObject("Player").AddComponent<PlayerInput>();
        TouchControls touch = w.GetModule<TouchControls>()!;
        return (w, input, touch);
    }

    /// <summary>
    /// Puts the fields into one line of text so that whole frames can be compared. A control that
    /// also disturbs another field shows up as a difference, while axis values count only to two
    /// decimals.
    /// </summary>
    private static string Snapshot(PlayerInput p) =>
        $"fire {p.fireHold}/{p.firePress} zoom {p.zoomHold}/{p.zoomPress} reload {p.reloadPress} melee {p.meleePress} " +
        $"grenade {p.grenadeHold} use {p.usePress} jump {p.jumpHold}/{p.jumpPress} crouch {p.crouchPress} " +
        $"move {p.moveX:0.00},{p.moveY:0.00} look {p.lookX:0.00},{p.lookY:0.00} sprint {p.sprintHold}";

    /// <summary>
    /// The int is read only in rows whose key is None; rows with a key carry -1 there.
    /// </summary>
    public static TheoryData<string, Key, int> Pairs => new()
    {
        // control, the key the keyboard presses for it (None: a mouse button, its index in the int)
        { "Fire", Key.None, 0 },
        { "Aim", Key.None, 1 },
        { "Reload", Key.R, -1 },
        { "Jump", Key.Space, -1 },
        { "Crouch", Key.C, -1 },
        { "Use", Key.F, -1 },
        { "Grenade", Key.G, -1 },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void A_control_on_screen_gives_what_its_key_gives(string control, Key key, int mouse)
    {
        // Keyboard and touch run in separate worlds, so neither device can affect the other's
        // fields.
        var (kw, keyboard, _) = Make();
        using (kw)
        {
            var (tw, touched, touch) = Make();
            using (tw)
            {
                touch.Show();
                var keyFrames = new List<string>();
                var touchFrames = new List<string>();
                // Press for two frames, then let go: the press, the hold and the release all match.
                for (int f = 0; f < 3; f++)
                {
                    // Down in frames 0 and 1, up in frame 2: the first frame gives the press, the
                    // second the hold without a new press, the third the release.
                    bool down = f < 2;
                    if (down && key != Key.None) kw.Input.SetKey(key);
                    if (down && key == Key.None) kw.Input.SetMouseButton((MouseButton)mouse);
                    kw.Step(1f / 60f);
                    keyFrames.Add(Snapshot(keyboard));

                    // The pointer stays on the control in the release frame too, so the button is
                    // let go over the control and not elsewhere.
                    tw.Input.PointerPosition = touch.Find(control)!.Center;
                    if (down) tw.Input.SetMouseButton(MouseButton.Left);
                    tw.Step(1f / 60f);
                    touchFrames.Add(Snapshot(touched));
                }
                Assert.Equal(keyFrames, touchFrames);
                // Without this the test would also pass if neither device did anything, since two
                // idle runs are equal.
                Assert.NotEqual(keyFrames[0], keyFrames[2]);
            }
        }
    }

    [Fact]
    public void The_stick_moves_like_the_movement_keys_and_the_look_area_turns_like_the_mouse()
    {
        var (w, input, touch) = Make();
        using (w)
        {
            touch.Show();
            TouchControl stick = touch.Find("MoveStick")!;
            // A press at the exact centre deflects the stick by nothing, hence the zero moveY
            // below.
            w.Input.PointerPosition = stick.Center;
            w.Input.SetMouseButton(MouseButton.Left);
            w.Step(1f / 60f);
            Assert.Equal(0f, input.moveY);
            w.Input.PointerPosition = stick.Center - new Vector2(0f, stick.Rect.Height); // dragged past the rim: full forward
            w.Input.SetMouseButton(MouseButton.Left);
            w.Step(1f / 60f);
            Assert.Equal(0f, input.moveX, 3);
            Assert.Equal(1f, input.moveY, 3);

            // The mouse's own movement is no look while the panel has it; a drag in the look area is.
            TouchControl look = touch.Find("LookArea")!;
            Vector2 at = look.Rect.Position + new Vector2(20f, look.Rect.Height * 0.5f);
            w.Input.PointerPosition = at;
            w.Input.AddAxis("Mouse X", 5f);
            w.Step(1f / 60f); // a new press after release takes the look area
            w.Step(1f / 60f);
            w.Input.PointerPosition = at;
            w.Input.SetMouseButton(MouseButton.Left);
            // The mouse axis is fed 5 in the same frame as the press. The drag has no length yet,
            // so a lookX of zero shows that the axis is ignored.
            w.Input.AddAxis("Mouse X", 5f);
            w.Step(1f / 60f);
            Assert.Equal(0f, input.lookX);
            // Screen y grows downwards, so an offset of (30, -10) is a drag right and up. It gives
            // a lookX of 30 and a lookY of plus 10 times LookPerPixel.
            w.Input.PointerPosition = at + new Vector2(30f, -10f);
            w.Input.SetMouseButton(MouseButton.Left);
            w.Step(1f / 60f);
            Assert.Equal(30f * TouchControls.LookPerPixel, input.lookX, 4);
            Assert.Equal(10f * TouchControls.LookPerPixel, input.lookY, 4);
            // The stick was let go before the look area was pressed, so moveY has fallen back from
            // 1 to 0.
            Assert.Equal(0f, input.moveY);
        }
    }

    /// <summary>Asks during the frame, where the answer holds (after the frame it is last frame's state).</summary>
    private sealed class KeyJProbe : Component
    {
        /// <summary>
        /// Answers from the latest update, read by the test once the step is over.
        /// </summary>
        public bool Up, Held;

        protected override void OnUpdate()
        {
            TouchControls t = World.GetModule<TouchControls>()!;
            Up = t.GetKeyUp(Key.J);
            Held = t.GetKey(Key.J);
        }
    }

    [Fact]
    public void Key_J_released_is_answered_for_the_keyboard_and_the_panel()
    {
        var (w, input, touch) = Make();
        using (w)
        {
            KeyJProbe probe = input.Host.AddComponent<KeyJProbe>();
            var seen = new List<string>();
            // Steps one frame with the given devices down and notes held/up. Passing false
            // releases a device, because nothing is set for it in that frame. The pointer is moved
            // only while the panel is shown.
            void Frame(bool keyboard, bool finger)
            {
                if (keyboard) w.Input.SetKey(Key.J);
                if (touch.Visible) w.Input.PointerPosition = touch.Find("J")!.Center;
                if (finger) w.Input.SetMouseButton(MouseButton.Left);
                w.Step(1f / 60f);
                seen.Add($"{probe.Held}/{probe.Up}");
            }
            Frame(keyboard: true, finger: false);
            Frame(keyboard: false, finger: false);
            Frame(keyboard: false, finger: false);
            touch.Show();
            Frame(keyboard: false, finger: true);
            Frame(keyboard: false, finger: false);
            Frame(keyboard: false, finger: false);
            // Three frames for the keyboard, then three for the panel: held, up for a single
            // frame, then neither.
            Assert.Equal(new[] { "True/False", "False/True", "False/False", "True/False", "False/True", "False/False" }, seen);
        }
    }

    [Fact]
    public void Tab_shows_and_hides_the_panel_and_a_finger_on_the_stick_does_not_fire()
    {
        var (w, input, touch) = Make();
        using (w)
        {
            w.Step(1f / 60f);
            Assert.False(touch.Visible);
            w.Input.SetKey(Key.Tab);
            w.Step(1f / 60f);
            Assert.True(touch.Visible);
            Assert.True(touch.Panel.ActiveInHierarchy);
            // Drawn as UI: the stick, the look area and every button are in the canvas's drawing list.
            w.GetOrAddModule<UISystem>().Build();
            // Only items under the panel are counted, so other UI cannot make up for a control
            // that is not drawn.
            int drawn = 0;
            foreach (UIItem item in w.GetOrAddModule<UISystem>().Items)
                if (item.Element.Host.IsSelfOrDescendantOf(touch.Panel)) drawn++;
            Assert.True(drawn >= touch.Controls.Count, $"{drawn} panel widgets drawn for {touch.Controls.Count} controls");

            w.Input.PointerPosition = touch.Find("MoveStick")!.Center;
            w.Input.SetMouseButton(MouseButton.Left);
            w.Step(1f / 60f);
            Assert.False(input.fireHold);
            Assert.Same(touch.Find("MoveStick"), touch.Held);

            // Tab is down in two steps running, which is a single press. The panel must switch
            // once, to hidden; switching on each held frame would show it again.
            w.Input.SetKey(Key.Tab);
            w.Step(1f / 60f);
            w.Input.SetKey(Key.Tab);
            w.Step(1f / 60f);
            Assert.False(touch.Visible);
            Assert.False(touch.Panel.ActiveSelf);
            // The pointer still lies where the stick was, but with the panel hidden the same
            // button fires.
            w.Input.SetMouseButton(MouseButton.Left);
            w.Step(1f / 60f);
            Assert.True(input.fireHold);
            Assert.True(input.firePress);
        }
    }

    [Fact]
    public void A_melee_press_written_from_outside_stands_until_the_next_fill()
    {
        var (w, input, _) = Make();
        using (w)
        {
            w.Input.SetKey(Key.V);
            w.Step(1f / 60f);
            Assert.True(input.meleePress);
            // The value is true here, so this writes false. V still counts as pressed in this
            // frame, and a Refresh in the same frame must not bring the press back.
            input.meleePress = !input.meleePress; // a container taking the blow
            input.Refresh();
            Assert.False(input.meleePress);
            w.Step(1f / 60f);
            Assert.False(input.meleePress);
            w.Input.SetKey(Key.Alpha3);
            // A negative wheel value selects the previous weapon, and it can arrive in the same
            // frame as a number key.
            w.Input.AddAxis("Mouse ScrollWheel", -0.1f);
            w.Step(1f / 60f);
            Assert.Equal(3, input.selectWeaponPress);
            Assert.True(input.selectPreviousPress);
            Assert.False(input.selectNextPress);
        }
    }
}
