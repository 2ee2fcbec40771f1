/*
 * Drives the walkers, the animated figure and the small props of the showroom scene through real
 * input and checks the state they end in. Showroom loads the scene and finds components by path,
 * and its Frames method writes input and then steps the world once per frame. Each test opens a
 * Showroom of its own, lets bodies settle for a few frames, feeds input and reads positions or
 * public fields. The minimal walker is the exception: its test builds it by hand in a bare kit
 * scene. Expected distances and times all follow from the 0.02 s frame.
 */
using System.Numerics;
using Gloam.Engine.Animation;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Game.Player;
using Gloam.Game.Tests.Kit;

namespace Gloam.Game.Tests.Player;

/// <summary>The shipped showroom, stepped at 0.02 s frames, with the keyboard and mouse written frame by frame.</summary>
internal sealed class Showroom : IDisposable
{
    /// <summary>
    /// Resolved from the test assembly's own folder, so the working directory of the test run does
    /// not matter.
    /// </summary>
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "shipped-content");

    public readonly KitScene Scene = new(withPlayer: false, withFloor: false, scene: "showroom", content: Content);

    public World World => Scene.World;

    /// <summary>A component on the object at a path ("Ledge/Edge"), the first part an active top-level name.</summary>
    public T Get<T>(string path) where T : Component
    {
        // Only the first slash splits the path: "Ledge/Edge" looks up the world object "Ledge" and
        // then its child "Edge", and anything deeper goes to FindChild as one string. The
        // null-forgiving marks mean that a wrong path shows up as a null reference here or in the
        // calling test.
        int slash = path.IndexOf('/');
        SceneObject root = World.Find(slash < 0 ? path : path[..slash])!;
        SceneObject o = slash < 0 ? root : root.FindChild(path[(slash + 1)..])!;
        return o.GetComponent<T>()!;
    }

    /// <summary>Runs <paramref name="frames"/> frames, each with what <paramref name="input"/> writes.</summary>
    public void Frames(int frames, Action<InputState>? input = null)
    {
        for (int i = 0; i < frames; i++)
        {
            // Input is written again before every step because a key or axis counts only for the
            // frame it was written in. Calling Frames without a callback therefore releases
            // everything.
            input?.Invoke(World.Input);
            World.Step(KitScene.Frame);
        }
    }

    public void Dispose() => Scene.Dispose();
}

public sealed class StandAloneControllerTests
{
    // forward axis, Left Shift, C → metres forward per frame once settled (fixed steps, whatever the frame time)
    [Theory]
    [InlineData(1f, false, false, 0.15f)]
    [InlineData(0.5f, false, false, 0.075f)]
    [InlineData(1f, true, false, 0.35f)]     // running adds its step on top of walking
    [InlineData(0.5f, true, false, 0.075f)]  // running needs the axis full
    [InlineData(1f, true, true, 0.06f)]      // crouching stops the run
    [InlineData(1f, false, true, 0.06f)]
    public void The_rigid_body_walker_moves_by_fixed_steps_per_frame(float vertical, bool shift, bool crouch, float step)
    {
        using var room = new Showroom();
        PlayerController walker = room.Get<PlayerController>("Walker Body");
        void Keys(InputState i)
        {
            i.AddAxis("Vertical", vertical);
            if (shift) i.SetKey(Key.LeftShift);
            if (crouch) i.SetKey(Key.C);
        }
        // The first ten frames let the body land and reach its steady pace, so the ten measured
        // below contain no start-up.
        room.Frames(10, Keys);
        Assert.True(walker.Grounded);
        float z = walker.Host.Position.Z;
        room.Frames(10, Keys);
        // Average over ten frames. A full axis walks 0.15 m per frame, half an axis 0.075 m, and
        // the run adds 0.2 m to reach 0.35 m.
        Assert.Equal(step, (walker.Host.Position.Z - z) / 10f, 3);
        Assert.Equal(shift && vertical >= 1f && !crouch, walker.Runing);
        Assert.Equal(crouch, walker.Crouching);
        // Crouching lowers the camera and shortens the capsule together, so both are checked
        // against the same flag.
        Assert.Equal(crouch ? 0.276f : 0.727f, walker.mainCam!.LocalPosition.Y, 4);
        Assert.Equal(crouch ? 1.3f : 2f, walker.GetComponent<CapsuleCollider>()!.height);
    }

