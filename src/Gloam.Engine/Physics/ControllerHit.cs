using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Engine.Physics;

/// <summary>A collider that a <see cref="CharacterController"/> ran into during <see cref="CharacterController.Move"/>.</summary>
public readonly struct ControllerHit
{
    internal ControllerHit(CharacterController controller, Collider collider, Vector3 point, Vector3 normal, Vector3 moveDirection, float moveLength)
    {
        Controller = controller;
        Collider = collider;
        Point = point;
        Normal = normal;
        MoveDirection = moveDirection;
        MoveLength = moveLength;
    }

    public CharacterController Controller { get; }

    public Collider Collider { get; }

    public SceneObject Object => Collider.Host;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>Where the capsule touched the collider, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The surface normal at the touch, pointing towards the controller.</summary>
    public Vector3 Normal { get; }

    /// <summary>The unit direction the controller was moving in when it touched.</summary>
    public Vector3 MoveDirection { get; }

    /// <summary>How far the controller still meant to go in that direction.</summary>
    public float MoveLength { get; }
}

/// <summary>
/// Implemented by components on a character controller's object that want to hear what the
/// controller ran into; called once per hit after each move.
/// </summary>
public interface IControllerHitReceiver
{
    void OnControllerHit(ControllerHit hit);
}
