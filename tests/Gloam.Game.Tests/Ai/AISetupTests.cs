/*
 * Checks how an AI gets ready, in three stages that depend on each other. Enabling creates the
 * audio emitters, finds the references and starts the spawn routine; the first frame registers the
 * NPC in the roster; activation then sets up the NavAgent, copies the working values and chooses
 * between hunting, patrolling and standing watch. The tests configure the NPC in a callback, step
 * the world to the stage they need and inspect the fields. A spawnTime above zero is the sign that
 * activation got past its mesh and agent checks.
 */
using System.Numerics;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Navigation;
using Gloam.Engine.Physics;
using Gloam.Game.Ai;
using Gloam.Kit.Npc;

namespace Gloam.Game.Tests.Ai;

public sealed class AISetupTests
{
    /// <summary>
    /// No frame has been stepped yet, so whatever is present at first comes from enabling alone.
    /// The single step afterwards adds the roster entry and the agent reference.
    /// </summary>
    [Fact]
    public void Enable_time_set_up_runs_before_first_start_registration()
    {
        using var s = new AiScene();
        AI ai = s.Npc(new Vector3(2f, 0f, 2f));

        // Enabled, not yet first started: emitters, references and the activation are in place; the roster entry is not.
        Assert.Equal(5, ai.Host.GetComponents<AudioSource>().Count);
        Assert.Same(s.Roster, ai.NpcRosterComponent);
        Assert.Same(s.Kit.PlayerObj, ai.playerTransform);
        Assert.Same(s.Kit.Motor, ai.PlayerMotorComponent);
        Assert.Same(ai.Host, ai.objectWithAnims);
        Assert.Equal(2, ai.colliders.Length);
        Assert.True(ai.IsRoutineRunning(AI.SpawnRoutine));
        Assert.Empty(s.Roster.Npcs);
        Assert.Null(ai.agent);

        s.World.Step(KitSceneFrame);
        Assert.Single(s.Roster.Npcs);
        Assert.Same(ai.Host.GetComponent<NavAgent>(), ai.agent);
    }

    /// <summary>
    /// Kit binds to Gloam.Game.Tests.Kit, because enclosing namespaces are searched from the inside
    /// out and that one is met before Gloam.Kit.
    /// </summary>
    private const float KitSceneFrame = Kit.KitScene.Frame;

    /// <summary>
    /// The footstep source takes footStepVol and the four vocal sources take vocalVol. The stand
    /// and patrol distances follow their fields, while the 10 and 40 are not set here and come from
    /// the AI itself.
    /// </summary>
    [Fact]
    public void Emitters_are_silent_linear_three_dimensional_with_their_distances()
    {
        using var s = new AiScene();
        AI ai = s.Npc(Vector3.Zero, a =>
        {
            a.footStepVol = 0.3f;
            a.vocalVol = 0.6f;
            a.standSndsDistance = 25f;
            a.patrolSndsDistance = 35f;
        });
        (AudioSource? source, float volume, float max)[] expected =
        [
            (ai.footstepsFx, 0.3f, 10f), (ai.vocalFx, 0.6f, 40f), (ai.vocalFxHit, 0.6f, 25f),
            (ai.vocalFxStand, 0.6f, 25f), (ai.vocalFxPatrol, 0.6f, 35f),
        ];
        foreach ((AudioSource? source, float volume, float max) in expected)
        {
            Assert.NotNull(source);
            Assert.Equal(volume, source.volume);
            Assert.Equal(max, source.maxDistance);
            Assert.Equal(1f, source.spatialBlend);
            Assert.Equal(0f, source.dopplerLevel);
            Assert.Equal(RolloffMode.Linear, source.rolloffMode);
            Assert.False(source.playOnAwake);
            Assert.True(source.bypassEffects && source.bypassListenerEffects && source.bypassReverbZones);
        }
    }

