/*
 * Checks what the AI debug view adds to the world's debug output: a label for each NPC, a ring for
 * its listen range, and sight and target lines. Each test places NPCs in an AiScene, lets them
 * settle and switches the view on before or after that. Frame then clears the output and runs one
 * step, so the asserts see a single frame as data. The helpers at the end put an NPC into a chosen
 * state for the label test.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;
using Gloam.Game.Ai;
using Gloam.Game.DebugViews;
using Gloam.Game.Tests.Ai;
using Gloam.Kit.Npc;

namespace Gloam.Game.Tests.DebugViews;

public sealed class OverlayTests
{
    private static readonly Color Seen = Color.Green;
    private static readonly Color Blocked = Color.Red;

    /// <summary>One frame whose debug output is what the view drew in it (the renderer clears between frames).</summary>
    private static DebugLines Frame(AiScene s)
    {
        // The returned object is the world's own, not a copy: the next call clears it, so take
        // what you need from it first.
        s.World.Debug.Clear();
        s.Kit.Steps(1);
        return s.World.Debug;
    }

    [Theory]
    [InlineData("watching")]
    [InlineData("patrolling")]
    [InlineData("attacking")]
    [InlineData("inert")]
    [InlineData("dead")]
    public void LabelNamesWhatTheNpcIsDoing(string expected)
    {
        using var s = new AiScene();
        AI ai = expected switch
        {
            "patrolling" => PatrollingNpc(s),
            "attacking" => AttackingNpc(s),
            "inert" => s.StillNpc(new Vector3(5f, 0f, 5f)),
            "dead" => DeadNpc(s),
            _ => s.Npc(new Vector3(5f, 0f, 5f)),
        };
        s.Seconds(BehaviourScene.Settled);
        // Shown only now: a corpse the roster has already dropped must still be found.
        s.World.Debug.Show(AiDebugView.View, true);
        DebugLines d = Frame(s);

        Assert.Equal(expected, AiDebugView.StateOf(ai));
        var label = Assert.Single(d.Labels);
        Assert.StartsWith(expected + " ", label.Text);
        // A corpse keeps its label but draws no lines.
        if (expected == "dead") Assert.Empty(d.Lines);
        else Assert.NotEmpty(d.Lines);
    }

    [Theory]
    [InlineData(0f, true)]    // aimed at: its label would sit on the sights
    [InlineData(4f, false)]   // off to the side: the label stays over its head
    public void A_creatures_label_keeps_clear_of_the_crosshair(float sideways, bool lifted)
    {
        using var s = new AiScene();
        s.World.Debug.Show(AiDebugView.View, true);
        AI ai = s.Npc(new Vector3(sideways, 0f, 8f));
        s.Seconds(BehaviourScene.Settled);
        Vector3 overHead = ai.Host.Position + Maths.Up * (ai.eyeHeight + 0.8f);
        // The view looks straight at where the label would be.
        s.Kit.Face(new Vector3(0f, overHead.Y, overHead.Z) - s.Kit.Camera.Position);

        var label = Assert.Single(Frame(s).Labels);
        Camera camera = s.Kit.Camera.GetComponent<Camera>()!;
        Vector3 p = camera.WorldToScreenPoint(label.At);
        // Screen Y grows downwards and the crosshair is at row 360, so a lifted label's foot must
        // be above row 326. An unlifted one must sit exactly over the head.
        if (lifted) Assert.True(p.Y < 360f - 34f, $"the label's foot is at {p.Y} px, on the crosshair");
        else Assert.Equal(overHead, label.At);
        Assert.Equal(camera.WorldToScreenPoint(overHead).X, p.X, 1f);
    }

    [Fact]
    public void WatchingNpcShowsItsHitPointsAboveItAndItsListenRangeAroundIt()
    {
        using var s = new AiScene();
        s.World.Debug.Show(AiDebugView.View, true);
        Vector3 at = new(5f, 0f, 5f);
        AI ai = s.Npc(at, a => a.listenRange = 12f);
        s.Seconds(BehaviourScene.Settled);

        DebugLines d = Frame(s);
        var label = Assert.Single(d.Labels);
        Assert.Equal("watching 100/100 hp", label.Text);
        Assert.True(label.At.Y > ai.Host.Position.Y + ai.eyeHeight);
        Assert.Null(ai.target);
        // With no target there is no sight or target line, so all 24 lines belong to the ring.
        // Both ends of each lie 12 units from the NPC, with height left out.
        Assert.Equal(24, d.Lines.Count);
        foreach (var (from, to, _) in d.Lines)
        {
            Assert.Equal(12f, Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(ai.Host.Position.X, ai.Host.Position.Z)), 2);
            Assert.Equal(12f, Vector2.Distance(new Vector2(to.X, to.Z), new Vector2(ai.Host.Position.X, ai.Host.Position.Z)), 2);
        }

        // The label is kept while nothing on it changes, and made anew when the hit points do.
        string first = label.Text;
        Assert.Same(first, Frame(s).Labels[0].Text);
        // 100 less 30.5 leaves 69.5, which the label shows as 70. Only the ending is compared, so
        // the state word in front is left open.
        ai.NpcHealthComponent!.ApplyDamage(30.5f, Vector3.UnitZ, at - 3f * Vector3.UnitZ, null, false, false, null, 0f);
        Assert.EndsWith(" 70/100 hp", Frame(s).Labels[0].Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SightRayIsColouredByWhatTheLastLookFound(bool wall)
    {
        using var s = new AiScene();
        s.PlacePlayer(new Vector3(0f, 0f, 6f));
        AI ai = s.StillNpc(Vector3.Zero, configure: a => a.factionNum = 2);
        if (wall) s.Wall(3f);
        s.Seconds(BehaviourScene.Settled);
        ai.target = s.Kit.PlayerObj;
        ai.targetEyeHeight = 0.5f;
        // Called for its effect, not its result: it leaves targetVisible set, and the view colours
        // the ray by what this look found.
        ai.CanSeeTarget();
        s.World.Debug.Show(AiDebugView.View, true);
        DebugLines d = Frame(s);

        Assert.Equal(!wall, ai.targetVisible);
        Vector3 eye = ai.Host.Position + Maths.Up * ai.eyeHeight;
        // Two lines are expected: eye to target position in the colour of the last look, and the
        // NPC's own position to the player's in any colour.
        Assert.Contains(d.Lines, l => l.From == eye && l.To == ai.targetPos && l.Color.Equals(wall ? Blocked : Seen));
        Assert.Contains(d.Lines, l => l.From == ai.Host.Position && l.To == s.Kit.PlayerObj.Position);
    }

    [Fact]
    public void NothingIsDrawnWhileTheViewIsOff()
    {
        using var s = new AiScene();
        s.PlacePlayer(new Vector3(0f, 0f, 6f));
        s.Hostile();
        s.Npc(new Vector3(5f, 0f, 5f));
        s.Seconds(BehaviourScene.Settled);
        DebugLines d = Frame(s);
        Assert.Empty(d.Labels);
        Assert.Empty(d.Lines);

        s.World.Debug.Toggle(AiDebugView.View);
        Assert.Equal(2, Frame(s).Labels.Count);
        s.World.Debug.Toggle(AiDebugView.View);
        d = Frame(s);
        Assert.Empty(d.Labels);
        Assert.Empty(d.Lines);
    }

    [Fact]
    public void A_frame_of_the_view_over_watching_npcs_allocates_nothing()
    {
        using var s = new AiScene();
        s.PlacePlayer(new Vector3(0f, 0f, 6f));
        for (int i = 0; i < 5; i++) s.Npc(new Vector3(-6f + 3f * i, 0f, -6f));
        s.World.Debug.Show(AiDebugView.View, true);
        s.Seconds(BehaviourScene.Settled);
        // These frames run before the measurement so that one-time allocations, such as growing
        // lists and first label texts, are not counted.
        for (int i = 0; i < 30; i++) Frame(s);
        Assert.Equal(0, Allocations.Least(() =>
        {
            for (int i = 0; i < 40; i++) Frame(s);
        }));
        // A view that draws nothing would allocate nothing too, so the five labels are checked as
        // well.
        Assert.Equal(5, s.World.Debug.Labels.Count);
    }

    private static AI PatrollingNpc(AiScene s)
    {
        // The route runs along x = 5 and the NPC starts midway, at z = 0, with 5 units to walk to
        // either point.
        PatrolRoute route = s.Route(new Vector3(5f, 0f, 5f), new Vector3(5f, 0f, -5f));
        return s.Npc(new Vector3(5f, 0f, 0f), a => a.patrolRoute = route);
    }

    private static AI AttackingNpc(AiScene s)
    {
        s.PlacePlayer(new Vector3(0f, 0f, 6f));
        return s.Hostile();
    }

    private static AI DeadNpc(AiScene s)
    {
        AI ai = s.Npc(new Vector3(5f, 0f, 5f));
        s.Seconds(AiScene.Activation);
        // The NPC gets its activation time first, then 500 damage against 100 hit points. It must
        // have left the roster, which is the case the label test needs.
        ai.NpcHealthComponent!.ApplyDamage(500f, Vector3.UnitZ, Vector3.Zero, null, false, false, null, 0f);
        Assert.DoesNotContain(ai, s.Roster.Npcs);
        return ai;
    }
}
