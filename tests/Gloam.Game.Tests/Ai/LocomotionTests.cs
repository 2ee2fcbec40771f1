/*
 * Runs NPCs through simulated time and checks how they cross links, follow patrol routes, switch
 * animation and turn their model. The link tests build a walled level and a Walker, whose
 * behaviour loop is stopped, then call TravelUntil, which repeats TravelToPoint every 0.3 s until
 * a flag changes. They set speedAmt first, because that is the speed a travel step uses. The exit
 * flags on the AI tell the tests when a link has been entered and left. The random patrol tests
 * leave the behaviour running instead, since the NPC must generate its route itself.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Navigation;
using Gloam.Game.Ai;
using Gloam.Kit.Npc;

namespace Gloam.Game.Tests.Ai;

public sealed class LocomotionTests
{
    /// <summary>
    /// Seven metres is the boundary: at exactly 7 the configured 1.25 stays, just below it the time
    /// becomes 1, and just above it 1.5.
    /// </summary>
    [Theory]
    [InlineData(6.9f, 1f)]
    [InlineData(7f, 1.25f)]
    [InlineData(7.1f, 1.5f)]
    public void A_jump_link_sets_the_jump_time_by_length_waits_then_jumps_and_lands(float length, float expectedTime)
    {
        using AiScene s = LocomotionScene.Walled(NavAreas.Jump, length, out NavLink link);
        AI ai = s.Walker(LocomotionScene.NearSide, a =>
        {
            a.JumpOnNavmeshlink = true;
            a.JumpTimeOnLink = 1.25f;
        });
        NavAgent agent = ai.agent!;
        ai.speedAmt = ai.walkSpeed;   // the speed a walking step travels at; the watch step at home had stopped it

        Assert.True(s.TravelUntil(ai, LocomotionScene.FarSide, () => ai.BlockJumpNavmeshlink, 10f), "never reached the jump link");
        Assert.Same(link, agent.CurrentLink.Owner);
        // The link ends are computed as 10 minus and plus half the length, so float rounding rules
        // out an exact comparison.
        Assert.Equal(length, agent.CurrentLink.Length, 0.001f);
        Assert.Equal(expectedTime, ai.JumpTimeOnLink);
        // Waiting to jump: stopped, no attack, no hit reactions.
        Assert.Equal((0f, 0f, 0f, 0f), (ai.runSpeed, ai.walkSpeed, ai.shootAngle, agent.speed));
        Assert.True(agent.IsStopped && ai.JumpExit && !ai.HitVoid);
        Assert.True(ai.IsRoutineRunning("Jumping"));
        Assert.True(ai.NpcHealthComponent!.diedOnLink);

        // A travel step that arrives during the wait must not set the agent going again, so the
        // position is compared exactly, without a tolerance.
        Vector3 waiting = agent.Host.Position;
        s.Seconds(LocomotionScene.Step);
        ai.TravelToPoint(LocomotionScene.FarSide);
        Assert.True(agent.IsStopped);
        Assert.Equal(waiting, agent.Host.Position);
        // One Step of the delay has already passed. The remainder plus 0.05 s ends just after
        // take-off, when the Jumping routine has given way to EndJumping.
        s.Seconds(ai.DelayForJump - LocomotionScene.Step + 0.05f);
        Assert.True(ai.IsRoutineRunning("EndJumping"));
        Assert.True(ai.AnimatorComponent!.GetBool("Jump") && ai.BlockWalkAnim);
        Assert.Equal((ai.JumpAgentSpeedOnLink, 0f), (agent.speed, ai.shootRange));

        // Both flags have to fall: JumpExit shows that the link was left, BlockJumpNavmeshlink
        // that the landing has finished, and it is the landing that restores the speeds checked
        // below.
        Assert.True(s.TravelUntil(ai, LocomotionScene.FarSide, () => !ai.JumpExit && !ai.BlockJumpNavmeshlink, 6f), "never landed");
        // The wall is 2 m thick and centred on x = 10, so x above 11 means the NPC is clear of its
        // far face.
        Assert.True(agent.Host.Position.X > LocomotionScene.WallX + 1f, $"still at {agent.Host.Position}");
        Assert.Equal((6f, 1f, 15f, 15f, 3f, 3f), (ai.runSpeed, ai.walkSpeed, ai.shootRange, ai.CurrentSRange, ai.NewSRange, ai.shootAngle));
        Assert.False(ai.AnimatorComponent.GetBool("Jump"));
        Assert.True(ai.HitVoid && !ai.NpcHealthComponent.diedOnLink);
    }

    [Fact]
    public void A_jump_link_is_jumped_even_when_the_last_link_jumped_was_never_seen_left()
    {
        // Two jump links back to back: no step saw the NPC between them, so the exit flag of the first is still up.
        using AiScene s = LocomotionScene.Walled(NavAreas.Jump, 6f, out NavLink link);
        AI ai = s.Walker(LocomotionScene.NearSide, a => a.JumpOnNavmeshlink = true);
        ai.speedAmt = ai.walkSpeed;
        ai.TravelToPoint(LocomotionScene.FarSide);
        // The world is stepped without further travel calls, so the NPC gets onto the link before
        // any travel step can apply the jump rule to it.
        for (int frame = 0; frame < 600 && !ai.agent!.IsOnLink; frame++) s.Kit.Steps(1);
        Assert.True(ai.agent!.IsOnLink, "never reached the link");
        ai.JumpExit = true;

        // The NPC already stands on the link, so one second, four travel steps at 0, 0.3, 0.6 and
        // 0.9 s, is enough for the jump to begin.
        Assert.True(s.TravelUntil(ai, LocomotionScene.FarSide, () => ai.BlockJumpNavmeshlink, 1f), "the link was crossed without a jump");
        Assert.Same(link, ai.agent!.CurrentLink.Owner);
        Assert.True(ai.IsRoutineRunning("Jumping"));
    }

    [Fact]
    public void An_npc_switched_off_in_the_middle_of_a_jump_travels_again_once_switched_on()
    {
        // A cutscene may switch an NPC's object off and on while it jumps: the landing never comes.
        using AiScene s = LocomotionScene.Walled(NavAreas.Jump, 6f, out _);
        AI ai = s.Walker(LocomotionScene.NearSide, a => a.JumpOnNavmeshlink = true);
        ai.speedAmt = ai.walkSpeed;
        // EndJumping runs after take-off, so the NPC is switched off in mid-jump and not while it
        // is still waiting.
        Assert.True(s.TravelUntil(ai, LocomotionScene.FarSide, () => ai.IsRoutineRunning("EndJumping"), 10f), "never jumped");

        ai.Host.SetActive(false);
        ai.Host.SetActive(true);
        s.Seconds(1f);
        // Walker had stopped this routine, so finding it running shows that switching the object
        // on started the behaviour afresh.
        Assert.True(ai.IsRoutineRunning(AI.StandWatchRoutine));

        Vector3 post = ai.Host.Position + new Vector3(0f, 0f, 6f);
        ai.GoToPosition(post, runToPos: true);
        // At the run speed of 6 the 6 m take about a second; the 4 s leave room for starting and
        // turning, yet an NPC still held by the jump would fail.
        s.Seconds(4f);
        Assert.True(Vector3.Distance(ai.Host.Position, post) < ai.pickNextDestDist, $"stayed at {ai.Host.Position}");
    }

    [Fact]
    public void With_the_default_abilities_a_walk_link_is_crossed_at_link_speed_and_run_speed_returns_after()
    {
        using AiScene s = LocomotionScene.Walled(NavAreas.Walkable, 6f, out _);
        AI ai = s.Walker(LocomotionScene.NearSide, a => a.WalkClimbFlySwimAgentSpeedOnLink = 2f);
        NavAgent agent = ai.agent!;
        // Checked before travelling, so that the true seen on the link must have come from the
        // walk rule, which also has to take it back on leaving.
        Assert.False(agent.autoTraverseLinks);
        ai.speedAmt = ai.runSpeed;

        Assert.True(s.TravelUntil(ai, LocomotionScene.FarSide, () => ai.WalkLinkExit, 10f));
        Assert.True(agent.IsOnLink && agent.autoTraverseLinks);
        Assert.Equal(2f, agent.speed);

        Assert.True(s.TravelUntil(ai, LocomotionScene.FarSide, () => !ai.WalkLinkExit, 10f));
        Assert.False(agent.autoTraverseLinks);
        Assert.Equal(ai.runSpeed, agent.speed);
        Assert.True(agent.Host.Position.X > LocomotionScene.WallX);
    }

    [Fact]
    public void A_climber_hands_itself_to_the_ladder_turns_to_it_and_is_released_after()
    {
        using AiScene s = LocomotionScene.Walled(NavAreas.ClimbHuman, 5f, out NavLink link);
        AILinkLadder ladder = link.Host.AddComponent<AILinkLadder>();
        SceneObject face = s.World.CreateObject("LadderFace");
        face.Rotation = Maths.Euler(0f, 90f, 0f);
        ladder.target = face;
        AI ai = s.Walker(LocomotionScene.NearSide, a => a.ClimbHumanOnNavmeshlink = true);
        // With the agent's own turning off and the NPC at zero yaw, a turn towards the face at 90
        // degrees has to come from the climb and not from following the path.
        ai.agent!.updateRotation = false;
        ai.Host.Rotation = Quaternion.Identity;
        ai.speedAmt = ai.walkSpeed;

        Assert.True(s.TravelUntil(ai, LocomotionScene.FarSide, () => ai.ClimbHumanExit, 10f));
        Assert.True(ai.AnimatorComponent!.GetBool("Climb"));
        Assert.Equal((0f, 0f, 1f), (ai.shootRange, ai.shootAngle, ai.agent.speed));
        Assert.Same(ai.Host, ladder.NPC);
        // The ladder is given its NPC at once, but it takes a moment to start climbing and assign
        // the agent. The same wait lets the climber turn: under 30 degrees left means at least 60
        // of the 90 are done.
        s.Seconds(0.2f);
        Assert.True(ladder.Climbing && ladder.AgentAssigned);
        Assert.True(Maths.Angle(ai.Host.Rotation, face.Rotation) < 30f, "the climber did not turn to the ladder");

        Assert.True(s.TravelUntil(ai, LocomotionScene.FarSide, () => !ai.ClimbHumanExit, 15f));
        Assert.False(ai.AnimatorComponent.GetBool("Climb"));
        Assert.True(ai.HitVoid);
        // Leaving puts the agent at the run speed of 6, although speedAmt still holds the walk
        // speed of 1 that the approach used.
        Assert.Equal((15f, 3f, 6f), (ai.shootRange, ai.shootAngle, ai.agent.speed));
        // Release is as delayed as the hand-over: the ladder lets go of its NPC shortly after the
        // exit flag falls.
        s.Seconds(0.1f);
        Assert.False(ladder.Climbing || ladder.AgentAssigned);
        Assert.Null(ladder.NPC);
    }

    [Fact]
    public void Travel_during_an_attack_does_nothing_and_travel_to_the_player_alternates_the_attack_hooks()
    {
        using var s = new AiScene();
        var hooks = new List<string>();
        AI ai = s.Walker(new Vector3(5f, 0f, 5f), a =>
        {
            a.OnAttack.AddListener(() => hooks.Add("attack"));
            a.OnStopAttack.AddListener(() => hooks.Add("stop"));
        });
        // Drops whatever the hooks recorded during activation, so the list holds the calls made
        // below and nothing else.
        hooks.Clear();
        NavAgent agent = ai.agent!;
        Vector3 before = agent.Destination;

        ai.attackFinished = false;
        // The agent is not moving at 4 beforehand, so the value shows whether a travel call took
        // effect: it must be absent while the attack lasts and present once travel is allowed.
        ai.speedAmt = 4f;
        ai.TravelToPoint(new Vector3(-10f, 0f, -10f));
        Assert.Equal(before, agent.Destination);
        Assert.NotEqual(4f, agent.speed);
        Assert.Empty(hooks);

        ai.attackFinished = true;
        Vector3 player = s.Kit.PlayerObj.Position;
        // Three calls aimed at the player and one aimed elsewhere give four hooks in strict
        // alternation, so repeated travel to the player does not raise the attack hook each time.
        for (int i = 0; i < 3; i++) ai.TravelToPoint(player);
        ai.TravelToPoint(new Vector3(-10f, 0f, -10f));
        Assert.Equal(["attack", "stop", "attack", "stop"], hooks);
        Assert.Equal(4f, agent.speed);
    }

    /// <summary>
    /// The animator is preset to 9, so an expected 9 means SetSpeed left the animation alone. A
    /// blocked walk still gets its 0.7 step interval, and standing still with an attack time ahead
    /// does not fall back to Idle.
    /// </summary>
    [Theory]
    // speed, path, walk anim blocked, attack time ahead -> AnimState, step interval (-1 when still)
    [InlineData(6f, true, false, false, AiAnim.Run, 0.4f)]
    [InlineData(1f, true, false, false, AiAnim.Walk, 0.7f)]
    [InlineData(1f, true, true, false, 9, 0.7f)]
    [InlineData(6f, false, false, false, AiAnim.Idle, -1f)]
    [InlineData(0f, true, false, true, 9, -1f)]
    public void Set_speed_picks_the_movement_animation_and_step_rhythm(float speed, bool withPath, bool blockWalk, bool attacking, int animState, float interval)
    {
        using var s = new AiScene();
        AI ai = s.Walker(new Vector3(5f, 0f, 5f), a =>
        {
            a.runStepTime = 0.4f;
            a.walkStepTime = 0.7f;
        });
        if (withPath) ai.agent!.SetDestination(new Vector3(-10f, 0f, -10f));
        else ai.agent!.ResetPath();
        ai.AnimatorComponent!.SetInteger(AiAnim.AnimState, 9);
        ai.BlockWalkAnim = blockWalk;
        if (attacking) ai.attackTime = Clock.Now + 5f;

        ai.SetSpeed(speed);
        Assert.Equal((animState, interval), (ai.AnimState(), ai.stepInterval));
    }

    /// <summary>
    /// With three points from index 0 the route runs 1, 2, then turns to 1, 0 and turns again. A
    /// route of one point has no next waypoint, which IndexOf reports as -1.
    /// </summary>
    [Theory]
    // route size, start index, counting backwards -> the indices that follow
    [InlineData(2, 0, false, new[] { 1, 0, 1, 0 })]
    [InlineData(3, 0, false, new[] { 1, 2, 1, 0, 1 })]
    [InlineData(3, 2, true, new[] { 1, 0, 1, 2 })]
    [InlineData(1, 0, false, new[] { -1 })]
    public void Patrol_routes_ping_pong(int size, int start, bool backwards, int[] expected)
    {
        using var s = new AiScene();
        var points = new Vector3[size];
        for (int i = 0; i < size; i++) points[i] = new Vector3(3f * i, 0f, 8f);
        PatrolRoute route = s.Route(points);
        AI ai = s.Walker(new Vector3(5f, 0f, 5f), a => a.standWatch = true);
        // The route is given after Walker has stopped the behaviour loop, so no patrol step picks
        // waypoints or flips the direction between the calls below.
        ai.patrolRoute = route;
        ai.countBackwards = backwards;

        SceneObject? current = route.At(start);
        var seen = new List<int>();
        foreach (int _ in expected)
        {
            // Each result is fed back in as the current waypoint. The direction is not passed:
            // from index 1 of three the next may be 0 or 2, and countBackwards on the AI decides.
            current = ai.PickNextWaypoint(current, route.IndexOf(current));
            seen.Add(route.IndexOf(current));
        }
        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// The first argument picks which of the three methods changes the route. The last row repeats
    /// the first with the NPC hunting, when the change must not send it on patrol.
    /// </summary>
    [Theory]
    [InlineData("parameter", false, true)]
    [InlineData("other", false, true)]
    [InlineData("remove", false, false)]
    [InlineData("parameter", true, false)]
    public void A_route_change_chooses_the_home_routine_again_a_second_later(string how, bool hunting, bool patrols)
    {
        using var s = new AiScene();
        PatrolRoute route = s.Route(new Vector3(-8f, 0f, 8f), new Vector3(8f, 0f, 8f));
        Vector3 home = new(5f, 0f, 5f);
        AI ai = s.Walker(home, a => a.OtherPatrolRoute = route);
        ai.huntPlayer = hunting;
        // Raised by hand so that the assertion after the change can show it being cleared; the
        // waypoint is emptied for the same reason.
        ai.BlockJumpNavmeshlink = true;
        ai.curWayPoint = null;

        switch (how)
        {
            case "parameter": ai.ChangeWayPointParameter(route); break;
            case "other": ai.ChangeWayPoint(); break;
            default: ai.RemoveWayPoint(); break;
        }
        // The two waits, 0.9 s and then 0.2 s, bracket the one-second delay: nothing is chosen
        // before it and the choice is made by 1.1 s.
        s.Seconds(0.9f);
        Assert.Null(ai.curWayPoint);
        s.Seconds(0.2f);

        Assert.Equal(patrols, ai.curWayPoint == route.At(0));
        if (hunting) return;
        Assert.False(ai.BlockJumpNavmeshlink);
        Assert.False(ai.IsRoutineRunning("PlayFootSteps"));
        // A patrolling NPC heads for the first waypoint at x = -8, and one without a route goes
        // back to its home at x = 5.
        Assert.Equal(patrols ? route.At(0)!.Position.X : home.X, ai.agent!.Destination.X, 0.2f);
    }

    [Fact]
    public void A_random_patrol_fills_a_new_route_on_the_mesh_and_walks_it()
    {
        using var s = new AiScene();
        Vector3 at = new(5f, 0f, 5f);
        AI ai = s.Npc(at, a =>
        {
            a.RandomPatrol = true;
            a.numberOfChildren = 4;
            a.radius = 4f;
        });
        // The waypoint template must be picked up this early, while the route is still being
        // generated, because the test later checks that it was destroyed.
        s.Seconds(0.15f);
        SceneObject template = ai.ChildNewPatrolRoute!;
        s.Seconds(1f);

        PatrolRoute route = ai.patrolRoute!;
        Assert.NotNull(route);
        Assert.Same(ai.NewPatrolRoute, route.Host);
        Assert.Equal(4, route.Count);
        for (int i = 0; i < route.Count; i++)
        {
            SceneObject w = route.At(i)!;
            Assert.Same(route.Host, w.Parent);
            // Distance is measured on the floor plane, so a height difference does not count
            // against the 4 m radius; the extra 0.01 absorbs rounding.
            Assert.True(Vector2.Distance(new Vector2(w.Position.X, w.Position.Z), new Vector2(at.X, at.Z)) <= 4.01f);
        }
        Assert.True(template.IsDestroyed);
        Assert.Same(route.At(0), ai.curWayPoint);
        // One restart of the set-up for the whole route.
        Assert.Equal(10, ai.Host.GetComponents<Engine.Audio.AudioSource>().Count);
    }

    [Fact]
    public void A_random_patrol_comes_within_the_next_point_distance_of_every_point_it_made()
    {
        using var s = new AiScene();
        AI ai = s.Npc(new Vector3(5f, 0f, 5f), a =>
        {
            a.RandomPatrol = true;
            a.numberOfChildren = 4;
            a.radius = 4f;
        });
        s.Seconds(1.2f);
        PatrolRoute route = ai.patrolRoute!;
        Assert.Equal(4, route.Count);

        // A waypoint counts as visited once the NPC turns for the next one, within pickNextDestDist.
        var closest = new float[route.Count];
        // Starts from the largest float because the array's initial zeros would count every
        // waypoint as reached before the NPC moved.
        Array.Fill(closest, float.MaxValue);
        // Forty seconds at 60 frames a second. Sampling each frame matters, since the NPC turns
        // away as soon as it is near enough and a coarser step could miss the closest point.
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            s.Seconds(1f / 60f);
            for (int i = 0; i < route.Count; i++)
                closest[i] = MathF.Min(closest[i], Vector3.Distance(ai.Host.Position, route.At(i)!.Position));
        }

        for (int i = 0; i < route.Count; i++) Assert.True(closest[i] < ai.pickNextDestDist + 0.1f, $"waypoint {i} came no closer than {closest[i]:0.00} m");
        Assert.True(ai.IsRoutineRunning("Patrol"));
    }

    [Fact]
    public void A_random_patrol_without_a_waypoint_template_logs_and_ends()
    {
        using var s = new AiScene();
        AI ai = s.Npc(new Vector3(5f, 0f, 5f), a => a.RandomPatrol = true, activate: true);
        s.Seconds(0.14f);
        // Makes sure generation has started before the template is taken away, so the missing
        // template is met by the running routine.
        Assert.True(ai.IsRoutineRunning("GenerateWaypoints"));
        ai.waypointTemplate = null;
        s.Seconds(0.6f);
        // One message for the whole route, not one per waypoint, and the route object stays behind
        // with no points in it.
        Assert.Equal(1, s.LogCount(AI.PrefabMissingMessage));
        Assert.Equal(0, ai.patrolRoute!.Count);
    }

    [Fact]
    public void The_model_child_turns_to_the_moving_yaw_at_half_a_turn_a_second_and_back_when_still()
    {
        using var s = new AiScene();
        AI ai = s.Npc(new Vector3(5f, 0f, 5f), a =>
        {
            SceneObject model = s.World.CreateObject("Model", a.Host);
            a.objectWithAnims = model;
            a.movingYaw = 90f;
            a.idleYaw = -30f;
        });
        s.Seconds(0.5f);
        Assert.True(ai.IsRoutineRunning("UpdateModelYaw"));
        Assert.Equal(-30f, ai.yawAmt, 0.01f);

        ai.HoldBehaviour();   // a watch step would set the standing rhythm again
        // A positive step interval is what marks the NPC as moving; SetSpeed gives -1 to one that
        // stands still.
        ai.stepInterval = 1f;
        s.Seconds(0.4f);
        // Half a turn a second is 180 degrees, so 0.4 s adds 72 and takes the yaw from -30 to 42.
        // Another 0.4 s would pass 90, so the next check also shows that the turn stops at its
        // goal.
        Assert.Equal(-30f + 72f, ai.yawAmt, 0.5f);
        s.Seconds(0.4f);
        Assert.Equal(90f, ai.yawAmt, 0.01f);
        Assert.True(Maths.Angle(ai.objectWithAnims!.LocalRotation, Maths.Euler(0f, 90f, 0f)) < 0.1f);
    }

    public enum LinkKind { SwimOnly, Fly }

    [Theory]
    [InlineData(LinkKind.SwimOnly)]
    [InlineData(LinkKind.Fly)]
    public void A_swimmer_or_flier_crosses_its_link_with_its_attack_off_and_arrives_at_the_far_end(LinkKind kind)
    {
        bool swim = kind == LinkKind.SwimOnly;
        var s = new AiScene(withMesh: false);
        using (s)
        {
            s.Kit.Box("Wall", new Vector3(LocomotionScene.WallX, 1.5f, 0f), new Vector3(2f, 3f, 60f));
            // A swimmer keeps to water, so its whole floor is a pool.
            if (swim)
            {
                NavAreaVolume pool = s.World.CreateObject("Pool").AddComponent<NavAreaVolume>();
                pool.size = new Vector3(200f, 4f, 200f);
                pool.area = NavAreas.Water;
            }
            NavLink link = s.World.CreateObject("Link").AddComponent<NavLink>();
            // The link runs from x = 7.5 to 12.5, which keeps both ends clear of the wall between
            // 9 and 11.
            link.startPoint = new Vector3(LocomotionScene.WallX - 2.5f, 0f, 0f);
            link.endPoint = new Vector3(LocomotionScene.WallX + 2.5f, 0f, 0f);
            link.area = swim ? NavAreas.Water : NavAreas.Air;
            s.World.CreateObject("Navigation").AddComponent<NavSurface>();
            s.Kit.Steps(1);

            AI ai = s.Walker(LocomotionScene.NearSide, a =>
            {
                a.WalkClimbFlySwimAgentSpeedOnLink = 2f;
                a.JumpOnNavmeshlink = true; // swim-only overrides every other ability
                if (swim) a.SwimOnlyOnNavmeshlink = true;
                else a.FlyOnNavmeshlink = true;
            });
            NavAgent agent = ai.agent!;
            // The swimmer's mask must equal the water bit exactly, which proves that the jump
            // ability added nothing; the flier needs the air bit among whatever others it has.
            if (swim) Assert.Equal(1 << NavAreas.Water, agent.areaMask);
            else Assert.NotEqual(0, agent.areaMask & (1 << NavAreas.Air));
            // Taken before the crossing because flying leaves the shoot angle as it was, while
            // swimming sets it to 0 and brings back 3 afterwards.
            float angle = ai.shootAngle;
            ai.speedAmt = ai.runSpeed;

            // The delegate reads the flag afresh on each call, so it serves both to wait for the
            // crossing to begin and, negated, for it to end.
            Func<bool> onLink = swim ? () => ai.SwimLinkExit : () => ai.FlyLinkExit;
            Assert.True(s.TravelUntil(ai, LocomotionScene.FarSide, onLink, 10f));
            Assert.True(agent.IsOnLink && agent.autoTraverseLinks);
            Assert.Equal((0f, 0f, 0f, 2f), (ai.shootRange, ai.CurrentSRange, ai.NewSRange, agent.speed));
            Assert.Equal(swim ? 0f : angle, ai.shootAngle);

            Assert.True(s.TravelUntil(ai, LocomotionScene.FarSide, () => !onLink(), 15f));
            Assert.False(agent.autoTraverseLinks);
            Assert.Equal(ai.runSpeed, agent.speed);
            Assert.Equal((ai.shootRangebackup, ai.NewSRangeBackup), (ai.shootRange, ai.NewSRange));
            if (swim) Assert.Equal(3f, ai.shootAngle);
            // Leaving the link is not enough: the NPC must still walk or swim on to its goal, so
            // one stranded at the link's end fails here.
            Assert.True(s.TravelUntil(ai, LocomotionScene.FarSide,
                () => Vector3.Distance(agent.Host.Position, LocomotionScene.FarSide) < 0.5f, 15f), "the NPC did not reach the far end");
        }
    }
}
