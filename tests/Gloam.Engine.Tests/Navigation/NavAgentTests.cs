/*
 * Runs navigation agents through small worlds and checks where they go, how fast, and what they
 * report on the way. A test lays floors and boxes in a NavScene, adds an agent, gives it a
 * destination and then advances the world by single frames, by seconds, or with RunUntil up to a
 * time limit. Arrival is seen as HasPath turning false, after which the position is compared with
 * the target. Later tests change the ground under a walking agent by rebakes, obstacles and links,
 * or feed in values that cannot be used.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Navigation;

namespace Gloam.Engine.Tests.Navigation;

public class NavAgentTests
{
    /// <summary>
    /// Distance over the ground, ignoring Y, so that base offset and small height differences do
    /// not count against having arrived.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>Two floors with a 6 m gap between them, joined by a jump link.</summary>
    private static NavLink GapWithJump(NavScene s)
    {
        // The floors span x from -13 to -3 and from 3 to 13. The link's ends at ±3.5 therefore lie
        // half a metre inside the edges, on the mesh.
        s.Floor(10, 10, 0f, new Vector3(-8, 0, 0));
        s.Floor(10, 10, 0f, new Vector3(8, 0, 0));
        return s.Link(new Vector3(-3.5f, 0, 0), new Vector3(3.5f, 0, 0), NavAreas.Jump);
    }

    [Fact]
    public void An_agent_walks_to_its_destination_within_its_speed_and_stops_there()
    {
        using var s = new NavScene();
        s.Floor(30, 30);
        s.Box("Block", new Vector3(0, 1, 0), new Vector3(3, 2, 3));
        NavAgent agent = s.Agent(new Vector3(-8, 0, 0));
        var target = new Vector3(8, 0, 1);

        Assert.True(agent.SetDestination(target));
        Assert.True(agent.HasPath);
        Assert.False(agent.PathPending);
        Assert.Equal(NavPathStatus.PathComplete, agent.PathStatus);
        Assert.Equal(agent.Path.Length, agent.RemainingDistance, 0.01f);
        // The straight distance is √(16² + 1²), about 16.03 m. The path must be clearly longer,
        // since the block stands across that line.
        Assert.True(agent.RemainingDistance > Vector3.Distance(agent.Host.Position, target) + 0.3f, "the remaining distance is along the path round the block");

        float fastest = 0f, lastRemaining = agent.RemainingDistance;
        bool alwaysCloser = true;
        // The condition runs as the world advances, so it also gathers samples on the way. The
        // slack of 1e-3 lets rounding raise the remaining distance a little without counting as
        // going back.
        Assert.True(s.RunUntil(() =>
        {
            fastest = MathF.Max(fastest, agent.Velocity.Length());
            alwaysCloser &= agent.RemainingDistance <= lastRemaining + 1e-3f;
            lastRemaining = agent.RemainingDistance;
            return !agent.HasPath;
        }, 10f));

        Assert.True(Flat(agent.Host.Position, target) < 0.05f, $"stopped at {agent.Host.Position}");
        Assert.Equal(0f, agent.Host.Position.Y, 0.01f);
        // The agent must really reach walking speed, yet never exceed 3.5 m/s by more than 2
        // percent, which is 3.57.
        Assert.InRange(fastest, 3f, 3.5f * 1.02f);
        Assert.True(alwaysCloser);
        // Half a second more shows that the agent stays at rest after arriving, with no leftover
        // speed or drift.
        s.World.Run(0.5f);
        Assert.True(agent.Velocity.Length() < 0.01f);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.True(agent.IsOnNavMesh);
    }

    [Fact]
    public void An_agent_climbs_stairs_step_by_step_to_a_landing()
    {
        using var s = new NavScene();
        s.Floor(30, 30);
        // Each box is centred at half its height, so the top of step i is at i × 0.25: 0.25 for
        // the first and 2.0 for the eighth. The steps are 0.4 deep and 0.4 apart, so they touch,
        // and the eighth ends at z = 3.4, where the landing begins at the same height.
        for (int i = 1; i <= 8; i++) s.Box($"Step{i}", new Vector3(0, i * 0.125f, i * 0.4f), new Vector3(3, i * 0.25f, 0.4f));
        s.Box("Landing", new Vector3(0, 1, 5.4f), new Vector3(6, 2, 4));
        NavAgent agent = s.Agent(new Vector3(0, 0, -6));
        var target = new Vector3(1, 2, 6);

        Assert.True(agent.SetDestination(target));
        Assert.Equal(NavPathStatus.PathComplete, agent.PathStatus);
        float highestStep = 0f;
        Assert.True(s.RunUntil(() =>
        {
            Vector3 p = agent.Host.Position;
            // Samples the height only between the first step and the middle of the eighth.
            // Reaching 1.2 there shows that the agent rises along the stairs rather than being
            // lifted at the end, and 2.05 that it does not float above them.
            if (p.Z > 0.4f && p.Z < 3.2f) highestStep = MathF.Max(highestStep, p.Y);
            return !agent.HasPath;
        }, 10f));

        Assert.True(Vector3.Distance(agent.Host.Position, target) < 0.05f, $"ended at {agent.Host.Position}");
        Assert.InRange(highestStep, 1.2f, 2.05f);
    }

    /// <summary>
    /// Six frames make a tenth of a second. At 8 m/s² that gives 0.8 m/s; at 60 it would give 6, so
    /// the speed limit of 3.5 takes over.
    /// </summary>
    [Theory]
    [InlineData(60f, 3.5f)]
    [InlineData(8f, 0.8f)]
    public void Acceleration_limits_how_fast_the_agent_gets_up_to_speed(float acceleration, float speedAfterATenth)
    {
        using var s = new NavScene();
        s.Floor(30, 30);
        NavAgent agent = s.Agent(new Vector3(-10, 0, 0));
        agent.acceleration = acceleration;
        agent.SetDestination(new Vector3(10, 0, 0));

        for (int i = 0; i < 6; i++) s.World.Step(NavScene.Frame);

        Assert.Equal(speedAfterATenth, agent.Velocity.Length(), 0.15f);
        Assert.True(agent.Velocity.X > 0f);
    }

    [Fact]
    public void A_stopped_agent_halts_on_its_path_and_walks_on_when_resumed()
    {
        using var s = new NavScene();
        s.Floor(30, 30);
        NavAgent agent = s.Agent(new Vector3(-10, 0, 0));
        agent.SetDestination(new Vector3(10, 0, 0));
        s.World.Run(1f);

        agent.IsStopped = true;
        s.World.Run(1f);
        // Taken a full second after the stop, so braking is over and any later movement is a
        // fault.
        Vector3 held = agent.Host.Position;
        s.World.Run(0.5f);

        Assert.True(agent.Velocity.Length() < 0.01f);
        Assert.True(Vector3.Distance(held, agent.Host.Position) < 0.01f);
        // Stopping keeps the path, which is why clearing the flag is enough to walk on without a
        // new destination.
        Assert.True(agent.HasPath);

        agent.IsStopped = false;
        Assert.True(s.RunUntil(() => !agent.HasPath, 10f));
        Assert.True(Flat(agent.Host.Position, new Vector3(10, 0, 0)) < 0.05f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void Disabling_drops_the_path_and_enabling_puts_the_agent_back_on_the_mesh(float baseOffset)
    {
        using var s = new NavScene();
        s.Floor(30, 30);
        NavAgent agent = s.Agent(new Vector3(-10, 0, 0));
        agent.baseOffset = baseOffset;
        agent.SetDestination(new Vector3(10, 0, 0));
        s.World.Run(1f);

        agent.Enabled = false;
        Assert.False(agent.HasPath);
        Assert.False(agent.IsOnNavMesh);
        // Moves the object 1.2 m above its resting height while the agent is off. The exact
        // comparison after the run shows that a disabled agent leaves its object alone.
        agent.Host.Position = new Vector3(3, baseOffset + 1.2f, 2);
        s.World.Run(0.2f);
        Assert.Equal(new Vector3(3, baseOffset + 1.2f, 2), agent.Host.Position);

        agent.Enabled = true;
        Assert.True(agent.IsOnNavMesh);
        // Enabling brings the object down to the mesh plus the offset at once, before any frame
        // runs: with an offset of 1 it drops from 2.2 to 1.
        Assert.Equal(baseOffset, agent.Host.Position.Y, 0.01f);
        Assert.True(Flat(agent.Host.Position, new Vector3(3, 0, 2)) < 0.01f);
        // The old destination is not taken up again; the caller has to set a new one.
        Assert.False(agent.HasPath);

        Assert.True(agent.SetDestination(new Vector3(-5, 0, -5)));
        Assert.True(s.RunUntil(() => !agent.HasPath, 10f));
        Assert.True(Flat(agent.Host.Position, new Vector3(-5, 0, -5)) < 0.05f);
    }

    [Fact]
    public void An_automatic_agent_jumps_a_link_in_an_arc_and_reports_the_link_while_on_it()
    {
        using var s = new NavScene();
        NavLink link = GapWithJump(s);
        NavAgent agent = s.Agent(new Vector3(-8, 0, 2));
        var target = new Vector3(8, 0, -2);
        Assert.True(agent.SetDestination(target));

        // Holds what the agent reported during the crossing, because CurrentLink is no longer
        // Valid once it has landed.
        NavLinkInfo seen = default;
        float highest = float.MinValue;
        Assert.True(s.RunUntil(() =>
        {
            if (agent.IsOnLink)
            {
                seen = agent.CurrentLink;
                // Height is sampled only near the middle of the gap, where an arc peaks. Moving
                // straight between the two ends would stay near 0 there and miss the 1 m asked for
                // below.
                if (MathF.Abs(agent.Host.Position.X) < 0.5f) highest = MathF.Max(highest, agent.Host.Position.Y);
            }
            return !agent.HasPath;
        }, 15f));

        Assert.Same(link, seen.Owner);
        Assert.True(seen.IsLinkComponent);
        Assert.Same(link, seen.Link);
        Assert.Same(link.Host, seen.OwnerObject);
        Assert.Equal(NavAreas.Jump, seen.Area);
        Assert.True(Vector3.Distance(seen.StartPos, new Vector3(-3.5f, 0, 0)) < 0.3f, $"start {seen.StartPos}");
        Assert.True(Vector3.Distance(seen.EndPos, new Vector3(3.5f, 0, 0)) < 0.3f, $"end {seen.EndPos}");
        Assert.Equal(Vector3.Distance(seen.StartPos, seen.EndPos), seen.Length, 0.001f);
        Assert.True(highest > 1f, $"the jump peaked at {highest}");
        Assert.True(Flat(agent.Host.Position, target) < 0.05f);
        Assert.False(agent.IsOnLink);
        Assert.False(agent.CurrentLink.Valid);
    }

    /// <summary>
    /// Both ways of letting a waiting agent across: turning automatic traversal back on, or calling
    /// CompleteLink from code.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_automatic_traversal_the_agent_waits_at_the_link_until_let_across(bool switchOn)
    {
        using var s = new NavScene();
        NavLink link = GapWithJump(s);
        NavAgent agent = s.Agent(new Vector3(-8, 0, 2));
        agent.autoTraverseLinks = false;
        var target = new Vector3(8, 0, -2);
        agent.SetDestination(target);

        // The link is about 4.9 m away, so six seconds leave ample time to arrive and then stand
        // still.
        s.World.Run(6f);
        Assert.True(agent.IsOnLink);
        Assert.True(agent.HasPath);
        Assert.True(Flat(agent.Host.Position, new Vector3(-3.5f, 0, 0)) < 0.35f, $"waiting at {agent.Host.Position}");
        Assert.True(agent.Velocity.Length() < 0.01f);
        NavLinkInfo info = agent.CurrentLink;
        Assert.Same(link, info.Owner);
        Assert.Equal(NavAreas.Jump, info.Area);
        Assert.Equal(3.5f, info.EndPos.X, 0.3f);
        Vector3 waited = agent.Host.Position;
        s.World.Run(1f);
        // Exact equality: a waiting agent must not creep, not even by rounding.
        Assert.Equal(waited, agent.Host.Position);

        // The same destination renewed while waiting changes nothing.
        Assert.True(agent.SetDestination(target));
        Assert.True(agent.IsOnLink);

        if (switchOn) agent.autoTraverseLinks = true;
        else
        {
            // Takes effect within the call. No frame runs before the agent is found off the link
            // and at its far end.
            agent.CompleteLink();
            Assert.False(agent.IsOnLink);
            Assert.Equal(3.5f, agent.Host.Position.X, 0.3f);
        }
        Assert.True(s.RunUntil(() => !agent.HasPath, 10f));
        Assert.True(Flat(agent.Host.Position, target) < 0.05f);
    }

    [Fact]
    public void A_waiting_agent_steps_off_the_link_when_sent_elsewhere()
    {
        using var s = new NavScene();
        GapWithJump(s);
        NavAgent agent = s.Agent(new Vector3(-8, 0, 2));
        agent.autoTraverseLinks = false;
        agent.SetDestination(new Vector3(8, 0, 0));
        Assert.True(s.RunUntil(() => agent.IsOnLink, 6f));

        // The new target is on the near floor, so the agent has to give up the link. It does so
        // inside SetDestination, before the next frame.
        Assert.True(agent.SetDestination(new Vector3(-10, 0, -3)));
        Assert.False(agent.IsOnLink);
        Assert.True(s.RunUntil(() => !agent.HasPath, 6f));
        Assert.True(Flat(agent.Host.Position, new Vector3(-10, 0, -3)) < 0.05f);

        agent.SetDestination(new Vector3(8, 0, 0));
        Assert.True(s.RunUntil(() => agent.IsOnLink, 6f));
        // The second way off: ResetPath leaves the link too, but drops the path as well.
        agent.ResetPath();
        Assert.False(agent.IsOnLink);
        Assert.False(agent.HasPath);
    }

    [Fact]
    public void A_link_owned_by_something_else_has_no_area_and_no_length()
    {
        using var s = new NavScene();
        s.Floor(10, 10, 0f, new Vector3(-8, 0, 0));
        s.Floor(10, 10, 0f, new Vector3(8, 0, 0));
        SceneObject ladder = s.World.CreateObject("Ladder");
        // NavMesh is called statically and takes no world, so this scene's world has to be the
        // current one before the link is added.
        s.World.MakeCurrent();
        NavMesh.AddLink(ladder, new Vector3(-3.5f, 0, 0), new Vector3(3.5f, 0, 0), NavAreas.Climb);
        NavAgent agent = s.Agent(new Vector3(-8, 0, 0));
        agent.autoTraverseLinks = false;
        agent.SetDestination(new Vector3(8, 0, 0));

        Assert.True(s.RunUntil(() => agent.IsOnLink, 6f));

        NavLinkInfo info = agent.CurrentLink;
        Assert.Same(ladder, info.Owner);
        Assert.Same(ladder, info.OwnerObject);
        Assert.False(info.IsLinkComponent);
        Assert.Null(info.Link);
        // Area and length are reported only for a NavLink component. Here they read -1 and 0,
        // although the link was added with the Climb area and its ends are 7 m apart. The end
        // positions still hold.
        Assert.Equal(-1, info.Area);
        Assert.Equal(0f, info.Length);
        Assert.Equal(3.5f, info.EndPos.X, 0.3f);
    }

    [Fact]
    public void Agents_make_way_for_each_other_and_none_stacks_on_another()
    {
        using var s = new NavScene();
        s.Floor(30, 30);
        var agents = new List<NavAgent>();
        // The first four agents share one point, the hardest start for keeping apart. The others
        // stand 1 m from each other on the far side, at z from -1.5 to 1.5.
        for (int i = 0; i < 8; i++) agents.Add(s.Agent(i < 4 ? new Vector3(-8, 0, 0) : new Vector3(8, 0, i - 5.5f), $"Agent{i}"));
        foreach (NavAgent a in agents) a.SetDestination(new Vector3(0, 0, 0));

        float closest = float.MaxValue;
        for (int frame = 0; frame < 600; frame++)
        {
            s.World.Step(NavScene.Frame);
            // Leaves out the first frames, in which the agents that began on one point are still
            // separating.
            if (frame < 5) continue;
            // Starting j after i takes each pair once, 28 for eight agents, and never compares an
            // agent with itself.
            for (int i = 0; i < agents.Count; i++)
                for (int j = i + 1; j < agents.Count; j++)
                    closest = MathF.Min(closest, Flat(agents[i].Host.Position, agents[j].Host.Position));
        }

        // Two radii of 0.5 make 1 m between centres; 5 cm of overlap is tolerated.
        Assert.True(closest > 0.95f, $"two agents came within {closest} m (radii 0.5)");
        foreach (NavAgent a in agents)
        {
            // Eight agents cannot all stand on one point, so gathering round it within 2.5 m is
            // enough.
            Assert.True(Flat(a.Host.Position, Vector3.Zero) < 2.5f, $"{a.Host.Name} stayed at {a.Host.Position}");
            Assert.True(a.IsOnNavMesh);
        }
    }

    [Fact]
    public void The_same_crowd_walks_the_same_way_every_run()
    {
        // Builds the same scene from the same seed and returns the end positions in agent order.
        // The agents start about 0.32 m apart, closer than their width, so making way for each
        // other shapes the result from the first frame.
        static List<Vector3> Walk()
        {
            using var s = new NavScene(seed: 4);
            s.Floor(30, 30);
            s.Box("Block", new Vector3(0, 1, 0), new Vector3(3, 2, 3), 20f);
            var agents = new List<NavAgent>();
            for (int i = 0; i < 6; i++) agents.Add(s.Agent(new Vector3(-8 + i * 0.3f, 0, -8 + i * 0.1f), $"Agent{i}"));
            for (int i = 0; i < agents.Count; i++) agents[i].SetDestination(new Vector3(6 - i, 0, 7));
            s.World.Run(4f);
            var at = new List<Vector3>();
            foreach (NavAgent a in agents) at.Add(a.Host.Position);
            return at;
        }

        // Compared without tolerance, so anything that varies between runs, such as an unstable
        // update order, would show up here.
        Assert.Equal(Walk(), Walk());
    }

    [Fact]
    public void The_path_is_kept_while_destination_and_mask_stay_the_same()
    {
        using var s = new NavScene();
        s.Floor(40, 40);
        s.Box("Block", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        NavAgent agent = s.Agent(new Vector3(-12, 0, -1));
        var target = new Vector3(12, 0, 1);

        // Renews the same destination on each of 60 frames, as game code often does. That must
        // cost one plan, not sixty.
        for (int i = 0; i < 60; i++)
        {
            Assert.True(agent.SetDestination(target));
            s.World.Step(NavScene.Frame);
        }
        Assert.Equal(1, agent.PlanCount);

        // A destination nudged within the same piece of ground only pulls the corners tight again.
        agent.SetDestination(target + new Vector3(0.3f, 0, 0.2f));
        Assert.Equal(1, agent.PlanCount);
        // The end of the path has moved with the nudged destination even though no new plan was
        // made.
        Assert.True(Flat(agent.Path.End, target + new Vector3(0.3f, 0, 0.2f)) < 0.01f);

        // A changed mask can make the old route forbidden, so the same destination is now planned
        // again.
        agent.areaMask = ~(1 << NavAreas.Water);
        agent.SetDestination(target + new Vector3(0.3f, 0, 0.2f));
        Assert.Equal(2, agent.PlanCount);

        // South of the block, off the corridor that runs round its north side: planned afresh.
        agent.SetDestination(new Vector3(0, 0, -12));
        Assert.Equal(3, agent.PlanCount);
        Assert.True(s.RunUntil(() => !agent.HasPath, 15f));
        Assert.True(Flat(agent.Host.Position, new Vector3(0, 0, -12)) < 0.05f);
    }

    [Fact]
    public void An_agent_follows_a_destination_renewed_every_three_tenths_of_a_second()
    {
        using var s = new NavScene();
        s.Floor(40, 40);
        s.Box("Block", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        NavAgent agent = s.Agent(new Vector3(-12, 0, 0));
        agent.acceleration = 60f;
        float renew = 0f;
        var quarry = new Vector3(10, 0, -10);
        // 900 frames are 15 seconds. The quarry needs about 13.3 of them to go from z = -10 to 10,
        // so the agent has a little time left to close up once it stands still.
        for (int frame = 0; frame < 900; frame++)
        {
            // The quarry walks along z at 1.5 m/s.
            quarry.Z = MathF.Min(10f, quarry.Z + 1.5f * NavScene.Frame);
            if (s.World.Time.Now >= renew)
            {
                // Adding to the old due time instead of to the current time keeps the average
                // interval at 0.3 s, whatever the frame length.
                renew += 0.3f;
                agent.SetDestination(quarry);
            }
            s.World.Step(NavScene.Frame);
        }
        Assert.True(Flat(agent.Host.Position, quarry) < 0.3f, $"agent at {agent.Host.Position}, quarry at {quarry}");
        // Some fifty destinations are given, so nearly all must be met by adjusting the existing
        // path.
        Assert.True(agent.PlanCount <= 4, $"{agent.PlanCount} full plans");
    }

    [Fact]
    public void The_area_mask_keeps_an_agent_off_areas_it_leaves_out()
    {
        using var s = new NavScene();
        GapWithJump(s);
        NavAreaVolume pool = s.World.CreateObject("Pool").AddComponent<NavAreaVolume>();
        pool.Host.Position = new Vector3(-8, 0, 0);
        // The pool covers x from -10 to -6 and z from -2 to 2, which lies across the walker's
        // direct way to the link.
        pool.size = new Vector3(4, 1, 4);
        pool.area = NavAreas.Water;

        NavAgent walker = s.Agent(new Vector3(-11, 0, 3), "Walker");
        // Clears bits 2 to 8 and leaves the others, so the walker loses both the jump and the
        // water.
        for (int bit = 2; bit <= 8; bit++) walker.areaMask &= ~(1 << bit);
        NavAgent swimmer = s.Agent(new Vector3(-8, 0, 0), "Swimmer");
        // 256 is 1 << 8, so the swimmer may use area 8 and nothing else.
        swimmer.areaMask = 256;

        // An unreachable target still returns true: the agent gets a partial path, and PathStatus
        // tells the difference.
        Assert.True(walker.SetDestination(new Vector3(8, 0, 0)));
        Assert.Equal(NavPathStatus.PathPartial, walker.PathStatus);
        Assert.True(swimmer.SetDestination(new Vector3(-8, 0, 4.5f)));
        bool walkerJumped = false, walkerSwam = false, swimmerLeft = false;
        for (int i = 0; i < 600; i++)
        {
            s.World.Step(NavScene.Frame);
            // The near floor ends at x = -3, so being beyond it means the walker crossed the gap
            // even if no sampled frame caught it on the link.
            walkerJumped |= walker.IsOnLink || walker.Host.Position.X > -3f;
            Vector3 w = walker.Host.Position;
            // Tests half a metre inside the pool's edge, because the mesh border need not match
            // the volume exactly. The swimmer's limit of 2.05 below allows 5 cm outwards for the
            // same reason.
            walkerSwam |= MathF.Abs(w.X + 8) < 1.5f && MathF.Abs(w.Z) < 1.5f;
            Vector3 p = swimmer.Host.Position;
            swimmerLeft |= MathF.Abs(p.X + 8) > 2.05f || MathF.Abs(p.Z) > 2.05f;
        }
        Assert.False(walkerJumped);
        Assert.False(walkerSwam);
        Assert.False(swimmerLeft);
        // The target at z = 4.5 is outside the pool, so the swimmer should go to the near edge
        // rather than stay where it is.
        Assert.True(swimmer.Host.Position.Z > 1.5f, $"the swimmer went no nearer than {swimmer.Host.Position}");
    }

    [Fact]
    public void Bad_input_gives_one_log_line_each_and_a_defined_result()
    {
        using var s = new NavScene();
        s.Floor(30, 30);
        NavAgent lost = s.Agent(new Vector3(0, 40, 0), "Lost");
        // One end hangs 20 m above the floor and the other lies past its edge at 15, so neither
        // end finds the mesh.
        NavLink nowhere = s.Link(new Vector3(0, 20, 0), new Vector3(50, 0, 50), NavAreas.Jump);
        NavAgent walker = s.Agent(new Vector3(-10, 0, 0), "Walker");
        walker.SetDestination(new Vector3(10, 0, 0));

        // Repeats the bad calls over 30 frames, because warnings must come once for each problem
        // and not once per call.
        for (int i = 0; i < 30; i++)
        {
            Assert.False(lost.SetDestination(new Vector3(5, 0, 5)));
            Assert.False(walker.SetDestination(new Vector3(float.NaN, 0, 0)));
            s.World.Step(NavScene.Frame);
        }

        Assert.False(lost.IsOnNavMesh);
        Assert.False(lost.HasPath);
        Assert.Equal(new Vector3(0, 40, 0), lost.Host.Position);
        Assert.Equal(1, s.Warnings("'Lost' is not on the navigation mesh"));
        Assert.False(nowhere.IsUsable);
        Assert.Equal(1, s.Warnings("NavLink on 'Link' cannot be used"));
        Assert.Equal(1, s.Warnings("'Walker' was given a destination that is not a finite number"));
        Assert.True(walker.HasPath, "a refused destination leaves the path as it was");
        // The walker has moved over a metre from x = -10, so refusing a destination on every frame
        // does not hold it up either.
        Assert.True(walker.Host.Position.X > -9f);
        Assert.Equal(0, s.World.Log.Count(LogLevel.Error));
        Assert.Equal(0, s.World.Lifecycle.FaultCount);

        // A warp needs mesh near its target: 30 m up is refused, while half a metre above the
        // floor is accepted.
        Assert.False(walker.Warp(new Vector3(0, 30, 0)));
        Assert.True(walker.Warp(new Vector3(4, 0.5f, 4)));
        Assert.True(Flat(walker.Host.Position, new Vector3(4, 0, 4)) < 0.01f);
        Assert.True(walker.HasPath, "after a warp the agent heads for its destination again");
    }

    /// <summary>
    /// Each case spoils one setting with NaN or an infinity. The agent must warn once, keep its
    /// position and velocity finite, and go on as far as the remaining settings allow.
    /// </summary>
    [Theory]
    [InlineData("speed")]
    [InlineData("acceleration")]
    [InlineData("stoppingDistance")]
    [InlineData("baseOffset")]
    public void Unusable_agent_settings_are_reported_once_and_never_make_positions_that_are_not_numbers(string setting)
    {
        using var s = new NavScene();
        s.Floor(30, 30);
        NavAgent agent = s.Agent(new Vector3(-5, 0, 0));
        switch (setting)
        {
            case "speed": agent.speed = float.NaN; break;
            case "acceleration": agent.acceleration = float.NegativeInfinity; break;
            case "stoppingDistance": agent.stoppingDistance = float.NaN; break;
            case "baseOffset": agent.baseOffset = float.PositiveInfinity; break;
        }
        agent.SetDestination(new Vector3(5, 0, 0));

        s.World.Run(5f);

        Assert.Equal(1, s.Warnings("has settings it cannot use"));
        Assert.Equal(0, s.Warnings("not a finite number"));
        Assert.True(Maths.IsFinite(agent.Host.Position) && Maths.IsFinite(agent.Velocity));
        // Without a usable speed or acceleration the agent does not arrive. A bad stopping
        // distance or base offset does not keep it from its target.
        bool walks = setting is "stoppingDistance" or "baseOffset";
        // The < binds tighter than the ==, so this compares the expected outcome with whether the
        // agent arrived, and also fails if it arrives when it should not.
        Assert.True(walks == Flat(agent.Host.Position, new Vector3(5, 0, 0)) < 0.05f, $"at {agent.Host.Position}");
    }

    [Fact]
    public void An_agent_that_does_not_move_its_object_still_walks_its_next_position()
    {
        using var s = new NavScene();
        s.Floor(30, 30);
        NavAgent agent = s.Agent(new Vector3(-10, 0, 0));
        agent.updatePosition = false;
        agent.updateRotation = false;
        agent.SetDestination(new Vector3(10, 0, 0));
        Quaternion turned = agent.Host.Rotation;

        s.World.Run(1f);

        Assert.Equal(-10f, agent.Host.Position.X, 0.001f);
        Assert.Equal(turned, agent.Host.Rotation);
        // The simulated position has gone on more than 2 m while the object stayed at x = -10, so
        // code that moves the object itself can follow NextPosition.
        Assert.True(agent.NextPosition.X > -8f);
    }

    [Fact]
    public void An_agent_turns_to_face_where_it_walks_at_its_angular_speed()
    {
        using var s = new NavScene();
        s.Floor(30, 30);
        NavAgent agent = s.Agent(new Vector3(0, 0, 0));
        agent.angularSpeed = 90f;
        agent.SetDestination(new Vector3(10, 0, 0));

        s.World.Run(0.5f);
        float yaw = agent.Host.EulerAngles.Y;
        // Half a second at 90 degrees a second is 45. The range allows a slower start but hardly
        // any overshoot.
        Assert.InRange(yaw, 40f, 46f);

        s.World.Run(1f);
        // The target lies along +X, which is a yaw of 90. The turn must end there, though the time
        // would allow 135 degrees.
        Assert.Equal(90f, agent.Host.EulerAngles.Y, 0.5f);
    }

    [Fact]
    public void A_rebake_keeps_agents_on_the_mesh_and_routes_them_round_what_is_new()
    {
        using var s = new NavScene();
        s.Floor(30, 30);
        NavAgent agent = s.Agent(new Vector3(-10, 0, 0));
        agent.SetDestination(new Vector3(10, 0, 0));
        s.World.Run(0.5f);
        // Two corners are just start and end: a straight line, until the crate is put across it.
        Assert.Equal(2, agent.Path.CornerCount);

        s.Box("Dropped crate", new Vector3(2, 1, 0), new Vector3(3, 2, 3));
        // The new box affects routes only after a bake. The single step that follows gives the
        // agent the chance to plan again on the new mesh, without a new SetDestination.
        s.Surface.Bake();
        s.World.Step(NavScene.Frame);

        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.HasPath);
        Assert.True(agent.Path.CornerCount > 2);
        Assert.True(s.RunUntil(() => !agent.HasPath, 10f));
        Assert.True(Flat(agent.Host.Position, new Vector3(10, 0, 0)) < 0.05f);
    }

    /// <summary>
    /// Builds a floor, a surface and an agent from inside its own BeforeUpdate hook, so that
    /// navigation first turns up while the world is going through its modules.
    /// </summary>
    private sealed class SpawnerModule(NavScene scene) : IFrameModule
    {
        public NavAgent? Spawned;

        public void BeforeUpdate(float frameTime)
        {
            // The hook runs again on later frames, so this keeps it from building a second set.
            if (Spawned != null) return;
            scene.Floor(20, 20);
            scene.World.CreateObject("Navigation").AddComponent<NavSurface>();
            Spawned = scene.Agent(new Vector3(-5, 0, 0));
            Spawned.SetDestination(new Vector3(5, 0, 0));
        }
    }

    [Fact]
    public void Navigation_that_first_appears_during_another_module_hook_joins_the_frame_safely()
    {
        // Starts without a surface; otherwise navigation would be there before the spawner's hook
        // and the case would not be tested.
        using var s = new NavScene(withSurface: false);
        var spawner = new SpawnerModule(s);
        s.World.AddModule(spawner);

        s.World.Step(NavScene.Frame);

        Assert.NotNull(spawner.Spawned);
        Assert.NotNull(s.World.GetModule<NavModule>());
        Assert.True(s.RunUntil(() => !spawner.Spawned!.HasPath, 6f));
        Assert.True(Flat(spawner.Spawned!.Host.Position, new Vector3(5, 0, 0)) < 0.05f);
        Assert.Equal(0, s.World.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void Opening_and_closing_a_door_obstacle_bakes_the_way_through_again_a_few_frames_later()
    {
        using var s = new NavScene();
        s.Floor(20, 20);
        // The walls cover x from -10 to -1.5 and from 1.5 to 10, leaving an opening of 3 m that
        // the door's width fills exactly.
        s.Box("Wall west", new Vector3(-5.75f, 1.5f, 0), new Vector3(8.5f, 3, 0.4f));
        s.Box("Wall east", new Vector3(5.75f, 1.5f, 0), new Vector3(8.5f, 3, 0.4f));
        NavObstacle door = s.World.CreateObject("Door").AddComponent<NavObstacle>();
        door.Host.Position = new Vector3(0, 1, 0);
        door.size = new Vector3(3, 2, 0.3f);
        NavAgent agent = s.Agent(new Vector3(0, 0, -6));
        var target = new Vector3(0, 0, 6);
        agent.SetDestination(target);
        Assert.Equal(NavPathStatus.PathPartial, agent.PathStatus);
        s.World.Run(2f);
        // The agent follows the partial path up to the door and stays on its side.
        Assert.True(agent.Host.Position.Z < -0.5f);

        door.Enabled = false;
        s.World.Step(NavScene.Frame);
        Assert.True(s.Nav.IsRebaking);
        // While the rebake is under way, queries are still answered from the old mesh, so the way
        // remains closed.
        Assert.Equal(NavPathStatus.PathPartial, s.Path(new Vector3(0, 0, -6), target).Status);
        // The bake is spread over frames; after RebakeFrames more steps the new mesh must be in
        // use.
        for (int i = 0; i < NavModule.RebakeFrames; i++) s.World.Step(NavScene.Frame);
        Assert.False(s.Nav.IsRebaking);
        Assert.Equal(NavPathStatus.PathComplete, s.Path(new Vector3(0, 0, -6), target).Status);
        // No new destination was given: the agent, left with a partial path, takes up the opened
        // way by itself.
        Assert.True(s.RunUntil(() => !agent.HasPath, 6f));
        Assert.True(Flat(agent.Host.Position, target) < 0.05f);

        door.Enabled = true;
        s.World.Run(0.2f);
        Assert.Equal(NavPathStatus.PathPartial, s.Path(target, new Vector3(0, 0, -6)).Status);
        // Moving an enabled obstacle also leads to a rebake. Once the door stands off to the side,
        // the opening is free again.
        door.Host.Position = new Vector3(-3, 1, -5);
        s.World.Run(0.2f);
        Assert.Equal(NavPathStatus.PathComplete, s.Path(target, new Vector3(0, 0, -6)).Status);
        Assert.True(agent.IsOnNavMesh);
    }

    [Fact]
    public void The_debug_view_draws_the_mesh_links_and_paths_only_while_shown()
    {
        using var s = new NavScene();
        GapWithJump(s);
        NavAgent agent = s.Agent(new Vector3(-8, 0, 2));
        agent.SetDestination(new Vector3(8, 0, 0));
        s.World.Step(NavScene.Frame);
        Assert.Empty(s.World.Debug.Lines);

        s.World.Debug.Show("nav", true);
        s.World.Step(NavScene.Frame);
        int pieceEdges = 0;
        for (int i = 0; i < s.Nav.Data!.PieceCount; i++) pieceEdges += s.Nav.Data.Pieces[i].VertCount;
        // A piece with n corners has n edges, and a path with c corners has c - 1 segments. The
        // count is a lower bound, so the view may draw more without breaking the test.
        Assert.True(s.World.Debug.Lines.Count >= pieceEdges + 12 + agent.Path.CornerCount - 1);
        bool jumpColour = false;
        foreach ((Vector3 _, Vector3 _, Color color) in s.World.Debug.Lines) jumpColour |= color == NavModule.AreaColor(NavAreas.Jump);
        Assert.True(jumpColour, "the link is drawn in its area's colour");
    }
}
