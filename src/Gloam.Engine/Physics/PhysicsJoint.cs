using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Gloam.Engine.Physics;

/// <summary>How a joint lets its two bodies turn about their shared anchor.</summary>
public enum JointKind
{
    /// <summary>Any direction within a cone about the axis, and a limited twist about it (a shoulder, a hip, a neck).</summary>
    Ball,

    /// <summary>One axis only, between two angles (a knee, an elbow, a door).</summary>
    Hinge,
}

/// <summary>What a joint allows. Angles in degrees; the pose the bodies are in when it is made is the rest pose.</summary>
public readonly record struct JointLimits(JointKind Kind, Vector3 Axis, float Swing, float TwistMin, float TwistMax)
{
    /// <summary>A ball joint: tilt up to <paramref name="swing"/> from <paramref name="axis"/>, twist within ±<paramref name="twist"/>.</summary>
    public static JointLimits Ball(Vector3 axis, float swing, float twist) => new(JointKind.Ball, axis, swing, -twist, twist);

    /// <summary>A hinge about <paramref name="axis"/> from <paramref name="min"/> to <paramref name="max"/> degrees.</summary>
    public static JointLimits Hinge(Vector3 axis, float min, float max) => new(JointKind.Hinge, axis, 0f, min, max);
}

/// <summary>
/// Two rigid bodies held together at a shared anchor, with limits on how they may turn (made by
/// <see cref="Physics.Connect"/>). The joint goes away by itself when either body leaves the
/// simulation (switched off, destroyed, its world gone); <see cref="Break"/> ends it early.
/// </summary>
public sealed class PhysicsJoint
{
    internal readonly PhysicsWorld Owner;
    internal readonly PhysicsBody A;
    internal readonly PhysicsBody B;
    internal readonly BallSocket Socket;
    internal readonly Constraint? Swing;
    internal readonly Constraint? Twist;
    internal bool Gone;

    internal PhysicsJoint(PhysicsWorld owner, PhysicsBody a, PhysicsBody b, BallSocket socket, Constraint? swing, Constraint? twist)
    {
        Owner = owner;
        A = a;
        B = b;
        Socket = socket;
        Swing = swing;
        Twist = twist;
    }

    public Rigidbody BodyA => A.Rigid!;
    public Rigidbody BodyB => B.Rigid!;

    /// <summary>True until the joint is broken or one of its bodies leaves the simulation.</summary>
    public bool IsConnected => !Gone;

    /// <summary>How far apart the anchor points on the two bodies are now (0 while the joint holds exactly).</summary>
    public float Gap => Gone ? 0f : Vector3.Distance(Socket.Anchor1, Socket.Anchor2);

    /// <summary>The anchor as the first body carries it, in world space.</summary>
    public Vector3 Anchor => Gone ? Vector3.Zero : Socket.Anchor1;

    /// <summary>Takes the joint out of the simulation; the bodies move freely from the next step.</summary>
    public void Break() => Owner.RemoveJoint(this);
}
