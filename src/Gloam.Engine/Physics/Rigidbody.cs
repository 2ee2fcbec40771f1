using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Gloam.Engine.Physics;

/// <summary>
/// Makes its object, and the colliders on it and below it, one simulated body. A dynamic body is
/// moved by gravity, forces and contacts, and writes its placement back to its object after each
/// step; a kinematic one follows its object (moved by code or animation) and pushes dynamic bodies.
/// Forces given with <see cref="ForceMode.Force"/> or <see cref="ForceMode.Acceleration"/> act over
/// the next step; impulses and velocity changes show in <see cref="Velocity"/> at once.
/// </summary>
public sealed class Rigidbody : Component
{
    [LevelLimit(PhysicsLimits.MinMass, PhysicsLimits.MaxMass)] public float mass = 1f;
    public bool useGravity = true;
    public bool isKinematic;
    public float drag;
    public float angularDrag = 0.05f;

    /// <summary>Radians per second; the body's spin is clamped to it after every step.</summary>
    public float maxAngularVelocity = 7f;

    /// <summary>Draws the object between its last two physics placements, for smooth motion at any frame rate.</summary>
    public bool interpolation;

    /// <summary>Keeps the body from turning (it still moves).</summary>
    public bool freezeRotation;

    internal PhysicsWorld? physics;
    internal PhysicsBody? body;
    internal PhysicsBody? parked;
    internal bool joining;
    private Vector3 pendingVelocity;
    private Vector3 pendingSpin;
    private bool reportedBadInput;

    private PhysicsBody? Live
    {
        get
        {
            if (joining) physics?.Flush();
            if (body is { MassDirty: true } b) physics?.EnsureMass(b);
            return body;
        }
    }

    protected internal override void OnEnabled() => World.GetOrAddModule<PhysicsWorld>().AddRigidbody(this);

    protected internal override void OnDisabled() => physics?.RemoveRigidbody(this);

    protected internal override void OnDestroyed() => physics?.ForgetParked(this);

    /// <summary>True while the body is in the simulation.</summary>
    public bool IsSimulated => Live != null;

    public Vector3 Velocity
    {
        get => Live is { } b ? b.Jitter.Velocity : pendingVelocity;
        set
        {
            if (!Check(value, "velocity")) return;
            PhysicsBody? b = Live;
            if (b == null) pendingVelocity = value;
            else if (b.IsDynamic) b.Jitter.Velocity = value;
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Live is { } b ? b.Jitter.AngularVelocity : pendingSpin;
        set
        {
            if (!Check(value, "angular velocity")) return;
            PhysicsBody? b = Live;
            if (b == null)
            {
                pendingSpin = value;
                return;
            }
            if (!b.IsDynamic || freezeRotation) return;
            b.Jitter.AngularVelocity = value;
            PhysicsWorld.ClampSpin(b);
            if (value != Vector3.Zero) b.Jitter.SetActivationState(true);
        }
    }

    /// <summary>The body's placement in the simulation (the object's may be drawn between steps).</summary>
    public Vector3 Position => Live is { } b ? (Vector3)b.Jitter.Position - Vector3.Transform(b.CenterOfMass, b.Jitter.Orientation) : Host.Position;

    public Quaternion Rotation => Live is { } b ? b.Jitter.Orientation : Host.Rotation;

    public Vector3 WorldCenterOfMass => Live is { } b ? b.Jitter.Position : Host.Position;

    /// <summary>True when the simulation has put the body to rest until something touches it.</summary>
    public bool IsSleeping => Live is { } b && b.IsDynamic && !b.Jitter.IsActive;

    public void WakeUp() => Live?.Jitter.SetActivationState(true);

    /// <summary>Stops a dynamic body where it is and puts it to rest until something touches or pushes it.</summary>
    public void Sleep()
    {
        PhysicsBody? b = Live;
        if (b == null || !b.IsDynamic) return;
        b.Jitter.Velocity = Vector3.Zero;
        b.Jitter.AngularVelocity = Vector3.Zero;
        b.Jitter.SetActivationState(false);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        PhysicsBody? b = Dynamic(force, "force");
        if (b == null) return;
        switch (mode)
        {
            case ForceMode.Force: b.PendingForce += force; break;
            case ForceMode.Acceleration: b.PendingAcceleration += force; break;
            case ForceMode.Impulse:
                JVector impulse = force;
                b.Jitter.ApplyImpulse(impulse);
                break;
            default:
                b.Jitter.Velocity = (Vector3)b.Jitter.Velocity + force;
                break;
        }
        b.Jitter.SetActivationState(true);
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>A force at a world point: it pushes and, off the centre of mass, turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        PhysicsBody? b = Dynamic(force, "force");
        if (b == null || !Check(position, "force position")) return;
        Vector3 arm = position - (Vector3)b.Jitter.Position;
        switch (mode)
        {
            case ForceMode.Force:
                b.PendingForce += force;
                b.PendingTorque += Vector3.Cross(arm, force);
                break;
            case ForceMode.Acceleration:
                Vector3 scaled = force * b.Jitter.Mass;
                b.PendingForce += scaled;
                b.PendingTorque += Vector3.Cross(arm, scaled);
                break;
            default:
                JVector impulse = mode == ForceMode.Impulse ? force : force * b.Jitter.Mass;
                JVector at = position;
                b.Jitter.ApplyImpulse(impulse, at);
                break;
        }
        b.Jitter.SetActivationState(true);
    }

    /// <summary>A torque about world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        PhysicsBody? b = Dynamic(torque, "torque");
        if (b == null || freezeRotation) return;
        switch (mode)
        {
            case ForceMode.Force: b.PendingTorque += torque; break;
            case ForceMode.Acceleration: b.PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse:
                b.Jitter.AngularVelocity = (Vector3)b.Jitter.AngularVelocity + PhysicsWorld.WorldInverseInertia(b.Jitter, torque);
                PhysicsWorld.ClampSpin(b);
                break;
            default:
                b.Jitter.AngularVelocity = (Vector3)b.Jitter.AngularVelocity + torque;
                PhysicsWorld.ClampSpin(b);
                break;
        }
        b.Jitter.SetActivationState(true);
    }

