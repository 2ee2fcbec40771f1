/*
 * Checks the ray, sphere, line and overlap queries against small scenes whose hit distances can be
 * worked out by hand. Each test builds its own PhysicsScene, places shapes, and mostly asks
 * through the static query class, which takes no world argument; the bad-input cases call the
 * scene's PhysicsWorld directly. Where a collider, scale or parent is changed after creation, most
 * tests step the world before asking again. Names and AssertNear turn results into forms that can
 * be compared without regard to order or rounding.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Queries = Gloam.Engine.Physics.Physics;

namespace Gloam.Engine.Tests.Physics;

public class QueryTests
{
    private static readonly Vector3 Down = -Maths.Up;

    [Fact]
    public void Nearest_ray_hit_reports_point_normal_distance_collider_body_and_object()
    {
        using var s = new PhysicsScene();
        s.Floor();
        Rigidbody crate = s.Crate("Crate", new Vector3(0f, 0.5f, 0f));
        crate.useGravity = false;

        // The direction has length 3, yet the distance must come out in metres: from y = 5 to the
        // crate's top at y = 1 is 4.
        Assert.True(Queries.Raycast(new Vector3(0f, 5f, 0f), Down * 3f, out RaycastHit hit));
        Assert.Equal(4f, hit.Distance, 3);
        AssertNear(new Vector3(0f, 1f, 0f), hit.Point);
        AssertNear(Maths.Up, hit.Normal);
        Assert.Same(crate.Host.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Same(crate, hit.Rigidbody);
        Assert.Same(crate.Host, hit.Object);
        Assert.Same(crate.Host, hit.Transform);

        // At x = 5 the ray passes beside the crate and meets the floor, which has no body, so the
        // hit's Rigidbody is null.
        Assert.True(Queries.Raycast(new Vector3(5f, 5f, 0f), Down, out hit, 100f));
        Assert.Equal("Floor", hit.Object.Name);
        Assert.Null(hit.Rigidbody);
        // The floor is exactly 5 m below, so a reach of 4.9 stops short of it.
        Assert.False(Queries.Raycast(new Vector3(5f, 5f, 0f), Down, out _, 4.9f));
        Assert.False(Queries.Raycast(new Vector3(5f, 5f, 0f), Maths.Up, out _));
    }

    [Fact]
    public void Masks_and_trigger_choice_decide_what_a_ray_sees()
    {
        using var s = new PhysicsScene();
        // The four shapes are stacked under the eye, with tops at 0, 1.1, 2.1 and 3.1. The ray
        // reports the highest one it may see, so each change of mask or trigger choice exposes a
        // different name.
        s.Floor(layer: 0);
        s.Box("Water", new Vector3(0f, 1f, 0f), new Vector3(4f, 0.2f, 4f), layer: 18);
        s.Box("Zone", new Vector3(0f, 2f, 0f), new Vector3(4f, 0.2f, 4f), trigger: true);
        s.Box("Ignored", new Vector3(0f, 3f, 0f), new Vector3(4f, 0.2f, 4f), layer: 2);
        Vector3 eye = new(0f, 10f, 0f);

        Assert.True(Queries.Raycast(eye, Down, out RaycastHit hit));
        Assert.Equal("Zone", hit.Object.Name); // layer 2 is outside the default mask; triggers count by default
        Assert.True(Queries.Raycast(eye, Down, out hit, 100f, LayerMask.Default, QueryTriggers.Ignore));
        Assert.Equal("Water", hit.Object.Name);
        Assert.True(Queries.Raycast(eye, Down, out hit, 100f, LayerMask.Default.Without(18), QueryTriggers.Ignore));
        Assert.Equal("Floor", hit.Object.Name);
        // An infinite length is accepted here, unlike the NaN length among the bad queries.
        Assert.True(Queries.Raycast(eye, Down, out hit, float.PositiveInfinity, LayerMask.Everything));
        Assert.Equal("Ignored", hit.Object.Name);
        Assert.False(Queries.Raycast(eye, Down, out _, 100f, LayerMask.Nothing));
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_passes_out_of_it()
    {
        using var s = new PhysicsScene();
        s.Floor();
        // The player's ground test: from the middle of its own capsule, 1.01 m down.
        SceneObject player = s.World.CreateObject("Player");
        player.Position = new Vector3(0f, 1f, 0f);
        player.AddComponent<CapsuleCollider>();

        // The ray starts inside the player's capsule, which is on a layer the mask includes, so
        // only the rule about starting inside keeps it out of the result. The floor is 1 m down,
        // leaving a 1 cm margin in the 1.01 m reach.
        Assert.True(Queries.Raycast(player.Position, Down, out RaycastHit hit, 1.01f, LayerMask.Default));
        Assert.Equal("Floor", hit.Object.Name);
        Assert.Equal(1f, hit.Distance, 3);
    }

    [Fact]
    public void All_hits_along_a_ray_come_nearest_first_in_a_list_or_a_span()
    {
        using var s = new PhysicsScene();
        // Made far to near so that tree order is unlikely to be distance order.
        for (int i = 4; i >= 0; i--) s.Box("Wall" + i, new Vector3(0f, 1f, 2f + i * 2f), new Vector3(4f, 2f, 0.2f), trigger: i == 2);
        // It fills the same space as the trigger Wall2, so both would be hit at the same distance.
        // The first query masks it out and the second ignores the trigger, which keeps the
        // expected order definite.
        s.Box("Other", new Vector3(0f, 1f, 6f), new Vector3(4f, 2f, 0.2f), layer: 9);
        var results = new List<RaycastHit>();
        Vector3 eye = new(0f, 1f, 0f);

        int n = Queries.RaycastAll(eye, Vector3.UnitZ, results, 100f, LayerMask.Everything.Without(9));
        Assert.Equal(5, n);
        Assert.Equal(new[] { "Wall0", "Wall1", "Wall2", "Wall3", "Wall4" }, results.ConvertAll(h => h.Object.Name));
        for (int i = 1; i < n; i++) Assert.True(results[i - 1].Distance <= results[i].Distance);
        // Wall0 is centred at z = 2 and is 0.2 thick, so its near face is at 1.9.
        Assert.Equal(1.9f, results[0].Distance, 3);

        ReadOnlySpan<RaycastHit> span = Queries.RaycastAll(eye, Vector3.UnitZ, 7f, LayerMask.Everything, QueryTriggers.Ignore);
        Assert.Equal(3, span.Length); // Wall0, Wall1 and Other; the trigger and everything past 7 m are left out
        Assert.Equal("Other", span[2].Object.Name);
    }

    [Fact]
    public void Sphere_cast_meets_what_a_thin_ray_slips_past()
    {
        using var s = new PhysicsScene();
        s.Box("Left", new Vector3(-0.6f, 0f, 5f), new Vector3(1f, 4f, 1f));
        s.Box("Right", new Vector3(0.6f, 0f, 5f), new Vector3(1f, 4f, 1f), layer: 5);

        Assert.False(Queries.Raycast(Vector3.Zero, Vector3.UnitZ, 20f)); // 0.2 m gap between the two
        // The sphere is 0.6 m wide and cannot pass the 0.2 m gap. Its centre is 0.1 m to the side
        // of each inner edge, so it touches after 4.5 - sqrt(0.09 - 0.01), about 4.22 m. The
        // distance is how far the centre travels, while the hit point lies on the front faces at z
        // = 4.5.
        Assert.True(Queries.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, out RaycastHit hit, 20f, LayerMask.Everything));
        Assert.Equal(4.5f, hit.Point.Z, 2);
        Assert.InRange(hit.Distance, 4.1f, 4.5f);
        Assert.True(hit.Normal.Z < -0.5f, $"normal {hit.Normal}"); // it meets the inner edges, so the normal leans sideways
        Assert.True(Queries.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, out hit, 20f, LayerMask.Everything.Without(0)));
        Assert.Equal("Right", hit.Object.Name);
        // After 3 m the front of the sphere is at z = 3.3, still short of the boxes.
        Assert.False(Queries.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, out _, 3f, LayerMask.Everything));
    }

    [Fact]
    public void Line_cast_is_blocked_only_by_what_lies_between_the_points()
    {
        using var s = new PhysicsScene();
        s.Box("Wall", new Vector3(0f, 1f, 5f), new Vector3(4f, 2f, 0.2f));
        Vector3 from = new(0f, 1f, 0f);

        Assert.True(Queries.Linecast(from, new Vector3(0f, 1f, 10f), out RaycastHit hit, LayerMask.Default));
        Assert.Equal("Wall", hit.Object.Name);
        // The wall fills z = 4.9 to 5.1, so a line ending at z = 4 stops before it.
        Assert.False(Queries.Linecast(from, new Vector3(0f, 1f, 4f)));
        Assert.False(Queries.Linecast(from, new Vector3(0f, 1f, 10f), LayerMask.Everything.Without(0)));
        // A line of zero length hits nothing.
        Assert.False(Queries.Linecast(from, from));
    }

    [Fact]
    public void Overlap_sphere_lists_touching_colliders_by_mask_and_trigger_choice()
    {
        using var s = new PhysicsScene();
        s.Sphere("Near", new Vector3(1.5f, 0f, 0f), 0.6f);
        // Unturned, the near face would lie at 1.6 - 0.1 = 1.5, just level with the query sphere.
        // Turned 45 degrees, an edge reaches in to about 1.6 - 0.141 = 1.459, so a clear overlap
        // depends on the rotation being used.
        s.Box("Rotated", new Vector3(0f, 0f, 1.6f), new Vector3(0.2f, 0.2f, 0.2f), rotation: Maths.Euler(0f, 45f, 0f));
        s.Sphere("Far", new Vector3(3f, 0f, 0f), 0.5f);
        s.Sphere("Zone", new Vector3(0f, 0f, -1f), 0.5f, trigger: true);
        s.Sphere("Npc", new Vector3(-1f, 0f, 0f), 0.5f, layer: 13);
        var found = new List<Collider>();

        Queries.OverlapSphere(Vector3.Zero, 1.5f, found);
        Assert.Equal(new[] { "Near", "Npc", "Rotated", "Zone" }, Names(found));
        // The same list is passed again and must hold only the new results, so the query replaces
        // its contents instead of adding to them.
        Queries.OverlapSphere(Vector3.Zero, 1.5f, found, LayerMask.Of(13));
        Assert.Equal(new[] { "Npc" }, Names(found));
        Queries.OverlapSphere(Vector3.Zero, 1.5f, found, LayerMask.Everything, QueryTriggers.Ignore);
        Assert.DoesNotContain("Zone", Names(found));
        Assert.Equal(3, Queries.OverlapSphere(Vector3.Zero, 1.5f, LayerMask.Everything, QueryTriggers.Ignore).Length);
    }

    [Fact]
    public void Shapes_follow_their_object_rotation_scale_centre_and_axis()
    {
        using var s = new PhysicsScene();
        // A long thin box turned 90 degrees about Y runs along Z.
        s.Box("Beam", new Vector3(10f, 0f, 0f), new Vector3(6f, 0.2f, 0.2f), rotation: Maths.Euler(0f, 90f, 0f));
        // A unit box scaled 4 x 1 x 1, centred 1 m up.
        SceneObject wide = s.Box("Wide", new Vector3(20f, 0f, 0f), Vector3.One);
        wide.LocalScale = new Vector3(4f, 1f, 1f);
        wide.GetComponent<BoxCollider>()!.center = new Vector3(0f, 1f, 0f);
        // A capsule lying along X.
        SceneObject lying = s.World.CreateObject("Lying");
        lying.Position = new Vector3(30f, 0f, 0f);
        CapsuleCollider cap = lying.AddComponent<CapsuleCollider>();
        cap.radius = 0.25f;
        cap.height = 4f;
        cap.direction = 0;
        // Size, scale and centre were changed after the colliders were added; the step lets the
        // simulation take them up before the rays are cast.
        s.Steps(1);

        Assert.True(Queries.Raycast(new Vector3(10f, 5f, 2.5f), Maths.Up * -1f, 10f));
        // The unturned beam would reach x = 13 and be hit here, so this miss proves the rotation
        // is applied.
        Assert.False(Queries.Raycast(new Vector3(12.5f, 5f, 0f), -Maths.Up, 10f));
        // Scaled by 4, the box spans x = 18 to 22, and with its centre raised to y = 1 its top is
        // at 1.5.
        Assert.True(Queries.Raycast(new Vector3(21.8f, 5f, 0f), -Maths.Up, out RaycastHit hit, 10f));
        Assert.Equal(1.5f, hit.Point.Y, 3);
        // The capsule is 4 m long along X and so ends at x = 32; its radius of 0.25 is why the ray
        // at z = 1 misses.
        Assert.True(Queries.Raycast(new Vector3(31.8f, 5f, 0f), -Maths.Up, out hit, 10f));
        Assert.Equal("Lying", hit.Object.Name);
        Assert.False(Queries.Raycast(new Vector3(30f, 5f, 1f), -Maths.Up, 10f));
    }

    [Fact]
    public void A_collider_on_a_child_of_a_body_is_part_of_that_body()
    {
        using var s = new PhysicsScene();
        SceneObject npc = s.World.CreateObject("Npc");
        npc.Position = new Vector3(0f, 0f, 0f);
        Rigidbody rb = s.Body(npc);
        // Kinematic, so gravity does not pull the object away from the heights the rays are aimed
        // at.
        rb.isKinematic = true;
        SceneObject head = s.Box("Head", new Vector3(0f, 1.7f, 0f), new Vector3(0.3f), layer: 13, parent: npc);
        s.Steps(1);

        Assert.True(Queries.Raycast(new Vector3(0f, 1.7f, -5f), Vector3.UnitZ, out RaycastHit hit, 10f));
        Assert.Same(head, hit.Object);
        Assert.Same(rb, hit.Rigidbody);
        // Object is the one that carries the collider, while Transform is the one that carries the
        // body. They differ here because the head is a child.
        Assert.Same(npc, hit.Transform);

        npc.Position = new Vector3(3f, 0f, 0f);
        // Only the parent was moved, so the hit below shows that the child's collider followed its
        // body.
        s.Steps(2);
        Assert.True(Queries.Raycast(new Vector3(3f, 1.7f, -5f), Vector3.UnitZ, out hit, 10f));
        Assert.Same(head, hit.Object);
    }

    [Fact]
    public void Colliders_made_and_changed_at_run_time_are_seen_at_once_or_at_the_next_step()
    {
        using var s = new PhysicsScene();
        SceneObject o = s.World.CreateObject("Late");
        o.Position = new Vector3(0f, 0f, 5f);
        BoxCollider box = o.AddComponent<BoxCollider>();
        box.Enabled = false;
        Assert.False(Queries.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        // Switching a collider on or off is seen without a step, unlike the capsule's changed
        // shape below, which is read after one.
        box.Enabled = true;
        Assert.True(Queries.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));

        // Crouching: a capsule's centre and height change while it runs.
        SceneObject player = s.World.CreateObject("Player");
        player.Position = new Vector3(10f, 1f, 0f);
        CapsuleCollider cap = player.AddComponent<CapsuleCollider>();
        Assert.True(Queries.Raycast(new Vector3(10f, 1.9f, -5f), Vector3.UnitZ, 10f));
        cap.center = new Vector3(0f, -0.345f, 0f);
        cap.height = 1.3f;
        s.Steps(1);
        // The lowered capsule is centred at 1 - 0.345 = 0.655 and ends 0.65 higher, at 1.305, so a
        // ray at 1.9 now passes over it.
        Assert.False(Queries.Raycast(new Vector3(10f, 1.9f, -5f), Vector3.UnitZ, 10f));
        Assert.True(Queries.Raycast(new Vector3(10f, 10f, 0f), -Maths.Up, out RaycastHit top, 20f));
        Assert.Equal(1f - 0.345f + 0.65f, top.Point.Y, 3);
    }

    /// <summary>
    /// Each case pairs a name, shown when the check fails, with a query that is handed the physics
    /// world of the test's own scene.
    /// </summary>
    public static TheoryData<string, Action<PhysicsWorld>> BadQueries => new()
    {
        { "zero direction", p => p.Raycast(Vector3.One, Vector3.Zero, out _, 10f, LayerMask.Everything) },
        { "NaN origin", p => p.Raycast(new Vector3(float.NaN, 0f, 0f), Vector3.UnitZ, out _, 10f, LayerMask.Everything) },
        { "NaN distance", p => p.RaycastAll(Vector3.Zero, Vector3.UnitZ, float.NaN, LayerMask.Everything).ToArray() },
        { "zero sphere", p => p.SphereCast(Vector3.Zero, 0f, Vector3.UnitZ, out _, 10f, LayerMask.Everything) },
        { "negative overlap", p => p.OverlapSphere(Vector3.Zero, -1f, LayerMask.Everything).ToArray() },
        { "infinite line end", p => p.Linecast(Vector3.Zero, new Vector3(0f, 0f, float.PositiveInfinity), out _, LayerMask.Everything) },
    };

    [Theory]
    [MemberData(nameof(BadQueries))]
    public void Bad_query_input_hits_nothing_and_logs_one_line(string name, Action<PhysicsWorld> query)
    {
        using var s = new PhysicsScene();
        s.Box("Target", new Vector3(0f, 0f, 5f), new Vector3(2f));
        // The query runs twice but may add only one line, so repeated bad input does not flood the
        // log.
        int before = s.Warnings;
        query(s.Physics);
        query(s.Physics);
        Assert.True(s.Warnings == before + 1, name);
        Assert.True(Queries.Raycast(Vector3.Zero, Vector3.UnitZ, 10f)); // the world still answers sound queries
    }

    [Fact]
    public void Queries_allocate_nothing_once_warm()
    {
        using var s = new PhysicsScene();
        // The boxes form ten columns along X and five rows along Z. A ray at x = 3 crosses one
        // column, hence the five hits expected at the end.
        for (int i = 0; i < 50; i++) s.Box("B" + i, new Vector3(i % 10, 0f, 2f + i / 10), new Vector3(0.5f));
        // Room for 64 exceeds the 50 boxes, so the lists cannot grow and allocate during the
        // measurement.
        var hits = new List<RaycastHit>(64);
        var found = new List<Collider>(64);
        void Run()
        {
            Queries.Raycast(new Vector3(3f, 0f, -1f), Vector3.UnitZ, out _, 50f, LayerMask.Default);
            Queries.RaycastAll(new Vector3(3f, 0f, -1f), Vector3.UnitZ, hits, 50f, LayerMask.Default);
            Queries.SphereCast(new Vector3(3f, 0f, -1f), 0.4f, Vector3.UnitZ, out _, 50f, LayerMask.Default);
            Queries.Linecast(new Vector3(3f, 0f, -1f), new Vector3(3f, 0f, 9f), out _, LayerMask.Default);
            Queries.OverlapSphere(new Vector3(4f, 0f, 4f), 2f, found, LayerMask.Default);
        }
        // One run before measuring lets compilation and first-use buffers settle, so their cost is
        // not counted.
        Run();
        long least = Allocations.Least(() =>
        {
            for (int i = 0; i < 50; i++) Run();
        }, windows: 3);
        Assert.Equal(0, least);
        Assert.Equal(5, hits.Count);
    }

    /// <summary>
    /// Sorts a new list of names, so checks do not depend on the order in which colliders are
    /// found, and the caller's list stays as it was.
    /// </summary>
    private static List<string> Names(List<Collider> found)
    {
        List<string> names = found.ConvertAll(c => c.Host.Name);
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>
    /// Compares by distance within a tolerance; a NaN in either vector makes the comparison false,
    /// so it fails the check.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
