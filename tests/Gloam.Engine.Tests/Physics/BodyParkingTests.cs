/*
 * Checks that a rigidbody switched off leaves queries, contacts and triggers, and comes back with
 * its current placement and size. Three numbers from the physics module carry the proof:
 * BodiesMade stays level when a body is reused, BodyCount drops while one is parked, and the
 * simulation's own list keeps the parked body until its object is destroyed. Changes made to a
 * parked object are checked after it is switched on and the world is stepped or its transforms are
 * synced.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Queries = Gloam.Engine.Physics.Physics;

namespace Gloam.Engine.Tests.Physics;

/// <summary>
/// Bodies switched off keep their simulation body and shapes, out of the world's reach, and take
/// them up again when switched on: pooled objects cost no allocation per use.
/// </summary>
public class BodyParkingTests
{
    private static readonly Vector3 Down = -Maths.Up;

    [Fact]
    public void Pooled_shell_switched_off_and_on_allocates_nothing_once_warm()
    {
        using var s = new PhysicsScene();
        s.Floor();
        SceneObject pool = s.World.CreateObject("Pool");
        SceneObject muzzle = s.World.CreateObject("Muzzle");
        muzzle.Position = new Vector3(2f, 3f, 0f);
        Rigidbody shell = s.Crate("Shell", new Vector3(0f, 2f, 0f), size: 0.2f);
        SceneObject o = shell.Host;
        o.SetParent(pool);
        o.SetActive(false);
        int made = -1;

        // One full use of a pooled object. It ends in the state it began in, inactive under the
        // pool, so rounds can follow one another without setup.
        void Round()
        {
            // Handed out: switched on, then off and on within the frame while it is placed.
            o.SetActive(true);
            // No step runs between these switches, so the simulation has to cope with on, off and
            // on again inside one frame.
            o.SetActive(false);
            o.SetParent(muzzle, keepWorldPlacement: false);
            o.LocalPosition = Vector3.Zero;
            o.SetActive(true);
            s.World.Step(PhysicsScene.Frame);
            // The ray runs down the muzzle's column at x = 2, so queries are part of the measured
            // work both with the shell out and with it parked.
            Queries.Raycast(new Vector3(2f, 5f, 0f), Down, 10f);
            s.World.Step(PhysicsScene.Frame);
            // Back to the pool.
            o.SetActive(false);
            o.SetParent(pool);
            s.World.Step(PhysicsScene.Frame);
            Queries.Raycast(new Vector3(2f, 5f, 0f), Down, 10f);
        }

        // Warm-up: buffers that grow on first use do so here, outside the measurement. The body
        // count is read afterwards, so later rounds must not add to it.
        for (int i = 0; i < 20; i++) Round();
        made = s.Physics.BodiesMade;
        const int Rounds = 100;
        long least = Allocations.Least(() =>
        {
            for (int i = 0; i < Rounds; i++) Round();
        }, windows: 3);
        // The measured figure covers 100 rounds and must be exactly zero; the division only makes
        // the failure message readable.
        Assert.True(least == 0, $"{least / (double)Rounds:0.#} bytes per round");
        Assert.Equal(made, s.Physics.BodiesMade);
        Assert.Equal(0, s.Warnings);
    }

    /// <summary>
    /// Object deactivates the whole host. Components leaves the host active and disables the body
    /// and its collider one by one.
    /// </summary>
    public enum SwitchOff { Object, Components }

    [Theory]
    [InlineData(SwitchOff.Object)]
    [InlineData(SwitchOff.Components)]
    public void Parked_body_is_out_of_rays_overlaps_contacts_and_triggers_and_stays_put(SwitchOff how)
    {
        using var s = new PhysicsScene();
        s.Floor();
        Rigidbody crate = s.Crate("Crate", new Vector3(0f, 0.5f, 0f));
        ContactLog crateLog = crate.Host.AddComponent<ContactLog>();
        SceneObject zone = s.Box("Zone", new Vector3(0f, 0.5f, 0f), new Vector3(3f), trigger: true);
        ContactLog zoneLog = zone.AddComponent<ContactLog>();
        s.Steps(10);
        Assert.Equal(1, zoneLog.Count("enter:Crate"));
        // Taken while the crate is still live, so parking it must lower the count by exactly one.
        int bodiesBefore = s.Physics.BodyCount;
        Vector3 parkedAt = crate.Host.Position;

        if (how == SwitchOff.Object) crate.Host.SetActive(false);
        else
        {
            crate.Enabled = false;
            crate.Host.GetComponent<BoxCollider>()!.Enabled = false;
        }
        s.Steps(1);
        Assert.Equal(1, zoneLog.Count("exit:Crate"));
        Assert.Equal(bodiesBefore - 1, s.Physics.BodyCount);

        // Something dropped through the spot meets only the floor.
        Rigidbody falling = s.Crate("Falling", new Vector3(0f, 3f, 0f), size: 0.5f);
        ContactLog fallingLog = falling.Host.AddComponent<ContactLog>();
        var found = new List<Collider>();
        s.Steps(60);
        // A crate still in reach would be struck first at y = 1, above the fallen one, whose top
        // rests near 0.5. Triggers are ignored because the zone encloses the spot.
        Assert.True(Queries.Raycast(new Vector3(0.1f, 5f, 0.1f), Down, out RaycastHit hit, 10f, LayerMask.Default, QueryTriggers.Ignore));
        Assert.Equal("Falling", hit.Collider!.Host.Name);
        // The sphere lies partly inside the parked crate's volume, which reaches 0.5 from the
        // centre in X and Z and up to y = 1.
        Queries.OverlapSphere(new Vector3(0.4f, 0.8f, 0.4f), 0.3f, found, LayerMask.Default, QueryTriggers.Ignore);
        Assert.DoesNotContain(found, c => c.Host.Name == "Crate");
        Assert.Equal(0, fallingLog.Count("hit:Crate"));
        Assert.Empty(crateLog.entries.FindAll(e => e != "enter:Zone" && e != "exit:Zone" && e != "hit:Floor"));
        Assert.Equal(1, zoneLog.Count("enter:Crate"));
        Assert.Equal(parkedAt, crate.Host.Position);
        Assert.False(crate.IsSimulated);
    }

    [Fact]
    public void Switched_on_again_it_falls_from_where_its_object_is_now()
    {
        using var s = new PhysicsScene();
        s.Floor();
        Rigidbody crate = s.Crate("Crate", new Vector3(0f, 0.5f, 0f));
        SceneObject holder = s.World.CreateObject("Holder");
        holder.Position = new Vector3(5f, 0f, 0f);
        s.Steps(10);
        int made = s.Physics.BodiesMade;

        crate.Host.SetActive(false);
        s.Steps(5);
        crate.Host.SetParent(holder, keepWorldPlacement: false);
        // Local to the holder at (5, 0, 0), so the world position becomes (5, 4, 0).
        crate.Host.LocalPosition = new Vector3(0f, 4f, 0f);
        crate.Host.Rotation = Quaternion.CreateFromAxisAngle(Maths.Up, 0.5f);
        crate.Host.SetActive(true);
        s.Steps(1);
        // One step's fall from y = 4. A body that kept its old pose would show up near 0.5.
        Assert.True(crate.Host.Position.Y < 4f && crate.Host.Position.Y > 3.9f, $"{crate.Host.Position}");
        Assert.Equal(5f, crate.Host.Position.X, 3);
        Assert.True(crate.Velocity.Y < 0f);
        Assert.True(Queries.Raycast(new Vector3(5f, 10f, 0f), Down, out RaycastHit hit, 20f));
        Assert.Equal("Crate", hit.Collider!.Host.Name);
        s.Steps(100);
        Assert.Equal(0.5f, crate.Host.Position.Y, 1);
        Assert.Equal(made, s.Physics.BodiesMade);
    }

    [Fact]
    public void Size_changed_while_parked_is_taken_up_and_destroying_a_parked_body_removes_it()
    {
        using var s = new PhysicsScene();
        s.Floor();
        Rigidbody crate = s.Crate("Crate", new Vector3(0f, 0.5f, 0f));
        BoxCollider box = crate.Host.GetComponent<BoxCollider>()!;
        s.Steps(10);
        // Counts what the simulation holds, parked bodies included, unlike BodyCount.
        int simBodies = s.Physics.Simulation.RigidBodies.Count;

        crate.Host.SetActive(false);
        box.size = new Vector3(2f);
        // A 2 unit box raised by 0.5 reaches from 0.5 below the object to 1.5 above it, so the
        // object still rests at y = 0.5.
        box.center = new Vector3(0f, 0.5f, 0f);
        crate.Host.SetActive(true);
        // Brings the bounds up to date without a step, which would also let the crate move.
        s.Physics.SyncTransforms();
        (Vector3 min, Vector3 max) = box.Bounds;
        // The simulation pads its boxes by a few millimetres.
        Assert.InRange(max.X - min.X, 2f, 2.05f);
        Assert.InRange(max.Y - crate.Host.Position.Y, 1.5f, 1.53f);
        s.Steps(100);
        // Resting on the floor on its larger, raised box.
        Assert.Equal(0.5f, crate.Host.Position.Y, 1);

        crate.Host.SetActive(false);
        s.Steps(1);
        Assert.Equal(simBodies, s.Physics.Simulation.RigidBodies.Count);
        s.World.Destroy(crate.Host);
        s.Steps(1);
        Assert.Equal(simBodies - 1, s.Physics.Simulation.RigidBodies.Count);
    }
}
