/*
 * Checks what becomes of shipped creatures once they are killed: how the body falls, what stays
 * attached to it, and how many bodies may be awake together. RagdollScene drives one creature and
 * CorpseRing a ring of them; both wrap a KitScene without a player, load their bodies from scene
 * text, let them settle for 0.3 s and kill through NpcHealth.ApplyDamage. Ragdoll is read only
 * after such a kill. Most tests store a position, disturb the body, step frames and compare.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Navigation;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scenes;
using Gloam.Game.Ai;
using Gloam.Kit.Fx;
using Gloam.Kit.Npc;

namespace Gloam.Game.Tests.Kit.Npc;

/// <summary>A shipped creature standing on the kit floor, killed, and watched as it falls.</summary>
public sealed class RagdollScene : IDisposable
{
    public static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "shipped-content");

    public RagdollScene(string template, Vector3? at = null)
    {
        Kit = new KitScene(withPlayer: false, content: Shipped);
        World.Log.WriteToConsole = false;
        World.CreateObject("Navigation").AddComponent<NavSurface>();
        World.CreateObject(AI.RosterObjectName).AddComponent<NpcRoster>();
        Vector3 p = at ?? Vector3.Zero;
        // In a string opened with two dollar signs only doubled braces are filled in, so the
        // single ones stay as JSON.
        string json = $$"""{"objects": [{"name": "Body", "template": "{{template}}", "position": [{{p.X}}, {{p.Y}}, {{p.Z}}]}]}""";
        SceneLoadResult r = SceneFile.LoadText(World, "scenes/ragdoll.json", json);
        // A failed load stops here with the loader's own faults, before Roots[0] is read.
        Assert.True(r.Ok, string.Join("\n", r.Faults));
        Root = r.Roots[0];
        Health = Root.GetComponent<NpcHealth>()!;
        Kit.Seconds(0.3f);
    }

    public KitScene Kit { get; }
    public World World => Kit.World;
    public SceneObject Root { get; }
    public NpcHealth Health { get; }

    /// <summary>
    /// The path runs down from the root with slashes, as in "ArmRight/Rifle".
    /// </summary>
    public SceneObject Part(string path) => Root.FindChild(path)!;

    /// <summary>
    /// Hits the named part hard enough to kill and pushes it away from the origin. By default that
    /// point is 1.2 m up and 3 m toward -Z from the root, so the push runs mainly along +Z. The
    /// part needs a Rigidbody, and the origin must differ from its position, since normalizing a
    /// zero vector gives NaN.
    /// </summary>
    public void Kill(string part = "Torso", float force = 3f, Vector3? from = null)
    {
        Rigidbody body = Part(part).GetComponent<Rigidbody>()!;
        Vector3 origin = from ?? Root.Position + new Vector3(0f, 1.2f, -3f);
        Health.ApplyDamage(1000f, Vector3.Normalize(body.Host.Position - origin), origin, null, true, false, body, force);
    }

    public void Dispose() => Kit.Dispose();
}

public sealed class RagdollTests
{
    [Theory]
    [InlineData("Ghoul")]
    [InlineData("Marksman")]
    [InlineData("Companion")]
    [InlineData("Climber")]
    public void A_killed_creature_falls_as_one_body_and_comes_to_rest_on_the_floor(string template)
    {
        using var s = new RagdollScene(template);
        s.Kill(force: 4f);
        NpcRagdoll ragdoll = s.Health.Ragdoll!;
        Assert.NotNull(ragdoll);
        // Parts joined in a tree have one joint fewer than there are parts: six parts need five
        // joints.
        Assert.Equal(ragdoll.Parts.Count - 1, ragdoll.Joints.Count);

        float worstGap = 0f;
        float highest = 0f;
        // Gap and height are sampled each frame because a joint may open, or a part fly up, and be
        // back in place by the end. 400 frames allow 8 s to come to rest.
        for (int i = 0; i < 400 && !ragdoll.AtRest; i++)
        {
            s.Kit.Steps(1);
            foreach (PhysicsJoint j in ragdoll.Joints) worstGap = MathF.Max(worstGap, j.Gap);
            foreach (Rigidbody b in ragdoll.Parts) highest = MathF.Max(highest, b.Host.Position.Y);
        }

        Assert.True(ragdoll.AtRest, "the body never came to rest");
        Assert.True(worstGap < 0.08f, $"a joint opened by {worstGap} m");
        Assert.True(highest < 2.2f, $"a part flew up to {highest} m");
        Vector3 trunk = ragdoll.Trunk!.Host.Position;
        // The floor's top is at height 0, so a resting part may sink 5 cm at most, and the
        // distance to the trunk shows that no part came away.
        foreach (Rigidbody b in ragdoll.Parts)
        {
            Assert.InRange(b.Host.Position.Y, -0.05f, 1.0f);
            Assert.True(Vector3.Distance(b.Host.Position, trunk) < 1.3f, $"{b.Host.Name} lies {Vector3.Distance(b.Host.Position, trunk)} m from the trunk");
        }
        Assert.Equal(0, s.World.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void Eyes_and_held_items_stay_on_their_parts_after_death()
    {
        using var s = new RagdollScene("Marksman");
        SceneObject head = s.Part("Head");
        SceneObject eye = s.Part("Head/EyeLeft");
        SceneObject arm = s.Part("ArmRight");
        SceneObject rifle = s.Part("ArmRight/Rifle");
        // Offsets are taken in the space of the carrying part, since world positions change as the
        // body falls while these must not.
        Vector3 eyeOnHead = head.InverseTransformPoint(eye.Position);
        Vector3 rifleOnArm = arm.InverseTransformPoint(rifle.Position);
        float eyeHeight = eye.Position.Y;

        s.Kill();
        s.Kit.Seconds(4f);

        // Shows first that the body really fell; on a standing body the two offset checks below
        // would pass without proving anything.
        Assert.True(eye.Position.Y < eyeHeight - 0.8f, "the eye stayed up where the head was");
        Assert.True(Vector3.Distance(eyeOnHead, head.InverseTransformPoint(eye.Position)) < 1e-3f);
        Assert.True(Vector3.Distance(rifleOnArm, arm.InverseTransformPoint(rifle.Position)) < 1e-3f);
    }

    [Fact]
    public void A_wound_made_on_the_living_body_rides_on_its_part_as_the_body_falls_and_goes_with_it()
    {
        using var s = new RagdollScene("Ghoul");
        HitEffects fx = s.World.CreateObject("HitEffects").AddComponent<HitEffects>();
        s.Kit.Steps(1);
        // Brings the colliders up to date with the current transforms, so that the ray meets the
        // body where it now stands.
        Physics.SyncTransforms();
        Vector3 from = new(0.1f, 1.1f, 3f);
        Assert.True(Physics.Raycast(from, -Vector3.UnitZ, out RaycastHit hit, 10f));
        SceneObject torso = s.Part("Torso");
        Assert.Same(torso, hit.Object);
        // As a weapon shows flesh impacts: pulled back toward the shooter.
        fx.ImpactEffects(hit.Collider, hit.Point + Vector3.UnitZ * 0.2f, melee: false, hit.Normal);
        SceneObject wound = fx.WoundObject(0)!;
        Assert.True(wound.ActiveSelf);
        // The point handed in was 0.2 m off the surface, so the wound has to be placed closer to
        // the body than that.
        Assert.True(Vector3.Distance(wound.Position, hit.Point) < 0.2f, $"the wound sits {Vector3.Distance(wound.Position, hit.Point)} m off the surface");
        Vector3 onTorso = torso.InverseTransformPoint(wound.Position);

        s.Kill(force: 4f);
        s.Kit.Seconds(3f);
        Assert.True(torso.Position.Y < 0.6f);
        // The offset stored on the living torso is turned back into world space through the fallen
        // one, which gives the place where an attached wound must now be.
        Assert.True(Vector3.Distance(torso.TransformPoint(onTorso), wound.Position) < 0.01f, "the wound stayed where the body stood");

        s.World.Destroy(s.Root);
        s.Kit.Steps(2);
        Assert.False(wound.ActiveSelf);
    }

    [Fact]
    public void A_body_at_rest_sleeps_is_woken_and_thrown_by_a_blast_and_is_removed_after_its_stay()
    {
        using var s = new RagdollScene("Ghoul");
        // The stay has to outlast the wait and the blast but not the test: 6.5 s and three frames
        // make 6.56 s, when the body must still exist, and 2 s more make 8.56 s, when it must be
        // gone.
        s.Health.bodyStayTime = 8f;
        s.Kill(force: 0f);
        s.Kit.Seconds(6.5f);
        Assert.True(s.Health.Ragdoll!.AtRest);
        Assert.All(s.Health.Ragdoll.Parts, b => Assert.True(b.IsSleeping, $"{b.Host.Name} is still awake"));
        Rigidbody trunk = s.Health.Ragdoll.Trunk!;
        Vector3 lay = trunk.Host.Position;
        // The blast goes off 1.5 m to the +X side of the trunk, so the body must move toward -X.
        Explosion.Detonate(s.World, null, lay + new Vector3(1.5f, 0f, 0f), new ExplosionSettings(4f, 0f, 6f, 1f, LayerMask.Default), fromPlayer: false);
        s.Kit.Steps(3);
        Assert.False(s.Health.Ragdoll.AtRest);
        Assert.True(trunk.Host.Position.X < lay.X - 0.05f, "the blast did not move the body");
        s.Kit.Seconds(2f);
        Assert.False(s.Root.Alive());
        // Removing the body has to take its joints out of the physics world as well.
        Assert.Equal(0, s.World.GetModule<PhysicsWorld>()!.JointCount);
    }
}

/// <summary>
/// Ghouls standing in a ring round a point, a camera off to one side, each killed when a test says;
/// then a blast at the ring's centre wakes every body lying there.
/// </summary>
public sealed class CorpseRing : IDisposable
{
    public CorpseRing(int count, float radius = 2.5f)
    {
        Kit = new KitScene(withPlayer: false, content: RagdollScene.Shipped);
        World.Log.WriteToConsole = false;
        World.CreateObject("Navigation").AddComponent<NavSurface>();
        World.CreateObject(AI.RosterObjectName).AddComponent<NpcRoster>();
        SceneObject eye = World.CreateObject("Eye");
        eye.Tag = Camera.MainCameraTag;
        eye.AddComponent<Camera>();
        // Far out on the -X side, so bodies with a negative x are the nearer ones when the budget
        // ranks by distance.
        eye.Position = new Vector3(-30f, 2f, 0f);
        var objects = new List<string>();
        for (int i = 0; i < count; i++)
        {
            // The half step keeps bodies off the line x = 0 in a ring of twelve: they stand at 15,
            // 45, 75, 105 degrees and so on, six on each side.
            float a = MathF.Tau * (i + 0.5f) / count;
            objects.Add($$"""{"name": "Body{{i}}", "template": "Ghoul", "position": [{{radius * MathF.Cos(a)}}, 0, {{radius * MathF.Sin(a)}}]}""");
        }
        SceneLoadResult r = SceneFile.LoadText(World, "scenes/corpses.json", $$"""{"objects": [{{string.Join(",", objects)}}]}""");
        Assert.True(r.Ok, string.Join("\n", r.Faults));
        // The tests work out a body's place from its index, so this list has to keep the order in
        // which the objects were written.
        Bodies = r.Roots.Select(o => o.GetComponent<NpcHealth>()!).ToList();
        // Longer than any test here runs, so no corpse is removed before it is measured.
        foreach (NpcHealth h in Bodies) h.bodyStayTime = 60f;
        Kit.Seconds(0.3f);
    }

    public KitScene Kit { get; }
    public World World => Kit.World;
    public List<NpcHealth> Bodies { get; }

    public void Kill(NpcHealth h)
    {
        Rigidbody torso = h.Host.FindChild("Torso")!.GetComponent<Rigidbody>()!;
        // At radius 2.5 the shot starts 0.75 m from the centre.
        Vector3 from = h.Host.Position * 0.3f + new Vector3(0f, 1.2f, 0f);   // from inside the ring, so the bodies fall outward
        h.ApplyDamage(1000f, Vector3.Normalize(torso.Host.Position - from), from, null, true, false, torso, 2f);
    }

    public Vector3 Trunk(NpcHealth h) => h.Ragdoll!.Trunk!.Host.Position;

    /// <summary>
    /// Uses the middle of the collider's bounds instead of the host's position, so the result tells
    /// where the trunk's bulk lies. A box from 0.1 to 0.5 in height gives 0.3.
    /// </summary>
    public Vector3 TrunkMiddle(NpcHealth h)
    {
        (Vector3 min, Vector3 max) = h.Ragdoll!.Trunk!.Host.GetComponent<Collider>()!.Bounds;
        return (min + max) * 0.5f;
    }

    public void Blast() => Explosion.Detonate(World, null, new Vector3(0f, 0.3f, 0f), new ExplosionSettings(6f, 0f, 6f, 1f, LayerMask.Default), fromPlayer: false);

    public void Dispose() => Kit.Dispose();
}

public sealed class RagdollBudgetTests
{
    [Fact]
    public void Many_deaths_at_once_all_fall_as_they_would_without_a_budget_though_more_are_awake()
    {
        // Plays the same mass death under the given budget and returns where the trunks end up.
        // The ring holds four bodies more than the default budget, so that budget is exceeded in
        // the first run.
        Vector3[] Fallen(int budget)
        {
            using var s = new CorpseRing(RagdollBudget.DefaultMaxAwake + 4);
            s.World.GetOrAddModule<RagdollBudget>().maxAwake = budget;
            foreach (NpcHealth h in s.Bodies) s.Kill(h);
            s.Kit.Steps(3);
            // All the fresh bodies are awake, even above maxAwake: the budget must not freeze a
            // body in the middle of its first fall.
            Assert.Equal(s.Bodies.Count, s.World.GetModule<RagdollBudget>()!.Awake);
            s.Kit.Seconds(7f);
            Assert.Equal(0, s.World.GetModule<RagdollBudget>()!.Awake);
            return s.Bodies.Select(s.TrunkMiddle).ToArray();
        }

        // Both runs start from the same seed and use fixed frames, so the resting places can be
        // compared to within 1 cm.
        Vector3[] kept = Fallen(RagdollBudget.DefaultMaxAwake), free = Fallen(int.MaxValue);
        for (int i = 0; i < kept.Length; i++)
            Assert.True(Vector3.Distance(kept[i], free[i]) < 0.01f, $"Body{i} lies at {kept[i]} under the budget, {free[i]} without");
        // Two runs in which the bodies stayed upright would match as well, so this makes sure they
        // fell.
        Assert.All(kept, k => Assert.True(k.Y < 1f, $"a body still stands, its trunk's middle {k.Y} m up"));
    }

    [Theory]
    [InlineData(false)]   // all died together: the bodies farthest from the camera are stopped
    [InlineData(true)]    // the near half died a long while before the far half: the oldest are stopped
    public void A_blast_among_corpses_wakes_no_more_than_the_budget_stopping_the_farthest_or_oldest(bool nearDiedFirst)
    {
        const int count = 12;
        using var s = new CorpseRing(count);
        // The camera stands off at -x: half the ring is nearer it than the other half.
        bool Near(int i) => MathF.Cos(MathF.Tau * (i + 0.5f) / count) < 0f;
        foreach (int i in Enumerable.Range(0, count).Where(i => !nearDiedFirst || Near(i))) s.Kill(s.Bodies[i]);
        if (nearDiedFirst)
        {
            s.Kit.Seconds(12f);
            foreach (int i in Enumerable.Range(0, count).Where(i => !Near(i))) s.Kill(s.Bodies[i]);
        }
        // All bodies must be at rest before the blast, so that those awake afterwards were woken
        // by it and the stored positions are resting places.
        s.Kit.Seconds(7f);
        Assert.All(s.Bodies, h => Assert.True(h.Ragdoll!.AtRest, $"{h.Host.Name} is still awake"));
        Vector3[] lay = s.Bodies.Select(s.Trunk).ToArray();

        s.Blast();
        s.Kit.Steps(4);
        var budget = s.World.GetModule<RagdollBudget>()!;
        Assert.Equal(RagdollBudget.DefaultMaxAwake, budget.Awake);
        // Taken before the last second of the test, because a thrown body may be back at rest by
        // then and would be missed.
        int[] thrown = Enumerable.Range(0, count).Where(i => !s.Bodies[i].Ragdoll!.AtRest).ToArray();
        Assert.Equal(RagdollBudget.DefaultMaxAwake, thrown.Length);
        // The half ranked better (nearer, or younger) all stay awake, and two of the other half.
        Assert.All(Enumerable.Range(0, count).Where(i => Near(i) != nearDiedFirst), i => Assert.Contains(i, thrown));
        foreach (int i in Enumerable.Range(0, count).Where(i => !thrown.Contains(i)))
            Assert.True(Vector3.Distance(lay[i], s.Trunk(s.Bodies[i])) < 0.2f, $"Body{i} was stopped yet moved {Vector3.Distance(lay[i], s.Trunk(s.Bodies[i]))} m");
        s.Kit.Seconds(1f);
        // An average is used because a single body may hardly move, while the woken ones together
        // must show the throw.
        Assert.True(thrown.Average(i => Vector3.Distance(lay[i], s.Trunk(s.Bodies[i]))) > 0.3f, "the blast threw none of the bodies it woke");
    }
}
