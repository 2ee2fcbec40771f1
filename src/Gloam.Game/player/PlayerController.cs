using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Physics;

namespace Gloam.Game.Player;

/// <summary>
/// A stand-alone walker on a rigid body, for showrooms and test rooms: WASD steps it by fixed amounts
/// per frame (so its speed follows the frame rate), the mouse turns the body and pitches
/// <see cref="mainCam"/>, C crouches (a lower capsule and camera), Left Shift runs forward, Space
/// jumps while a short ray finds ground under it. It reads the keyboard and mouse only.
/// </summary>
public sealed class PlayerController : Component
{
    public Rigidbody? rb;
    public float jumpForce = 5f;
    public float RunSpeed = 0.2f;
    public float crouchSpeed = 0.06f;
    public float moveSpeedHorBase = 0.15f;
    public float moveSpeedVerBase = 0.15f;
    public float moveSpeedHorCur;
    public float moveSpeedVerCur;
    public float bodyRotationSensativity = 2f;
    public float mainCamRotationSensativity = 2f;
    public float camMinAng = -60f;
    public float camMaxAng = 60f;
    public float camStandHeight = 0.727f;
    public float camCrouchHeight = 0.276f;
    public SceneObject? mainCam;
    public float mouseX;
    public float mouseY;
    public bool canRun;

    public bool Crouching;
    public bool Runing;
    public bool Grounded;

    protected override void OnCreated() => TakeBody();

    protected override void OnFirstEnabled() => TakeBody();

    private void TakeBody()
    {
        rb = GetComponent<Rigidbody>();
        World.Input.CursorLocked = true;
        World.Input.CursorVisible = false;
    }

    protected override void OnUpdate()
    {
        Crouch();
        Movment();
        Rotation();
        CameraRotation();
        if (Physics.Raycast(Host.Position, -Host.Up, 1.01f))
        {
            Grounded = true;
            Jump();
            Run();
        }
        else
        {
            Grounded = false;
        }
    }

    /// <summary>C held: crouched steps, a short capsule and the camera low; otherwise standing.</summary>
    public void Crouch()
    {
        CapsuleCollider? capsule = GetComponent<CapsuleCollider>();
        if (World.Input.GetKey(Key.C))
        {
            Crouching = true;
            moveSpeedHorCur = crouchSpeed;
            moveSpeedVerCur = crouchSpeed;
            if (capsule != null)
            {
                capsule.center = new Vector3(0f, -0.345f, 0f);
                capsule.height = 1.3f;
            }
            if (mainCam.Alive()) mainCam.LocalPosition = new Vector3(0f, camCrouchHeight, 0f);
        }
        else
        {
            Crouching = false;
            moveSpeedHorCur = moveSpeedHorBase;
            moveSpeedVerCur = moveSpeedVerBase;
            if (capsule != null)
            {
                capsule.center = Vector3.Zero;
                capsule.height = 2f;
            }
            if (mainCam.Alive()) mainCam.LocalPosition = new Vector3(0f, camStandHeight, 0f);
        }
    }

    /// <summary>One step forward and sideways by the axes, of the current step lengths.</summary>
    public void Movment()
    {
        InputState input = World.Input;
        Host.Position += Host.Forward * moveSpeedVerCur * input.GetAxis("Vertical");
        Host.Position += Host.Right * moveSpeedHorCur * input.GetAxis("Horizontal");
    }

    /// <summary>Left Shift with the forward axis full: an extra step forward; crouching stops it until the walker stands.</summary>
    public void Run()
    {
        InputState input = World.Input;
        float vertical = input.GetAxis("Vertical");
        if (vertical >= 1f && input.GetKey(Key.LeftShift) && canRun)
        {
            Runing = true;
            if (Crouching) canRun = false;
            Host.Position += Host.Forward * vertical * RunSpeed;
        }
        else
        {
            Runing = false;
            if (Crouching)
            {
                canRun = false;
            }
            else
            {
                canRun = true;
                moveSpeedHorCur = moveSpeedHorBase;
                moveSpeedVerCur = moveSpeedVerBase;
            }
        }
    }

    /// <summary>Space pressed: an upward impulse.</summary>
    public void Jump()
    {
        if (World.Input.GetKeyDown(Key.Space) && rb.Alive()) rb.AddForce(Host.Up * jumpForce, ForceMode.Impulse);
    }

    /// <summary>The body's yaw follows the mouse, wrapping at a full turn either way.</summary>
    public void Rotation()
    {
        mouseX += World.Input.GetAxis("Mouse X") * bodyRotationSensativity;
        if (mouseX >= 360f) mouseX = -360f;
        else if (mouseX <= -360f) mouseX = 360f;
        Host.Rotation = Maths.Euler(0f, mouseX, 0f);
    }

    /// <summary>The camera's pitch follows the mouse within its limits, at the body's yaw.</summary>
    public void CameraRotation()
    {
        mouseY = Limits.Between(mouseY - World.Input.GetAxis("Mouse Y") * mainCamRotationSensativity, camMinAng, camMaxAng);
        if (mainCam.Alive()) mainCam.Rotation = Maths.Euler(mouseY, Host.EulerAngles.Y, 0f);
    }
}