    [Fact]
    public void Crouching_with_shift_held_keeps_the_run_off_until_the_walker_stands()
    {
        using var room = new Showroom();
        PlayerController walker = room.Get<PlayerController>("Walker Body");
        room.Frames(10, i => { i.AddAxis("Vertical", 1f); i.SetKey(Key.LeftShift); });
        Assert.True(walker.Runing);
        // Forward and shift stay held while C is added, so only the crouch can be what ends the
        // run.
        room.Frames(3, i => { i.AddAxis("Vertical", 1f); i.SetKey(Key.LeftShift); i.SetKey(Key.C); });
        Assert.False(walker.Runing);
        Assert.False(walker.canRun);
        // Standing up takes two frames to bring the run back: the first without C restores canRun,
        // and the run itself is checked after the second.
        room.Frames(1, i => { i.AddAxis("Vertical", 1f); i.SetKey(Key.LeftShift); });
        Assert.True(walker.canRun);
        room.Frames(1, i => { i.AddAxis("Vertical", 1f); i.SetKey(Key.LeftShift); });
        Assert.True(walker.Runing);
    }

    [Fact]
    public void The_rigid_body_walker_wraps_its_yaw_limits_its_pitch_and_jumps_only_on_the_ground()
    {
        using var room = new Showroom();
        PlayerController walker = room.Get<PlayerController>("Walker Body");
        room.Frames(5);
        // Set just below a full turn so that one unit of mouse movement, which adds 2 degrees,
        // crosses 360.
        walker.mouseX = 359f;
        room.Frames(1, i => i.AddAxis("Mouse X", 1f));   // 361: past a full turn it jumps to -360
        Assert.Equal(-360f, walker.mouseX);
        room.Frames(1, i => i.AddAxis("Mouse Y", 100f));
        Assert.Equal(-60f, walker.mouseY);                // looking up, held at the limit
        room.Frames(1, i => i.AddAxis("Mouse Y", -100f));
        Assert.Equal(60f, walker.mouseY);

        room.Frames(1, i => i.SetKey(Key.Space));
        Assert.True(walker.rb!.Velocity.Y > 0.05f, $"no jump: {walker.rb.Velocity}");
        // Eight more frames are 0.16 s, short enough that the jump is still in the air.
        room.Frames(8);
        Assert.False(walker.Grounded);
    }

    [Fact]
    public void The_controller_walker_walks_zooms_and_with_the_default_mouse_speed_does_not_turn()
    {
        using var room = new Showroom();
        // The walker is selected before it is looked up, because Get finds only active top-level
        // objects.
        room.Get<ShowroomWalkers>("Walkers").Use(1);
        Controller walker = room.Get<Controller>("Walker Controller");
        // With a zero mouse speed the Mouse X input of 30 below is scaled to nothing, so xRotate
        // must stay 0 while the walker still moves forward.
        walker.mouse_speed = 0f;
        room.Frames(10);
        float z = walker.Host.Position.Z;
        room.Frames(10, i => { i.AddAxis("Vertical", 1f); i.AddAxis("Mouse X", 30f); });
        // Ten frames of 0.02 s are 0.2 s of walking at full speed, compared to one decimal place.
        Assert.Equal(walker.speed * 0.2f, walker.Host.Position.Z - z, 1);
        Assert.Equal(0f, walker.xRotate);

        Camera cam = room.Get<Camera>("Walker Controller/Cam");
        Assert.Same(cam, Camera.FindMain(room.World));
        float fov = walker.FieldOfView;
        // The scroll amount is multiplied by zoom_speed and added to the field of view, so -1
        // lowers it by exactly one zoom_speed. The scroll of 50 that follows overshoots and is
        // held at maxFov.
        room.Frames(1, i => i.AddAxis("Mouse ScrollWheel", -1f));
        Assert.Equal(fov - walker.zoom_speed, cam.fieldOfView, 3);
        room.Frames(1, i => i.AddAxis("Mouse ScrollWheel", 50f));
        Assert.Equal(walker.maxFov, cam.fieldOfView);

        walker.mouse_speed = 2f;
        // Mouse X 10 at speed 2 gives a yaw of 20. Mouse Y 100 would give a pitch of -200, which
        // is held at -90.
        room.Frames(1, i => { i.AddAxis("Mouse X", 10f); i.AddAxis("Mouse Y", 100f); });
        Assert.Equal(20f, walker.xRotate);
        Assert.Equal(-90f, walker.yRotate);
        Assert.Equal(20f, walker.Host.EulerAngles.Y, 2);
    }

