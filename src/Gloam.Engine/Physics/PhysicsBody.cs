using System.Numerics;
using Gloam.Engine.Core;
using Jitter2.Dynamics;

namespace Gloam.Engine.Physics;

internal enum BodyKind : byte { Static, Rigid, Controller }

/// <summary>
/// One body of the simulation and the colliders that ride on it: a static collider's own body, a
/// <see cref="Rigidbody"/>'s body with the colliders on its object and below, or a character
/// controller's capsule.
/// </summary>
internal sealed class PhysicsBody
{
    public readonly RigidBody Jitter;
    public readonly BodyKind Kind;
    public readonly SceneObject Host;
    public readonly Rigidbody? Rigid;
    public readonly CharacterController? Controller;
    public readonly List<Collider> Colliders = new(2);
    public readonly int Serial;

    /// <summary>From the host's origin to the body's centre of mass, along the host's axes.</summary>
    public Vector3 CenterOfMass;

    /// <summary>The host's world placement as the simulation last read or wrote it; anything else means code moved it.</summary>
    public Vector3 HostPosition;
    public Quaternion HostRotation = Quaternion.Identity;

    // Drawn placement between steps: the host's placement before and after the last step.
    public Vector3 FromPosition, ToPosition;
    public Quaternion FromRotation = Quaternion.Identity, ToRotation = Quaternion.Identity;
    public bool Interpolating;

    public Vector3 VelocityBeforeStep;
    public Vector3 PendingForce;
    public Vector3 PendingTorque;
    public Vector3 PendingAcceleration;
    public Vector3 PendingAngularAcceleration;
    public bool MassDirty = true;
    public int Depth;
    public bool ReportedNotFinite;
    public bool ReportedInertia;

    /// <summary>
    /// A collider without a rigid body whose object has moved since it joined: from then on it is
    /// driven like a kinematic body and kept with the moving shapes, so level data that moves such
    /// colliders every frame (doors, platforms, agents) never rebuilds the tree of still geometry.
    /// It keeps the static rules otherwise: no events with other static colliders.
    /// </summary>
    public bool Moves;

    // What was last handed to the simulation, so settings changed by code are noticed.
    public float AppliedMass = float.NaN;
    public bool AppliedKinematic;
    public bool AppliedGravity = true;
    public bool AppliedFreeze;
    public float AppliedDrag = float.NaN, AppliedAngularDrag = float.NaN;

    public PhysicsBody(RigidBody jitter, BodyKind kind, SceneObject host, Rigidbody? rigid, CharacterController? controller, int serial)
    {
        Jitter = jitter;
        Kind = kind;
        Host = host;
        Rigid = rigid;
        Controller = controller;
        Serial = serial;
        jitter.Tag = this;
    }

    public bool IsDynamic => Kind == BodyKind.Rigid && Jitter.MotionType == MotionType.Dynamic;

    /// <summary>Static colliders never interact with each other.</summary>
    public bool IsStatic => Kind == BodyKind.Static;

    /// <summary>Held in the ray tree of still geometry.</summary>
    public bool InStillTree => Kind == BodyKind.Static && !Moves;
}
