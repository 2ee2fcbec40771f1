/*
 * Checks joints between two bodies: that a joint holds its anchor and angle limit under a hard
 * push, that it ends when a body is disabled or the joint is broken, and that an impossible
 * request returns null. Every test starts from Pendulum, which builds a fresh scene, and then
 * disposes that scene through a using block. Expected distances rest on the pendulum's
 * measurements, so changing its sizes means changing the anchors too.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;

namespace Gloam.Engine.Tests.Physics;

public sealed class JointTests
{
    // A fixed block with a 1 m bar hanging from its underside, pushed sideways.
    private static (PhysicsScene S, Rigidbody Block, Rigidbody Bar) Pendulum()
    {
        var s = new PhysicsScene();
        // The block's underside is at 3 - 0.2 = 2.8 and the bar's top at 2.3 + 0.5 = 2.8, so they
        // meet at the anchor height the tests use.
        Rigidbody block = s.Crate("Block", new Vector3(0f, 3f, 0f), 0.4f);
        block.isKinematic = true;
        Rigidbody bar = s.Body(s.Box("Bar", new Vector3(0f, 2.3f, 0f), new Vector3(0.1f, 1f, 0.1f)));
        s.Steps(1);
        return (s, block, bar);
    }

    [Theory]
    [InlineData(JointKind.Ball, 30f)]
    [InlineData(JointKind.Hinge, 30f)]
    public void A_joint_holds_its_anchor_and_keeps_the_swing_within_its_limit(JointKind kind, float limit)
    {
        (PhysicsScene s, Rigidbody block, Rigidbody bar) = Pendulum();
        using (s)
        {
            Vector3 anchor = new(0f, 2.8f, 0f);
            // The hinge turns about X, so the push along Z below swings the bar in the YZ plane.
            JointLimits limits = kind == JointKind.Ball ? JointLimits.Ball(-Maths.Up, limit, 10f) : JointLimits.Hinge(Vector3.UnitX, -limit, limit);
            PhysicsJoint j = Gloam.Engine.Physics.Physics.Connect(block, bar, anchor, limits)!;
            Assert.NotNull(j);
            bar.AddForce(new Vector3(0f, 0f, 6f), ForceMode.VelocityChange);

            float widest = 0f, worstGap = 0f;
            for (int i = 0; i < 150; i++)
            {
                s.Steps(1);
                // The bar's centre starts straight below the anchor, so the angle between this
                // direction and down is the swing.
                Vector3 down = Vector3.Normalize(bar.Host.Position - anchor);
                // Rounding can lift the dot product just above 1, where Acos gives NaN, hence the
                // clamp.
                widest = MathF.Max(widest, MathF.Acos(Math.Clamp(Vector3.Dot(down, -Maths.Up), -1f, 1f)) * Maths.Rad2Deg);
                worstGap = MathF.Max(worstGap, j.Gap);
            }
            Assert.True(worstGap < 0.03f, $"the joint opened by {worstGap} m");
            // For a limit of 30 this accepts 18 to 36 degrees: the lower bound fails a joint that
            // barely moves, the upper one allows some overshoot.
            Assert.InRange(widest, limit * 0.6f, limit + 6f);
            // Swung in the plane it was pushed in; a hinge never leaves it.
            if (kind == JointKind.Hinge) Assert.InRange(bar.Host.Position.X, -0.02f, 0.02f);
        }
    }

    [Fact]
    public void A_joint_goes_when_a_body_leaves_the_simulation_and_the_other_falls_free()
    {
        (PhysicsScene s, Rigidbody block, Rigidbody bar) = Pendulum();
        using (s)
        {
            PhysicsJoint j = Gloam.Engine.Physics.Physics.Connect(block, bar, new Vector3(0f, 2.8f, 0f), JointLimits.Ball(-Maths.Up, 40f, 20f))!;
            s.Steps(20);
            Assert.Equal(1, s.Physics.JointCount);
            float held = bar.Host.Position.Y;
            block.Enabled = false;
            // No step runs between disabling the block and these checks, so the joint must end at
            // once.
            Assert.False(j.IsConnected);
            Assert.Equal(0, s.Physics.JointCount);
            s.Steps(25);
            Assert.True(bar.Host.Position.Y < held - 1f);

            // A body switched on again comes back unjoined; a joint broken by hand stays broken.
            block.Enabled = true;
            PhysicsJoint again = Gloam.Engine.Physics.Physics.Connect(block, bar, bar.Host.Position + Maths.Up * 0.5f, JointLimits.Ball(-Maths.Up, 40f, 20f))!;
            again.Break();
            again.Break();
            Assert.Equal(0, s.Physics.JointCount);
            Assert.Equal(0, s.Warnings);
        }
    }

    [Fact]
    public void A_joint_that_cannot_be_made_is_refused_with_a_warning()
    {
        (PhysicsScene s, Rigidbody block, Rigidbody bar) = Pendulum();
        using (s)
        {
            Assert.Null(Gloam.Engine.Physics.Physics.Connect(bar, bar, Vector3.Zero, JointLimits.Ball(Maths.Up, 30f, 10f)));
            Assert.Null(Gloam.Engine.Physics.Physics.Connect(block, bar, new Vector3(float.NaN, 0f, 0f), JointLimits.Ball(Maths.Up, 30f, 10f)));
            Assert.Null(Gloam.Engine.Physics.Physics.Connect(block, bar, Vector3.Zero, JointLimits.Ball(Vector3.Zero, 30f, 10f)));
            bar.Enabled = false;
            Assert.Null(Gloam.Engine.Physics.Physics.Connect(block, bar, Vector3.Zero, JointLimits.Ball(Maths.Up, 30f, 10f)));
            // An exact count: one warning for each refusal, and none from building the pendulum.
            Assert.Equal(4, s.Warnings);
            Assert.Equal(0, s.Physics.JointCount);
        }
    }
}
