/*
 * Tests the components that move or turn objects: one-shot and per-frame movers, the rotator, the
 * camera that looks at a target, the component that makes a body kinematic, and the key-driven
 * dolly. The scenes are built in code without a player, and components are configured before the
 * first step, which lets them start up. Tests that need an exact pose write it again after that
 * step, so the start-up frame does not count. Near compares positions and directions by distance.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Physics;
using Gloam.Game.Tests.Kit;
using Gloam.Game.WorldObjects;

namespace Gloam.Game.Tests.WorldObjects;

/// <summary>Objects put on others, spun, aimed, handed to code and dollied by keys.</summary>
public sealed class MoverTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Moving_puts_the_object_on_the_targets_world_place_and_turn()
    {
        using var s = new KitScene(withPlayer: false);
        SceneObject rig = s.World.CreateObject("Rig");
        rig.Position = new Vector3(3f, 1f, 2f);
        // The rig's quarter turn makes its forward world +X, so the target's local (0, 0, 2) lies
        // at world (5, 1, 2). Copying local values instead of world ones would fail the test.
        rig.Rotation = Maths.Euler(0f, 90f, 0f);
        SceneObject target = s.World.CreateObject("Spot", rig);
        target.LocalPosition = new Vector3(0f, 0f, 2f);
        target.LocalRotation = Maths.Euler(30f, 0f, 0f);
        SceneObject parent = s.World.CreateObject("Shelf");
        parent.Position = new Vector3(-5f, 0f, 0f);
        // The crate's parent is moved and turned as well, so the world pose has to be converted
        // into the shelf's space to come out right.
        parent.Rotation = Maths.Euler(0f, -45f, 0f);
        SceneObject crate = s.World.CreateObject("Crate", parent);
        var mover = s.World.CreateObject("Mover").AddComponent<TeleportOrMoveObject>();
        mover.objectToMove = crate;
        mover.objectTarget = target;
        s.Steps(1);

        mover.MoveObject();

        Near(target.Position, crate.Position);
        Assert.True(Maths.Angle(target.Rotation, crate.Rotation) < 0.05f);
        // The move must not change the crate's place in the hierarchy.
        Assert.Same(parent, crate.Parent);
    }

    [Fact]
    public void A_glued_object_follows_its_target_each_frame_and_stays_put_once_the_target_is_gone()
    {
        using var s = new KitScene(withPlayer: false);
        SceneObject target = s.World.CreateObject("Arm");
        SceneObject raft = s.World.CreateObject("Raft");
        var glue = raft.AddComponent<TeleportOrMoveObjectEveryFrame>();
        glue.objectToMove = raft;
        glue.objectTarget = target;
        s.Steps(1);
        for (int i = 1; i <= 10; i++)
        {
            // The target moves before the step and is compared right after it, so the raft has to
            // catch up within the same frame.
            target.Position = new Vector3(i, 0f, 0f);
            target.Rotation = Maths.Euler(0f, i * 10f, 0f);
            s.Steps(1);
            Near(target.Position, raft.Position);
        }
        s.World.Destroy(target);
        // Sixty frames without a target must give one warning in total, not one per frame.
        s.Steps(60);
        Near(new Vector3(10f, 0f, 0f), raft.Position);
        Assert.Equal(1, s.World.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_mover_with_nothing_to_move_logs_once_with_its_path()
    {
        using var s = new KitScene(withPlayer: false);
        var mover = s.World.CreateObject("Hooks").AddComponent<TeleportOrMoveObject>();
        // This mover lacks just its target, while the glue below lacks both references; the two
        // messages differ accordingly.
        mover.objectToMove = s.World.CreateObject("Crate");
        var glue = s.World.CreateObject("Glue").AddComponent<TeleportOrMoveObjectEveryFrame>();
        s.Steps(1);
        mover.MoveObject();
        mover.MoveObject();
        s.Steps(30);
        // One warning comes from each component, although MoveObject ran twice and the glue went
        // through more than thirty frames.
        Assert.Equal(2, s.World.Log.Count(LogLevel.Warning));
        Assert.True(s.World.Log.Contains("TeleportOrMoveObject on 'Hooks' has no objectTarget (never set, or destroyed); nothing is moved."));
        Assert.True(s.World.Log.Contains("TeleportOrMoveObjectEveryFrame on 'Glue' has no objectToMove, objectTarget set; it does nothing."));
        Assert.NotNull(glue);
    }

    // flags (F forward, R reverse; X, Y, Z), starting yaw → forward and up after one second at 90°/s
    [Theory]
    [InlineData("FY", 0f, 1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData("RY", 0f, -1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData("FY RY", 0f, 0f, 0f, 1f, 0f, 1f, 0f)]
    [InlineData("FX", 0f, 0f, -1f, 0f, 0f, 0f, 1f)]
    [InlineData("RX", 0f, 0f, 1f, 0f, 0f, 0f, -1f)]
    [InlineData("FZ", 0f, 0f, 0f, 1f, -1f, 0f, 0f)]
    [InlineData("RZ", 0f, 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData("FX", 90f, 0f, -1f, 0f, 1f, 0f, 0f)]   // about its own X, which the yaw has turned
    public void The_rotator_spins_about_its_own_axes_with_the_sign_of_its_flags(string flags, float yaw, float fx, float fy, float fz, float ux, float uy, float uz)
    {
        using var s = new KitScene(withPlayer: false);
        SceneObject fan = s.World.CreateObject("Fan");
        fan.Rotation = Maths.Euler(0f, yaw, 0f);
        Rotator r = fan.AddComponent<Rotator>();
        r.speed = 90f;
        r.ForwardX = flags.Contains("FX");
        r.ForwardY = flags.Contains("FY");
        r.ForwardZ = flags.Contains("FZ");
        r.ReverseX = flags.Contains("RX");
        r.ReverseY = flags.Contains("RY");
        r.ReverseZ = flags.Contains("RZ");
        // The first step starts the component and may already turn the fan, so the rotation is set
        // back below before the measured second.
        s.Steps(1);
        fan.Rotation = Maths.Euler(0f, yaw, 0f);   // from here on: exactly 50 frames of 0.02 s

        // At 90 degrees per second a frame turns the fan 1.8 degrees, and 50 frames make the
        // quarter turn in the table. The small turns add up rounding errors, hence the wider
        // tolerance.
        s.Steps(50);

        Near(new Vector3(fx, fy, fz), fan.Forward, 2e-3f);
        Near(new Vector3(ux, uy, uz), fan.Up, 2e-3f);
    }

    [Fact]
    public void The_rotator_stands_still_at_speed_zero_and_while_the_game_is_paused()
    {
        using var s = new KitScene(withPlayer: false);
        SceneObject fan = s.World.CreateObject("Fan");
        Rotator r = fan.AddComponent<Rotator>();
        // Speed is left as the component sets it, so this half also checks that a flag alone does
        // not turn the fan.
        r.ForwardY = true;
        s.Steps(20);
        Assert.Equal(Quaternion.Identity, fan.Rotation);
        r.speed = 90f;
        // A time scale of zero stops game time while frames still run, so the turn must depend on
        // scaled time.
        s.World.Time.TimeScale = 0f;
        s.Steps(20);
        Assert.Equal(Quaternion.Identity, fan.Rotation);
    }

    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(10f, 0f, 10f)]
    [InlineData(10f, 10f, 10f)]
    [InlineData(-3f, 2f, 0f)]
    public void The_camera_looks_at_its_target_with_the_worlds_left_as_up(float x, float y, float z)
    {
        using var s = new KitScene(withPlayer: false);
        SceneObject cam = s.World.CreateObject("SecurityCam");
        cam.Position = new Vector3(0f, 1f, 0f);
        SceneObject target = s.World.CreateObject("Target");
        // The added 1 cancels the camera's height, so (x, y, z) is the direction of view itself,
        // including straight ahead, diagonal and upward cases.
        target.Position = new Vector3(x, y + 1f, z);
        cam.AddComponent<CameraLookAt>().target = target;
        s.Steps(1);

        // For a target at (10, 0, 10) the view is (0.707, 0, 0.707). World left (-1, 0, 0) loses
        // its part along the view, leaving (-0.5, 0, 0.5), so up becomes (-0.707, 0, 0.707).
        Vector3 toward = Vector3.Normalize(target.Position - cam.Position);
        Near(toward, cam.Forward);
        // Up is the world's left, as far as it can be while square to the view.
        Near(Vector3.Normalize(Maths.ProjectOnPlane(new Vector3(-1f, 0f, 0f), toward)), cam.Up);

        // Moving the target after the first check shows that the camera keeps aiming and does not
        // aim just once at the start.
        target.Position += new Vector3(4f, 0f, 0f);
        s.Steps(1);
        Near(Vector3.Normalize(target.Position - cam.Position), cam.Forward);
    }

    [Fact]
    public void Only_the_first_active_body_under_the_object_is_handed_to_code()
    {
        using var s = new KitScene(withPlayer: false);
        SceneObject lift = s.World.CreateObject("Lift");
        // The lift stays inactive while it is assembled, so ChangeAllComponent first wakes with
        // its children and their bodies in place.
        lift.SetActive(false);
        lift.Position = new Vector3(0f, 5f, 0f);
        // This is the first child with a body, but it is inactive, so the search has to pass over
        // it and take the deck.
        SceneObject hidden = s.World.CreateObject("Hidden", lift);
        hidden.SetActive(false);
        Rigidbody hiddenBody = hidden.AddComponent<Rigidbody>();
        SceneObject deck = s.World.CreateObject("Deck", lift);
        deck.AddComponent<BoxCollider>();
        Rigidbody deckBody = deck.AddComponent<Rigidbody>();
        SceneObject rail = s.World.CreateObject("Rail", lift);
        // The rail stands 3 m aside so that the held deck cannot catch it as it falls.
        rail.LocalPosition = new Vector3(3f, 0f, 0f);
        rail.AddComponent<BoxCollider>();
        Rigidbody railBody = rail.AddComponent<Rigidbody>();
        lift.AddComponent<ChangeAllComponent>();
        lift.SetActive(true);

        s.Seconds(1f);

        Assert.True(deckBody.isKinematic);
        Assert.True(deckBody.interpolation);
        Assert.False(hiddenBody.isKinematic);
        Assert.False(railBody.isKinematic);
        Assert.Equal(5f, deck.Position.Y, 3);   // held up: only its object moves it
        Assert.True(rail.Position.Y < 4f);      // the second body still falls
    }

    // local depth at the start, keys held → depth after ten physics steps (camera facing its parent's -Z)
    [Theory]
    [InlineData(5f, "X", 4.9f)]
    [InlineData(5f, "Z", 5.1f)]
    [InlineData(0f, "X", 0f)]
    [InlineData(0f, "X Z", 0f)]      // Z steps off the bound, then X wins back: it hovers there
    [InlineData(10f, "Z", 10f)]
    [InlineData(5f, "X Z", 4.9f)]
    [InlineData(5f, "", 5f)]
    public void The_dolly_moves_along_its_own_forward_axis_within_its_parents_depth_bounds(float start, string keys, float expected)
    {
        using var s = new KitScene(withPlayer: false);
        SceneObject rig = s.World.CreateObject("CinemaDolly");
        // The rig is turned so that depth along its own Z differs from world Z; a dolly that moved
        // or clamped in world space would miss the expected values.
        rig.Rotation = Maths.Euler(0f, 30f, 0f);
        SceneObject cam = s.World.CreateObject("CinemaCamera", rig);
        cam.LocalPosition = new Vector3(0f, 0f, start);
        // Facing the parent's -Z, a step forward lowers the depth: ten steps with X take 5 to 4.9,
        // which is 0.01 a step, and Z does the opposite. The bounds are 0 and 10.
        cam.LocalRotation = Maths.Euler(0f, 180f, 0f);
        MoveCamForward dolly = cam.AddComponent<MoveCamForward>();
        s.Steps(1);
        // The start depth is written again so that just the ten steps below count.
        cam.LocalPosition = new Vector3(0f, 0f, start);

        for (int i = 0; i < 10; i++)
        {
            if (keys.Contains('X')) s.World.Input.SetKey(Key.X);
            if (keys.Contains('Z')) s.World.Input.SetKey(Key.Z);
            s.Steps(1);
        }

        Assert.Equal(expected, cam.LocalPosition.Z, 3);
        Assert.Equal(0f, cam.LocalPosition.X, 3);
        // The component's own z is compared to one decimal, so a value one 0.01 step behind the
        // object still passes.
        Assert.Equal(expected, dolly.z, 1);
    }
}
