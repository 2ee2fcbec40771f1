/*
 * Drives rigid bodies through a PhysicsScene and compares where they end up, how fast they move
 * and what was logged with values worked out by hand. A typical test makes crates, switches off
 * gravity and often drag so that one effect stands alone, steps the scene, then reads the body or
 * its host object. Bodies and colliders join the simulation at a step, so many tests step once
 * before they push or count anything. Step counts turn into time at 0.02 s each, and the expected
 * distances rest on that. Later tests cover compound bodies, colliders changing owner, repeatable
 * runs and bad input.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;

namespace Gloam.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// Seconds in one physics step. It must equal the step the scene uses, because the expected
    /// speeds in Modes are worked out from it.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// The crate is 1 m high, so at rest on the floor its centre is at y 0.5. The floating crate
    /// shares the scene but has no gravity and must keep its height to four decimals.
    /// </summary>
    [Fact]
    public void A_dropped_crate_falls_lands_and_rests_on_the_floor_upright()
    {
        using var s = new PhysicsScene();
        s.Floor();
        Rigidbody crate = s.Crate("Crate", new Vector3(0f, 3f, 0f));
        Rigidbody floating = s.Crate("Floating", new Vector3(5f, 3f, 0f));
        floating.useGravity = false;

        // Ten steps are 0.2 s: long enough to show the fall has begun, too short to reach the
        // floor.
        s.Steps(10);
        Assert.True(crate.Host.Position.Y < 2.9f);
        Assert.True(crate.Velocity.Y < -1f);
        s.Steps(150);
        Assert.Equal(0.5f, crate.Host.Position.Y, 1);
        Assert.True(crate.Velocity.Length() < 0.05f);
        Assert.True(Maths.Angle(Quaternion.Identity, crate.Host.Rotation) < 1f);
        Assert.Equal(3f, floating.Host.Position.Y, 4);
    }

    [Fact]
    public void Velocity_and_spin_can_be_set_and_zeroed_and_spin_is_capped()
    {
        using var s = new PhysicsScene();
        Rigidbody rb = s.Crate("Ball", Vector3.Zero);
        rb.useGravity = false;
        rb.drag = 0f;
        rb.angularDrag = 0f;
        rb.Velocity = new Vector3(2f, 0f, 0f); // set before it joins the simulation
        // 50 steps of 0.02 s make one second, so 2 m/s carries the body 2 m. With any drag it
        // would fall short.
        s.Steps(50);
        Assert.Equal(2f, rb.Host.Position.X, 1);
        rb.Velocity = Vector3.Zero;
        s.Steps(10);
        Assert.Equal(2f, rb.Host.Position.X, 1);

        rb.maxAngularVelocity = 10f;
        rb.AngularVelocity = new Vector3(0f, 50f, 0f);
        // No step lies between the write and this read, so the cap is already applied when the
        // spin is set: 50 reads back as 10.
        Assert.Equal(10f, rb.AngularVelocity.Length(), 3);
        rb.maxAngularVelocity = 1000f;
        rb.AngularVelocity = new Vector3(0f, 50f, 0f);
        s.Steps(1);
        // With the cap raised to 1000 the same 50 survives a step. Zero decimals are compared, so
        // a small loss in the solver is allowed.
        Assert.Equal(50f, rb.AngularVelocity.Y, 0);
        rb.AngularVelocity = Vector3.Zero;
        s.Steps(1);
        Assert.Equal(0f, rb.AngularVelocity.Length(), 3);
    }

    /// <summary>
    /// Worked out, the rows expect 0.1, 0.2, 5 and 10 m/s. Force and Impulse divide by the mass of
    /// 2, and Force and Acceleration multiply by the step of 0.02 s. The flag tells whether the
    /// change can be read before the next step.
    /// </summary>
    public static TheoryData<ForceMode, float, bool> Modes => new()
    {
        // mode, change of speed for a push of 10 on a 2 kg body, seen before the next step
        { ForceMode.Force, 10f / 2f * Step, false },
        { ForceMode.Acceleration, 10f * Step, false },
        { ForceMode.Impulse, 10f / 2f, true },
        { ForceMode.VelocityChange, 10f, true },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Force_modes_scale_by_mass_and_time_as_named(ForceMode mode, float expected, bool atOnce)
    {
        using var s = new PhysicsScene();
        Rigidbody rb = s.Crate("Body", Vector3.Zero, mass: 2f);
        rb.useGravity = false;
        rb.drag = 0f;
        // Lets the body join the simulation first, so the push acts on a live body.
        s.Steps(1);
        rb.AddForce(new Vector3(10f, 0f, 0f), mode);
        // The two modes that act over time must still read zero here; the other two show their
        // full change at once.
        Assert.Equal(atOnce ? expected : 0f, rb.Velocity.X, 4);
        s.Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 4);
        s.Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 4); // a force lasts one step only
    }

    [Fact]
    public void Off_centre_pushes_and_relative_torques_turn_the_body_about_the_expected_axes()
    {
        using var s = new PhysicsScene();
        Rigidbody a = s.Crate("A", Vector3.Zero);
        Rigidbody b = s.Crate("B", new Vector3(10f, 0f, 0f));
        // B is turned so that its own axes differ from the world's. A torque wrongly taken in
        // world axes would then spin it about the wrong one.
        b.Host.Rotation = Maths.Euler(0f, 0f, 90f); // its own up now lies along world -X
        foreach (Rigidbody rb in new[] { a, b })
        {
            rb.useGravity = false;
            rb.angularDrag = 0f;
        }
        s.Steps(1);

        // A push along +Z at the top of A turns it about X and moves it along Z.
        a.AddForceAtPosition(new Vector3(0f, 0f, 1f), new Vector3(0f, 0.5f, 0f), ForceMode.Impulse);
        // The lever (0, 0.5, 0) crossed with the push (0, 0, 1) gives (0.5, 0, 0), so the spin is
        // about +X. The crate weighs 1 kg, so an impulse of 1 gives it close to 1 m/s.
        Assert.True(a.Velocity.Z > 0.9f);
        Assert.True(a.AngularVelocity.X > 1f && MathF.Abs(a.AngularVelocity.Y) < 1e-3f, $"spin {a.AngularVelocity}");

        b.AddRelativeTorque(new Vector3(0f, 1f, 0f), ForceMode.VelocityChange);
        QueryTests.AssertNear(new Vector3(-1f, 0f, 0f), b.AngularVelocity);
        // Clears the first spin so that the next torque is judged alone.
        b.AngularVelocity = Vector3.Zero;
        b.AddRelativeTorque(new Vector3(2f, 0f, 0f), ForceMode.Force);
        s.Steps(1);
        // B's own X axis lies along world +Y. A torque of 2 for 0.02 s on a 1 kg unit cube, whose
        // inertia is 1/6, gives about 0.24 rad/s, well above the bound.
        Assert.True(b.AngularVelocity.Y > 0.1f && MathF.Abs(b.AngularVelocity.X) < 1e-3f, $"spin {b.AngularVelocity}");
    }

    [Fact]
    public void An_explosion_pushes_near_bodies_harder_lifts_with_upward_bias_and_stops_at_its_radius()
    {
        using var s = new PhysicsScene();
        Rigidbody near = s.Crate("Near", new Vector3(1.5f, 0f, 0f));
        Rigidbody far = s.Crate("Far", new Vector3(3.5f, 0f, 0f));
        Rigidbody beyond = s.Crate("Beyond", new Vector3(6f, 0f, 0f));
        Rigidbody lifted = s.Crate("Lifted", new Vector3(-1.5f, 0f, 0f));
        foreach (Rigidbody rb in new[] { near, far, beyond, lifted }) rb.useGravity = false;
        s.Steps(1);

        // The falloff is linear from the nearest face. Near's face is at 1 m and gets 2 x 0.8 =
        // 1.6, Far's is at 3 m and gets 0.8, and Beyond's is at 5.5 m, outside the radius of 5,
        // and gets exactly nothing.
        foreach (Rigidbody rb in new[] { near, far, beyond }) rb.AddExplosionForce(2f, Vector3.Zero, 5f, 0f, ForceMode.Impulse);
        // The same blast with an upward bias of 1. This crate is on the other side of the centre,
        // so it is thrown towards -X as well as up.
        lifted.AddExplosionForce(2f, Vector3.Zero, 5f, 1f, ForceMode.Impulse);

        // Measured to the nearest face: 1 m and 3 m from the centre of a 5 m blast.
        Assert.Equal(2f * (1f - 1f / 5f), near.Velocity.X, 3);
        Assert.Equal(2f * (1f - 3f / 5f), far.Velocity.X, 3);
        Assert.Equal(Vector3.Zero, beyond.Velocity);
        Assert.True(lifted.Velocity.X < 0f && lifted.Velocity.Y > 0.5f, $"lifted {lifted.Velocity}");
    }

    [Fact]
    public void A_kinematic_body_follows_its_object_and_pushes_what_it_meets()
    {
        using var s = new PhysicsScene();
        s.Floor();
        Rigidbody pusher = s.Crate("Pusher", new Vector3(-2f, 0.5f, 0f));
        pusher.isKinematic = true;
        Rigidbody crate = s.Crate("Crate", new Vector3(0f, 0.5f, 0f));
        s.Steps(60); // settle, and let the crate fall asleep

        // 75 moves of 0.04 m carry the pusher 3 m, from -2 to 1. Moving once per step keeps it at
        // a steady 2 m/s, so it meets the crate as a moving body and does not jump into it.
        for (int i = 0; i < 75; i++)
        {
            pusher.Host.Position += new Vector3(0.04f, 0f, 0f);
            s.World.Step(Step);
        }
        Assert.Equal(1f, pusher.Host.Position.X, 3);
        // The pusher's front face ends at x 1.5, which puts the centre of a crate touching it at
        // 2.0. The bound of 1.9 leaves room for the two to overlap slightly.
        Assert.True(crate.Host.Position.X > 1.9f, $"crate at {crate.Host.Position}");
        Assert.Equal(0.5f, pusher.Host.Position.Y, 4);
    }

    [Fact]
    public void A_dynamic_body_is_placed_anew_only_when_code_moves_it()
    {
        using var s = new PhysicsScene();
        Rigidbody rb = s.Crate("Body", Vector3.Zero);
        rb.useGravity = false;
        rb.Velocity = new Vector3(1f, 0f, 0f);
        s.Steps(10);
        Assert.Equal(0.2f, rb.Host.Position.X, 3);

        rb.Host.Position = new Vector3(0f, 5f, 0f);
        s.Steps(10);
        // The object was put back at x 0, so ten more steps at 1 m/s bring it to 0.2 again. Had
        // the move been lost, it would read 0.4.
        Assert.Equal(0.2f, rb.Host.Position.X, 3);
        Assert.Equal(5f, rb.Host.Position.Y, 3);
        Assert.Equal(1f, rb.Velocity.X, 3); // a teleport keeps the velocity
    }

    [Fact]
    public void Interpolated_bodies_are_drawn_between_their_last_two_steps()
    {
        using var s = new PhysicsScene();
        Rigidbody plain = s.Crate("Plain", Vector3.Zero);
        Rigidbody smooth = s.Crate("Smooth", new Vector3(0f, 0f, 5f));
        // Both bodies get the same motion, so the plain one serves as the yardstick for the
        // interpolated one.
        foreach (Rigidbody rb in new[] { plain, smooth })
        {
            rb.useGravity = false;
            rb.drag = 0f;
            rb.Velocity = new Vector3(1f, 0f, 0f);
        }
        smooth.interpolation = true;
        s.Steps(5);
        // Frames of 0.03 s: steps land at 0.02 and 0.04 of each 0.06, so drawn placements lag.
        for (int i = 0; i < 3; i++)
        {
            s.World.Step(0.03f);
            float plainX = plain.Host.Position.X;
            float drawn = smooth.Host.Position.X;
            // At 1 m/s one step covers 0.02 m, which is the furthest the drawn place may trail the
            // stepped one. It may never run ahead. The 1e-5 absorbs rounding.
            Assert.True(drawn <= plainX + 1e-5f && drawn >= plainX - 0.02f - 1e-5f, $"drawn {drawn} vs stepped {plainX}");
            Assert.Equal(plainX, smooth.Position.X, 4); // the body itself is where the step put it
        }
        s.World.Step(0.03f);
        // Asks for a lag of at least a quarter of a step. Without this, drawing the body at its
        // newest step would pass the checks in the loop.
        Assert.True(smooth.Host.Position.X < plain.Host.Position.X - 0.005f);
    }

    [Fact]
    public void A_body_made_of_offset_and_child_colliders_rests_steadily_on_them()
    {
        using var s = new PhysicsScene();
        s.Floor();
        // A table: the body's object sits on the floor, its top and legs are children and offsets.
        SceneObject table = s.World.CreateObject("Table");
        table.Position = new Vector3(0f, 0.01f, 0f);
        BoxCollider top = table.AddComponent<BoxCollider>();
        top.center = new Vector3(0f, 1f, 0f);
        top.size = new Vector3(2f, 0.1f, 1f);
        // Four legs, 1 m tall and centred at y 0.5, stand under the corners and reach from the
        // table's origin into the top. The table therefore rests with its origin at floor height.
        foreach (float x in new[] { -0.9f, 0.9f })
            foreach (float z in new[] { -0.4f, 0.4f })
                s.Box("Leg", new Vector3(x, 0.5f, z), new Vector3(0.1f, 1f, 0.1f), parent: table);
        Rigidbody rb = s.Body(table, 10f);
        s.Steps(150);

        Assert.InRange(table.Position.Y, -0.02f, 0.005f); // the solver lets resting contacts sink about a centimetre
        Assert.True(Maths.Angle(Quaternion.Identity, table.Rotation) < 1f);
        Assert.True(rb.Velocity.Length() < 0.01f && rb.AngularVelocity.Length() < 0.01f);
        // Volume-weighted: the 0.2 m3 top at 1 m and 0.04 m3 of legs at 0.5 m.
        float expected = (0.2f * 1f + 0.04f * 0.5f) / 0.24f + table.Position.Y;
        // The sum comes to 0.22 / 0.24, about 0.917 m above the table's origin. The table's own
        // height is added because the centre of mass is read in world space.
        Assert.Equal(expected, rb.WorldCenterOfMass.Y, 2);
    }

    /// <summary>
    /// The parts form a grid of 10 by 25 equal boxes: i % 10 averages 4.5 and i / 10, a
    /// whole-number division, averages 12. That is the centre of mass expected below. The flag
    /// chooses whether it is read before the first step or after it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_of_many_colliders_works_out_its_mass_once_when_they_join_together(bool readBeforeTheStep)
    {
        using var s = new PhysicsScene();
        SceneObject root = s.World.CreateObject("Compound");
        Rigidbody rb = s.Body(root);
        rb.useGravity = false;
        const int parts = 250;
        for (int i = 0; i < parts; i++) s.Box("Part" + i, new Vector3(i % 10, i / 10, 0f), new Vector3(0.5f), parent: root);
        // Taken after the parts are added, so the differences below count just the work done from
        // here on.
        int before = s.Physics.MassUpdates;

        // Code between steps sees the mass of every collider so far; the step then has nothing to redo.
        if (readBeforeTheStep) Assert.Equal(new Vector3(4.5f, 12f, 0f), rb.WorldCenterOfMass);
        s.Steps(1);

        // One update in both cases. An early read does the work itself and the step finds nothing
        // left to do; without that read the step does it once for all 250 parts.
        Assert.Equal(1, s.Physics.MassUpdates - before);
        Assert.Equal(new Vector3(4.5f, 12f, 0f), rb.WorldCenterOfMass);
        s.Steps(5);
        Assert.Equal(1, s.Physics.MassUpdates - before);   // nothing changed since
        root.GetComponentsInChildren<BoxCollider>()[0].Enabled = false;
        s.Steps(1);
        // Switching off one collider changes the body's mass layout, which costs one further
        // update.
        Assert.Equal(2, s.Physics.MassUpdates - before);
    }

    /// <summary>
    /// 1e-45 has no exact float. The nearest is the smallest positive one, about 1.401e-45, and the
    /// warning prints that stored value.
    /// </summary>
    [Theory]
    [InlineData(1e-45f, "1.401e-45", "1e-6")]
    [InlineData(1e12f, "1e12", "1e9")]
    public void A_mass_outside_what_the_physics_simulates_is_brought_inside_it_with_one_warning(float mass, string given, string used)
    {
        using var s = new PhysicsScene();
        s.Floor();
        Rigidbody odd = s.Crate("Odd", new Vector3(0f, 0.6f, 0f), mass: mass);
        Rigidbody on = s.Crate("OnTop", new Vector3(0f, 1.8f, 0f));
        s.Steps(150);

        // Compares the whole log, whatever the level, so a repeat during the 150 steps or any
        // other message fails the test.
        Assert.Equal(new[] { $"Rigidbody on 'Odd' has a mass of {given}; the physics simulates 1e-6 to 1e9, so {used} is used." }, s.World.Log.Lines.Select(l => l.Text));
        // A million to one is past what the solver keeps apart well, but both stay numbers near the floor.
        Assert.True(Maths.IsFinite(odd.Position) && Maths.IsFinite(on.Position));
        Assert.InRange(odd.Position.Y, -0.5f, 0.6f);
        Assert.InRange(on.Position.Y, 0f, 1.8f);
    }

    /// <summary>
    /// A collider belongs to the nearest enabled body on its own object or above it. The test adds
    /// a body on the root, then one on the part, then takes them away again in reverse.
    /// </summary>
    [Fact]
    public void Colliders_move_between_bodies_as_bodies_come_and_go()
    {
        using var s = new PhysicsScene();
        SceneObject root = s.World.CreateObject("Root");
        SceneObject part = s.Box("Part", new Vector3(1f, 0f, 0f), new Vector3(0.5f), parent: root);
        Collider c = part.GetComponent<Collider>()!;
        s.Steps(1);
        Assert.Null(c.AttachedRigidbody);

        Rigidbody rootBody = s.Body(root);
        rootBody.useGravity = false;
        s.Steps(1);
        Assert.Same(rootBody, c.AttachedRigidbody);
        Rigidbody partBody = s.Body(part);
        partBody.useGravity = false;
        s.Steps(1);
        Assert.Same(partBody, c.AttachedRigidbody);
        partBody.Enabled = false;
        // Read without a step in between: disabling the part's body hands the collider back to the
        // root's body at once.
        Assert.Same(rootBody, c.AttachedRigidbody);
        s.World.Destroy(rootBody);
        s.Steps(1);
        Assert.Null(c.AttachedRigidbody);
        // Destroy was given the component, not the object, so the part is still there. With no
        // body left its collider goes on being simulated.
        Assert.True(c.IsSimulated);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroying_or_hiding_a_body_with_colliders_makes_no_stand_in_static_bodies(bool destroy)
    {
        // The player: a body with a capsule on its object and a sphere on a child, all going together.
        using var s = new PhysicsScene();
        s.Floor();
        SceneObject player = s.World.CreateObject("Player");
        player.Position = new Vector3(0f, 1f, 0f);
        player.AddComponent<CapsuleCollider>();
        s.Body(player);
        SceneObject pivot = s.World.CreateObject("Pivot", player);
        pivot.AddComponent<SphereCollider>().radius = 0.2f;
        s.Steps(2);
        // BodyCount tells how many bodies exist now, BodiesMade how many were ever created. Both
        // are needed: a static body made for an orphaned collider and removed again would leave
        // the count right but raise the second number.
        int bodies = s.Physics.BodyCount, made = s.Physics.BodiesMade;

        if (destroy) s.World.Destroy(player);
        else player.SetActive(false);
        s.Steps(2);
        // Capsule and sphere share the player's body, so exactly one body goes.
        Assert.Equal(bodies - 1, s.Physics.BodyCount);
        Assert.Equal(made, s.Physics.BodiesMade);
        // The ray passes through the place where the player stood at y 1 and must reach the floor
        // beneath.
        Assert.True(Gloam.Engine.Physics.Physics.Raycast(new Vector3(0f, 5f, 0f), -Maths.Up, out RaycastHit hit, 10f));
        Assert.Equal("Floor", hit.Collider.Host.Name);
    }

    [Fact]
    public void Same_seed_and_frames_give_the_same_pile()
    {
        static Vector3[] Pile()
        {
            using var s = new PhysicsScene(7);
            s.Floor();
            var bodies = new List<Rigidbody>();
            // The crates start 1.1 m apart in height, so none overlap at first, and the small
            // shifts in x and z make them topple against each other on landing.
            for (int i = 0; i < 12; i++) bodies.Add(s.Crate("C" + i, new Vector3((i % 3) * 0.4f, 1f + i * 1.1f, (i % 2) * 0.3f)));
            s.Steps(120);
            return bodies.ConvertAll(b => b.Host.Position).ToArray();
        }
        // Each call builds its own scene from the same seed, and the positions are compared
        // without tolerance. The slightest difference in the order of the work would show up in a
        // pile like this.
        Assert.Equal(Pile(), Pile());
    }

    [Fact]
    public void Bad_shapes_and_bad_numbers_log_once_and_change_nothing()
    {
        using var s = new PhysicsScene();
        SceneObject flat = s.Box("Flat", new Vector3(0f, 0f, 5f), new Vector3(2f, 0f, 2f));
        SceneObject inside = s.Sphere("Hollow", new Vector3(0f, 0f, 10f), -1f);
        Rigidbody rb = s.Crate("Body", new Vector3(0f, 5f, 0f));
        rb.mass = 0f;
        s.Steps(2);
        int logged = s.Warnings;
        Assert.Equal(3, logged); // the flat box, the negative sphere and the zero mass
        // The ray runs along +Z through both refused shapes, at z 5 and z 10. The crate, near y 5,
        // is out of its way.
        Assert.False(Gloam.Engine.Physics.Physics.Raycast(new Vector3(0f, 0f, 0f), Vector3.UnitZ, 20f, LayerMask.Everything));

        rb.Velocity = new Vector3(float.NaN, 0f, 0f);
        rb.AddForce(new Vector3(0f, float.PositiveInfinity, 0f));
        rb.AddExplosionForce(float.NaN, Vector3.Zero, 5f);
        s.Steps(2);
        // Three bad writes in a row add a single warning, and the finite position checked next
        // shows that none of them reached the body.
        Assert.Equal(logged + 1, s.Warnings);
        Assert.True(Maths.IsFinite(rb.Host.Position));

        // Fixed at run time: the box now has thickness and is hit.
        flat.GetComponent<BoxCollider>()!.size = new Vector3(2f, 1f, 2f);
        s.Steps(1);
        // Now 1 m thick, the box spans y -0.5 to 0.5, so the ray at y 0 meets it.
        Assert.True(Gloam.Engine.Physics.Physics.Raycast(new Vector3(0f, 0f, 0f), Vector3.UnitZ, 20f, LayerMask.Everything));
        Assert.NotNull(inside);
        Assert.Equal(0, s.World.Lifecycle.FaultCount);
    }
}
