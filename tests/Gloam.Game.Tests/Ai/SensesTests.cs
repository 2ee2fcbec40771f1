/*
 * Checks the questions an NPC's Senses answer about its surroundings: which objects count as the
 * player, which part of him is the target, and how many foreign colliders crowd the NPC. The
 * answers follow the AI's own fields, so the tests change target or surroundedCheckRadius and ask
 * again.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Game.Ai;

namespace Gloam.Game.Tests.Ai;

public sealed class SensesTests
{
    [Fact]
    public void The_player_is_his_body_or_his_lean_point_and_nothing_else()
    {
        using var p = new PerceptionScene();
        AI ai = p.Facing(new Vector3(0f, 0f, -10f));
        AI other = p.Npc(new Vector3(5f, 0f, 5f), Vector3.UnitZ, name: "Other");
        p.Settle();
        Senses senses = ai.Senses;

        Assert.True(senses.IsPlayer(p.Player));
        Assert.True(senses.IsPlayer(p.Lean));
        Assert.False(senses.IsPlayer(other.Host));
        Assert.False(senses.IsPlayer(null));

        ai.target = p.Lean;
        Assert.Equal((false, true), (senses.TargetIsPlayerBody, senses.TargetIsLeanPoint));
        senses.AimAtPlayerBody();
        Assert.Equal((true, false), (senses.TargetIsPlayerBody, senses.TargetIsLeanPoint));
        // The eye height is a quarter of the capsule's height, so a 2 m capsule gives 0.5.
        Assert.Equal(0.25f * p.Motor.bodyCapsule!.height, ai.targetEyeHeight);
    }

    [Fact]
    public void Every_collider_of_another_factions_npc_in_the_sphere_counts_and_its_own_do_not()
    {
        using var p = new PerceptionScene();
        Vector3 at = new(-15f, 0f, 15f);
        AI ai = p.Npc(at, Vector3.UnitZ, faction: 2);
        p.Npc(at + new Vector3(1f, 0f, 0f), Vector3.UnitZ, faction: 3, name: "Foe");
        p.Npc(at - new Vector3(1f, 0f, 0f), Vector3.UnitZ, faction: 2, name: "Friend");
        p.Npc(at + new Vector3(0f, 0f, 4f), Vector3.UnitZ, faction: 3, name: "Far");
        p.Settle();

        // The foe's body and head; the friend's and the NPC's own colliders are left out.
        Assert.Equal(2, ai.Senses.SurroundingColliders());
        // The wider sphere now takes in the NPC 4 m away with its two colliders, which makes 2 + 2
        // = 4. The friend still adds nothing.
        ai.surroundedCheckRadius = 5f;
        Assert.Equal(4, ai.Senses.SurroundingColliders());
    }
}
