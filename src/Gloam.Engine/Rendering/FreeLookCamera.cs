using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Input;

namespace Gloam.Engine.Rendering;

/// <summary>
/// Flies its object like a spectator: the "Horizontal" and "Vertical" axes move it along its own
/// right and forward axes, E and Q up and down, Shift speeds it up; the mouse turns it while the
/// right button is held or the cursor is locked. Holding the right button locks the cursor for
/// the look, and lets it go on release (unless something else had locked it already).
/// </summary>
public sealed class FreeLookCamera : Component
{
    public float moveSpeed = 3f;
    public float fastMultiplier = 3f;
    /// <summary>Degrees turned per unit of the "Mouse X" and "Mouse Y" axes.</summary>
    public float lookSensitivity = 2f;
    public float minPitch = -85f;
    public float maxPitch = 85f;
    public bool lockWhileLooking = true;

    private bool lockedByUs;

    protected internal override void OnUpdate()
    {
        InputState input = World.Input;
        float dt = World.Time.RealFrameTime;

        bool rightHeld = input.GetMouseButton(MouseButton.Right);
        if (lockWhileLooking)
        {
            if (rightHeld && !input.CursorLocked)
            {
                input.CursorLocked = true;
                lockedByUs = true;
            }
            else if (!rightHeld && lockedByUs)
            {
                input.CursorLocked = false;
                lockedByUs = false;
            }
        }

        if (rightHeld || input.CursorLocked)
        {
            // Read back from the placement each time, so whatever else turns the object is kept.
            Vector3 e = Host.EulerAngles;
            float pitch = e.X > 180f ? e.X - 360f : e.X;
            float yaw = Maths.Wrap360(e.Y + input.GetAxis("Mouse X") * lookSensitivity);
            pitch = Math.Clamp(pitch - input.GetAxis("Mouse Y") * lookSensitivity, minPitch, maxPitch);
            Host.Rotation = Maths.Euler(pitch, yaw, 0f);
        }

        var move = new Vector3(input.GetAxis("Horizontal"), 0f, input.GetAxis("Vertical"));
        if (input.GetKey(Key.E)) move.Y += 1f;
        if (input.GetKey(Key.Q)) move.Y -= 1f;
        if (move.LengthSquared() > 1f) move = Vector3.Normalize(move);
        float speed = moveSpeed * (input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? fastMultiplier : 1f);
        Host.Position += Vector3.Transform(move, Host.Rotation) * (speed * dt);
    }

    protected internal override void OnDisabled()
    {
        if (!lockedByUs) return;
        World.Input.CursorLocked = false;
        lockedByUs = false;
    }
}
