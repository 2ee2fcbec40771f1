/*
 * Checks path finding and ground queries on small scenes built from floors, boxes, links and
 * volumes. A test sets up its NavScene first, then asks s.Path for a route or NavMesh for a point,
 * and compares status, corners and length with values worked out from the scene's measurements.
 * The NavMesh point and cost calls are static and act on the current world, so MakeCurrent comes
 * before them. Turn and DistanceToBox2D do their own geometry in the XZ plane, which keeps the
 * expected values independent of the mesh being tested.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Navigation;
using Gloam.Engine.Physics;

namespace Gloam.Engine.Tests.Navigation;

public class NavPathTests
{
    /// <summary>
    /// With Jump at index 2, as the name table at the end has it, this is ~4: all bits set but bit
    /// 2.
    /// </summary>
    private const int AllButJump = ~(1 << NavAreas.Jump);

    /// <summary>
    /// Cross product of the steps a to b and b to c in the XZ plane, height ignored. Its sign tells
    /// the side of the bend and zero means straight on: (0,0), (1,0), (1,1) gives 1, and with
    /// (1,-1) as the last point it gives -1.
    /// </summary>
    private static float Turn(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - b.Z) - (b.Z - a.Z) * (c.X - b.X);

    /// <summary>
    /// Distance in plan from a point to a box centred on the origin, 0 inside it. With half sizes
    /// (2, 2) and no yaw, the point x = 5, z = 6 is 3 and 4 m outside the sides, so 5 m away.
    /// </summary>
    private static float DistanceToBox2D(Vector3 p, Vector2 half, float yawDegrees)
    {
        // Negated, because the point is turned back into the box's own axes, where the sides are
        // straight and a clamp per axis is enough.
        float yaw = -yawDegrees * MathF.PI / 180f;
        float x = p.X * MathF.Cos(yaw) + p.Z * MathF.Sin(yaw);
        float z = -p.X * MathF.Sin(yaw) + p.Z * MathF.Cos(yaw);
        float dx = MathF.Max(MathF.Abs(x) - half.X, 0f), dz = MathF.Max(MathF.Abs(z) - half.Y, 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>
    /// The wall covers z from 11.5 to 12.5, beyond the goal at z = 8, so the line between the ends
    /// stays free. The two corners are then the start and the end.
    /// </summary>
    [Fact]
    public void A_straight_walk_across_open_ground_has_two_corners()
    {
        using var s = new NavScene();
        s.Floor(30, 30);
        s.Box("Far wall", new Vector3(0, 1, 12), new Vector3(30, 2, 1));

        NavPath p = s.Path(new Vector3(-10, 0, -9), new Vector3(11, 0, 8));

        Assert.Equal(NavPathStatus.PathComplete, p.Status);
        Assert.Equal(2, p.CornerCount);
        Assert.Equal(Vector3.Distance(new Vector3(-10, 0, -9), new Vector3(11, 0, 8)), p.Length, 0.01f);
    }

    [Theory]
    [InlineData(-17f, -17f, 17f, 17f)]
    [InlineData(-17f, 17f, 17f, -17f)]
    [InlineData(-17f, -5f, 17f, 9f)]
    public void A_walk_across_a_yard_of_boxes_where_nothing_stands_in_the_way_is_one_straight_line(float x0, float z0, float x1, float z1)
    {
        using var s = new NavScene();
        s.Floor(40, 40);
        // Boxes round the yard's edges cut the ground into many pieces that the walk crosses slantwise.
        (float X, float Z, float Yaw)[] boxes =
        [
            (-13, 9, 0), (9, -13, 0), (-5, 15, 35), (15, -5, 0), (1, -16, 50), (-16, 1, 0), (12, 5, 20), (-3, 8, 0), (6, -2, 60),
        ];
        foreach ((float x, float z, float yaw) in boxes) s.Box("Box", new Vector3(x, 1, z), new Vector3(2, 2, 1.5f), yaw);
        var from = new Vector3(x0, 0, z0);
        var to = new Vector3(x1, 0, z1);

        NavPath p = s.Path(from, to);

        Assert.Equal(NavPathStatus.PathComplete, p.Status);
        // A bend kept at a border between two pieces would add a corner and fail here, even if it
        // added less than the centimetre allowed on the length.
        Assert.Equal(2, p.CornerCount);
        Assert.Equal(Vector3.Distance(from, to), p.Length, 0.01f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(45f)]
    [InlineData(70f)]
    public void A_path_round_a_box_turns_one_way_at_a_few_corners_and_is_nearly_the_shortest(float yaw)
    {
        using var s = new NavScene();
        s.Floor(30, 30);
        s.Box("Block", new Vector3(0, 1, 0), new Vector3(4, 2, 4), yaw);
        var from = new Vector3(0.3f, 0, -9);
        var to = new Vector3(-0.2f, 0, 9);

        NavPath p = s.Path(from, to);

        Assert.Equal(NavPathStatus.PathComplete, p.Status);
        // Three is the least for a detour: start, one bend, end.
        Assert.InRange(p.CornerCount, 3, 6);
        // Round one convex block a taut string bends one way only; a cell zig-zag would flip sides.
        float sign = 0f;
        for (int i = 1; i < p.CornerCount - 1; i++)
        {
            float turn = Turn(p.Corners[i - 1], p.Corners[i], p.Corners[i + 1]);
            // The sign of an almost straight corner is rounding noise and could fail the one-way
            // check. While sign is still 0 no real bend has been met, so the first one sets the
            // direction.
            if (MathF.Abs(turn) < 1e-4f) continue;
            Assert.True(sign == 0f || MathF.Sign(turn) == sign, $"corner {i} turns the other way");
            sign = MathF.Sign(turn);
        }
        // The best way hugs the block grown by the agent's radius; corners of the grown block are round.
        float best = float.MaxValue;
        // Estimates the shortest detour on each side of the block: the straight line is cut into
        // 400 points, each is pushed sideways along X, and the distances between neighbours are
        // added up.
        for (int side = -1; side <= 1; side += 2)
        {
            float length = 0f;
            Vector3 prev = from;
            const int n = 400;
            for (int k = 1; k <= n; k++)
            {
                float t = k / (float)n;
                var q = Vector3.Lerp(from, to, t);
                float push = 0f;
                // Moves the point out in steps of 0.05 m until it is 0.5 m from the block, or
                // until 60 steps, 3 m, are used up.
                for (int it = 0; it < 60 && DistanceToBox2D(q + new Vector3(side * push, 0, 0), new Vector2(2, 2), yaw) < 0.5f; it++) push += 0.05f;
                q.X += side * push;
                length += Vector3.Distance(prev, q);
                prev = q;
            }
            // The ends lie off centre at x = 0.3 and -0.2 and the block may be turned, so the two
            // sides differ in length and the shorter one is the measure.
            best = MathF.Min(best, length);
        }
        // No path can be shorter than the straight line; the upper bound leaves 4 % over the
        // stepped estimate.
        Assert.InRange(p.Length, Vector3.Distance(from, to), best * 1.04f);
        for (int i = 0; i < p.CornerCount; i++)
            Assert.True(DistanceToBox2D(p.Corners[i], new Vector2(2, 2), yaw) > 0.4f, $"corner {i} {p.Corners[i]} brushes the block");
    }

    /// <summary>
    /// The floors end at x = -3 and x = 3, so the link is the only way over the 6 m gap. Its ends
    /// at -3.5 and 3.5 lie half a metre inside each floor.
    /// </summary>
    [Theory]
    [InlineData(NavAreas.AllAreas, true)]
    [InlineData((1 << NavAreas.Walkable) | (1 << NavAreas.Jump), true)]
    [InlineData(AllButJump, false)]
    [InlineData(1 << NavAreas.Walkable, false)]
    public void A_jump_link_is_taken_only_when_the_mask_lets_jumps_through(int mask, bool crosses)
    {
        using var s = new NavScene();
        s.Floor(10, 10, 0f, new Vector3(-8, 0, 0));
        s.Floor(10, 10, 0f, new Vector3(8, 0, 0));
        s.Link(new Vector3(-3.5f, 0, 0), new Vector3(3.5f, 0, 0), NavAreas.Jump);

        NavPath p = s.Path(new Vector3(-8, 0, 2), new Vector3(8, 0, -2), mask);

        if (crosses)
        {
            Assert.Equal(NavPathStatus.PathComplete, p.Status);
            int link = -1;
            for (int i = 0; i < p.CornerCount; i++)
                if (p.CornerStartsLink(i)) link = i;
            // Corner 0 is the start of the walk, so a link found there would be wrong as well as
            // none at all (-1). The corner after the link's is where it lands.
            Assert.True(link > 0, "no corner starts the link");
            Assert.Equal(-3.5f, p.Corners[link].X, 0.3f);
            Assert.Equal(3.5f, p.Corners[link + 1].X, 0.3f);
        }
        else
        {
            Assert.Equal(NavPathStatus.PathPartial, p.Status);
            // The start's floor ends at x = -3, so an end below -2 shows the partial path stayed
            // on that side.
            Assert.True(p.End.X < -2f, $"a refused jump still reached {p.End}");
        }
    }

    [Fact]
    public void Water_is_its_own_area_found_by_its_mask_and_avoided_where_a_dry_way_is_cheap()
    {
        using var s = new NavScene();
        s.Floor(30, 30);
        NavAreaVolume pool = s.World.CreateObject("Pool").AddComponent<NavAreaVolume>();
        pool.Host.Position = new Vector3(0, 0, 0);
        pool.size = new Vector3(8, 1, 8);
        pool.area = NavMesh.GetAreaFromName("Water");
        const int waterOnly = 256;
        Assert.Equal(1 << NavAreas.Water, waterOnly);

        s.World.MakeCurrent();
        // The point is dry: the pool reaches only 4 m from the origin, about 8.5 m away at its
        // corner. The mask has to skip the nearer dry ground and the 20 m range has to reach the
        // water.
        Assert.True(NavMesh.FindNearestPoint(new Vector3(10, 0, 10), out NavHit hit, 20f, waterOnly));
        Assert.Equal(waterOnly, hit.Mask);
        Assert.InRange(hit.Position.X, -4.1f, 4.1f);
        Assert.True(NavMesh.FindNearestPoint(new Vector3(0, 0, 0), out hit, 1f, NavMesh.AllAreas));
        Assert.Equal(NavAreas.Water, hit.Area);

        Assert.Equal(NavPathStatus.PathComplete, s.Path(new Vector3(-3, 0, -3), new Vector3(3, 0, 3), waterOnly).Status);
        // With water alone there is no end near dry ground far from the pool.
        Assert.Equal(NavPathStatus.PathInvalid, s.Path(new Vector3(0, 0, 0), new Vector3(10, 0, 10), waterOnly).Status);

        // Through the pool costs three times as much as round it, so the dry way wins.
        NavPath round = s.Path(new Vector3(0, 0, -6), new Vector3(0, 0, 6));
        // Straight through is 2 + 8 × 3 + 2 = 28 in cost, while round the pool's corners is about
        // 4.5 + 8 + 4.5 = 17. At a water cost of 1 the straight way costs 12 and wins, which the
        // two-corner path below relies on.
        Assert.Equal(NavPathStatus.PathComplete, round.Status);
        // The pool's edge is at 4 m; testing against 3.9 lets a corner lie on the edge itself.
        foreach (Vector3 c in round.Corners)
            Assert.False(MathF.Abs(c.X) < 3.9f && MathF.Abs(c.Z) < 3.9f, $"corner {c} is in the water");
        Assert.True(round.Length > 12.5f);

        s.World.MakeCurrent();
        NavMesh.SetAreaCost(NavAreas.Water, 1f);
        Assert.Equal(1f, NavMesh.GetAreaCost(NavAreas.Water));
        NavPath through = s.Path(new Vector3(0, 0, -6), new Vector3(0, 0, 6));
        Assert.Equal(2, through.CornerCount);

        // A cost that is not a number is refused with one warning, and the cost set before stays
        // in force.
        NavMesh.SetAreaCost(NavAreas.Water, float.NaN);
        Assert.Equal(1f, NavMesh.GetAreaCost(NavAreas.Water));
        Assert.Equal(1, s.Warnings("cost"));
    }

    [Theory]
    [InlineData("solid", true)]
    [InlineData("trigger", false)]
    [InlineData("other layer", false)]
    [InlineData("other layer, marked walkable", true)]
    [InlineData("an agent's", false)]
    [InlineData("disabled", false)]
    public void Only_enabled_solid_colliders_of_the_walkable_layers_or_marked_walkable_are_ground(string wall, bool blocks)
    {
        using var s = new NavScene();
        s.Surface.walkableLayers = LayerMask.Everything.Without(5);
        s.Floor(30, 30);
        // The wall runs from x = -15 to 10 on a floor that ends at 15, leaving a way round its
        // east end. The path is therefore complete in all cases, and only a third corner tells
        // that the wall counted.
        SceneObject o = s.Box("Wall", new Vector3(-2.5f, 1, 0), new Vector3(25, 2, 1));
        var box = o.GetComponent<BoxCollider>()!;
        switch (wall)
        {
            case "trigger": box.isTrigger = true; break;
            case "other layer": o.Layer = 5; break;
            case "other layer, marked walkable":
                o.Layer = 5;
                // The mark sits on the parent while the wall keeps its excluded layer, so this
                // case passes only if NavWalkable also counts for children.
                SceneObject parent = s.World.CreateObject("Marked");
                parent.AddComponent<NavWalkable>();
                o.SetParent(parent);
                break;
            case "an agent's": o.AddComponent<NavAgent>(); break;
            case "disabled": box.Enabled = false; break;
        }

        NavPath p = s.Path(new Vector3(0, 0, -5), new Vector3(0, 0, 5));

        Assert.Equal(NavPathStatus.PathComplete, p.Status);
        Assert.Equal(blocks, p.CornerCount > 2);
    }

    /// <summary>
    /// Both ways use the same link and mask, so the direction alone makes the way back partial.
    /// </summary>
    [Fact]
    public void A_one_way_link_is_not_taken_backwards()
    {
        using var s = new NavScene();
        s.Floor(10, 10, 0f, new Vector3(-8, 0, 0));
        s.Floor(10, 10, 0f, new Vector3(8, 0, 0));
        s.Link(new Vector3(-3.5f, 0, 0), new Vector3(3.5f, 0, 0), NavAreas.Jump, bidirectional: false);

        Assert.Equal(NavPathStatus.PathComplete, s.Path(new Vector3(-8, 0, 0), new Vector3(8, 0, 0)).Status);
        Assert.Equal(NavPathStatus.PathPartial, s.Path(new Vector3(8, 0, 0), new Vector3(-8, 0, 0)).Status);
    }

    [Fact]
    public void A_wide_link_is_crossed_level_with_the_way_it_is_approached()
    {
        using var s = new NavScene();
        s.Floor(10, 10, 0f, new Vector3(-8, 0, 0));
        s.Floor(10, 10, 0f, new Vector3(8, 0, 0));
        NavLink link = s.Link(new Vector3(-3.5f, 0, 0), new Vector3(3.5f, 0, 0), NavAreas.Jump);
        // Four metres wide means 2 m to each side of z = 0, so a walk along z = 1.5 fits within
        // the link and need not bend to its middle. The corners are start, take-off, landing and
        // end.
        link.width = 4f;

        NavPath p = s.Path(new Vector3(-8, 0, 1.5f), new Vector3(8, 0, 1.5f));

        Assert.Equal(4, p.CornerCount);
        Assert.True(p.CornerStartsLink(1));
        Assert.Equal(1.5f, p.Corners[1].Z, 0.2f);
        Assert.Equal(1.5f, p.Corners[2].Z, 0.2f);
        Assert.Equal(16f, p.Length, 0.3f);
    }

    [Fact]
    public void Floors_above_floors_are_told_apart_and_joined_by_their_ramp()
    {
        using var s = new NavScene();
        s.Floor(30, 30);
        s.Box("Upper floor", new Vector3(5, 2.75f, 0), new Vector3(10, 0.5f, 10));
        // Rises 3 m in 6 m, about 26.6 degrees; the minus sign lifts the +Z end. The 7 m ramp then
        // covers z from about -11.1 to -4.9 and overlaps the upper floor's edge at z = -5.
        float pitch = -MathF.Atan2(3f, 6f) * 180f / MathF.PI;
        s.Box("Ramp", new Vector3(5, 1.45f, -8), new Vector3(4, 0.2f, 7f), 0f, pitch);
        s.World.MakeCurrent();

        // The upper floor's top is at 2.75 + 0.25 = 3 m. From 3.4 m only that floor is within the
        // 1 m range, and from 0.4 m only the ground is.
        Assert.True(NavMesh.FindNearestPoint(new Vector3(5, 3.4f, 0), out NavHit upper, 1f, NavMesh.AllAreas));
        Assert.Equal(3f, upper.Position.Y, 0.05f);
        Assert.True(NavMesh.FindNearestPoint(new Vector3(5, 0.4f, 0), out NavHit under, 1f, NavMesh.AllAreas));
        Assert.Equal(0f, under.Position.Y, 0.05f);

        NavPath p = s.Path(new Vector3(5, 0, 0), new Vector3(5, 3, 0));
        Assert.Equal(NavPathStatus.PathComplete, p.Status);
        Assert.Equal(3f, p.End.Y, 0.05f);
        // Out from under the floor, round to the foot of the ramp and up it: far longer than the 3 m between.
        Assert.True(p.Length > 20f, $"length {p.Length}");
        bool viaRamp = false;
        // The upper floor ends at z = -5, so a corner beyond -9 belongs to the way round by the
        // ramp's foot. One such corner is enough.
        foreach (Vector3 c in p.Corners) viaRamp |= c.Z < -9f;
        Assert.True(viaRamp, "the path does not go by the foot of the ramp");
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.6f, false)]
    public void A_step_is_climbed_only_within_the_agent_climb(float step, bool climbs)
    {
        using var s = new NavScene();
        s.Floor(20, 10);
        // Centred at half its height, the box has its top at exactly step. It fills the floor's
        // whole depth from x = 0 on, so there is no way round and a refused climb has to end at x
        // < 0.
        s.Box("Step", new Vector3(5, step * 0.5f, 0), new Vector3(10, step, 10));

        NavPath p = s.Path(new Vector3(-5, 0, 0), new Vector3(5, step, 0));

        if (climbs)
        {
            Assert.Equal(NavPathStatus.PathComplete, p.Status);
            Assert.Equal(2, p.CornerCount);
            Assert.Equal(10f, p.Length, 0.1f);
        }
        else
        {
            Assert.Equal(NavPathStatus.PathPartial, p.Status);
            Assert.True(p.End.X < 0f);
        }
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(55f, false)]
    public void A_ramp_is_walked_only_within_the_agent_slope(float degrees, bool walks)
    {
        using var s = new NavScene();
        s.Floor(30, 30);
        s.Box("Platform", new Vector3(0, 1, 6), new Vector3(8, 2, 6));
        // The platform's top is 2 m up and its near edge is at z = 3. At 30 degrees the run is
        // about 3.46 m and the slope 4 m; the extra 0.4 m makes the ramp overlap ground and
        // platform by about 0.2 m each.
        float run = 2f / MathF.Tan(degrees * MathF.PI / 180f);
        float length = MathF.Sqrt(run * run + 4f) + 0.4f;
        s.Box("Ramp", new Vector3(0, 0.95f, 3 - run * 0.5f), new Vector3(3, 0.1f, length), 0f, -degrees);

        NavPath p = s.Path(new Vector3(0, 0, -8), new Vector3(0, 2, 6));

        Assert.Equal(walks ? NavPathStatus.PathComplete : NavPathStatus.PathPartial, p.Status);
    }

    [Fact]
    public void An_obstacle_carves_the_ground_and_a_not_walkable_volume_removes_it()
    {
        using var s = new NavScene();
        s.Floor(30, 30);
        NavObstacle crate = s.World.CreateObject("Crate").AddComponent<NavObstacle>();
        crate.Host.Position = new Vector3(0, 1, 0);
        crate.size = new Vector3(4, 2, 4);
        NavAreaVolume pit = s.World.CreateObject("Pit").AddComponent<NavAreaVolume>();
        pit.Host.Position = new Vector3(8, 0, 0);
        pit.size = new Vector3(3, 2, 3);
        pit.area = NavAreas.NotWalkable;
        s.World.MakeCurrent();

        // The crate reaches 2 m from its centre, so a 1.5 m search ends inside the hole. The pit
        // reaches exactly 1.5 m, and the search to its very edge must still find nothing.
        Assert.False(NavMesh.FindNearestPoint(new Vector3(0, 0, 0), out _, 1.5f, NavMesh.AllAreas));
        Assert.False(NavMesh.FindNearestPoint(new Vector3(8, 0, 0), out _, 1.5f, NavMesh.AllAreas));
        NavPath p = s.Path(new Vector3(0, 0, -8), new Vector3(0, 0, 8));
        Assert.Equal(NavPathStatus.PathComplete, p.Status);
        Assert.True(p.CornerCount > 2 && p.Length > 16.5f, $"{p.CornerCount} corners, {p.Length} m");
    }

    /// <summary>
    /// The floor ends at x = 15, yet from x = 16 the nearest ground is 1.5 m off: the mesh stops at
    /// 14.5, half a metre inside the edge. An infinite range is allowed and finds ground 40 m above
    /// the point.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.2f, 0f, 2f, true, 1.2f)]
    [InlineData(0f, 1.2f, 0f, 1f, false, 0f)]
    [InlineData(16f, 0f, 0f, 2f, true, 1.5f)]
    [InlineData(16f, 0f, 0f, 1f, false, 0f)]
    [InlineData(0f, -40f, 0f, float.PositiveInfinity, true, 40f)]
    public void SamplePosition_finds_the_nearest_ground_only_within_the_distance(float x, float y, float z, float maxDistance, bool found, float distance)
    {
        using var s = new NavScene();
        s.Floor(30, 30);
        s.World.MakeCurrent();

        bool hit = NavMesh.FindNearestPoint(new Vector3(x, y, z), out NavHit at, maxDistance, NavMesh.AllAreas);

        Assert.Equal(found, hit);
        Assert.Equal(found, at.Hit);
        if (!found) return;
        Assert.Equal(distance, at.Distance, 0.1f);
        Assert.Equal(0f, at.Position.Y, 0.01f);
        Assert.Equal(1 << NavAreas.Walkable, at.Mask);
    }

    [Fact]
    public void Unusable_bake_settings_and_areas_are_reported_once_and_the_bake_goes_on()
    {
        using var s = new NavScene();
        s.Surface.cellSize = 0f;
        s.Surface.agentRadius = float.NaN;
        s.Floor(30, 30);
        NavAreaVolume odd = s.World.CreateObject("Odd volume").AddComponent<NavAreaVolume>();
        odd.size = new Vector3(4, 1, 4);
        // An area is a bit number in an int mask, so 40 has no bit of its own: in C# 1 << 40
        // equals 1 << 8, the bit of Water. Such an index has to be caught before it is shifted.
        odd.area = 40;
        s.Link(new Vector3(-3, 0, 0), new Vector3(3, 0, 0), 99);

        NavPath p = s.Path(new Vector3(-10, 0, 0), new Vector3(10, 0, 0));
        // Running on after the path gives a repeated warning the chance to appear, so the counts
        // of 1 below mean once in all and not once per update.
        s.World.Run(0.5f);

        Assert.Equal(NavPathStatus.PathComplete, p.Status);
        Assert.Equal(1, s.Warnings("cellSize = 0"));
        Assert.Equal(1, s.Warnings("agentRadius = NaN"));
        Assert.Equal(1, s.Warnings("NavAreaVolume on 'Odd volume' names area 40"));
        Assert.Equal(1, s.Warnings("its area 99 does not exist"));
        Assert.True(s.Surface.IsBaked);
    }

    /// <summary>
    /// Case matters, and an unknown name gives -1. Callers have to test for that before shifting,
    /// since 1 &lt;&lt; -1 in C# is a valid mask with bit 31 set.
    /// </summary>
    [Theory]
    [InlineData("Walkable", 0)]
    [InlineData("Not Walkable", 1)]
    [InlineData("Jump", 2)]
    [InlineData("JumpHuman", 3)]
    [InlineData("Climb", 4)]
    [InlineData("ClimbHuman", 5)]
    [InlineData("ClimbNative", 6)]
    [InlineData("Air", 7)]
    [InlineData("Water", 8)]
    [InlineData("WaterGetOut", 9)]
    [InlineData("water", -1)]
    [InlineData("Lava", -1)]
    [InlineData("", -1)]
    public void Areas_are_found_by_their_exact_name(string name, int index) => Assert.Equal(index, NavMesh.GetAreaFromName(name));
}
