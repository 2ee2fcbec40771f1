/*
 * Covers the guides that lead the player: MissionWaypoint markers on the screen, Indicator and
 * BillboardIndicator sprites in the world, and objects that follow a path or a leader. The placing
 * rules of ScreenEdgeMarker are first tested as plain functions with numbers, then through a scene
 * with a canvas, a camera and several window sizes. Scene tests move a target or the player, run
 * steps so the components update, and then read screen rectangles, enabled flags or positions. The
 * helpers Waypoint, LabelledWaypoint and Path build the setups, and Whole, Centre and Visits turn
 * the results into something comparable.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;
using Gloam.Game.Tests.Kit;
using Gloam.Game.WorldObjects;

namespace Gloam.Game.Tests.WorldObjects;

/// <summary>Screen markers held on the edges, world markers near the player, and path followers.</summary>
public sealed class MarkerTests
{
    // projected x, y, behind → the marker's centre (a 40 × 20 marker on a 1080 × 720 screen) and the edge it is held on
    [Theory]
    [InlineData(500f, 300f, false, 500f, 300f, ScreenEdge.None)]
    [InlineData(-300f, 300f, false, 20f, 300f, ScreenEdge.Left)]
    [InlineData(1075f, 300f, false, 1060f, 300f, ScreenEdge.Right)]
    [InlineData(500f, -50f, false, 500f, 10f, ScreenEdge.Top)]
    [InlineData(500f, 9000f, false, 500f, 710f, ScreenEdge.Bottom)]
    [InlineData(-300f, -300f, false, 20f, 10f, ScreenEdge.Left)]
    [InlineData(300f, 200f, true, 1060f, 520f, ScreenEdge.Right)]
    [InlineData(800f, 200f, true, 20f, 520f, ScreenEdge.Left)]
    [InlineData(539f, 900f, true, 1060f, 10f, ScreenEdge.Right)]
    [InlineData(float.NaN, 0f, false, 540f, 360f, ScreenEdge.None)]
    public void A_marker_stays_whole_on_the_screen_and_one_behind_goes_to_the_far_side(float x, float y, bool behind, float ex, float ey, ScreenEdge edge)
    {
        // The fourth argument is half the marker's size, so its centre may lie in 20 to 1060
        // across and 10 to 710 down. A point behind is mirrored through the screen's centre and
        // pushed to a side: (300, 200) gives y = 720 - 200 = 520 and x = 1060, the right edge.
        // When both axes overshoot, both are clamped but the side edge is reported. NaN falls back
        // to the centre, (540, 360), with no edge.
        Vector2 at = ScreenEdgeMarker.Place(new Vector2(x, y), behind, new Vector2(1080f, 720f), new Vector2(20f, 10f), out ScreenEdge held);
        Assert.Equal(new Vector2(ex, ey), at);
        Assert.Equal(edge, held);
    }

    /// <summary>
    /// Puts the marker component on the camera object and hands back the target as well, so that a
    /// test can move or destroy it.
    /// </summary>
    private static (MissionWaypoint Marker, SceneObject Target) Waypoint(KitScene s, Vector3 target)
    {
        SceneObject canvas = s.World.CreateObject("Hud");
        canvas.AddComponent<Canvas>();
        SceneObject imgObj = s.World.CreateObject("Marker", canvas);
        UIImage img = imgObj.AddComponent<UIImage>();
        img.SetSize(new Vector2(40f, 40f));
        UIText meter = s.World.CreateObject("Meter", imgObj).AddComponent<UIText>();
        SceneObject t = s.World.CreateObject("Objective");
        t.Position = target;
        MissionWaypoint m = s.Camera.AddComponent<MissionWaypoint>();
        m.img = img;
        m.meter = meter;
        m.target = t;
        return (m, t);
    }

    // target offset from the camera → distance text
    [Theory]
    [InlineData(0f, 0f, 0.99f, "0m")]
    [InlineData(0f, 0f, 12.9f, "12m")]
    [InlineData(3f, 0f, -4f, "5m")]
    public void The_distance_reads_in_whole_metres(float x, float y, float z, string text)
    {
        using KitScene s = InteractionRig.Scene();
        s.Face(Vector3.UnitZ);
        var (m, _) = Waypoint(s, s.Camera.Position + new Vector3(x, y, z));
        s.Steps(2);
        // The straight-line distance is cut down, not rounded: 0.99 reads 0m and 12.9 reads 12m.
        // The offset (3, 0, -4) has length 5, so a target behind the camera is measured in the
        // same way.
        Assert.Equal(text, m.meter!.text);
    }

    [Fact]
    public void A_marker_follows_its_target_onto_the_edges_at_any_window_size_and_hides_when_the_target_goes()
    {
        using KitScene s = InteractionRig.Scene();
        s.Face(Vector3.UnitZ);
        var (m, target) = Waypoint(s, s.Camera.Position + new Vector3(0f, 0f, 10f));
        foreach (Vector2 size in new[] { new Vector2(1280f, 720f), new Vector2(640f, 1136f) })
        {
            // The same marker is carried over from one window size to the next, so its placing
            // must follow the current size and not one stored at the start.
            s.World.Input.ScreenSize = size;
            target.Position = s.Camera.Position + new Vector3(0f, 0f, 10f);
            s.Steps(1);
            Assert.Equal(size / 2f, Centre(m.img!), new Vec2Near());
            target.Position = s.Camera.Position + new Vector3(-50f, 0f, 1f);
            s.Steps(1);
            // The image is 40 wide, so touching the left edge puts its centre at 20.
            Assert.Equal(20f, Centre(m.img!).X, 0.5f);
            Assert.Equal(ScreenEdge.Left, m.edge);
            target.Position = s.Camera.Position + new Vector3(-2f, 0f, -10f);   // behind, a little to the left: turn left
            s.Steps(1);
            Assert.Equal(20f, Centre(m.img!).X, 0.5f);
            // Behind and slightly to the right must lead to the right edge, at 1260 in the 1280
            // window and 620 in the 640 one.
            target.Position = s.Camera.Position + new Vector3(2f, 0f, -10f);
            s.Steps(1);
            Assert.Equal(size.X - 20f, Centre(m.img!).X, 0.5f);
        }
        s.World.Destroy(target);
        s.Steps(2);
        // A destroyed target must not leave a stale marker on the screen, so both the image and
        // its distance text are switched off.
        Assert.False(m.img!.Enabled);
        Assert.False(m.meter!.Enabled);
    }

    // centres along an edge (each reaching 20 back and 20 on), edge length → centres after spreading
    [Theory]
    [InlineData(new[] { 100f, 100f }, 720f, new[] { 100f, 140f })]
    [InlineData(new[] { 100f, 300f }, 720f, new[] { 100f, 300f })]
    [InlineData(new[] { 710f, 710f }, 720f, new[] { 660f, 700f })]
    [InlineData(new[] { 5f, 6f, 7f }, 720f, new[] { 20f, 60f, 100f })]
    [InlineData(new[] { 50f, 50f, 50f }, 100f, new[] { 20f, 60f, 100f })]
    public void Markers_held_on_one_edge_are_spread_apart_as_little_as_needed_and_kept_on_it(float[] centres, float length, float[] expected)
    {
        float[] reach = Enumerable.Repeat(20f, centres.Length).ToArray();
        // Works in place on the centres. Neighbours need 20 + 20 = 40 between them, so 100, 100
        // becomes 100, 140. At the far end, 710, 710 is first limited to 720 - 20 = 700 and the
        // other is pushed back to 660. Three markers need 120, so on a length of 100 they keep
        // their spacing from the start, and the last centre lands at 100.
        ScreenEdgeMarker.SpreadAlongEdge(centres, reach, reach, 0f, length);
        Assert.Equal(expected, centres);
    }

    /// <summary>A marker as the shipped levels draw it: a 26-pixel square with its 120 × 22 distance above.</summary>
    private static MissionWaypoint LabelledWaypoint(KitScene s, SceneObject canvas, string name, Vector3 target)
    {
        SceneObject imgObj = s.World.CreateObject(name, canvas);
        imgObj.AddComponent<RectPlacement>().sizeDelta = new Vector2(26f, 26f);
        UIImage img = imgObj.AddComponent<UIImage>();
        SceneObject meterObj = s.World.CreateObject("Meter", imgObj);
        RectPlacement p = meterObj.AddComponent<RectPlacement>();
        p.anchorMin = p.anchorMax = new Vector2(0.5f, 0f);
        p.pivot = new Vector2(0.5f, 1f);
        p.anchoredPosition = new Vector2(0f, -2f);
        // The label is far wider than the 26-pixel icon, so keeping only the icon on the screen
        // would cut the text off. That is what makes this layout a harder case than Waypoint's.
        p.sizeDelta = new Vector2(120f, 22f);
        UIText meter = meterObj.AddComponent<UIText>();
        SceneObject t = s.World.CreateObject(name + " Target");
        t.Position = target;
        // Each marker gets its own object under the camera, so several can exist in one scene.
        MissionWaypoint m = s.World.CreateObject(name + " Guide", s.Camera).AddComponent<MissionWaypoint>();
        m.img = img;
        m.meter = meter;
        m.target = t;
        return m;
    }

    /// <summary>
    /// The smallest rectangle around icon and label together. With both centred at x = 100, the
    /// icon spans 87 to 113 and the label 40 to 160, so the result is 120 wide.
    /// </summary>
    private static ScreenRect Whole(MissionWaypoint m)
    {
        ScreenRect a = m.img!.ScreenRect, b = m.meter!.ScreenRect;
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new ScreenRect(x, y, MathF.Max(a.Right, b.Right) - x, MathF.Max(a.Bottom, b.Bottom) - y);
    }

    [Fact]
    public void Two_markers_held_on_one_edge_keep_their_distances_whole_and_apart_at_any_window_size()
    {
        using KitScene s = InteractionRig.Scene();
        s.Face(Vector3.UnitZ);
        SceneObject canvas = s.World.CreateObject("Hud");
        canvas.AddComponent<Canvas>().referenceHeight = 720f;
        Vector3 eye = s.Camera.Position;
        // Both far off to the left, one a little higher; then both behind; then both straight above.
        (Vector3 A, Vector3 B)[] cases =
        [
            (eye + new Vector3(-60f, 0.2f, 1f), eye + new Vector3(-60f, 0f, 1f)),
            (eye + new Vector3(1f, 0f, -20f), eye + new Vector3(1.5f, 0.1f, -20f)),
            (eye + new Vector3(0f, 80f, 1f), eye + new Vector3(0.1f, 80f, 1f)),
        ];
        // The first case only supplies starting positions; the loops below move both targets
        // before anything is measured.
        MissionWaypoint a = LabelledWaypoint(s, canvas, "A", cases[0].A), b = LabelledWaypoint(s, canvas, "B", cases[0].B);
        foreach (Vector2 size in new[] { new Vector2(1280f, 720f), new Vector2(640f, 1136f), new Vector2(400f, 240f) })
        {
            s.World.Input.ScreenSize = size;
            foreach ((Vector3 at, Vector3 bt) in cases)
            {
                a.target!.Position = at;
                b.target!.Position = bt;
                s.Steps(2);
                Assert.NotEqual(ScreenEdge.None, a.edge);
                // Both must be held on the same edge for the overlap check to mean anything, since
                // markers on different edges could be apart without any spreading.
                Assert.Equal(a.edge, b.edge);
                var screen = new ScreenRect(0f, 0f, size.X, size.Y);
                foreach (ScreenRect r in new[] { Whole(a), Whole(b) })
                    Assert.True(r.X >= -0.01f && r.Y >= -0.01f && r.Right <= size.X + 0.01f && r.Bottom <= size.Y + 0.01f, $"{r} leaves {screen} ({a.edge})");
                // The paired targets project almost to the same point, so without spreading the
                // two labels would lie on top of each other.
                Assert.False(Whole(a).Overlaps(Whole(b)), $"{Whole(a)} and {Whole(b)} overlap on the {a.edge} edge at {size}");
            }
        }
    }

    [Fact]
    public void A_marker_held_on_a_side_edge_stays_above_the_health_and_ammunition()
    {
        using KitScene s = InteractionRig.Scene();
        s.Face(Vector3.UnitZ);
        SceneObject canvas = s.World.CreateObject("Hud");
        canvas.AddComponent<Canvas>().referenceHeight = 720f;
        Vector3 eye = s.Camera.Position;
        MissionWaypoint m = LabelledWaypoint(s, canvas, "Key", eye + new Vector3(60f, -40f, 1f));
        foreach (Vector2 size in new[] { new Vector2(1280f, 720f), new Vector2(400f, 240f) })
        {
            s.World.Input.ScreenSize = size;
            foreach (Vector3 offset in new[] { new Vector3(60f, -40f, 1f), new Vector3(-3f, -40f, -4f) })   // right and below; behind and below
            {
                m.target!.Position = eye + offset;
                s.Steps(2);
                Assert.True(m.edge is ScreenEdge.Left or ScreenEdge.Right, $"held on {m.edge}");
                // The limit is a share of the window height, so the free band at the bottom grows
                // and shrinks with the window. The whole marker is measured, label included.
                Assert.True(Whole(m).Bottom <= size.Y * (1f - ScreenMarkers.HudBand) + 0.01f, $"{Whole(m)} reaches into the HUD's band at {size}");
            }
        }
    }

    [Fact]
    public void Markers_and_indicators_hide_while_a_cutscene_shot_holds_the_view_and_come_back_with_the_players_view()
    {
        using KitScene s = InteractionRig.Scene();
        s.Face(Vector3.UnitZ);
        var (m, _) = Waypoint(s, s.Camera.Position + new Vector3(0f, 0f, 10f));
        SceneObject near = s.World.CreateObject("Arrow");
        // Two units from the player is near enough for both world markers to show, so a hidden
        // sprite later on can only be due to the camera shot.
        near.Position = s.PlayerObj.Position + new Vector3(0f, 0f, 2f);
        SpriteBillboard sprite = near.AddComponent<SpriteBillboard>();
        near.AddComponent<Indicator>();
        SceneObject board = s.World.CreateObject("Board");
        board.Position = near.Position;
        SpriteBillboard boardSprite = board.AddComponent<SpriteBillboard>();
        BillboardIndicator billboard = board.AddComponent<BillboardIndicator>();
        CameraBrain brain = s.Camera.AddComponent<CameraBrain>();
        brain.defaultBlend = new CameraBlend(CameraBlendStyle.Linear, 0.5f);
        s.Steps(2);
        // With a CameraBrain but no VirtualCamera yet, the view still counts as the player's. This
        // is the baseline for the checks that follow.
        Assert.True(m.img!.Enabled && sprite.Enabled && boardSprite.Enabled);

        VirtualCamera shot = s.World.CreateObject("Shot").AddComponent<VirtualCamera>();
        shot.Host.Position = new Vector3(5f, 3f, 0f);
        s.Steps(2);
        Assert.False(m.img.Enabled || m.meter!.Enabled || sprite.Enabled || boardSprite.Enabled || billboard.isVisible);
        // Switching off the image and the text is not enough: the marker's object itself goes
        // inactive, which also hides anything else placed under it.
        Assert.False(m.img.Host.ActiveSelf, "the marker's other labels still show");

        // The player's own view takes over: hidden through the blend, shown once it is the player's.
        VirtualCamera own = s.World.CreateObject("Own View").AddComponent<VirtualCamera>();
        // Following the player camera's object and its rotation is what makes this virtual camera
        // count as the player's own view. Priority 20 lets it win over the shot.
        own.follow = s.Camera;
        own.matchFollowRotation = true;
        own.Priority = 20;
        s.Steps(5);
        // Confirms that five steps fall inside the half-second blend, so the next line really
        // tests the hidden state during a blend.
        Assert.True(brain.IsBlending);
        Assert.False(m.img.Enabled);
        // Outlasts what is left of the 0.5 s blend.
        s.Seconds(0.6f);
        Assert.True(m.img.Enabled && m.meter!.Enabled && m.img.Host.ActiveSelf && sprite.Enabled && boardSprite.Enabled);

        // Priority 30 beats the 20 of the player's view, and the markers must hide within one
        // step, without waiting for the blend to finish.
        shot.Priority = 30;
        s.Steps(1);
        Assert.False(m.img.Enabled);
        shot.Enabled = false;
        own.Enabled = false;
        // With both virtual cameras off, the markers are back after a single step; no blend has to
        // run out first.
        s.Steps(1);
        Assert.True(m.img.Enabled && sprite.Enabled && boardSprite.Enabled);
    }

    [Fact]
    public void A_marker_with_no_target_says_so_once_and_stays_idle()
    {
        using KitScene s = InteractionRig.Scene();
        var (m, _) = Waypoint(s, Vector3.Zero);
        m.target = null;
        // Several steps are run because a warning repeated on each frame would fail the Single
        // below.
        s.Steps(5);
        Assert.Single(s.World.Log.Lines, l => l.Text.Contains("MissionWaypoint") && l.Text.Contains("target"));
    }

    private static Vector2 Centre(UIImage img) => new(img.ScreenRect.X + img.ScreenRect.Width / 2f, img.ScreenRect.Y + img.ScreenRect.Height / 2f);

    /// <summary>
    /// Lets Assert.Equal accept screen positions less than half a pixel apart, as projection does
    /// not give exact numbers.
    /// </summary>
    private sealed class Vec2Near : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.5f;

        /// <summary>
        /// Vectors that count as equal here can differ in their bits, so only a constant hash keeps
        /// the rule that equal values share a hash code.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    [Fact]
    public void World_markers_show_only_near_the_player_and_turn_with_the_camera()
    {
        using KitScene s = InteractionRig.Scene();
        SceneObject b = s.World.CreateObject("Billboard");
        b.Position = s.PlayerObj.Position + new Vector3(0f, 0f, 8f);
        SpriteBillboard bs = b.AddComponent<SpriteBillboard>();
        BillboardIndicator bi = b.AddComponent<BillboardIndicator>();
        SceneObject a = s.World.CreateObject("Arrow");
        a.Position = s.PlayerObj.Position + new Vector3(0f, 0f, 8f);
        SpriteBillboard asp = a.AddComponent<SpriteBillboard>();
        a.AddComponent<Indicator>();
        s.Steps(2);
        Assert.False(bs.Enabled);
        Assert.False(asp.Enabled);
        bi.minDistance = 100f;   // read once, when made
        s.Steps(1);
        // Still hidden at 8 units although the field now says 100, so the changed value had no
        // effect.
        Assert.False(bs.Enabled);

        // Brings the player from 8 units to 4, which lies inside the range where both markers
        // show.
        s.PlayerObj.Position += new Vector3(0f, 0f, 4f);
        s.Face(new Vector3(1f, 0f, 1f));
        s.Steps(2);
        Assert.True(bs.Enabled);
        Assert.True(asp.Enabled);
        // The billboard takes over the camera's direction, while the arrow below points along the
        // line from the camera to itself, with the height left out. The diagonal view keeps the
        // two from being mistaken for a fixed world axis.
        Assert.True(Vector3.Dot(b.Forward, s.Camera.Forward) > 0.999f);
        Vector3 away = Vector3.Normalize(new Vector3(a.Position.X - s.Camera.Position.X, 0f, a.Position.Z - s.Camera.Position.Z));
        Assert.True(Vector3.Dot(a.Forward, away) > 0.999f);
    }

    /// <summary>
    /// The mover starts at the origin and the points form a square with it: three legs of 2 units
    /// at speed 4, then a longer closing leg of about 2.83 from the last point back to the first.
    /// </summary>
    private static (WaypointSystem Path, SceneObject[] Points) Path(KitScene s, bool once)
    {
        SceneObject mover = s.World.CreateObject("Boat");
        WaypointSystem w = mover.AddComponent<WaypointSystem>();
        w.speed = 4f;
        w.PatrolOnce = once;
        var points = new SceneObject[3];
        Vector3[] at = [new(0f, 0f, 2f), new(2f, 0f, 2f), new(2f, 0f, 0f)];
        for (int i = 0; i < 3; i++)
        {
            points[i] = s.World.CreateObject("P" + i);
            points[i].Position = at[i];
            w.waypoints.Add(points[i]);
        }
        return (w, points);
    }

    /// <summary>
    /// Runs the path step by step and notes the target index whenever it changes, starting with the
    /// current one. It samples once per step, and the seconds are cut down to whole frames.
    /// </summary>
    private static List<int> Visits(KitScene s, WaypointSystem w, float seconds)
    {
        var seen = new List<int> { w.currentWaypointIndex };
        for (int i = 0; i < (int)(seconds / KitScene.Frame); i++)
        {
            s.Steps(1);
            if (w.currentWaypointIndex != seen[^1]) seen.Add(w.currentWaypointIndex);
        }
        return seen;
    }

    [Fact]
    public void A_path_loops_for_ever_or_stops_at_its_last_point_when_once()
    {
        using KitScene s = InteractionRig.Scene();
        var (loop, _) = Path(s, once: false);
        // Six changes of index take 2 + 2 + 2 + 2.83 + 2 + 2 = 12.83 units, about 3.2 s at speed
        // 4. The 5.2 s leave room for slower turns, and Take drops any further visits.
        Assert.Equal([0, 1, 2, 0, 1, 2, 0], Visits(s, loop, 5.2f).Take(7));
        var (once, points) = Path(s, once: true);
        // Called only to run the time; the visited indexes are not needed here.
        Visits(s, once, 4f);
        Assert.Equal(0f, once.speed);
        // The path stops on coming close to the point, not exactly on it, hence the 0.2 margin.
        Assert.True(Vector3.Distance(once.Host.Position, points[2].Position) < 0.2f);
    }

    [Fact]
    public void A_path_that_passes_near_its_last_point_on_the_way_elsewhere_stops_there_when_once()
    {
        using KitScene s = InteractionRig.Scene();
        var (w, points) = Path(s, once: true);
        points[2].Position = new Vector3(0f, 0f, 1f);   // on the way to the first point
        Visits(s, w, 1f);
        Assert.Equal(0f, w.speed);
        // The index still names the first point, so the stop depends on the distance to the last
        // point and not on having visited the others in turn.
        Assert.Equal(0, w.currentWaypointIndex);
    }

    [Fact]
    public void A_stopped_path_neither_moves_nor_turns_but_still_looks_at_its_object()
    {
        using KitScene s = InteractionRig.Scene();
        var (w, _) = Path(s, once: false);
        w.speed = 0f;
        SceneObject look = s.World.CreateObject("Lighthouse");
        look.Position = new Vector3(-10f, 5f, 0f);
        w.ObjectToLookAt = look;
        s.Seconds(3f);
        Assert.Equal(Vector3.Zero, w.Host.Position);
        // Flattened, the direction from the origin to (-10, 5, 0) is exactly -X. With the height
        // kept, the dot product would be about 0.89 and fail.
        Assert.True(Vector3.Dot(w.Host.Forward, -Vector3.UnitX) > 0.99f);   // level: the height is ignored
        w.NewObjectToLookAtNull();
        Assert.Null(w.ObjectToLookAt);
    }

    [Fact]
    public void A_new_target_point_takes_the_place_of_the_old_for_good()
    {
        using KitScene s = InteractionRig.Scene();
        var (w, points) = Path(s, once: false);
        SceneObject detour = s.World.CreateObject("Detour");
        detour.Position = new Vector3(-2f, 0f, 2f);
        w.NewtargetWayPoint(detour);
        // No step has run yet, so the current index is 0 and the detour replaces that entry in the
        // list itself.
        Assert.Same(detour, w.waypoints[0]);
        Visits(s, w, 6f);
        // Six seconds are enough to come round again, so the old point must not return on a later
        // lap.
        Assert.DoesNotContain(points[0], w.waypoints);
    }

    [Fact]
    public void A_follower_copies_its_targets_motion_and_keeps_its_offset()
    {
        using KitScene s = InteractionRig.Scene();
        SceneObject leader = s.World.CreateObject("Leader");
        leader.Position = new Vector3(1f, 0f, 0f);
        SceneObject follower = s.World.CreateObject("Follower");
        follower.Position = new Vector3(5f, 2f, 0f);
        follower.AddComponent<CopyMovement>().target = leader;
        // This step lets the follower take note of the leader's position before it moves, so that
        // only the later motion is copied.
        s.Steps(1);
        leader.Position += new Vector3(0f, 0f, 3f);
        s.Steps(1);
        // Only the leader's change of (0, 0, 3) is added, so the offset of (4, 2, 0) between the
        // two is unchanged.
        Assert.Equal(new Vector3(5f, 2f, 3f), follower.Position);
        s.World.Time.TimeScale = 0f;
        s.Steps(2);
        // A stopped clock must not make the follower repeat the last movement or drift.
        Assert.Equal(new Vector3(5f, 2f, 3f), follower.Position);
    }

    [Fact]
    public void A_camera_path_is_its_children_in_order()
    {
        using KitScene s = InteractionRig.Scene();
        SceneObject path = s.World.CreateObject("CamPath");
        for (int i = 0; i < 3; i++) s.World.CreateObject("C" + i, path);
        CameraWaypoint c = path.AddComponent<CameraWaypoint>();
        s.Steps(1);
        // The test never fills wayPoints; the component gathers the path's children itself, in the
        // order in which they were created.
        Assert.Equal(["C0", "C1", "C2"], c.wayPoints.Select(p => p.Name));
    }
}
