/*
 * Checks how explosive barrels, mines, crates and hanging fruit react to damage and to each other.
 * The tests place props at chosen distances, run a frame or more, then apply damage directly and
 * compare hit points with the expected falloff. State flags such as exploded and broken change
 * during the damage call, whereas destroyed objects disappear only after a further frame, so the
 * order of steps and checks matters.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Game.Tests.Kit;
using Gloam.Game.WorldObjects;
using Gloam.Kit.Npc;

namespace Gloam.Game.Tests.WorldObjects;

/// <summary>Explosive props, mines, breakables and fruit in a small scene with the player at the origin.</summary>
public sealed class ArmouryPropsTests
{
    /// <summary>
    /// The default of 500 hit points is well above two full blasts of 150, so the NPC survives and
    /// the damage can be read from what is left.
    /// </summary>
    private static NpcHealth Npc(KitScene s, Vector3 at, float hp = 500f)
    {
        SceneObject o = s.World.CreateObject("Npc");
        o.Position = at;
        o.AddComponent<SphereCollider>();
        NpcHealth h = o.AddComponent<NpcHealth>();
        h.hitPoints = hp;
        return h;
    }

    private static T Prop<T>(KitScene s, string name, Vector3 at) where T : Component, new()
    {
        SceneObject o = s.Box(name, at, Vector3.One);
        return o.AddComponent<T>();
    }

    // NPC centre along x from the blast (sphere of radius 0.5; radius 6, damage 150) → damage taken
    [Theory]
    [InlineData(0.5f, 150f)]
    [InlineData(3.5f, 75f)]
    [InlineData(5f, 37.5f)]
    [InlineData(7f, 0f)]
    public void The_blast_hurts_an_npc_less_with_distance_as_an_explosion_from_the_player(float distance, float expected)
    {
        using var s = new KitScene();
        Vector3 centre = new(0f, 1f, 20f);
        NpcHealth npc = Npc(s, centre + new Vector3(distance, 0f, 0f));
        ExplosiveProp barrel = Prop<ExplosiveProp>(s, "Barrel", centre);
        s.Steps(1);

        barrel.ApplyDamage(100f);   // a shot: the player set it off

        // Damage falls off linearly with the distance to the sphere's surface, not its centre. At
        // 3.5 m the gap is 3 m, giving 150 × (1 − 3/6) = 75; at 5 m it is 4.5 m, giving 37.5; at 7
        // m it is 6.5 m, outside the radius.
        Assert.Equal(500f - expected, npc.hitPoints, 0.5f);
        if (expected > 0f) Assert.True(npc.isExplosion);
        Assert.Equal(100f, s.Player.hitPoints);   // 20 m away
        s.Steps(1);
        Assert.False(barrel.Alive());
    }

    [Fact]
    public void The_player_is_hurt_by_distance_and_a_blast_below_the_hit_points_does_nothing()
    {
        using var s = new KitScene();
        ExplosiveProp near = Prop<ExplosiveProp>(s, "Near", new Vector3(2f, 1f, 0f));   // 1.5 m from the capsule's side
        s.Steps(1);

        // Ten points leave the barrel whole and the player unhurt; the further 25 set it off.
        near.ApplyDamage(10f);
        Assert.Equal(100f, s.Player.hitPoints);
        Assert.False(near.exploded);

        near.ApplyDamage(25f);
        Assert.True(near.exploded);
        // The expected value is below zero: 150 × 0.75 = 112.5, which takes 100 to −12.5. Hit
        // points are thus not held at zero, and clamping them would break this check.
        Assert.Equal(100f - 150f * (1f - 1.5f / 6f), s.Player.hitPoints, 1f);
        Assert.NotEqual(Vector3.Zero, s.Player.lastDamageDirection);
    }

    [Fact]
    public void A_blast_sets_off_a_neighbour_once_and_each_blast_reaches_each_npc_once()
    {
        using var s = new KitScene();
        Vector3 c = new(0f, 1f, 20f);
        ExplosiveProp a = Prop<ExplosiveProp>(s, "A", c);
        ExplosiveProp b = Prop<ExplosiveProp>(s, "B", c + new Vector3(2f, 0f, 0f));
        BreakableProp crate = Prop<BreakableProp>(s, "Crate", c + new Vector3(-2f, 0f, 0f));
        NpcHealth npc = Npc(s, c + new Vector3(1f, 0f, 2.5f));
        // An NPC with several colliders is still one NPC.
        SphereCollider arm = s.World.CreateObject("Arm", npc.Host).AddComponent<SphereCollider>();
        // The arm overlaps the body sphere, so every blast finds two colliders that belong to the
        // same NPC.
        arm.Host.LocalPosition = new Vector3(0.3f, 0f, 0f);
        s.Steps(1);

        a.ApplyDamage(30f);

        Assert.True(a.exploded);
        Assert.True(b.exploded);          // B's blast reached A again; A did not go off a second time
        Assert.True(crate.broken);
        // Both blasts reach the NPC, each once: from A and from B it is the same nearest distance.
        Assert.True(npc.hitPoints < 500f - 150f);
        // Each blast does roughly 95 here, so two leave about 310. One blast alone would leave
        // about 405 and fail the check above, while damage counted per collider would leave about
        // 120 and fail this one.
        Assert.True(npc.hitPoints > 500f - 2f * 150f);
        s.Steps(1);
        Assert.False(a.Alive());
        Assert.False(b.Alive());
        Assert.False(crate.Alive());
    }

    [Fact]
    public void The_mine_goes_off_under_the_player_or_an_npc_once_armed_and_when_shot()
    {
        using var s = new KitScene();
        LandMine underPlayer = Prop<LandMine>(s, "Mine1", new Vector3(0f, 0.05f, 0f));
        LandMine underNpc = Prop<LandMine>(s, "Mine2", new Vector3(0f, 0.05f, 30f));
        LandMine shot = Prop<LandMine>(s, "Mine3", new Vector3(30f, 0.05f, 0f));
        NpcHealth npc = Npc(s, new Vector3(0f, 0.5f, 30f));
        s.Steps(2);
        // The player already stands on this mine, so it is the arming time that holds it back
        // during the first two frames.
        Assert.False(underPlayer.exploded);   // not armed yet

        s.Seconds(0.6f);
        Assert.True(underPlayer.exploded);
        Assert.True(s.Player.hitPoints < 100f);
        Assert.True(underNpc.exploded);
        Assert.True(npc.hitPoints < 500f);

        // This mine has had the same time to arm but nobody is near it, so it waits; a single
        // point of damage is then enough.
        Assert.False(shot.exploded);
        shot.ApplyDamage(1f);
        Assert.True(shot.exploded);
    }

    [Fact]
    public void A_breakable_goes_at_zero_and_leaves_its_pieces_and_fruit_hangs_until_hit()
    {
        using var s = new KitScene();
        BreakableProp crate = Prop<BreakableProp>(s, "Crate", new Vector3(5f, 0.5f, 5f));
        var pieces = new ObjectTemplate("Pieces", ObjectTemplate.CreateObject("Pieces"));
        crate.brokenTemplate = pieces;
        // The crate's side is at x = 5.5 and this box begins at 5.65, so it sits just clear of the
        // crate on the +x side, where the break should push it.
        SceneObject loose = s.Box("Loose", new Vector3(5.8f, 0.5f, 5f), new Vector3(0.3f, 0.3f, 0.3f));
        Rigidbody looseBody = loose.AddComponent<Rigidbody>();

        SceneObject fruitObj = s.Box("Fruit", new Vector3(-5f, 4f, 0f), new Vector3(0.3f, 0.3f, 0.3f));
        fruitObj.AddComponent<Rigidbody>();
        FallingFruit fruit = fruitObj.AddComponent<FallingFruit>();
        s.Steps(5);

        // Damage adds up: the crate holds at 15 and breaks when the next 5 bring the total to 20.
        crate.ApplyDamage(15f);
        Assert.False(crate.broken);
        crate.ApplyDamage(5f);
        Assert.True(crate.broken);
        // The broken crate is switched off within the damage call, so it does not share the space
        // with its pieces during the frame before it is destroyed.
        Assert.False(crate.Host.ActiveSelf);
        Assert.NotNull(s.World.Find("Pieces"));
        s.Steps(1);
        Assert.False(crate.Alive());
        Assert.True(looseBody.Velocity.X > 0f);

        s.Seconds(0.5f);
        // The fruit has a rigidbody and nothing beneath it, so staying at 4 m shows that it is
        // held in place until it is hit.
        Assert.Equal(4f, fruitObj.Position.Y, 0.01f);
        fruit.ApplyDamage(1f);
        s.Seconds(0.5f);
        // Under ordinary gravity half a second of falling covers about 1.2 m, from 4 m to roughly
        // 2.8 m, which is just enough to pass the limit of 3.
        Assert.True(fruitObj.Position.Y < 3f);
    }
}
