/*
 * Makes and removes joints between two rigid bodies, each built from a ball socket and limits on
 * how far it may turn. Connect checks its input, brings waiting bodies into the simulation,
 * creates the constraints and lists the joint. RemoveJoint undoes that, with the joint's Gone flag
 * making a second call harmless, and DropJoints uses it for a body that leaves.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Gloam.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<PhysicsJoint> joints = new();

    /// <summary>Joints that hold now.</summary>
    public int JointCount => joints.Count;

    /// <summary>
    /// Joins two rigid bodies at <paramref name="anchor"/> (world space) with <paramref name="limits"/>,
    /// taking their placement now as the rest pose. Null, with one warning, when either body is not
    /// in the simulation, both are the same, or a number is not finite.
    /// </summary>
    public PhysicsJoint? Connect(Rigidbody a, Rigidbody b, Vector3 anchor, in JointLimits limits)
    {
        if (disposed) return null;
        PhysicsBody? ba = a.Alive() ? a.body ?? JoinNow(a) : null;
        PhysicsBody? bb = b.Alive() ? b.body ?? JoinNow(b) : null;
        // An axis with no usable direction comes out as zero and is refused below.
        Vector3 axis = Maths.NormalizeSafe(limits.Axis);
        if (ba == null || bb == null || ba == bb || !Maths.IsFinite(anchor) || axis == Vector3.Zero
            || !float.IsFinite(limits.Swing) || !float.IsFinite(limits.TwistMin) || !float.IsFinite(limits.TwistMax))
        {
            world.Log.Write(LogLevel.Warning, $"Physics: a joint between {Name(a)} and {Name(b)} at {anchor} could not be made (a body outside the simulation, the same body twice, or a number that is not finite).");
            return null;
        }
        EnsureMass(ba);
        EnsureMass(bb);

        BallSocket socket = sim.CreateConstraint<BallSocket>(ba.Jitter, bb.Jitter);
        socket.Initialize(anchor);
        JVector jaxis = axis;
        Constraint? swing = null;
        Constraint? twist;
        if (limits.Kind == JointKind.Hinge)
        {
            // One hinge constraint takes the place of both cone and twist, so swing stays null and
            // RemoveJoint has to test for it.
            HingeAngle hinge = sim.CreateConstraint<HingeAngle>(ba.Jitter, bb.Jitter);
            hinge.Initialize(jaxis, AngularLimit.FromDegree(limits.TwistMin, limits.TwistMax));
            twist = hinge;
        }
        else
        {
            // Keeps the cone between 1 and 179 degrees: 0 becomes 1 and 200 becomes 179. The twist
            // limits are passed on as given.
            float cone = Math.Clamp(limits.Swing, 1f, 179f);
            ConeLimit c = sim.CreateConstraint<ConeLimit>(ba.Jitter, bb.Jitter);
            c.Initialize(jaxis, AngularLimit.FromDegree(0f, cone));
            swing = c;
            TwistAngle t = sim.CreateConstraint<TwistAngle>(ba.Jitter, bb.Jitter);
            t.Initialize(jaxis, jaxis, AngularLimit.FromDegree(limits.TwistMin, limits.TwistMax));
            twist = t;
        }
        var joint = new PhysicsJoint(this, ba, bb, socket, swing, twist);
        joints.Add(joint);
        ba.Jitter.SetActivationState(true);
        bb.Jitter.SetActivationState(true);
        return joint;

        static string Name(Rigidbody r) => r.Alive() ? Data.FaultText.Name(r.Host.Path) : "(none)";
    }

    private PhysicsBody? JoinNow(Rigidbody rb)
    {
        // Flushing lets a joint be made right after its bodies; the result is still null for a
        // body that was not waiting to join.
        if (rb.joining) Flush();
        return rb.body;
    }

    internal void RemoveJoint(PhysicsJoint j)
    {
        if (j.Gone) return;
        j.Gone = true;
        joints.Remove(j);
        // With the simulation disposed, only the bookkeeping above is left to do.
        if (sim.IsDisposed) return;
        sim.Remove(j.Socket);
        if (j.Swing != null) sim.Remove(j.Swing);
        if (j.Twist != null) sim.Remove(j.Twist);
        if (j.A.Jitter.MotionType != Jitter2.Dynamics.MotionType.Static) j.A.Jitter.SetActivationState(true);
        if (j.B.Jitter.MotionType != Jitter2.Dynamics.MotionType.Static) j.B.Jitter.SetActivationState(true);
    }

    /// <summary>A body leaving the simulation takes its joints with it.</summary>
    private void DropJoints(PhysicsBody b)
    {
        // Goes backwards because RemoveJoint takes entries out of the list being walked.
        for (int i = joints.Count - 1; i >= 0; i--)
        {
            if (i >= joints.Count) continue;
            PhysicsJoint j = joints[i];
            if (j.A == b || j.B == b) RemoveJoint(j);
        }
    }

    private void ForgetJoints()
    {
        // Marks joints without touching their constraints, so a later RemoveJoint on one does
        // nothing.
        foreach (PhysicsJoint j in joints) j.Gone = true;
        joints.Clear();
    }
}
