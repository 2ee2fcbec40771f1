/*
 * Checks the text format for scripted input from both ends: InputScript.Parse turns text into a
 * script or into fault messages, InputScriptPlayer plays a script into a DeviceFrame one frame at
 * a time, and InputRecorder writes frames back as text that the parser accepts. Frames are
 * numbered from 1 and played in order into one reused DeviceFrame, so held controls carry over
 * from frame to frame. Tests of good scripts go through the private Parse helper, which fails with
 * the parser's own messages, while tests of bad ones call InputScript.Parse directly to inspect
 * the fault list.
 */
using System.Globalization;
using System.Numerics;
using Gloam.Desktop.Input;
using Gloam.Engine.Core;
using Gloam.Engine.Input;

namespace Gloam.Desktop.Tests.Input;

public class InputScriptTests
{
    [Theory]
    [InlineData("0 down W", 1, "expected a frame number from 1 to 1000000000, or a range of them such as 10-40, got '0'")]
    [InlineData("# start\n\nten down W", 3, "expected a frame number from 1 to 1000000000, or a range of them such as 10-40, got 'ten'")]
    [InlineData("-5 down W", 1, "expected a frame number from 1 to 1000000000, or a range of them such as 10-40, got '-5'")]
    [InlineData("10", 1, "expected a verb (down, up, tap, move, wheel, pointer, size, end) after the frame number")]
    [InlineData("10 press W", 1, "expected a verb (down, up, tap, move, wheel, pointer, size, end), got 'press'")]
    [InlineData("10 down Shift", 1, "expected a key (A to Z, Alpha0 to Alpha9, F1 to F12, Space, LeftShift, Tab, Up...) or MouseLeft, MouseRight or MouseMiddle, got 'Shift'")]
    [InlineData("10 down 1", 1, "expected a key (A to Z, Alpha0 to Alpha9, F1 to F12, Space, LeftShift, Tab, Up...) or MouseLeft, MouseRight or MouseMiddle, got '1'")]
    [InlineData("10 tap None", 1, "expected a key (A to Z, Alpha0 to Alpha9, F1 to F12, Space, LeftShift, Tab, Up...) or MouseLeft, MouseRight or MouseMiddle, got 'None'")]
    [InlineData("10 down W S", 1, "expected one key or mouse button after 'down', got 2 words")]
    [InlineData("10 move 5", 1, "expected two numbers after 'move' (pixels right and down the mouse moves), got 1 word")]
    [InlineData("10 move 5 left", 1, "expected a number, got 'left'")]
    [InlineData("10 wheel NaN", 1, "expected a number, got 'NaN'")]
    [InlineData("10 size 0 720", 1, "expected a whole number of pixels from 1 to 65535, got '0'")]
    [InlineData("10-20 down W", 1, "expected one frame for 'down' (a range such as 10-40 is for move and wheel)")]
    [InlineData("20-10 move 1 0", 1, "expected a range whose last frame is not before its first, got '20-10'")]
    [InlineData("20 down W\n10 up W", 2, "expected frame 20 or later (lines go in frame order; line 1 is at 20), got 10")]
    [InlineData("5 end\n5 down W", 2, "expected nothing after the script's end (line 1)")]
    [InlineData("10 end now", 1, "expected nothing after 'end', got 1 word")]
    public void A_bad_line_is_refused_with_its_number_and_what_was_expected(string text, int line, string expected)
    {
        var faults = new List<string>();
        // One fault is enough to make Parse return null, and the list must hold exactly this
        // message, so a bad line may not raise a second fault.
        Assert.Null(InputScript.Parse(text, "walk.txt", faults));
        Assert.Equal([$"walk.txt:{line}: {expected}"], faults);
    }

