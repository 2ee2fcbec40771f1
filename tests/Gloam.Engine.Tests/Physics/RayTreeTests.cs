using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Jitter2.LinearMath;

namespace Gloam.Engine.Tests.Physics;

/// <summary>Rays through crowded scenes against a plain test of every collider, and a tree that must follow its colliders.</summary>
public class RayTreeTests
{
    /// <summary>
    /// A few hundred static boxes, spheres and capsules (turned, scaled, off centre, on two layers,
    /// some triggers) and some floating crates; seeded rays of random length, mask and trigger choice.
    /// </summary>
    [Fact]
    public void Rays_through_many_colliders_agree_with_testing_each_collider()
    {
        using var s = new PhysicsScene();
        var rng = new Random(7);
        var colliders = new List<Collider>();
        for (int i = 0; i < 400; i++)
        {
            SceneObject o = s.World.CreateObject("S" + i);
            o.Position = new Vector3(rng.NextSingle() * 40f - 20f, rng.NextSingle() * 8f - 2f, rng.NextSingle() * 40f - 20f);
            o.Rotation = Maths.Euler(rng.NextSingle() * 360f, rng.NextSingle() * 360f, rng.NextSingle() * 360f);
            o.Layer = i % 5 == 0 ? 3 : 0;
            Collider c;
            switch (i % 8)
            {
                case 6:
                    SphereCollider sphere = o.AddComponent<SphereCollider>();
                    sphere.radius = 0.2f + rng.NextSingle();
                    sphere.center = new Vector3(rng.NextSingle() - 0.5f, 0f, 0f);
                    c = sphere;
                    break;
                case 7:
                    CapsuleCollider capsule = o.AddComponent<CapsuleCollider>();
                    capsule.radius = 0.2f + 0.5f * rng.NextSingle();
                    capsule.height = 1f + 3f * rng.NextSingle();
                    capsule.direction = i % 3;
                    c = capsule;
                    break;
                default:
                    BoxCollider box = o.AddComponent<BoxCollider>();
                    box.size = new Vector3(0.2f + 3f * rng.NextSingle(), 0.2f + 3f * rng.NextSingle(), 0.2f + 3f * rng.NextSingle());
                    box.center = new Vector3(0f, rng.NextSingle() - 0.5f, 0f);
                    if (i % 11 == 0) o.LocalScale = new Vector3(1f, 2f, 0.5f);
                    c = box;
                    break;
            }
            c.isTrigger = i % 13 == 0;
            colliders.Add(c);
        }
        for (int i = 0; i < 30; i++)
        {
            Rigidbody crate = s.Crate("C" + i, new Vector3(rng.NextSingle() * 60f - 30f, 10f, rng.NextSingle() * 60f - 30f), 0.5f + rng.NextSingle());
            crate.useGravity = false;
            colliders.Add(crate.Host.GetComponent<BoxCollider>()!);
        }
        s.Steps(2);

        LayerMask[] masks = [LayerMask.Default, LayerMask.Everything, LayerMask.Default.Without(3)];
        var hits = new List<RaycastHit>();
        int hitRays = 0, multiHitRays = 0;
        for (int r = 0; r < 600; r++)
        {
            var origin = new Vector3(rng.NextSingle() * 50f - 25f, rng.NextSingle() * 12f - 3f, rng.NextSingle() * 50f - 25f);
            var dir = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            float length = 5f + 60f * rng.NextSingle();
            LayerMask mask = masks[r % 3];
            QueryTriggers triggers = r % 2 == 0 ? QueryTriggers.Collide : QueryTriggers.Ignore;
            string ray = $"ray {r} from {origin} along {dir} for {length}";

            List<(Collider Collider, float Distance, Vector3 Normal)> expected = TestEach(colliders, origin, dir, length, mask, triggers);
            bool found = s.Physics.Raycast(origin, dir, out RaycastHit hit, length, mask, triggers);
            Assert.True(found == expected.Count > 0, ray);
            s.Physics.RaycastAll(origin, dir, hits, length, mask, triggers);
            Assert.True(expected.Count == hits.Count, $"{ray}: {hits.Count} hits, expected {expected.Count}");
            if (!found) continue;
            hitRays++;
            if (expected.Count > 1) multiHitRays++;

            Assert.True(MathF.Abs(expected[0].Distance - hit.Distance) < 2e-3f, $"{ray}: {hit.Distance} against {expected[0].Distance}");
            // Two surfaces at the same distance may come in either order; otherwise the collider must match.
            if (expected.Count == 1 || expected[1].Distance - expected[0].Distance > 2e-3f)
            {
                Assert.Same(expected[0].Collider, hit.Collider);
                // The simulation tests capsules by iteration, a little off the exact surface normal.
                QueryTests.AssertNear(expected[0].Normal, hit.Normal, hit.Collider is CapsuleCollider ? 3e-2f : 2e-3f);
            }
            QueryTests.AssertNear(origin + dir * hit.Distance, hit.Point);
            for (int k = 0; k < hits.Count; k++)
            {
                Assert.True(MathF.Abs(expected[k].Distance - hits[k].Distance) < 2e-3f, $"{ray}: hit {k} at {hits[k].Distance} against {expected[k].Distance}");
                if (k > 0) Assert.True(hits[k - 1].Distance <= hits[k].Distance, $"{ray}: hits out of order");
            }
        }
        // The table must exercise the trees, not pass on misses.
        Assert.True(hitRays > 120, $"only {hitRays} rays hit");
        Assert.True(multiHitRays > 40, $"only {multiHitRays} rays hit more than once");
    }

