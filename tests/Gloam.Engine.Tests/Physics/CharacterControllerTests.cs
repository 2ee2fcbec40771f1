/*
 * Drives a CharacterController through small levels and checks where it ends up, whether it is
 * grounded and which collisions it reports. Most tests move it with Walk, which calls Move and
 * then steps the world frame by frame, as a game's walking script would; the others call Move
 * directly to control one displacement. Heights are compared through Feet, since the host's
 * position is the capsule's middle. Expected positions come from the level's geometry, with the
 * capsule 0.5 in radius and 2 tall.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;

namespace Gloam.Engine.Tests.Physics;

public class CharacterControllerTests
{
    private const float Frame = PhysicsScene.Frame;
    private const float Gravity = -9.81f;

    /// <summary>Walks like a simple walker: a speed along a heading plus gravity that resets on the ground.</summary>
    private static void Walk(PhysicsScene s, CharacterController cc, Vector3 heading, float seconds, float speed = 3f)
    {
        float fall = 0f;
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            // On the ground the speed stays at -1 rather than 0, so the next move still presses
            // down and finds the floor. In the air gravity adds up frame by frame.
            fall = cc.IsGrounded ? -1f : fall + Gravity * Frame;
            // Move takes a displacement, not a speed, hence the multiplication by Frame on both
            // parts.
            cc.Move(heading * speed * Frame + new Vector3(0f, fall * Frame, 0f));
            s.World.Step(Frame);
        }
    }

    /// <summary>
    /// The capsule's middle is 1 above its sole, so a walker standing on ground at y = 0 has its
    /// host at y = 1.
    /// </summary>
    private static float Feet(CharacterController cc) => cc.Host.Position.Y - 1f;

    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.3f, true)]
    [InlineData(0.5f, false)]
    [InlineData(0.8f, false)]
    public void Steps_up_to_the_step_offset_are_climbed_and_higher_ones_block(float step, bool climbs)
    {
        using var s = new PhysicsScene();
        s.Floor();
        // Ten deep and centred at z = 7, so its face is at z = 2. Half the step's height as the
        // centre puts the top at exactly that height.
        s.Box("Step", new Vector3(0f, step / 2f, 7f), new Vector3(4f, step, 10f));
        CharacterController cc = s.Walker("Walker", Vector3.Zero);

        // At 3 units a second an unhindered walk covers 6, well past the face.
        Walk(s, cc, Vector3.UnitZ, 2f);
        if (climbs)
        {
            Assert.Equal(step, Feet(cc), 1);
            Assert.True(cc.Host.Position.Z > 2.5f, $"walker at {cc.Host.Position}");
        }
        else
        {
            Assert.Equal(0f, Feet(cc), 1);
            // The capsule's radius of 0.5 in front of the face gives about 1.5.
            Assert.InRange(cc.Host.Position.Z, 1.4f, 1.6f); // against the face at z = 2
            Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
        }
        Assert.True(cc.IsGrounded);
    }

    [Fact]
    public void Walks_a_30_degree_slope_and_is_stopped_by_a_60_degree_one_down_which_it_slides()
    {
        using var s = new PhysicsScene();
        s.Floor();
        // Ramps whose foot lies on the floor along z = 2, rising towards +z.
        SceneObject gentle = Ramp(s, "Gentle", new Vector3(-5f, 0f, 2f), 30f);
        SceneObject steep = Ramp(s, "Steep", new Vector3(5f, 0f, 2f), 60f);
        CharacterController up = s.Walker("Up", new Vector3(-5f, 0f, 0f));
        CharacterController blocked = s.Walker("Blocked", new Vector3(5f, 0f, 0f));

        Walk(s, up, Vector3.UnitZ, 1.5f);
        Walk(s, blocked, Vector3.UnitZ, 1.5f);
        // Horizontal distance past the ramp's foot, from which the expected height follows as
        // distance times the slope's tangent.
        float along = up.Host.Position.Z - 2f;
        Assert.True(along > 1f, $"up at {up.Host.Position}");
        Assert.True(up.IsGrounded);
        // The upper margin is wider because a round bottom touches the slope off-centre: at 30
        // degrees the sole hangs about 0.5 * (1 / cos 30 - 1) = 0.08 above the surface below the
        // middle.
        Assert.InRange(Feet(up), along * MathF.Tan(30f * Maths.Deg2Rad) - 0.1f, along * MathF.Tan(30f * Maths.Deg2Rad) + 0.3f);
        Assert.True(Feet(blocked) < 0.25f, $"blocked at {blocked.Host.Position}");
        Assert.True(blocked.Host.Position.Z < 2.2f);

        // Put on the steep face, it slides back down to the floor.
        blocked.Host.Position = new Vector3(5f, 1f + 1.5f * MathF.Tan(60f * Maths.Deg2Rad) + 0.4f, 3.5f);
        s.World.Step(Frame);
        // With no heading, gravity is the only push, so movement back towards the foot comes from
        // sliding.
        Walk(s, blocked, Vector3.Zero, 2f, 0f);
        Assert.True(Feet(blocked) < 0.3f, $"slid to {blocked.Host.Position}");
        Assert.True(blocked.Host.Position.Z < 2.1f);
        Assert.NotNull(gentle);
        Assert.NotNull(steep);
    }

    /// <summary>A wide slab tilted about X so its top face rises at <paramref name="degrees"/> from <paramref name="foot"/>.</summary>
    private static SceneObject Ramp(PhysicsScene s, string name, Vector3 foot, float degrees)
    {
        const float length = 8f, thick = 1f;
        // The angle is negated because a positive turn about X would tip +Z downwards.
        Quaternion tilt = Maths.Euler(-degrees, 0f, 0f);
        Vector3 along = Vector3.Transform(Vector3.UnitZ, tilt), normal = Vector3.Transform(Maths.Up, tilt);
        // From the foot, half the length up the slope and then half the thickness into the slab,
        // so the edge of the top face, not the slab's middle, lies on the foot.
        Vector3 centre = foot + along * (length / 2f) - normal * (thick / 2f);
        return s.Box(name, centre, new Vector3(3f, thick, length), rotation: tilt);
    }

    [Fact]
    public void Slides_along_a_wall_it_walks_into_at_an_angle_and_reports_the_hit()
    {
        using var s = new PhysicsScene();
        s.Floor();
        SceneObject wall = s.Box("Wall", new Vector3(2f, 1f, 0f), new Vector3(0.2f, 2f, 40f));
        CharacterController cc = s.Walker("Walker", Vector3.Zero);
        HitLog hits = cc.Host.AddComponent<HitLog>();

        Walk(s, cc, Vector3.Normalize(new Vector3(1f, 0f, 1f)), 2f);
        // Wall centre, less half its thickness, less the capsule's radius: 1.4.
        Assert.Equal(2f - 0.1f - 0.5f, cc.Host.Position.X, 1);
        // The heading's Z part is 3 / sqrt(2), about 2.1 a second, or 4.2 in 2 s. More than 3
        // means the wall took little of it.
        Assert.True(cc.Host.Position.Z > 3f, $"walker at {cc.Host.Position}");
        // The normal points out of the wall towards the walker, which comes from the -X side.
        Assert.Contains(hits.hits, h => h.Collider.Host == wall && h.Normal.X < -0.9f);
        Assert.All(hits.hits, h => Assert.Same(cc, h.Controller));
    }

    [Fact]
    public void Is_grounded_only_while_standing_on_something_and_bumps_its_head()
    {
        using var s = new PhysicsScene();
        s.Floor();
        s.Box("Ceiling", new Vector3(0f, 3f, 0f), new Vector3(4f, 0.2f, 4f));
        CharacterController cc = s.Walker("Walker", new Vector3(0f, 0.5f, 0f));
        Assert.False(cc.IsGrounded);

        Walk(s, cc, Vector3.Zero, 1f, 0f);
        Assert.True(cc.IsGrounded);
        Assert.Equal(0f, Feet(cc), 2);
        // Already standing, so a small push down must report the floor and nothing else.
        Assert.Equal(CollisionFlags.Below, cc.Move(new Vector3(0f, -0.05f, 0f)));

        // The head starts at y = 2 and the ceiling's underside is at 2.9, so only about 0.9 of the
        // 2 units can be travelled.
        CollisionFlags jump = cc.Move(new Vector3(0f, 2f, 0f));
        Assert.True((jump & CollisionFlags.Above) != 0);
        Assert.False(cc.IsGrounded);
        Assert.InRange(cc.Host.Position.Y + 1f, 2.85f, 2.9f); // head just under the ceiling's underside at 2.9
        Assert.True(cc.Velocity.Y > 0f);

        // Off a ledge it is in the air until it lands.
        cc.Host.Position = new Vector3(30f, 5f, 0f);
        s.World.Step(Frame);
        // The feet are about 4 up, so a drop of 0.1 reaches nothing.
        cc.Move(new Vector3(0f, -0.1f, 0f));
        Assert.False(cc.IsGrounded);
    }

    [Fact]
    public void Stands_on_a_platform_it_is_parented_to_as_the_platform_moves()
    {
        using var s = new PhysicsScene();
        Rigidbody lift = s.Crate("Lift", new Vector3(0f, -0.25f, 0f));
        lift.isKinematic = true;
        // A unit crate scaled to 0.5 high and centred at -0.25 has its top at y = 0, where the
        // rider's feet start.
        lift.Host.LocalScale = new Vector3(4f, 0.5f, 4f);
        CharacterController cc = s.Walker("Rider", Vector3.Zero);
        // Parenting is what carries the rider: its own moves below contain only the fall, with no
        // share of the platform's motion.
        cc.Host.SetParent(lift.Host);
        SceneObject pad = s.Box("Pad", new Vector3(20f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
        CharacterController other = s.Walker("Other", new Vector3(20f, 0f, 0f));
        other.Host.SetParent(pad);

        float fall = 0f;
        for (int i = 0; i < 150; i++)
        {
            // Moved by code in the frame, before the riders move.
            lift.Host.Position += new Vector3(0.02f, 0.01f, 0f);
            pad.Position += new Vector3(0f, -0.01f, 0.02f);
            foreach (CharacterController rider in new[] { cc, other })
            {
                fall = rider.IsGrounded ? -1f : fall + Gravity * Frame;
                rider.Move(new Vector3(0f, fall * Frame, 0f));
            }
            s.World.Step(Frame);
            // The first frames are left out, giving both riders time to settle.
            if (i > 5)
            {
                Assert.True(cc.IsGrounded, $"lift rider lost the ground at frame {i}");
                Assert.True(other.IsGrounded, $"pad rider lost the ground at frame {i}");
            }
        }
        Assert.InRange(cc.Host.Position.Y - lift.Host.Position.Y, 1.25f, 1.26f); // on the lift's top, 0.25 above its middle
        Assert.Equal(lift.Host.Position.X, cc.Host.Position.X, 2);
        // Half the pad's height plus the capsule's half height: 0.5 + 1.
        Assert.InRange(other.Host.Position.Y - pad.Position.Y, 1.5f, 1.51f);
        Assert.Equal(pad.Position.Z, other.Host.Position.Z, 2);
    }

    [Fact]
    public void Rays_see_the_capsule_and_dynamic_bodies_block_it()
    {
        using var s = new PhysicsScene();
        s.Floor();
        CharacterController cc = s.Walker("Walker", Vector3.Zero);
        Rigidbody crate = s.Crate("Crate", new Vector3(0f, 0.5f, 2f));
        s.Steps(20);

        // Written in full because, inside this namespace, the bare name Physics means the
        // namespace and not the class.
        Assert.True(Gloam.Engine.Physics.Physics.Raycast(new Vector3(0f, 1f, -5f), Vector3.UnitZ, out RaycastHit hit, 10f));
        Assert.Same(cc, hit.Collider);
        Walk(s, cc, Vector3.UnitZ, 1f);
        // The crate's near face is at z = 1.5, less the radius of 0.5. Unblocked, the walk would
        // reach 3.
        Assert.InRange(cc.Host.Position.Z, 0.9f, 1.1f);
        Assert.Equal(2f, crate.Host.Position.Z, 1);
    }

    [Fact]
    public void A_bad_move_leaves_it_in_place_with_one_log_line()
    {
        using var s = new PhysicsScene();
        s.Floor();
        CharacterController cc = s.Walker("Walker", Vector3.Zero);
        s.Steps(1);
        Vector3 before = cc.Host.Position;
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(float.NaN, 0f, 0f)));
        cc.Move(new Vector3(0f, float.PositiveInfinity, 0f));
        Assert.Equal(before, cc.Host.Position);
        // Two bad moves, one with NaN and one with infinity, share a single warning.
        Assert.Equal(1, s.Warnings);
    }

    [Fact]
    public void Controllers_placed_in_one_spot_step_apart_instead_of_staying_together()
    {
        using var s = new PhysicsScene();
        s.Floor();
        var crowd = new List<CharacterController>();
        for (int i = 0; i < 12; i++) crowd.Add(s.Walker("Walker" + i, Vector3.Zero));
        s.Steps(1);
        for (int frame = 0; frame < 30; frame++)
        {
            // Straight down only, so any sideways distance that appears comes from the controllers
            // pushing apart.
            foreach (CharacterController cc in crowd) cc.Move(new Vector3(0f, -0.02f, 0f));
            s.World.Step(Frame);
        }

        for (int a = 0; a < crowd.Count; a++)
            for (int b = a + 1; b < crowd.Count; b++)
            {
                // Height is left out of the distance, so standing on one another would not count
                // as apart.
                Vector3 d = crowd[a].Host.Position - crowd[b].Host.Position;
                Assert.True(new Vector2(d.X, d.Z).Length() > 0.1f, $"{crowd[a].Host.Name} and {crowd[b].Host.Name} still share a spot");
            }
        Assert.All(crowd, cc => Assert.InRange(Feet(cc), -0.05f, 0.05f));
    }

    /// <summary>
    /// Sits on the controller's own object and keeps hits in the order they arrive.
    /// </summary>
    public sealed class HitLog : Component, IControllerHitReceiver
    {
        public readonly List<ControllerHit> hits = new();

        public void OnControllerHit(ControllerHit hit) => hits.Add(hit);
    }
}