    [Fact]
    public void Every_bad_line_of_a_file_is_reported_at_once_and_the_good_ones_keep_the_order_check_going()
    {
        var faults = new List<string>();
        Assert.Null(InputScript.Parse("10 down W\r\n12 jump\r\n30 up W # let go\r\n20 down Q\r\n", "a.txt", faults));
        Assert.Equal(2, faults.Count);
        Assert.StartsWith("a.txt:2: expected a verb", faults[0], StringComparison.Ordinal);
        Assert.StartsWith("a.txt:4: expected frame 30 or later", faults[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_holds_taps_repeats_ranges_and_keeps_its_state_after_its_last_line()
    {
        InputScript script = Parse("""
            # comments and blank lines are skipped

            2 down w            # names in any case
            2 tap Alpha1
            3 down MouseLeft
            3-4 move 10 -2
            4 move 1 0          # adds to the range's movement
            4 wheel -1
            5 up W
            5 pointer 100.5 20
            5 size 800 600
            7 end
            """);
        Assert.Equal(7, script.EndFrame);
        var player = new InputScriptPlayer(script);
        var f = new DeviceFrame();
        var seen = new List<(bool W, bool One, bool Fire, Vector2 Move, float Wheel)>();
        for (int frame = 1; frame <= 7; frame++)
        {
            // Play updates f in place, so the frames have to be played in order: W pressed at
            // frame 2 is still held at frame 4, whereas movement and wheel are back at zero in
            // frame 5, where no line sets them.
            player.Play(frame, f);
            seen.Add((f.IsHeld(Key.W), f.IsHeld(Key.Alpha1), f.IsHeld(MouseButton.Left), f.Movement, f.Wheel));
        }
        // Row n is frame n. The tap holds Alpha1 for frame 2 only, W already reads as up in frame
        // 5 where it is released, and the two moves of frame 4 add up to 10 + 1 = 11. MouseLeft
        // has no release, so it stays held to the end.
        Assert.Equal([
            (false, false, false, Vector2.Zero, 0f),
            (true, true, false, Vector2.Zero, 0f),
            (true, false, true, new Vector2(10, -2), 0f),
            (true, false, true, new Vector2(11, -2), -1f),
            (false, false, true, Vector2.Zero, 0f),
            (false, false, true, Vector2.Zero, 0f),
            (false, false, true, Vector2.Zero, 0f),
        ], seen);
        // Pointer and screen size are lasting states, not amounts per frame: set at frame 5, they
        // still stand after frame 7.
        Assert.Equal((new Vector2(100.5f, 20), new Vector2(800, 600)), (f.Pointer, f.ScreenSize));
    }

    [Fact]
    public void A_frame_becomes_the_worlds_input_as_the_devices_give_it()
    {
        InputScript script = Parse("1 down W\n1 down Left\n1 down MouseRight\n1 move 30 -10\n1 wheel 2\n1 pointer 5 6");
        var f = new DeviceFrame();
        new InputScriptPlayer(script).Play(1, f);
        using var world = new World(1);
        InputProbe probe = world.CreateObject("Probe").AddComponent<InputProbe>();
        // The input has to be in the world before the step, since the probe reads it from OnUpdate
        // while Step runs.
        f.ApplyTo(world.Input);
        world.Step(1f / 60f);
        // Left gives Horizontal -1 and W gives Vertical 1. Mouse and wheel amounts arrive as a
        // tenth, and the vertical movement changes sign: 30 right and 10 up become 3 and 1, and
        // wheel 2 becomes 0.2.
        Assert.Equal("W Left MouseRight; axes -1 1, mouse 3 1, wheel 0.2; pointer <5, 6>", probe.Seen);
    }

    /// <summary>Reads the input during the frame, where it holds (after the step it is last frame's).</summary>
    private sealed class InputProbe : Component
    {
        public string Seen = "";

        protected override void OnUpdate()
        {
            InputState i = World.Input;
            // Invariant culture keeps the decimal point in 0.2 whatever the machine's locale, as
            // the text is compared whole.
            Seen = string.Create(CultureInfo.InvariantCulture,
                $"{(i.GetKey(Key.W) ? "W " : "")}{(i.GetKey(Key.Left) ? "Left " : "")}{(i.GetMouseButton(MouseButton.Right) ? "MouseRight" : "")}; " +
                $"axes {i.GetAxis("Horizontal")} {i.GetAxis("Vertical")}, mouse {i.GetAxis("Mouse X")} {i.GetAxis("Mouse Y")}, wheel {i.GetAxis("Mouse ScrollWheel")}; pointer {i.PointerPosition}");
        }
    }

    [Fact]
    public void A_recording_read_back_plays_every_frame_exactly_as_it_was_recorded()
    {
        // Awkward numbers on purpose: the replay must give the same floats, not near ones.
        var frames = new List<DeviceFrame>();
        // Held controls, pointer and size are taken over from the frame before, while movement and
        // wheel start again from zero. The frame joins the list before the caller changes it,
        // which works because the list holds the same object.
        DeviceFrame Next()
        {
            var f = new DeviceFrame();
            if (frames.Count > 0) f.CopyFrom(frames[^1]);
            f.Movement = Vector2.Zero;
            f.Wheel = 0f;
            frames.Add(f);
            return f;
        }
        Next().Pointer = new Vector2(1f / 3f, 719.99994f);
        Next().SetHeld(Key.W, true);
        DeviceFrame third = Next();
        third.SetHeld(Key.Alpha2, true);
        third.SetHeld(MouseButton.Left, true);
        third.Movement = new Vector2(0.1f, -1e-7f);
        Next().SetHeld(Key.Alpha2, false);
        Next().Wheel = -0.33333334f;
        DeviceFrame sixth = Next();
        sixth.ScreenSize = new Vector2(1920, 1080);
        // The largest float and the smallest positive one check that the text form loses nothing
        // at either end of the range.
        sixth.Movement = new Vector2(float.MaxValue, float.Epsilon);
        sixth.SetHeld(Key.W, false);
        // A seventh frame that changes nothing: the recording must still end at 7, not at the last
        // change in frame 6.
        Next();

        var recorder = new InputRecorder(["made by a test"]);
        for (int i = 0; i < frames.Count; i++) recorder.Add(i + 1, frames[i]);
        string text = recorder.Text();
        Assert.StartsWith("# made by a test\n", text, StringComparison.Ordinal);
        Assert.Contains("2 down W\n", text, StringComparison.Ordinal);
        Assert.EndsWith("7 end\n", text, StringComparison.Ordinal);

        InputScript script = Parse(text);
        Assert.Equal(7, script.EndFrame);
        var player = new InputScriptPlayer(script);
        var played = new DeviceFrame();
        for (int i = 0; i < frames.Count; i++)
        {
            player.Play(i + 1, played);
            DeviceFrame want = frames[i];
            Assert.True(want.Pointer == played.Pointer && want.Movement == played.Movement && want.Wheel == played.Wheel && want.ScreenSize == played.ScreenSize,
                $"frame {i + 1}: pointer {played.Pointer}, move {played.Movement}, wheel {played.Wheel}, size {played.ScreenSize}\n{text}");
            // Held controls are compared after each frame, so a key let go too early or too late
            // is caught at the frame where it happens.
            for (int c = 1; c < DeviceFrame.ControlCount; c++)
                Assert.True(want.IsHeld(c) == played.IsHeld(c), $"frame {i + 1}: {ControlNames.Name(c)}\n{text}");
        }
    }

    [Fact]
    public void Saving_replaces_the_old_file_whole_and_leaves_no_temporary_file()
    {
        string folder = Path.Combine(Path.GetTempPath(), "gloam-record-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string path = Path.Combine(folder, "session.txt");
            // The old content is far longer than the new, so writing over it without truncating
            // would leave a tail of x and fail the comparison below.
            File.WriteAllText(path, new string('x', 10_000));
            var recorder = new InputRecorder([]);
            var f = new DeviceFrame();
            f.SetHeld(Key.Space, true);
            recorder.Add(1, f);
            recorder.Save(path);
            Assert.Equal("1 down Space\n1 end\n", File.ReadAllText(path));
            Assert.Equal([path], Directory.GetFiles(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static InputScript Parse(string text)
    {
        var faults = new List<string>();
        InputScript? script = InputScript.Parse(text, "test.txt", faults);
        Assert.True(script != null, string.Join("\n", faults));
        return script;
    }
}
