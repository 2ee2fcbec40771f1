using System.Numerics;
using System.Runtime.CompilerServices;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;

namespace Gloam.Engine.Tests.Physics;

/// <summary>
/// What the physics world keeps of colliders that are gone: a level played over and over must not
/// pile up ignored pairs, nor keep destroyed colliders (and the scenes they hang from) alive in the
/// buffers its queries reuse.
/// </summary>
public sealed class RetentionTests
{
    [Fact]
    public void A_destroyed_collider_takes_its_ignored_pairs_with_it_and_leaves_the_others()
    {
        using var s = new PhysicsScene();
        Collider a = s.Box("A", Vector3.Zero, Vector3.One).GetComponent<Collider>()!;
        Collider b = s.Box("B", new Vector3(3f, 0f, 0f), Vector3.One).GetComponent<Collider>()!;
        Collider c = s.Box("C", new Vector3(6f, 0f, 0f), Vector3.One).GetComponent<Collider>()!;
        s.Steps(1);
        s.Physics.IgnoreCollision(a, b);
        s.Physics.IgnoreCollision(a, c);
        s.Physics.IgnoreCollision(b, c);
        s.Physics.IgnoreCollision(c, b, ignore: false);
        s.Physics.IgnoreCollision(b, c);
        Assert.Equal(3, s.Physics.IgnoredPairCount);

        // Turned off, a collider keeps its pairs; destroyed, it does not.
        a.Host.SetActive(false);
        s.Steps(1);
        Assert.Equal(3, s.Physics.IgnoredPairCount);
        s.World.Destroy(a.Host);
        s.Steps(1);
        Assert.Equal(1, s.Physics.IgnoredPairCount);
        Assert.True(s.Physics.GetIgnoreCollision(b, c));

        s.World.Destroy(c.Host);
        s.Steps(1);
        Assert.Equal(0, s.Physics.IgnoredPairCount);
        Assert.False(s.Physics.GetIgnoreCollision(b, c));
    }

    [Fact]
    public void Query_buffers_keep_no_destroyed_collider_past_a_shorter_query()
    {
        using var s = new PhysicsScene();
        s.Box("Near", new Vector3(30f, 0f, 0f), Vector3.One);
        WeakReference[] gone = FillAndDestroy(s);
        s.Steps(1);

        // Shorter queries after the long ones: one hit each, in another place.
        Assert.Equal(1, s.Physics.RaycastAll(new Vector3(25f, 0f, 0f), Vector3.UnitX, 10f, LayerMask.Default).Length);
        Assert.Equal(1, s.Physics.OverlapSphere(new Vector3(30f, 0f, 0f), 1f, LayerMask.Default).Length);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        foreach (WeakReference w in gone) Assert.False(w.IsAlive);
    }

    // Five boxes in a row, seen by a long ray and a wide sphere, then destroyed.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference[] FillAndDestroy(PhysicsScene s)
    {
        var refs = new WeakReference[5];
        var boxes = new SceneObject[5];
        for (int i = 0; i < 5; i++)
        {
            boxes[i] = s.Box("Row" + i, new Vector3(i * 2f, 0f, 0f), Vector3.One);
            refs[i] = new WeakReference(boxes[i].GetComponent<Collider>());
        }
        s.Steps(1);
        Assert.Equal(5, s.Physics.RaycastAll(new Vector3(-5f, 0f, 0f), Vector3.UnitX, 15f, LayerMask.Default).Length);
        Assert.Equal(5, s.Physics.OverlapSphere(new Vector3(4f, 0f, 0f), 6f, LayerMask.Default).Length);
        foreach (SceneObject o in boxes) s.World.Destroy(o);
        return refs;
    }
}
