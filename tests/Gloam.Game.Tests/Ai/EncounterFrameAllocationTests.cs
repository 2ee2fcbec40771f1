/*
 * Puts a two-enemy list, a sight hook on an unactivated NPC and an agent chasing the player into
 * one scene, and requires zero allocated bytes for a batch of 40 frames after 60 warm-up frames.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Navigation;
using Gloam.Game.Ai;

namespace Gloam.Game.Tests.Ai;

public sealed class EncounterFrameAllocationTests
{
    [Fact]
    public void A_steady_frame_of_waiting_lists_watching_and_chasing_allocates_nothing()
    {
        using var s = new AiScene();
        AiEnemyList list = s.World.CreateObject("Encounter").AddComponent<AiEnemyList>();
        list.NpcHealthComponents.AddRange([s.Enemy("A"), s.Enemy("B")]);
        AI watched = s.Npc(Vector3.Zero, activate: false);
        TargetVisible sight = s.World.CreateObject("Sight").AddComponent<TargetVisible>();
        sight.AIComponent = watched;
        SceneObject chaser = s.World.CreateObject("Chaser");
        chaser.Position = new Vector3(-12f, 0f, -12f);
        chaser.AddComponent<NavAgent>();
        chaser.AddComponent<EnemyController>().player = s.Kit.PlayerObj;
        s.Frame(60);
        Assert.Equal(0, Allocations.Least(() => s.Frame(40)));
        // Both enemies still listed shows the measured frames were waiting ones, with nothing
        // pruned.
        Assert.Equal(2, list.NpcHealthComponents.Count);
    }
}
