/*
 * Tests the pooled effects of combat: impact particles, bullet marks, tracers, ejected shells and
 * the object pool they return to. Components are added to an inactive object, configured and then
 * activated, so they wake with their final settings. The tests then call the effect methods
 * directly, or feed them real raycast hits, and step the scene by 0.02 s at a time to watch things
 * fade, fly or expire. Reuse is a common thread: emitters, marks and pool copies are fixed in
 * number and the oldest is taken when none is free. A second class measures that this reuse keeps
 * warm frames almost free of allocation.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Game.Weapons;
using Gloam.Kit.Fx;
using Gloam.Kit.Npc;

namespace Gloam.Game.Tests.Kit.Fx;

public class FxKitTests
{
    /// <summary>
    /// Builds a scene without a player and one HitEffects in it. The setup action runs while the
    /// object is inactive, because sizes such as maxBulletMarks must be in place when the component
    /// wakes. The caller owns the returned scene and has to dispose it.
    /// </summary>
    private static (KitScene Scene, HitEffects Fx) Effects(Action<HitEffects>? setup = null)
    {
        var s = new KitScene(withPlayer: false);
        SceneObject o = s.World.CreateObject("HitEffects");
        o.SetActive(false);
        HitEffects fx = o.AddComponent<HitEffects>();
        setup?.Invoke(fx);
        o.SetActive(true);
        s.Steps(1);
        return (s, fx);
    }

    /// <summary>
    /// Returns the first hit within 100 m. A miss fails the test here, so that no empty hit reaches
    /// the effect under test.
    /// </summary>
    private static RaycastHit Shoot(Vector3 from, Vector3 direction)
    {
        Assert.True(Physics.Raycast(from, direction, out RaycastHit hit, 100f));
        return hit;
    }

    [Theory]
    [InlineData("Flesh", ImpactKind.Flesh)]
    [InlineData("Water", ImpactKind.Water)]
    [InlineData("Metal", ImpactKind.Metal)]
    [InlineData("Wood", ImpactKind.Wood)]
    [InlineData("Untagged", ImpactKind.Dust)]
    [InlineData("Concrete", ImpactKind.Dust)]
    public void The_impact_effect_follows_the_struck_objects_tag_from_emitters_reused_in_turn(string tag, ImpactKind kind)
    {
        (KitScene s, HitEffects fx) = Effects(f => f.emittersPerKind = 2);
        using (s)
        {
            Assert.Same(fx, HitEffects.Instance.Value);
            Collider c = s.Box("Target", new Vector3(0f, 1f, 5f), Vector3.One, tag: tag).GetComponent<Collider>()!;
            var used = new List<ParticleEmitter>();
            for (int i = 0; i < 3; i++)
            {
                // The box is 1 m deep around z = 5, so this point lies on its near face, and the
                // normal points back at the shooter.
                fx.ImpactEffects(c, new Vector3(0f, 1f, 4.5f), melee: false, -Vector3.UnitZ);
                Assert.Equal(kind, fx.LastImpactKind);
                used.Add(fx.LastImpactEmitter!);
                // Only the first shot is counted, because the third lands on an emitter that may
                // still hold particles from before.
                if (i == 0) Assert.Equal(fx.impactParticles, used[0].ParticleCount);
            }
            Assert.Equal(new Vector3(0f, 1f, 4.5f), used[0].Host.Position);
            Assert.NotSame(used[0], used[1]);
            Assert.Same(used[0], used[2]); // two per kind, round-robin
            // The fourth call is the second emitter's turn. Clearing it first leaves only the
            // melee particles to count, which are half of a bullet's number.
            used[1].Clear();
            fx.ImpactEffects(c, Vector3.Zero, melee: true, Maths.Up);
            Assert.Same(used[1], fx.LastImpactEmitter);
            Assert.Equal(fx.impactParticles / 2, fx.LastImpactEmitter!.ParticleCount);
        }
    }

    [Fact]
    public void Bullet_marks_sit_on_the_surface_move_with_the_struck_object_fade_out_and_the_oldest_is_taken_first()
    {
        (KitScene s, HitEffects fx) = Effects(f =>
        {
            // Two slots make the third of three marks take an occupied one. A mark stays for 1 s
            // and fades for 1 s, so it is gone 2 s after the shot.
            f.maxBulletMarks = 2;
            f.markDuration = 1f;
            f.markFadeTime = 1f;
        });
        using (s)
        {
            SceneObject wall = s.Box("Wall", new Vector3(0f, 1f, 5f), new Vector3(4f, 4f, 1f));
            fx.BulletMarks(Shoot(new Vector3(0f, 1f, 0f), Vector3.UnitZ), false);
            SceneObject first = fx.MarkObject(0)!;
            Assert.True(first.ActiveSelf);
            Assert.Equal(4.5f, first.Position.Z, 0.02f);
            Assert.True(first.Position.Z < 4.5f);   // pulled out along the normal, towards the shooter
            // Not skewed by the wall's uneven scale: the mark keeps its own size.
            Assert.Equal(first.LocalScale.X, first.LossyScale.X, 1e-4f);
            MeshRenderer r = first.GetComponent<MeshRenderer>()!;
            // The starting alpha is kept as a measure, since the mark's colour need not begin
            // fully opaque.
            float full = r.color.a;

            // The wall moves and turns; the mark stays on the same spot of it.
            wall.Position += new Vector3(1f, 0f, 0f);
            s.Steps(1);
            Assert.Equal(1f, first.Position.X, 0.02f);
            Assert.Equal(4.5f, first.Position.Z, 0.02f);
            wall.Position -= new Vector3(1f, 0f, 0f);
            s.Steps(1);

            // With the two single steps above, about 1.54 s have passed: roughly half of the fade
            // is done, hence 30 to 70 percent of the alpha. Another 0.6 s goes past the 2 s limit.
            s.Seconds(1.5f);
            Assert.InRange(r.color.a, full * 0.3f, full * 0.7f);
            s.Seconds(0.6f);
            Assert.False(first.ActiveSelf);

            // The expired mark used slot 0, so these go to slot 1, slot 0 and slot 1 again.
            // Starting from a fresh component would give the opposite slots.
            fx.BulletMarks(Shoot(new Vector3(1f, 1f, 0f), Vector3.UnitZ), false);
            fx.BulletMarks(Shoot(new Vector3(-1f, 1f, 0f), Vector3.UnitZ), false);
            fx.BulletMarks(Shoot(new Vector3(0.5f, 2f, 0f), Vector3.UnitZ), false);
            // Three marks in two slots: the third went into the slot of the oldest (the one at x = 1).
            Assert.Equal(0.5f, fx.MarkObject(1)!.Position.X, 0.01f);
            Assert.Equal(-1f, fx.MarkObject(0)!.Position.X, 0.01f);

            // The wall goes (a crate breaks): its marks go with it.
            s.World.Destroy(wall);
            s.Steps(2);
            Assert.False(fx.MarkObject(0)!.ActiveSelf || fx.MarkObject(1)!.ActiveSelf);
        }
    }

    [Fact]
    public void No_bullet_mark_is_left_on_a_trigger_flesh_or_an_npc_body()
    {
        (KitScene s, HitEffects fx) = Effects(f => f.maxBulletMarks = 4);
        using (s)
        {
            s.Box("Zone", new Vector3(0f, 1f, 5f), Vector3.One, trigger: true);
            s.Box("Meat", new Vector3(3f, 1f, 5f), Vector3.One, tag: "Flesh");
            SceneObject npc = s.World.CreateObject("Npc");
            // Kept inactive until the arm hangs below it, so that the NPC wakes as a complete
            // body.
            npc.SetActive(false);
            npc.AddComponent<NpcHealth>();
            s.Box("Arm", new Vector3(6f, 1f, 5f), Vector3.One, parent: npc);
            npc.SetActive(true);
            s.Steps(1);
            // Brings the colliders to the places just set, since the raycasts below follow without
            // a further step.
            Physics.SyncTransforms();
            // Asks for triggers explicitly, which the Shoot helper does not do; the zone has to be
            // the struck collider for this case to mean anything.
            Assert.True(Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out RaycastHit zone, 100f, LayerMask.Everything, QueryTriggers.Collide));
            fx.BulletMarks(zone, false);
            fx.BulletMarks(Shoot(new Vector3(3f, 1f, 0f), Vector3.UnitZ), false);
            // The arm is given no Flesh tag. What marks it as a body is the NpcHealth on its
            // parent and the true passed here, which the other two calls leave false.
            fx.BulletMarks(Shoot(new Vector3(6f, 1f, 0f), Vector3.UnitZ), true);
            for (int i = 0; i < 4; i++) Assert.False(fx.MarkObject(i)!.ActiveSelf);
        }
    }

    [Fact]
    public void A_tracer_flies_to_the_first_hit_or_its_distance_and_then_goes()
    {
        (KitScene s, HitEffects fx) = Effects(f =>
        {
            f.maxTracers = 2;
            f.tracerSpeed = 100f;
        });
        using (s)
        {
            s.Box("Near", new Vector3(0f, 1f, 20f), new Vector3(2f, 2f, 1f));
            s.Box("Far", new Vector3(0f, 1f, 40f), new Vector3(2f, 2f, 1f));
            Physics.SyncTransforms();
            // A distance of 0 sets no limit of its own, so the first tracer ends at the near box's
            // face, 20 - 0.5 = 19.5 m. The second is given 8 m and ends there, short of the box.
            fx.BulletTracers(Vector3.UnitZ, new Vector3(0f, 1f, 0f), 0f, 0f, true);
            fx.BulletTracers(Vector3.UnitZ, new Vector3(0f, 1f, 0f), 8f, 0f, true);
            Assert.Equal(19.5f, fx.TracerState(0).End, 0.05f);
            Assert.Equal(8f, fx.TracerState(1).End, 0.001f);
            // Its first streak starts well out from the muzzle, not across the shooter's view.
            SceneObject streak = fx.TracerObject(0)!;
            // The streak is a stretched object placed by its middle, so half its length is taken
            // off to find the rear end.
            Assert.Equal(fx.tracerNear, streak.Position.Z - streak.LocalScale.Z * 0.5f, 0.01f);
            s.Steps(5); // 10 m: the short one is done, the other still flying
            Assert.False(fx.TracerState(1).Live);
            Assert.True(fx.TracerState(0).Live);
            // Eleven steps at 100 m/s make 22 m, which is past the 19.5 m where the longer one
            // ends.
            s.Steps(6);
            Assert.False(fx.TracerState(0).Live);
            // A hit nearer than where streaks start shows none.
            fx.BulletTracers(Vector3.UnitZ, new Vector3(0f, 1f, 18.5f), 0f, 0f, true);
            Assert.False(fx.TracerState(0).Live);
            Assert.False(fx.TracerObject(0)!.ActiveSelf);
        }
    }

    /// <summary>
    /// Makes a one-object template for a pool. With shell set it also gets a tiny collider, a rigid
    /// body and the ejector, which the shell test needs for falling, spinning and expiring.
    /// </summary>
    private static ObjectTemplate Template(string name, bool shell = false)
    {
        SceneObject root = ObjectTemplate.CreateObject(name);
        if (shell)
        {
            root.AddComponent<BoxCollider>().size = new Vector3(0.02f, 0.02f, 0.05f);
            root.AddComponent<Rigidbody>();
            root.AddComponent<ShellEjector>();
        }
        return new ObjectTemplate(name, root);
    }

    /// <summary>
    /// Fills the entries before activation, so the copies are made from a complete list. The order
    /// of the arguments gives the index that Spawn expects.
    /// </summary>
    private static ObjectPool Pool(KitScene s, params (ObjectTemplate T, int Count)[] entries)
    {
        SceneObject o = s.World.CreateObject("Pool");
        o.SetActive(false);
        ObjectPool pool = o.AddComponent<ObjectPool>();
        foreach ((ObjectTemplate t, int n) in entries) pool.entries.Add(new PoolEntry { template = t, count = n });
        o.SetActive(true);
        s.Steps(1);
        return pool;
    }

    [Fact]
    public void The_pool_hands_out_free_copies_then_the_oldest_repairs_destroyed_ones_and_refuses_unknown_entries()
    {
        using var s = new KitScene(withPlayer: false);
        ObjectPool pool = Pool(s, (Template("Bolt"), 2), (Template("Shell"), 3));
        Assert.Same(pool, ObjectPool.Instance.Value);
        // Copies are made up front: all three shells exist, inactive and as children of the pool,
        // before anything is spawned.
        Assert.Equal(3, pool.CountAlive(1));
        Assert.All(pool.Host.Children, c => Assert.False(c.ActiveSelf));

        SceneObject a = pool.Spawn(0, new Vector3(1f, 2f, 3f), Quaternion.Identity)!;
        SceneObject b = pool.Spawn(0, Vector3.Zero, Quaternion.Identity)!;
        Assert.NotSame(a, b);
        Assert.True(a.ActiveSelf);
        Assert.Equal(new Vector3(1f, 2f, 3f), a.Position);
        Assert.StartsWith("Bolt", a.Name);
        Assert.Same(a, pool.Spawn(0, Vector3.One, Quaternion.Identity)); // all out: the oldest comes back
        Assert.Equal(Vector3.One, a.Position);

        pool.Return(b);
        // The copy just returned is free and therefore goes out before the older one, which is
        // still in use.
        Assert.Same(b, pool.Spawn(0, Vector3.Zero, Quaternion.Identity));

        SceneObject shell = pool.Spawn(1, Vector3.Zero, Quaternion.Identity)!;
        // Stands for outside code destroying a pooled copy. The pool counts one fewer after the
        // step and makes up the loss only when RepairEntry is called.
        s.World.Destroy(shell);
        s.Steps(1);
        Assert.Equal(2, pool.CountAlive(1));
        pool.RepairEntry(1);
        Assert.Equal(3, pool.CountAlive(1));

        // Remembers the log length, so that the two bad indexes, one past the end and one
        // negative, can be shown to add exactly one line each.
        int lines = s.World.Log.Lines.Count;
        Assert.Null(pool.Spawn(2, Vector3.Zero, Quaternion.Identity));
        Assert.Null(pool.Spawn(-1, Vector3.Zero, Quaternion.Identity));
        Assert.Equal(lines + 2, s.World.Log.Lines.Count);
        Assert.Contains("entry 2", s.World.Log.Lines[lines].Text);
        // A weapon asks again on every shot: the same wrong index is told once.
        for (int i = 0; i < 5; i++)
        {
            pool.Spawn(2, Vector3.Zero, Quaternion.Identity);
            pool.RepairEntry(2);
        }
        Assert.Equal(lines + 2, s.World.Log.Lines.Count);
    }

    [Fact]
    public void A_shell_spins_lives_the_weapons_shell_duration_and_goes_back_to_its_pool()
    {
        using var s = new KitScene(withPlayer: false);
        ObjectPool pool = Pool(s, (Template("Shell", shell: true), 2));
        SceneObject weaponObj = s.World.CreateObject("Weapon");
        // Stays inactive: the weapon is here only to supply shellDuration to the ejector.
        weaponObj.SetActive(false);
        WeaponBehavior weapon = weaponObj.AddComponent<WeaponBehavior>();
        weapon.shellDuration = 1f;

        SceneObject shell = pool.Spawn(0, new Vector3(0f, 1.5f, 0f), Quaternion.Identity)!;
        ShellEjector ejector = shell.GetComponent<ShellEjector>()!;
        // The references are filled in by whoever spawns the shell, and this has to happen before
        // InitializeShell starts the shell's life.
        ejector.weapon = weapon;
        ejector.rigidbody = shell.GetComponent<Rigidbody>();
        // A high cap, so that the limit on angular velocity does not decide the outcome of the
        // spin check.
        shell.GetComponent<Rigidbody>()!.maxAngularVelocity = 1000f;
        ejector.InitializeShell();
        s.Steps(1);
        Assert.True(shell.GetComponent<Rigidbody>()!.AngularVelocity.Length() > 5f);

        // Together with the step above this is 0.92 s, just short of the 1 s duration; the 0.2 s
        // that follow carry it past the end.
        s.Seconds(0.9f);
        Assert.True(shell.ActiveSelf);
        Assert.True(ejector.HasClinked); // it fell on the floor
        s.Seconds(0.2f);
        Assert.False(shell.ActiveSelf);
        // Hidden is not enough: the shell must be the pool's child again and no longer count as
        // live, or it could not be handed out cleanly.
        Assert.Same(pool.Host, shell.Parent);
        Assert.False(ejector.IsLive);
    }
}

/// <summary>
/// Guards the per-shot cost. Every frame fires all the effects at once, far more often than they
/// expire, so slots are constantly taken over while still in use.
/// </summary>
public class FxKitAllocationTests
{
    [Fact]
    public void Impacts_marks_wounds_and_tracers_allocate_nothing_per_hit_once_warm()
    {
        using var s = new KitScene(withPlayer: false);
        SceneObject o = s.World.CreateObject("HitEffects");
        HitEffects fx = o.AddComponent<HitEffects>();
        SceneObject wall = s.Box("Wall", new Vector3(0f, 1f, 5f), new Vector3(4f, 4f, 1f), tag: "Metal");
        s.Box("Meat", new Vector3(6f, 1f, 5f), Vector3.One, tag: "Flesh");
        s.Steps(1);
        Assert.True(Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out RaycastHit hit, 100f));
        Assert.True(Physics.Raycast(new Vector3(6f, 1f, 0f), Vector3.UnitZ, out RaycastHit flesh, 100f));
        int framesThatAllocated = 0;
        long allocated = 0;
        for (int frame = 0; frame < 150; frame++)
        {
            // Counts this thread's allocations alone, so tests running in parallel on other
            // threads do not disturb the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            fx.ImpactEffects(hit.Collider, hit.Point, melee: false, hit.Normal);
            fx.BulletMarks(hit, false);
            // The point is pulled 0.2 m back towards the shooter, off the face of the flesh box.
            fx.ImpactEffects(flesh.Collider, flesh.Point - Vector3.UnitZ * 0.2f, melee: false, flesh.Normal);
            fx.BulletTracers(Vector3.UnitZ, new Vector3(0f, 1f, 0f), 0f, 0f, true);
            s.World.Step(KitScene.Frame);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            // The first 50 frames are warm-up, in which code is compiled and buffers grow; the
            // remaining 100 are judged.
            if (frame >= 50 && used > 0)
            {
                framesThatAllocated++;
                allocated += used;
            }
        }
        // Shows that a mark and a wound really came up, since effects that did nothing would also
        // allocate nothing.
        Assert.True(fx.MarkObject(0)!.ActiveSelf);
        Assert.True(fx.WoundObject(0)!.ActiveSelf);
        // Two frames are allowed, so a rare one-off allocation does not fail the test while a cost
        // on every hit does.
        Assert.True(framesThatAllocated <= 2, $"{framesThatAllocated} of 100 warm frames allocated, {allocated} bytes in all");
    }
}