    /// <summary>A torque about the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>
    /// A blast from <paramref name="explosionPosition"/>: full strength at the centre, falling off
    /// linearly to nothing at <paramref name="explosionRadius"/> (measured to the nearest point of the
    /// body's colliders; a radius of 0 reaches everywhere at full strength). The push points away from
    /// a centre lowered by <paramref name="upwardsModifier"/>, which lifts what it throws.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(explosionForce) || !float.IsFinite(explosionRadius) || !float.IsFinite(upwardsModifier) || !Maths.IsFinite(explosionPosition))
        {
            Report($"an explosion ({explosionForce}, {explosionPosition}, {explosionRadius}, {upwardsModifier}) with a number that is not finite");
            return;
        }
        PhysicsBody? b = Live;
        if (b == null || !b.IsDynamic) return;
        Vector3 centre = b.Jitter.Position;
        float distance = DistanceTo(b, explosionPosition);
        if (explosionRadius > 0f && distance > explosionRadius) return;
        float falloff = explosionRadius > 0f ? 1f - distance / explosionRadius : 1f;
        Vector3 from = explosionPosition - Maths.Up * upwardsModifier;
        Vector3 dir = Maths.NormalizeSafe(centre - from);
        if (dir == Vector3.Zero) dir = Maths.Up;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    private static float DistanceTo(PhysicsBody b, Vector3 point)
    {
        float best = float.PositiveInfinity;
        SupportPrimitives.Point probe = SupportPrimitives.CreatePoint();
        JQuaternion identity = JQuaternion.Identity;
        JVector at = point;
        RigidBody jb = b.Jitter;
        foreach (Collider c in b.Colliders)
        {
            if (c.shape == null || c.isTrigger) continue;
            float d = NarrowPhase.Distance(probe, c.shape, identity, jb.Orientation, at, jb.Position, out _, out _, out _, out float gap)
                ? MathF.Max(0f, gap) : 0f;
            best = MathF.Min(best, d);
        }
        return float.IsPositiveInfinity(best) ? Vector3.Distance(point, jb.Position) : best;
    }

    internal void ApplyPendingMotion(PhysicsBody b)
    {
        if (!b.IsDynamic) return;
        if (pendingVelocity != Vector3.Zero) b.Jitter.Velocity = pendingVelocity;
        if (pendingSpin != Vector3.Zero && !freezeRotation) b.Jitter.AngularVelocity = pendingSpin;
        pendingVelocity = pendingSpin = Vector3.Zero;
    }

    internal void StorePendingMotion(PhysicsBody b)
    {
        pendingVelocity = b.IsDynamic ? b.Jitter.Velocity : Vector3.Zero;
        pendingSpin = b.IsDynamic ? b.Jitter.AngularVelocity : Vector3.Zero;
    }

    private PhysicsBody? Dynamic(Vector3 value, string what)
    {
        if (!Check(value, what)) return null;
        PhysicsBody? b = Live;
        return b != null && b.IsDynamic ? b : null;
    }

    private bool Check(Vector3 v, string what)
    {
        if (Maths.IsFinite(v)) return true;
        Report($"a {what} of {v}, which is not a finite vector");
        return false;
    }

    private void Report(string what)
    {
        if (reportedBadInput) return;
        reportedBadInput = true;
        World.Log.Write(LogLevel.Warning, $"Rigidbody on {Data.FaultText.Name(Host.Path)} was given {what}; ignored.");
    }
}
