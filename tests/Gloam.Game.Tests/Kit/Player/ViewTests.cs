/*
 * Checks the player's view: mouse look, recoil, cursor capture, aiming, view-model bob, and the
 * third-person camera and body. Each test makes a PlayerRig, feeds raw axes, keys or buttons into
 * its world's input, and advances it frame by frame with Step or Walk. Raw input lasts for one
 * frame, so a held key is set again before each Step, and a Step without it counts as letting go.
 * Most tests take a first step before asserting, which locks the cursor and settles the starting
 * state.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Gloam.Engine.Animation;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Physics;

namespace Gloam.Game.Tests.Kit.Player;

public class ViewTests
{
    [Fact]
    public void Pitch_stops_at_the_limits_and_yaw_turns_the_root_pitch_the_camera()
    {
        using var rig = new PlayerRig();
        rig.Step();
        Assert.True(rig.World.Input.CursorLocked);
        // 30 frames of strong upward movement run well into the limit, so the pitch has to be
        // clamped. The yaw has no limit and wraps: 30 frames of 1 unit times the sensitivity,
        // brought back into one turn.
        for (int i = 0; i < 30; i++)
        {
            rig.World.Input.AddAxis("Mouse Y", 10f);
            rig.World.Input.AddAxis("Mouse X", 1f);
            rig.Step();
        }
        Assert.Equal(rig.Look.maximumY, rig.Look.inputY, 3);
        Assert.Equal(Maths.Wrap360(30 * 1f * rig.Look.sensitivity), rig.Look.inputX, 2);
        // Looking up tips the camera's forward upward; the root stays level.
        Assert.True(rig.CameraObj.Forward.Y > 0.99f, $"camera forward {rig.CameraObj.Forward} pivot {rig.Pivot.LocalEulerAngles}");
        Assert.Equal(0f, rig.Root.Forward.Y, 4);
        // The yaw must have swung the root more than 30 degrees away from +Z, as sin 30° = 0.5.
        Assert.True(rig.Root.Forward.X > 0.5f);

        // Twice as many frames as on the way up, because the pitch now has to cross the range from
        // the upper limit to the lower one.
        for (int i = 0; i < 60; i++)
        {
            rig.World.Input.AddAxis("Mouse Y", -10f);
            rig.Step();
        }
        Assert.Equal(rig.Look.minimumY, rig.Look.inputY, 3);
    }

    [Fact]
    public void Recoil_kicks_the_view_and_wears_off_without_moving_the_aim()
    {
        using var rig = new PlayerRig();
        rig.Step();
        // Recoil is kept apart from inputY and added only in ViewPitch. That is how it can wear
        // off without changing where the player aims.
        rig.Look.recoilY += 6f;
        rig.Look.recoilX += -2f;
        rig.Step();
        float aim = rig.Look.inputY;
        // A kick of 6 may lose up to 2 during the step that applies it.
        Assert.True(rig.Look.ViewPitch > aim + 4f);
        float first = rig.Look.recoilY;
        rig.Step(10);
        Assert.InRange(rig.Look.recoilY, 0.01f, first - 0.01f); // smoothly, not at once
        rig.Step(120);
        // Exact comparison: the recoil has to end at zero, not just come ever closer to it, or
        // ViewPitch would never equal the aim again.
        Assert.Equal(0f, rig.Look.recoilY);
        Assert.Equal(0f, rig.Look.recoilX);
        Assert.Equal(aim, rig.Look.inputY);
        Assert.Equal(aim, rig.Look.ViewPitch);
    }

    [Fact]
    public void Disabling_the_look_freezes_the_view_and_the_cursor_follows_escape_and_clicks()
    {
        using var rig = new PlayerRig();
        InputState input = rig.World.Input;
        rig.Step();
        rig.Look.Enabled = false;
        Quaternion before = rig.Pivot.LocalRotation;
        input.AddAxis("Mouse Y", 20f);
        rig.Step();
        Assert.Equal(before, rig.Pivot.LocalRotation);
        rig.Look.Enabled = true;

        input.SetKey(Key.Escape);
        rig.Step();
        Assert.False(input.CursorLocked);
        input.AddAxis("Mouse X", 20f);
        float yaw = rig.Look.inputX;
        rig.Step();
        Assert.Equal(yaw, rig.Look.inputX); // a free cursor does not turn the view
        input.SetMouseButton(MouseButton.Left);
        rig.Step();
        Assert.True(input.CursorLocked);
        Assert.False(rig.Input.firePress); // the click took the cursor back and fired nothing
        for (int i = 0; i < 10; i++)
        {
            input.SetMouseButton(MouseButton.Left);   // nor does it once held on with the cursor locked
            rig.Step();
            Assert.False(rig.Input.fireHold || rig.Input.firePress);
        }
        // A frame with the button up ends the click that recaptured the cursor; only the next
        // press may fire.
        rig.Step();
        input.SetMouseButton(MouseButton.Left);
        rig.Step();
        Assert.True(rig.Input.firePress);
    }

    [Fact]
    public void Aiming_zooms_and_sets_zoomed_but_not_while_reloading_or_sprinting()
    {
        using var rig = new PlayerRig();
        rig.Step();
        Assert.Equal(rig.Aim.defaultFov, rig.Camera.fieldOfView, 2);
        // 60 frames let the field of view finish moving to its target. The zoomed flag needs no
        // such time, as the single-frame checks below show.
        HoldAim(rig, 60);
        Assert.True(rig.Player.zoomed);
        Assert.Equal(rig.Aim.zoomFOV, rig.Camera.fieldOfView, 1);
        Assert.Equal(0f, rig.ViewModel.LocalPosition.X, 2); // centred to look down the sights

        // The aim button stays down throughout, so the sights drop and return through the
        // reloading flag alone.
        rig.Aim.reloading = true;
        HoldAim(rig, 1);
        Assert.False(rig.Player.zoomed);
        rig.Aim.reloading = false;
        HoldAim(rig, 1);
        Assert.True(rig.Player.zoomed);
        // Sprinting is the motor's to decide (forward and Shift on the ground); it lowers the sights.
        rig.Walk(3, sprint: true, aim: true);
        Assert.True(rig.Motor.sprintActive);
        Assert.False(rig.Player.zoomed);

        // These frames have no aim button, so the field of view has to travel back to its default.
        rig.Step(60);
        Assert.False(rig.Player.zoomed);
        Assert.Equal(rig.Aim.defaultFov, rig.Camera.fieldOfView, 1);
    }

    /// <summary>
    /// Sets the button before each step, since setting it once would be read as a one-frame click.
    /// </summary>
    private static void HoldAim(PlayerRig rig, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            rig.World.Input.SetMouseButton(MouseButton.Right);
            rig.Step();
        }
    }

    [Fact]
    public void Walking_bobs_the_view_model_and_standing_still_lets_it_rest()
    {
        using var rig = new PlayerRig();
        rig.Step(5);
        Assert.True(rig.Motor.grounded);
        Vector3 rest = rig.ViewModel.LocalPosition;
        float most = 0f;
        for (int i = 0; i < 60; i++)
        {
            rig.Walk(1);
            // Keeps the largest offset over all the frames: a bob swings through its rest
            // position, so any single frame could show almost none.
            most = MathF.Max(most, Vector3.Distance(rest, rig.ViewModel.LocalPosition));
        }
        Assert.True(rig.Motor.moving);
        Assert.True(most > 0.01f);
        Assert.NotEqual(Vector3.Zero, rig.Aim.weapAngleBobAmt);
        rig.Step(120);
        Assert.False(rig.Motor.moving);
        // The offset has to die out after the walk, back to within a millimetre of where it
        // started.
        Assert.True(Vector3.Distance(rest, rig.ViewModel.LocalPosition) < 1e-3f);
    }

    [Fact]
    public void H_toggles_the_third_person_view_behind_the_body()
    {
        using var rig = new PlayerRig();
        rig.Step();
        Assert.False(rig.BodyMesh.Enabled);
        Assert.True(rig.Hands.Enabled);

        rig.World.Input.SetKey(Key.H);
        rig.Step();
        Assert.True(rig.Rig.thirdPersonActive);
        Assert.True(rig.BodyMesh.Enabled);
        Assert.False(rig.Hands.Enabled);
        Vector3 local = rig.CameraObj.LocalPosition;
        Assert.Equal(-rig.Rig.zoomDistance, local.Z, 3);
        Assert.Equal(rig.Rig.thirdPersonHeight, local.Y, 3);
        // Behind the head, looking the way the player looks.
        Vector3 toHead = rig.Pivot.Position - rig.CameraObj.Position;
        // The dot product is the distance from camera to head along the player's forward
        // direction, so the camera must be more than 2 m behind.
        Assert.True(Vector3.Dot(toHead, rig.Root.Forward) > 2f);

        rig.Step(); // let go of H before pressing it again
        rig.World.Input.SetKey(Key.H);
        rig.Step();
        Assert.False(rig.Rig.thirdPersonActive);
        // Back in first person the camera returns exactly to the pivot, with no leftover offset.
        Assert.Equal(Vector3.Zero, rig.CameraObj.LocalPosition);
        Assert.False(rig.BodyMesh.Enabled);
        Assert.True(rig.Hands.Enabled);
    }
}

public class ThirdPersonWallTests
{
    [Fact]
    public void A_wall_behind_the_player_pulls_the_third_person_camera_in()
    {
        using var rig = new PlayerRig();
        SceneObject wall = rig.World.CreateObject("Wall");
        // The wall is 0.2 m thick around z = -1.2. An unobstructed camera sits more than 2 m
        // behind the head, so it would end up on the far side.
        wall.LocalPosition = new Vector3(0f, 1f, -1.2f);
        wall.LocalScale = new Vector3(4f, 4f, 0.2f);
        wall.AddComponent<BoxCollider>();
        rig.Rig.SetThirdPerson(true);
        rig.Step();
        float z = rig.CameraObj.Position.Z;
        Assert.InRange(z, -1.1f, -0.2f); // in front of the wall's face at -1.1, and still behind the head
        Assert.True(rig.BodyMesh.Enabled);
    }
}

public class ThirdPersonBodyTests
{
    /// <summary>
    /// The compiler fills in the path of this source file, so the content is found whatever the
    /// working directory is. The four steps up lead from Player to the folder that holds tests and
    /// src; moving this file to another depth breaks the path.
    /// </summary>
    private static string Content([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "..", "src", "Gloam.Desktop", "content"));

    [Theory]
    [InlineData("stand", "Idle")]
    [InlineData("walk", "Walk")]
    [InlineData("run", "Run")]
    [InlineData("crouch", "Crouch")]
    [InlineData("prone", "Prone")]
    [InlineData("swim", "Swim")]
    public void The_bodys_animator_follows_the_motor(string what, string state)
    {
        using var rig = new PlayerRig();
        // The library has to be in place before the controller is fetched from it by name on the
        // lines below.
        rig.World.Assets = GameSetup.ContentLibrary(Content());
        Animator animator = rig.Body.Host.AddComponent<Animator>();
        animator.runtimeAnimatorController = rig.World.Assets.Get<AnimatorController>("PlayerBody");
        Assert.NotNull(animator.runtimeAnimatorController);
        rig.Body.animator = animator;
        rig.Body.motor = rig.Motor;
        rig.Step(5); // on the floor before anything is asked of the motor
        if (what == "swim") rig.Flood();
        // Walk and run are held, so their input is repeated each frame. Crouch and prone are
        // toggles, pressed in the first frame only. "stand" and "swim" match no case and get no
        // input.
        for (int i = 0; i < 60; i++)
        {
            switch (what)
            {
                case "walk": rig.World.Input.AddAxis("Vertical", 1f); break;
                case "run": rig.World.Input.AddAxis("Vertical", 1f); rig.World.Input.SetKey(Key.LeftShift); break;
                case "crouch" when i == 0: rig.World.Input.SetKey(Key.C); break;
                case "prone" when i == 0: rig.World.Input.SetKey(Key.Z); break;
            }
            rig.Step();
        }
        Assert.Equal(state, animator.CurrentStateName);
        // The right state is not enough: the whole run must also pass without a logged warning.
        Assert.Equal(0, rig.World.Log.Count(LogLevel.Warning));
    }
}
