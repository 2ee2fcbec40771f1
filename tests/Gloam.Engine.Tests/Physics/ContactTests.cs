/*
 * Checks which collision and trigger messages reach components, and how ignoring colliders or
 * layers changes contacts. ContactLog components record messages as strings such as "hit:Floor" or
 * "enter:Zone", and the tests compare whole lists, so a repeated or misplaced message fails as
 * surely as a missing one. Contacts come from stepping the world; a change such as disabling a
 * collider is followed by a few steps before the log is read.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Queries = Gloam.Engine.Physics.Physics;

namespace Gloam.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void A_landing_raises_one_collision_on_each_side_with_where_and_how_hard()
    {
        using var s = new PhysicsScene();
        SceneObject floor = s.Floor();
        ContactLog floorLog = floor.AddComponent<ContactLog>();
        Rigidbody ball = s.Body(s.Sphere("Ball", new Vector3(0f, 3f, 0f), 0.5f));
        ContactLog ballLog = ball.Host.AddComponent<ContactLog>();

        s.Steps(200);
        // The ball goes on resting through the remaining steps, so a single entry shows that
        // lasting contact sends no further message.
        Assert.Equal(new[] { "hit:Ball" }, floorLog.entries);
        Assert.Equal(new[] { "hit:Floor" }, ballLog.entries);
        Assert.Same(ball, floorLog.lastBody);
        // The body reported is the other side's, and the floor has none.
        Assert.Null(ballLog.lastBody);
        Assert.Equal(0f, ballLog.lastPoint.Y, 1);
        QueryTests.AssertNear(Maths.Up, ballLog.lastNormal, 0.01f);
        QueryTests.AssertNear(-Maths.Up, floorLog.lastNormal, 0.01f);
        // Fell 2.5 m: about 7 m/s, the floor closing on the ball from below.
        Assert.InRange(ballLog.lastRelativeVelocity.Y, 6.5f, 7.3f);
        Assert.Equal(-ballLog.lastRelativeVelocity, floorLog.lastRelativeVelocity);
    }

    [Fact]
    public void Collisions_reach_the_body_object_of_a_child_collider_and_faults_are_logged_with_the_path()
    {
        using var s = new PhysicsScene();
        s.Floor();
        SceneObject npc = s.World.CreateObject("Npc");
        npc.Position = new Vector3(0f, 2f, 0f);
        // The collider is on a child and the body on the parent, and the log sits with the body.
        // An entry there shows that the message went to the body's object.
        s.Box("Foot", new Vector3(0f, -0.5f, 0f), new Vector3(0.5f), parent: npc);
        s.Body(npc);
        ContactLog log = npc.AddComponent<ContactLog>();
        // Throws on the same message the log records. The log must still get its entry, and the
        // one landing must count as one fault.
        npc.AddComponent<Thrower>();

        s.Steps(100);
        Assert.Equal(new[] { "hit:Floor" }, log.entries);
        Assert.Equal(1, s.World.Lifecycle.FaultCount);
        Assert.Contains(s.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("'Npc'") && l.Text.Contains("collision"));
    }

    [Fact]
    public void A_trigger_reports_enter_once_and_exit_on_leaving_for_bodies_controllers_and_kinematics_but_not_statics()
    {
        using var s = new PhysicsScene();
        SceneObject zone = s.Box("Zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), trigger: true);
        ContactLog zoneLog = zone.AddComponent<ContactLog>();
        s.Box("Wall", new Vector3(0f, 1f, 1.7f), new Vector3(4f, 2f, 0.2f)); // static: never reported
        CharacterController walker = s.Walker("Walker", new Vector3(-4f, 0f, 0f));
        ContactLog walkerLog = walker.Host.AddComponent<ContactLog>();
        Rigidbody mover = s.Crate("Mover", new Vector3(0f, 1f, 5f), 0.5f);
        mover.isKinematic = true;
        s.Floor();

        // Thirty moves of 0.1 take the walker from x = -4 to about -1, inside the zone, which
        // spans -2 to 2.
        for (int i = 0; i < 30; i++)
        {
            walker.Move(new Vector3(0.1f, -0.1f, 0f));
            s.World.Step(PhysicsScene.Frame);
        }
        // Placed directly inside, with no path through the zone's edge, and it must still be
        // reported.
        mover.Host.Position = new Vector3(0f, 1f, -1.2f);
        s.Steps(5);
        Assert.Equal(new[] { "enter:Walker", "enter:Mover" }, zoneLog.entries);
        Assert.Equal(new[] { "enter:Zone" }, walkerLog.entries);

        // Sixty more moves end near x = 5, with the whole capsule past the edge at 2. The mover
        // stays inside, so only the walker's exit is added.
        for (int i = 0; i < 60; i++)
        {
            walker.Move(new Vector3(0.1f, -0.1f, 0f));
            s.World.Step(PhysicsScene.Frame);
        }
        Assert.Equal(new[] { "enter:Walker", "enter:Mover", "exit:Walker" }, zoneLog.entries);
        Assert.Equal(new[] { "enter:Zone", "exit:Zone" }, walkerLog.entries);
    }

    /// <summary>
    /// The text names the case in the failure message, and the action receives the guest's object.
    /// What differs is whether the collider or its whole object goes, and whether it is switched
    /// off or destroyed.
    /// </summary>
    public static TheoryData<string, Action<PhysicsScene, SceneObject>> WaysToLeave => new()
    {
        { "collider disabled", (s, o) => o.GetComponent<Collider>()!.Enabled = false },
        { "object deactivated", (s, o) => o.SetActive(false) },
        { "object destroyed", (s, o) => s.World.Destroy(o) },
        { "collider destroyed", (s, o) => s.World.Destroy(o.GetComponent<Collider>()) },
    };

    [Theory]
    [MemberData(nameof(WaysToLeave))]
    public void A_collider_that_stops_existing_inside_a_trigger_sends_the_exit(string way, Action<PhysicsScene, SceneObject> leave)
    {
        using var s = new PhysicsScene();
        SceneObject zone = s.Box("Zone", Vector3.Zero, new Vector3(4f), trigger: true);
        ContactLog zoneLog = zone.AddComponent<ContactLog>();
        Rigidbody guest = s.Crate("Guest", Vector3.Zero, 0.5f);
        // Without gravity the guest stays at the zone's centre, so an exit can only come from the
        // action and not from falling out.
        guest.useGravity = false;
        s.Steps(3);
        Assert.Equal(new[] { "enter:Guest" }, zoneLog.entries);

        leave(s, guest.Host);
        s.Steps(3);
        // Compared by hand so that the failure message can name the way of leaving.
        Assert.True(new[] { "enter:Guest", "exit:Guest" }.SequenceEqual(zoneLog.entries), $"{way}: {string.Join(", ", zoneLog.entries)}");
    }

    [Fact]
    public void A_trigger_disabled_around_a_collider_tells_both_sides_it_left()
    {
        using var s = new PhysicsScene();
        SceneObject zone = s.Box("Zone", Vector3.Zero, new Vector3(4f), trigger: true);
        Rigidbody guest = s.Crate("Guest", Vector3.Zero, 0.5f);
        guest.useGravity = false;
        ContactLog guestLog = guest.Host.AddComponent<ContactLog>();
        s.Steps(2);
        // Here the zone goes and the guest stays. Switching it back on around the same collider
        // must count as a new entry.
        zone.GetComponent<Collider>()!.Enabled = false;
        s.Steps(2);
        zone.GetComponent<Collider>()!.Enabled = true;
        s.Steps(2);
        Assert.Equal(new[] { "enter:Zone", "exit:Zone", "enter:Zone" }, guestLog.entries);
    }

    [Fact]
    public void Ignoring_two_colliders_lets_one_pass_through_the_other_even_when_turned_on_while_touching()
    {
        using var s = new PhysicsScene();
        SceneObject floor = s.Floor();
        Rigidbody crate = s.Crate("Crate", new Vector3(0f, 0.5f, 0f));
        Rigidbody other = s.Crate("Other", new Vector3(3f, 0.5f, 0f));
        s.Steps(60);
        Assert.Equal(0.5f, crate.Host.Position.Y, 1);

        Collider floorCollider = floor.GetComponent<Collider>()!, crateCollider = crate.Host.GetComponent<Collider>()!;
        // Set while the crate rests on the floor, so an existing contact has to be dropped, not
        // just new ones refused.
        Queries.IgnoreCollision(floorCollider, crateCollider);
        // Asked with the colliders the other way round: the pair has no order.
        Assert.True(Queries.GetIgnoreCollision(crateCollider, floorCollider));
        s.Steps(30);
        // Below -0.5 the whole crate is under the floor's surface. The other crate, not ignored,
        // is still held up.
        Assert.True(crate.Host.Position.Y < -0.5f, $"crate at {crate.Host.Position}");
        Assert.Equal(0.5f, other.Host.Position.Y, 1);

        // Back on: it lands again once put above the floor.
        Queries.IgnoreCollision(floorCollider, crateCollider, false);
        crate.Host.Position = new Vector3(0f, 2f, 0f);
        // Clears the speed gathered while falling, so the crate drops from rest at its new place.
        crate.Velocity = Vector3.Zero;
        s.Steps(100);
        Assert.Equal(0.5f, crate.Host.Position.Y, 1);
    }

    [Fact]
    public void Ignoring_a_layer_pair_holds_for_the_run_and_equal_layers_may_ignore_each_other()
    {
        using var s = new PhysicsScene();
        s.Floor(layer: 0);
        Rigidbody ghost = s.Crate("Ghost", new Vector3(0f, 0.5f, 0f), layer: 8);
        Rigidbody lower = s.Crate("Lower", new Vector3(5f, 0.5f, 0f), layer: 9);
        Rigidbody upper = s.Crate("Upper", new Vector3(5f, 1.5f, 0f), layer: 9);
        // Below the floor, spanning y from -4 to -2, so the ghost can reach it only by passing
        // through.
        SceneObject zone = s.Box("Zone", new Vector3(0f, -3f, 0f), new Vector3(2f), layer: 8, trigger: true);
        ContactLog zoneLog = zone.AddComponent<ContactLog>();
        s.Steps(60);
        Assert.Equal(1.5f, upper.Host.Position.Y, 1);

        Queries.IgnoreLayerCollision(8, 0);
        Queries.IgnoreLayerCollision(9, 9);
        // Set as (8, 0) and read as (0, 8): layer pairs have no order either.
        Assert.True(Queries.GetIgnoreLayerCollision(0, 8));
        s.Steps(40);
        Assert.True(ghost.Host.Position.Y < -1f, $"ghost at {ghost.Host.Position}");
        Assert.Equal(0.5f, lower.Host.Position.Y, 1);
        Assert.Equal(0.5f, upper.Host.Position.Y, 1); // sank into its twin, resting on the floor
        Assert.Equal(new[] { "enter:Ghost" }, zoneLog.entries); // layer 8 with itself still meets

        // A later scene in the same run keeps the table.
        s.World.Destroy(ghost.Host);
        s.Steps(1);
        // Created after the table was set, with no further call, so the rule belongs to the layers
        // and not to the ghost's collider.
        Rigidbody next = s.Crate("Next", new Vector3(-5f, 0.5f, 0f), layer: 8);
        s.Steps(40);
        Assert.True(next.Host.Position.Y < -1f);
    }

    private sealed class Thrower : Component
    {
        /// <summary>
        /// Fails on purpose, to show that one component's exception is logged without stopping the
        /// step.
        /// </summary>
        protected internal override void OnCollision(Collision collision) => throw new InvalidOperationException("boom");
    }
}