    /// <summary>Every collider the ray enters from outside, by the simulation's own ray test, nearest first.</summary>
    private static List<(Collider, float, Vector3)> TestEach(List<Collider> colliders, Vector3 origin, Vector3 dir, float length, LayerMask mask, QueryTriggers triggers)
    {
        var found = new List<(Collider Collider, float Distance, Vector3 Normal)>();
        JVector o = origin, d = dir;
        foreach (Collider c in colliders)
        {
            if (c.shape == null || !mask.Contains(c.Host.Layer)) continue;
            if (c.isTrigger && triggers == QueryTriggers.Ignore) continue;
            if (!c.shape.RayCast(o, d, out JVector normal, out float lambda) || !(lambda > 0f) || lambda >= length) continue;
            found.Add((c, lambda, Vector3.Normalize(normal)));
        }
        found.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return found;
    }

    [Fact]
    public void Static_colliders_moved_resized_added_or_removed_are_seen_by_the_next_ray()
    {
        using var s = new PhysicsScene();
        // A crowd of statics around, so the changed one sits deep in a real tree.
        for (int i = 0; i < 200; i++) s.Box("B" + i, new Vector3(i % 20 * 3f - 30f, 0f, i / 20 * 3f + 20f), Vector3.One);
        SceneObject wall = s.Box("Wall", new Vector3(0f, 0f, 5f), new Vector3(2f, 2f, 0.2f));
        s.Steps(1);
        Vector3 eye = new(0f, 0f, 0f);

        Assert.True(s.Physics.Raycast(eye, Vector3.UnitZ, out RaycastHit hit, 50f, LayerMask.Default));
        Assert.Same(wall, hit.Object);
        Assert.Equal(4.9f, hit.Distance, 3);

        // Moved, then many more moves: each is seen after the step that reads it.
        for (int i = 1; i <= 40; i++)
        {
            wall.Position = new Vector3(0f, 0f, 5f + i * 0.1f);
            s.Steps(1);
            Assert.True(s.Physics.Raycast(eye, Vector3.UnitZ, out hit, 50f, LayerMask.Default));
            Assert.Same(wall, hit.Object);
            Assert.Equal(4.9f + i * 0.1f, hit.Distance, 3);
        }

        // Moved out of the way; the ray now reaches the row of boxes behind.
        wall.Position = new Vector3(100f, 0f, 0f);
        s.Physics.SyncTransforms();
        Assert.True(s.Physics.Raycast(eye, Vector3.UnitZ, out hit, 50f, LayerMask.Default));
        Assert.NotSame(wall, hit.Object);
        Assert.True(s.Physics.Raycast(new Vector3(100f, 0f, -5f), Vector3.UnitZ, out hit, 50f, LayerMask.Default));
        Assert.Same(wall, hit.Object);

        // Turned and grown where it stands now.
        wall.Rotation = Maths.Euler(0f, 90f, 0f);
        wall.GetComponent<BoxCollider>()!.size = new Vector3(6f, 2f, 0.2f);
        s.Steps(1);
        Assert.True(s.Physics.Raycast(new Vector3(100f, 0f, -5f), Vector3.UnitZ, out hit, 50f, LayerMask.Default));
        Assert.Equal(2f, hit.Distance, 3);

        // Put on a layer the ray leaves out.
        wall.Layer = 3;
        s.Steps(1);
        Assert.False(s.Physics.Raycast(new Vector3(100f, 0f, -5f), Vector3.UnitZ, out _, 50f, LayerMask.Default.Without(3)));

        // Removed, and a new one added: both seen at once.
        wall.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(s.Physics.Raycast(new Vector3(100f, 0f, -5f), Vector3.UnitZ, out _, 50f, LayerMask.Everything));
        SceneObject post = s.Box("Post", new Vector3(0f, 0f, 3f), new Vector3(0.5f));
        Assert.True(s.Physics.Raycast(eye, Vector3.UnitZ, out hit, 50f, LayerMask.Default));
        Assert.Same(post, hit.Object);
        s.World.Destroy(post);
        s.Steps(1);
        Assert.True(s.Physics.Raycast(eye, Vector3.UnitZ, out hit, 50f, LayerMask.Default));
        Assert.StartsWith("B", hit.Object.Name);
    }
}