    [Fact]
    public void The_minimal_walker_does_nothing_with_its_defaults_and_turns_after_the_frame_within_its_pitch_limits()
    {
        using var s = new KitScene(withPlayer: false);
        SceneObject o = s.World.CreateObject("Walker");
        o.Position = new Vector3(0f, 1.1f, 0f);
        o.AddComponent<CharacterController>();
        PlayerControllrFP walker = o.AddComponent<PlayerControllrFP>();
        // Twenty frames of forward and mouse input with the component's untouched defaults must
        // leave both position and angle at zero, which also gives the second half of the test a
        // known start.
        for (int f = 0; f < 20; f++)
        {
            s.World.Input.AddAxis("Vertical", 1f);
            s.World.Input.AddAxis("Mouse X", 5f);
            s.Steps(1);
        }
        Assert.Equal(0f, o.Position.Z, 3);
        Assert.Equal(Vector2.Zero, walker.Angle);

        walker.speedMove = 3f;
        walker.speedRot = 2f;
        walker.clampAngle = new Vector2(30f, 50f);
        walker.groundGravity = 1f;
        walker.airGravity = 20f;   // without it the walker never comes down to walk
        // Thirty frames without input bring the walker down to the floor before its start position
        // is read.
        s.Steps(30);
        float z = o.Position.Z;
        for (int f = 0; f < 10; f++)
        {
            s.World.Input.AddAxis("Vertical", 1f);
            // Each frame turns the pitch by 10 times speedRot, which is 20 degrees upward, so the
            // limit of -30 is reached on the second frame and must hold for the rest.
            s.World.Input.AddAxis("Mouse Y", 10f);
            s.Steps(1);
        }
        Assert.Equal(-30f, walker.Angle.X);   // up to clampAngle.x
        Assert.True(o.Position.Z - z > 0.3f, $"walked {o.Position.Z - z}");
        s.World.Input.AddAxis("Mouse Y", -200f);
        s.World.Input.AddAxis("Mouse X", 4f);
        s.Steps(1);
        Assert.Equal(50f, walker.Angle.X);    // down to clampAngle.y
        // Mouse X 4 times speedRot 2, starting from the yaw of 0 checked above.
        Assert.Equal(8f, walker.Angle.Y);
    }

    [Fact]
    public void The_figure_cycles_its_attack_holds_and_toggles_its_gestures_and_reads_its_speed()
    {
        using var room = new Showroom();
        PlayerKey figure = room.Get<PlayerKey>("Figure");
        Animator anim = figure.GetComponent<Animator>()!;
        room.Frames(2);
        var seen = new List<int>();
        for (int n = 0; n < 6; n++)
        {
            // One frame with Tab and one without make each pass a separate key press, so the
            // attack moves on once per pass.
            room.Frames(1, i => i.SetKey(Key.Tab));
            room.Frames(1);
            seen.Add(anim.GetInteger("Attack"));
        }
        // The number counts up to 5 and wraps to 1, not 0.
        Assert.Equal(new[] { 2, 3, 4, 5, 1, 2 }, seen);

        // Talk_1 follows the key and drops on the first frame without K, whereas Hands below flips
        // on each press of Q and keeps its value after release.
        room.Frames(3, i => i.SetKey(Key.K));
        Assert.True(anim.GetBool("Talk_1"));
        room.Frames(1);
        Assert.False(anim.GetBool("Talk_1"));

        room.Frames(1, i => i.SetKey(Key.Q));
        room.Frames(2);
        Assert.True(anim.GetBool("Hands"));
        room.Frames(1, i => i.SetKey(Key.Q));
        Assert.False(anim.GetBool("Hands"));

        room.Frames(2, i => i.AddAxis("Vertical", 0.8f));
        Assert.Equal(0.8f, anim.GetFloat("Speed"), 3);
    }