    /// <summary>
    /// Each enabling adds five new sources and does not reuse the earlier ones, so two rounds give
    /// 5 + 5 = 10. Registration belongs to the first start, which does not repeat, so the roster
    /// still holds one entry.
    /// </summary>
    [Fact]
    public void Re_enabling_repeats_the_set_up_but_not_the_registration()
    {
        using var s = new AiScene();
        AI ai = s.Npc(Vector3.Zero);
        s.Seconds(AiScene.Activation);
        // Any value other than -16 would do; it makes the reset by the second set-up visible.
        ai.attackedTime = 5f;

        ai.Enabled = false;
        // Disabling has to stop the routines, or enabling again would run them twice.
        Assert.False(ai.IsRoutineRunning(AI.SpawnRoutine) || ai.IsRoutineRunning("GenerateWaypoints"));
        ai.Enabled = true;
        s.Seconds(AiScene.Activation);

        Assert.Equal(10, ai.Host.GetComponents<AudioSource>().Count);
        Assert.Equal(-16f, ai.attackedTime);
        Assert.Single(s.Roster.Npcs);
    }

    /// <summary>
    /// The mask starts with all bits set and clears bits 2 to 8, the link areas. Jump gives back
    /// bit 2, fly bit 7 and swim bit 8. Swim-only overrides the rest and leaves bit 8 alone, which
    /// is 256.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, -1 & ~0b1_1111_1100)]
    [InlineData(true, false, false, false, -1 & ~0b1_1111_1000)]
    [InlineData(false, true, false, false, -1 & ~0b0_1111_1100)]
    [InlineData(false, false, true, false, -1 & ~0b1_0111_1100)]
    [InlineData(true, true, true, true, 256)]
    [InlineData(false, false, false, true, 256)]
    public void Area_mask_follows_the_link_abilities(bool jump, bool swim, bool fly, bool swimOnly, int expected)
    {
        var ai = new AI { JumpOnNavmeshlink = jump, SwimOnNavmeshlink = swim, FlyOnNavmeshlink = fly, SwimOnlyOnNavmeshlink = swimOnly };
        Assert.Equal(expected, ai.BuildAreaMask());
    }

    /// <summary>
    /// Uses chances at or beyond both ends, where the outcome does not depend on the random draw: 1
    /// and above stays, 0 and below is removed.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(2f, true)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    public void Spawn_chance_keeps_or_removes_the_npc_when_first_started(float chance, bool stays)
    {
        using var s = new AiScene();
        AI ai = s.Npc(Vector3.Zero, a => a.randomSpawnChance = chance);
        s.World.Step(KitSceneFrame);
        Assert.Equal(!stays, ai.Host.IsDestroyed);
        // A removed NPC registered first, then unregistered itself when destroyed.
        Assert.Equal(stays ? 1 : 0, s.Roster.Npcs.Count);
    }

    /// <summary>
    /// The order of the list is the order of starting. The duplicate added by hand shows that
    /// unregistering removes each matching entry and not just the first.
    /// </summary>
    [Fact]
    public void Npcs_register_in_start_order_and_destruction_removes_every_entry()
    {
        using var s = new AiScene();
        AI a = s.Npc(new Vector3(-2f, 0f, 0f), name: "A");
        AI b = s.Npc(new Vector3(2f, 0f, 0f), name: "B");
        s.World.Step(KitSceneFrame);
        Assert.Equal([a, b], s.Roster.Npcs);

        // The list takes no duplicate check; unregistering removes them all.
        s.Roster.Npcs.Add(a);
        s.World.Destroy(a.Host);
        s.World.Step(KitSceneFrame);
        Assert.Equal([b], s.Roster.Npcs);
    }

    /// <summary>
    /// The player is reached through the roster, so without one a hunter has nobody to target. It
    /// still changes to faction 3, and no lifecycle fault may be recorded.
    /// </summary>
    [Fact]
    public void Without_a_roster_the_references_stay_empty_and_nothing_fails()
    {
        using var s = new AiScene(withRoster: false);
        AI ai = s.Npc(Vector3.Zero, a => a.huntPlayer = true);
        s.Seconds(AiScene.Activation);
        Assert.Null(ai.NpcRosterComponent);
        Assert.Null(ai.playerTransform);
        Assert.Equal(3, ai.factionNum);
        Assert.Null(ai.target);
        Assert.Equal(0, s.World.Lifecycle.FaultCount);
    }

