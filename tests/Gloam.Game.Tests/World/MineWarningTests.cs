/*
 * Tests the shipped LandMine template and its place in the kit_test level, using the content
 * copied beside the test binaries. MineAhead builds a player scene with one mine down the Z axis,
 * and the tests then move the player by writing his position and step the scene. Blinks steps that
 * same scene while it counts, so game time runs on and the beep counter grows during a count. The
 * level test builds a bare World instead and measures distances on the ground plane.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Game.Tests.Kit;
using Gloam.Game.WorldObjects;
using Gloam.Kit.Player;
using Gloam.Testing;

namespace Gloam.Game.Tests.WorldObjects;

/// <summary>The shipped mine: it shows and sounds itself before it is stepped on, and one hurts without killing.</summary>
public sealed class MineWarningTests
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "shipped-content");

    private static (KitScene s, SceneObject mine, ProximityWarning warning) MineAhead(float distance)
    {
        var s = new KitScene(content: Shipped);
        SceneObject mine = s.World.Instantiate(s.World.Assets.Get<ObjectTemplate>("LandMine")!, new Vector3(0f, 0f, distance), Quaternion.Identity);
        return (s, mine, mine.GetComponent<ProximityWarning>()!);
    }

    /// <summary>Counts the blinks of the mine's lamp over <paramref name="seconds"/>.</summary>
    private static int Blinks(KitScene s, SceneObject lamp, float seconds)
    {
        // A blink is counted when the lamp goes from off to on between two frames, so a lamp
        // already lit at the start adds nothing until it has gone out once.
        int blinks = 0;
        bool was = lamp.ActiveSelf;
        for (int i = 0; i < (int)(seconds / KitScene.Frame); i++)
        {
            s.Steps(1);
            if (lamp.ActiveSelf && !was) blinks++;
            was = lamp.ActiveSelf;
        }
        return blinks;
    }

    [Fact]
    public void The_mine_blinks_slowly_and_silently_far_away_and_faster_with_beeps_as_the_player_nears()
    {
        var (s, mine, warning) = MineAhead(20f);
        using KitScene scene = s;
        SceneObject lamp = mine.FindChild("Led")!;
        s.Steps(5);

        // Four seconds are counted at 20 m, 4 m and 1.2 m, so the three counts can be compared
        // directly as rates.
        int far = Blinks(s, lamp, 4f);
        Assert.InRange(far, 2, 3);
        Assert.Equal(0, warning.beeps);
        Assert.False(warning.playerNear);

        s.PlayerObj.Position = new Vector3(0f, 1f, 16f);   // 4 m off
        s.Steps(2);
        int edge = Blinks(s, lamp, 4f);
        Assert.True(warning.playerNear);
        Assert.True(edge > far, $"{edge} blinks at 4 m against {far} far away");
        // The beep counter was still zero before this approach, so it holds just the near beeps;
        // one blink may lack its beep at either end of the count.
        Assert.True(warning.beeps >= edge - 1);

        s.PlayerObj.Position = new Vector3(0f, 1f, 18.8f);   // at the edge of its trigger, not on it
        s.Steps(2);
        int close = Blinks(s, lamp, 4f);
        Assert.True(close > edge + 2, $"{close} blinks at 1.2 m against {edge} at 4 m");
    }

    [Fact]
    public void Stepping_on_the_mine_hurts_a_healthy_player_badly_without_killing_and_it_falls_silent()
    {
        var (s, mine, warning) = MineAhead(3f);
        using KitScene scene = s;
        s.Seconds(1f);
        s.PlayerObj.Position = new Vector3(0f, 1f, 3f);
        s.Seconds(0.5f);

        // Losing the LandMine component or the whole object both count as having gone off.
        Assert.True(mine.GetComponent<LandMine>() == null || !mine.Alive());
        Assert.InRange(s.Player.hitPoints, 1f, 50f);
        Assert.False(s.Player.IsDead);
        s.Seconds(1f);
        Assert.False(warning.Alive());
    }

    [Fact]
    public void The_test_levels_mine_stands_marked_and_away_from_the_ways_between_its_places()
    {
        using var w = new World(3);
        w.Log.WriteToConsole = false;
        w.Assets = GameSetup.ContentLibrary(Shipped);
        w.GetOrAddModule<PhysicsWorld>();
        Assert.True(w.Scenes.LoadSceneNow("kit_test").Ok);
        Vector3 mine = SceneMarkers.At(w, "Marker Mine");
        Assert.NotNull(w.Find("MineSign"));
        Vector3 start = w.FindWithTag("Player")!.Position;
        foreach (string place in new[] { "Marker Terminal Front", "Marker Tower Ladder Foot", "Marker Pool Ladder Top", "Marker Raft Boarding" })
        {
            Vector3 end = SceneMarkers.At(w, place);
            Assert.True(FlatDistanceToSegment(mine, start, end) > 5f, $"the mine lies within 5 m of the way from the start to {place}");
        }
    }

    private static float FlatDistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var p2 = new Vector2(p.X, p.Z);
        var a2 = new Vector2(a.X, a.Z);
        var ab = new Vector2(b.X, b.Z) - a2;
        // The clamp keeps the nearest point between the two ends. With p (6, 5), a (0, 0) and b
        // (0, 10), t is 50 / 100 = 0.5, the nearest point is (0, 5) and the distance 6. The ends
        // must differ in X or Z, or the division gives NaN and the caller's check fails.
        float t = Math.Clamp(Vector2.Dot(p2 - a2, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p2, a2 + ab * t);
    }
}