    [Fact]
    public void Switches_glow_while_a_body_stands_on_them_and_the_ledge_pad_switches_the_ledge_trigger_on()
    {
        using var room = new Showroom();
        Switch pad = room.Get<Switch>("Switch 0");
        room.Frames(2);
        Assert.False(pad.Open);
        Assert.Equal(new Color(200 / 255f, 30 / 255f, 20 / 255f, 1f), pad.curr_obj!.Material.GetColor(Material.EmissionProperty));
        SceneObject walker = room.World.Find("Walker Body")!;
        // The body is placed straight above the pad, and the frames that follow give physics time
        // to report the contact.
        walker.Position = new Vector3(pad.Host.Position.X, 1.0f, pad.Host.Position.Z);
        room.Frames(5);
        Assert.True(pad.Open);
        Assert.Equal(new Color(40 / 255f, 1f, 80 / 255f, 1f), pad.curr_obj.Material.GetColor(Material.EmissionProperty));
        // A direct call flips the switch even though the body is still standing on it.
        pad.ChangeSwitchState();
        Assert.False(pad.Open);

        BoxCollider edge = room.Get<BoxCollider>("Ledge/Edge");
        Assert.False(edge.Enabled);
        SceneObject ledgePad = room.World.Find("Ledge Pad")!;
        walker.Position = new Vector3(ledgePad.Position.X, 1.0f, ledgePad.Position.Z);
        room.Frames(5);
        Assert.True(edge.Enabled);
    }

    [Fact]
    public void Blinking_lights_change_phase_at_most_every_half_second_and_the_prop_turns_at_its_speed()
    {
        using var room = new Showroom();
        Blinking_light blinker = room.Get<Blinking_light>("Blinker 0");
        Light glow = room.Get<Light>("Blinker 0/Glow");
        MeshRenderer bulb = room.Get<MeshRenderer>("Blinker 0/Bulb");
        // The shortest phase starts at the largest int so that the first change replaces it, and
        // sinceChange counts the frames since the last change.
        int changes = 0, last = blinker.Phase, sinceChange = 0, shortest = int.MaxValue;
        // 500 frames of 0.02 s make 10 s.
        for (int f = 0; f < 500; f++)
        {
            room.Frames(1);
            sinceChange++;
            // Phase 1 is the dark one: light at 0 and bulb metallic at 1. The other phase reverses
            // both, and the pair must agree on every frame.
            Assert.Equal(blinker.Phase == 1 ? 0f : 1f, glow.intensity);
            Assert.Equal(blinker.Phase == 1 ? 1f : 0f, bulb.Material.GetFloat("_Metallic"));
            if (blinker.Phase == last) continue;
            changes++;
            shortest = Math.Min(shortest, sinceChange);
            sinceChange = 0;
            last = blinker.Phase;
        }
        Assert.InRange(changes, 3, 19);        // 19 tosses in 10 s, about half of them a change
        // 25 frames of 0.02 s are the half second that a phase must last at least.
        Assert.True(shortest >= 25, $"a phase lasted {shortest} frames");
        Assert.Same(glow, blinker.lights[0]);

        rotate prop = room.Get<rotate>("Turning Prop");
        float yaw = prop.Host.EulerAngles.Y;
        room.Frames(50);
        // 50 frames are one second, so the prop turns 45 degrees. DeltaAngle keeps the result
        // right when the yaw passes 360.
        Assert.Equal(45f, Maths.DeltaAngle(yaw, prop.Host.EulerAngles.Y), 1);
    }
}