    [Fact]
    public void Activation_resets_the_agent_and_copies_the_working_values()
    {
        using var s = new AiScene();
        AI ai = s.Npc(Vector3.Zero, a =>
        {
            a.runSpeed = 4f;
            a.walkSpeed = 1.5f;
            a.shootRange = 12f;
            a.NewSRange = 2f;
            a.RangedAttackNewShootAngle = true;
            a.ClimbOnNavmeshlink = true;
        });
        NavAgent agent = ai.Host.GetComponent<NavAgent>()!;
        // Taken before activation, because the first watch step sets speedAmt to zero and the
        // value could not be read afterwards.
        float chosen = ai.speedAmt;
        s.Seconds(AiScene.Activation);

        Assert.True(agent.IsActiveAndEnabled && agent.IsOnNavMesh);
        // The agent starts at the run speed; the travel home that ends the activation then sets the chosen speed.
        // The first watch step, already at home, zeroes the chosen speed and stops the agent without touching its speed.
        Assert.Equal((chosen, 60f, false), (agent.speed, agent.acceleration, agent.autoTraverseLinks));
        Assert.True(agent.IsStopped);
        Assert.Equal(ai.BuildAreaMask(), agent.areaMask);
        // The wide angle results from RangedAttackNewShootAngle being switched on above.
        Assert.Equal(90f, ai.shootAngle);
        // These copies are what later operations restore from, so each must match the configured
        // value: 4 and 1.5 for the speeds, 12 for the shooting range and 2 for NewSRange.
        Assert.Equal((4f, 1.5f, 12f, 2f, 12f), (ai.newRun, ai.newWalk, ai.CurrentSRange, ai.NewSRangeBackup, ai.shootRangebackup));
        Assert.True(ai.spawnTime > 0f);
        Assert.Equal(0, s.LogCount(AI.NoNavMeshMessage));
    }

    /// <summary>
    /// Having a mesh in the scene is not enough: at height 12 the NPC is too far from it, which
    /// counts the same as no mesh. The message must appear once although a full second of frames
    /// goes by.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, false)]
    [InlineData(true, 12f, true)]   // a mesh, but too far below the NPC to stand on
    [InlineData(false, 0f, true)]
    public void Without_mesh_under_it_the_npc_logs_once_and_stays_inert(bool withMesh, float height, bool logged)
    {
        using var s = new AiScene(withMesh);
        AI ai = s.Npc(new Vector3(3f, height, 3f), a => a.huntPlayer = true);
        s.Seconds(1f);

        Assert.Equal(logged ? 1 : 0, s.LogCount(AI.NoNavMeshMessage));
        // An inert NPC keeps spawnTime at 0, as activation stops before setting it.
        Assert.Equal(!logged, ai.spawnTime > 0f);
        // The hunter's take-over comes after the mesh test, so an inert hunter keeps its faction.
        Assert.Equal(logged ? 1 : 3, ai.factionNum);
        Assert.Equal(0, s.World.Lifecycle.FaultCount);
    }

    /// <summary>
    /// The agent is removed in the callback, before activation looks for it. The missing component
    /// is reported in the log, and spawnTime stays at 0.
    /// </summary>
    [Fact]
    public void Npc_without_agent_is_reported_and_stays_inert()
    {
        using var s = new AiScene();
        AI ai = s.Npc(Vector3.Zero, a => Component.Destroy(a.Host.GetComponent<NavAgent>()));
        s.Seconds(AiScene.Activation);
        Assert.Contains(s.World.Log.Lines, l => l.Text.Contains("has no NavAgent", StringComparison.Ordinal));
        Assert.Equal(0f, ai.spawnTime);
        // Its working copies are made all the same, so a later stop and resume keeps its speeds.
        Assert.Equal((ai.runSpeed, ai.walkSpeed, ai.shootRange), (ai.newRun, ai.newWalk, ai.CurrentSRange));
        Assert.True(ai.newRun > 0f);
    }

