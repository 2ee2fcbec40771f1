using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;

namespace Gloam.Game.Player;

/// <summary>
/// A stand-alone walker on a character controller with a separate camera object, the scene object
/// named "Cam": the axes walk it at <see cref="speed"/>, "Jump" jumps, gravity pulls, the mouse turns
/// it and pitches the camera at <see cref="mouse_speed"/> (0 by default: no turning), the scroll
/// wheel zooms the main camera between <see cref="minFov"/> and <see cref="maxFov"/>. A left click
/// captures the mouse.
/// </summary>
public sealed class Controller : Component
{
    public bool controllable = true;
    public float speed = 7f;
    public float mouse_speed;
    public float jumpSpeed = 6f;
    public float gravity = 20f;
    public float smooth = 2f;
    public float tiltAngle = 30f;
    public float minAngle = -90f;
    public float maxAngle = 90f;
    public float yRotate;
    public float xRotate;
    public float minFov = 15f;
    public float maxFov = 90f;
    public float zoom_speed = 20f;

    private Vector3 moveDirection = Vector3.Zero;
    private CharacterController? controller;
    private SceneObject? cam;
    private float fov;

    /// <summary>The field of view last applied to the main camera.</summary>
    public float FieldOfView => fov;

    protected override void OnFirstEnabled()
    {
        controller = GetComponent<CharacterController>();
        cam = World.Find("Cam");
        Camera? main = Camera.FindMain(World);
        fov = main != null ? main.fieldOfView : 60f;
    }

    protected override void OnUpdate()
    {
        InputState input = World.Input;
        float dt = World.Time.FrameTime;
        if (controller.Alive() && controller.IsGrounded && controllable)
        {
            moveDirection = Host.TransformDirection(new Vector3(input.GetAxis("Horizontal"), 0f, input.GetAxis("Vertical"))) * speed;
            if (input.GetButton("Jump")) moveDirection.Y = jumpSpeed;
        }
        moveDirection.Y -= gravity * dt;
        if (controller.Alive()) controller.Move(moveDirection * dt);

        xRotate += input.GetAxis("Mouse X") * mouse_speed;
        yRotate = Limits.Between(yRotate - input.GetAxis("Mouse Y") * mouse_speed, minAngle, maxAngle);
        Host.EulerAngles = new Vector3(0f, xRotate, 0f);
        if (cam.Alive()) cam.EulerAngles = new Vector3(yRotate, xRotate, 0f);

        fov = Limits.Between(fov + input.GetAxis("Mouse ScrollWheel") * zoom_speed, minFov, maxFov);
        Camera? main = Camera.FindMain(World);
        if (main != null) main.fieldOfView = fov;
        if (input.GetMouseButtonDown(MouseButton.Left)) input.CursorLocked = true;
    }
}
