using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Navigation;
using Gloam.Engine.Physics;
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
        string json = $$"""{"objects": [{"name": "Body", "template": "{{template}}", "position": [{{p.X}}, {{p.Y}}, {{p.Z}}]}]}""";
        SceneLoadResult r = SceneFile.LoadText(World, "scenes/ragdoll.json", json);
        Assert.True(r.Ok, string.Join("\n", r.Faults));
        Root = r.Roots[0];
        Health = Root.GetComponent<NpcHealth>()!;
        Kit.Seconds(0.3f);
    }

    public KitScene Kit { get; }
    public World World => Kit.World;
    public SceneObject Root { get; }
    public NpcHealth Health { get; }

    public SceneObject Part(string path) => Root.FindChild(path)!;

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
    public void A_killed_creature_falls_as_one_body_and_comes_to_rest_on_the_floor(string template)
    {
        using var s = new RagdollScene(template);
        s.Kill(force: 4f);
        NpcRagdoll ragdoll = s.Health.Ragdoll!;
        Assert.NotNull(ragdoll);
        Assert.Equal(ragdoll.Parts.Count - 1, ragdoll.Joints.Count);

        float worstGap = 0f;
        float highest = 0f;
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
        Vector3 eyeOnHead = head.InverseTransformPoint(eye.Position);
        Vector3 rifleOnArm = arm.InverseTransformPoint(rifle.Position);
        float eyeHeight = eye.Position.Y;

        s.Kill();
        s.Kit.Seconds(4f);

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
        Physics.SyncTransforms();
        Vector3 from = new(0.1f, 1.1f, 3f);
        Assert.True(Physics.Raycast(from, -Vector3.UnitZ, out RaycastHit hit, 10f));
        SceneObject torso = s.Part("Torso");
        Assert.Same(torso, hit.Object);
        // As a weapon shows flesh impacts: pulled back toward the shooter.
        fx.ImpactEffects(hit.Collider, hit.Point + Vector3.UnitZ * 0.2f, melee: false, hit.Normal);
        SceneObject wound = fx.WoundObject(0)!;
        Assert.True(wound.ActiveSelf);
        Assert.True(Vector3.Distance(wound.Position, hit.Point) < 0.2f, $"the wound sits {Vector3.Distance(wound.Position, hit.Point)} m off the surface");
        Vector3 onTorso = torso.InverseTransformPoint(wound.Position);

        s.Kill(force: 4f);
        s.Kit.Seconds(3f);
        Assert.True(torso.Position.Y < 0.6f);
        Assert.True(Vector3.Distance(torso.TransformPoint(onTorso), wound.Position) < 0.01f, "the wound stayed where the body stood");

        s.World.Destroy(s.Root);
        s.Kit.Steps(2);
        Assert.False(wound.ActiveSelf);
    }

    [Fact]
    public void A_body_at_rest_sleeps_is_woken_and_thrown_by_a_blast_and_is_removed_after_its_stay()
    {
        using var s = new RagdollScene("Ghoul");
        s.Health.bodyStayTime = 8f;
        s.Kill(force: 0f);
        s.Kit.Seconds(6.5f);
        Assert.True(s.Health.Ragdoll!.AtRest);
        Assert.All(s.Health.Ragdoll.Parts, b => Assert.True(b.IsSleeping, $"{b.Host.Name} is still awake"));
        Rigidbody trunk = s.Health.Ragdoll.Trunk!;
        Vector3 lay = trunk.Host.Position;
        Explosion.Detonate(s.World, null, lay + new Vector3(1.5f, 0f, 0f), new ExplosionSettings(4f, 0f, 6f, 1f, LayerMask.Default), fromPlayer: false);
        s.Kit.Steps(3);
        Assert.False(s.Health.Ragdoll.AtRest);
        Assert.True(trunk.Host.Position.X < lay.X - 0.05f, "the blast did not move the body");
        s.Kit.Seconds(2f);
        Assert.False(s.Root.Alive());
        Assert.Equal(0, s.World.GetModule<PhysicsWorld>()!.JointCount);
    }
}
