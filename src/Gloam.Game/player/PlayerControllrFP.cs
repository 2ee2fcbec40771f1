using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Physics;

namespace Gloam.Game.Player;

/// <summary>
/// The smallest stand-alone walker, on a character controller: the axes walk it on the ground, a
/// released "Jump" jumps, the ground and air gravities pull, and after the frame's updates the mouse
/// turns it (pitch within <see cref="clampAngle"/>: x up, y down). Every speed is 0 until the level
/// data sets it.
/// </summary>
public sealed class PlayerControllrFP : Component
{
    public float speedMove;
    public float speedRot;
    public float jump;
    public float airGravity;
    public float groundGravity;
    public Vector2 clampAngle;

    private SceneObject? _transform;
    private Vector2 _angle;
    private Vector3 _dir;
    private float _mouseX, _mouseY, _horizontal, _vertical;
    private CharacterController? _controller;
    private float _gravity;

    /// <summary>The pitch (x) and yaw (y) applied after the last frame.</summary>
    public Vector2 Angle => _angle;

    /// <summary>The motion of the last frame, per second.</summary>
    public Vector3 Direction => _dir;

    /// <summary>The axes read on the ground and the gravity in use.</summary>
    public (float Horizontal, float Vertical, float Gravity) LastInput => (_horizontal, _vertical, _gravity);

    protected override void OnFirstEnabled()
    {
        _controller = GetComponent<CharacterController>();
        _transform = Host;
    }

    protected override void OnUpdate()
    {
        InputState input = World.Input;
        input.CursorVisible = false;
        if (!_controller.Alive() || _transform == null) return;
        if (_controller.IsGrounded)
        {
            _horizontal = input.GetAxis("Horizontal");
            _vertical = input.GetAxis("Vertical");
            _gravity = groundGravity;
            _dir = _transform.TransformDirection(new Vector3(_horizontal, 0f, _vertical)) * speedMove;
            if (input.GetButtonUp("Jump")) _dir.Y = jump;
        }
        else
        {
            _gravity = airGravity;
        }
        _dir.Y -= _gravity * World.Time.FrameTime;
        _controller.Move(_dir * World.Time.FrameTime);
    }

    protected override void OnAfterUpdate()
    {
        if (_transform == null) return;
        InputState input = World.Input;
        _mouseX = input.GetAxis("Mouse X");
        _mouseY = input.GetAxis("Mouse Y");
        _angle.X = Limits.Between(_angle.X - _mouseY * speedRot, -clampAngle.X, clampAngle.Y);
        _angle.Y += speedRot * _mouseX;
        _transform.Rotation = Maths.Euler(_angle.X, _angle.Y, 0f);
    }
}