    /// <summary>
    /// Hunting overrides the configured values: faction 2 becomes 3 and attack range 10 becomes
    /// 2048. The player is targeted without having been seen first.
    /// </summary>
    [Fact]
    public void Hunter_is_forced_to_faction_three_and_targets_the_player()
    {
        using var s = new AiScene();
        AI ai = s.Npc(new Vector3(4f, 0f, 0f), a =>
        {
            a.huntPlayer = true;
            a.factionNum = 2;
            a.attackRange = 10f;
        });
        s.Seconds(AiScene.Activation);

        Assert.Equal(3, ai.factionNum);
        Assert.Equal(2048f, ai.attackRange);
        Assert.Same(s.Kit.PlayerObj, ai.target);
        // The aim point lies a quarter of the capsule's height above the player's position, along
        // the player's own up direction; a capsule 2 high would give 0.5.
        float aim = 0.25f * s.Kit.Motor.bodyCapsule!.height;
        Assert.Equal(aim, ai.targetEyeHeight);
        Assert.Equal(s.Kit.PlayerObj.Position + s.Kit.PlayerObj.Up * aim, ai.lastVisibleTargetPosition);
        Assert.Equal(ai.runSpeed, ai.speedAmt);
        Assert.True(ai.collisionState);
        // The hunter passes through the player: each of its colliders ignores the player's
        // capsule.
        foreach (Collider c in ai.colliders) Assert.True(Physics.GetIgnoreCollision(c, s.Kit.Motor.bodyCapsule));
    }

    [Fact]
    public void Keeping_collisions_with_the_player_marks_them_handled()
    {
        using var s = new AiScene();
        AI ai = s.Npc(Vector3.Zero, a => a.EnableCollisionWithPlayer = true);
        // Ignored on purpose first, so that activation has to turn the collisions back on for the
        // test to pass.
        foreach (Collider c in ai.colliders) Physics.IgnoreCollision(c, s.Kit.Motor.bodyCapsule!);
        s.Seconds(AiScene.Activation);
        // True here as well as for an NPC that ignores the player, so the flag says that the
        // choice was applied, not which way it went.
        Assert.True(ai.collisionState);
        foreach (Collider c in ai.colliders) Assert.False(Physics.GetIgnoreCollision(c, s.Kit.Motor.bodyCapsule!));
    }

    /// <summary>
    /// Waypoints are numbered from 1, so with two of them 1 and 2 are valid while 0 and 3 fall back
    /// to standing watch. An expected number of 0 stands for no waypoint.
    /// </summary>
    [Theory]
    [InlineData(1, false, 1)]
    [InlineData(2, false, 2)]
    [InlineData(3, false, 0)]   // past the end of a two-waypoint route
    [InlineData(0, false, 0)]
    [InlineData(1, true, 0)]    // standing watch wins over the route
    public void Home_choice_patrols_from_a_valid_first_waypoint_else_stands_watch(int first, bool standWatch, int expectedNumber)
    {
        using var s = new AiScene();
        PatrolRoute route = s.Route(new Vector3(5f, 0f, 5f), new Vector3(-5f, 0f, 5f));
        var start = new Vector3(1f, 0f, -1f);
        AI ai = s.Npc(start, a =>
        {
            a.patrolRoute = route;
            a.firstWaypoint = first;
            a.standWatch = standWatch;
        });
        s.Seconds(AiScene.Activation);

        SceneObject? expected = expectedNumber > 0 ? route.ByNumber(expectedNumber) : null;
        Assert.Same(expected, ai.curWayPoint);
        // On patrol the start position moves to the first waypoint; on watch it remains where the
        // NPC was placed, compared to three decimals.
        if (expected != null) Assert.Equal(expected.Position, ai.startPosition);
        else Assert.Equal(start.X, ai.startPosition.X, 3);
    }

    /// <summary>
    /// BlockRandomPatrol is raised once the route objects exist, which keeps them from being made
    /// again. The child of the new route serves as the template for waypoints, and
    /// GenerateWaypoints is still running after activation.
    /// </summary>
    [Fact]
    public void Random_patrol_makes_its_route_objects_once()
    {
        using var s = new AiScene();
        AI ai = s.Npc(Vector3.Zero, a => a.RandomPatrol = true);
        s.Seconds(AiScene.Activation);
        Assert.True(ai.BlockRandomPatrol);
        Assert.NotNull(ai.NewPatrolRoute);
        Assert.Same(ai.ChildNewPatrolRoute, ai.waypointTemplate);
        Assert.True(ai.IsRoutineRunning("GenerateWaypoints"));
    }
}
