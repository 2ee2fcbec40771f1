/*
 * Checks the link rule table that decides how an NPC enters and leaves each kind of link. Rows are
 * found by their Kind text, so the first argument of each theory must match a Kind exactly. The
 * ability and flag theory works on a bare AI, while the enter and leave theory needs a live NPC in
 * an AiScene, because the rules change its agent, animator and routines. The order of the rows has
 * a test of its own, since a lookup by kind would not notice a reordering.
 */
using System.Numerics;
using Gloam.Engine.Animation;
using Gloam.Engine.Navigation;
using Gloam.Game.Ai;

namespace Gloam.Game.Tests.Ai;

public sealed class LinkTraversalTests
{
    /// <summary>
    /// Throws instead of returning a default rule, so a kind missing from the table fails with its
    /// name rather than with a null delegate later on.
    /// </summary>
    private static LinkRule Rule(string kind)
    {
        foreach (LinkRule r in LinkTraversal.Rules)
            if (r.Kind == kind) return r;
        throw new ArgumentException("no rule for " + kind);
    }

    [Theory]
    // kind, ability field, link area, exit flag field, takes the traversal over on any link
    [InlineData("walk", nameof(AI.WalkOnNavmeshlink), NavAreas.Walkable, nameof(AI.WalkLinkExit), true)]
    [InlineData("climb native", nameof(AI.ClimbNativeOnNavmeshlink), NavAreas.ClimbNative, nameof(AI.ClimbNativeExit), false)]
    [InlineData("fly", nameof(AI.FlyOnNavmeshlink), NavAreas.Air, nameof(AI.FlyLinkExit), true)]
    [InlineData("swim", nameof(AI.SwimOnNavmeshlink), NavAreas.Water, nameof(AI.SwimLinkExit), true)]
    [InlineData("swim out", nameof(AI.SwimOnNavmeshlink), NavAreas.WaterGetOut, nameof(AI.SwimLinkExit), true)]
    [InlineData("swim only", nameof(AI.SwimOnlyOnNavmeshlink), NavAreas.Water, nameof(AI.SwimLinkExit), true)]
    [InlineData("jump", nameof(AI.JumpOnNavmeshlink), NavAreas.Jump, nameof(AI.JumpExit), false)]
    [InlineData("climb", nameof(AI.ClimbOnNavmeshlink), NavAreas.Climb, nameof(AI.ClimbExit), true)]
    [InlineData("climb human", nameof(AI.ClimbHumanOnNavmeshlink), NavAreas.ClimbHuman, nameof(AI.ClimbHumanExit), true)]
    [InlineData("jump human", nameof(AI.JumpHumanOnNavmeshlink), NavAreas.JumpHuman, nameof(AI.JumpShortExit), false)]
    public void Each_link_kind_reads_its_own_ability_and_raises_its_own_exit_flag(string kind, string ability, int area, string flag, bool takesOver)
    {
        LinkRule rule = Rule(kind);
        // Walking is on by default; left on, the walk row would already be able and the first
        // assertion would fail for it.
        var ai = new AI { WalkOnNavmeshlink = false };
        Assert.False(rule.Able(ai));
        // The ability is set by field name so that one test body serves all rows. GetField finds
        // fields, not properties: turning an ability into a property would still compile here but
        // fail at run time.
        typeof(AI).GetField(ability)!.SetValue(ai, true);
        Assert.True(rule.Able(ai));
        Assert.Equal((area, takesOver), (rule.Area, rule.TakesOverTraversal));

        // ExitFlag returns a reference into the AI, so this assignment writes the NPC's own field;
        // for "jump human" it raises JumpShortExit.
        rule.ExitFlag(ai) = true;
        Assert.True((bool)typeof(AI).GetField(flag)!.GetValue(ai)!);
        // Eight flags stand for ten rows because the three swim rows share SwimLinkExit. The flag
        // name is passed as the failure message.
        foreach (string other in new[] { nameof(AI.WalkLinkExit), nameof(AI.ClimbNativeExit), nameof(AI.FlyLinkExit), nameof(AI.SwimLinkExit),
                     nameof(AI.JumpExit), nameof(AI.ClimbExit), nameof(AI.ClimbHumanExit), nameof(AI.JumpShortExit) })
            if (other != flag) Assert.False((bool)typeof(AI).GetField(other)!.GetValue(ai)!, other);
    }

    [Fact]
    public void The_rules_apply_in_their_fixed_order()
    {
        // The order is behaviour: a jump stops the agent the walk rule has just set traversing, and the
        // swim rows leave by their shared flag before the swim-only row looks at it.
        string[] kinds = new string[LinkTraversal.Rules.Count];
        // The array takes its length from the table, so an added or missing row fails the
        // comparison as surely as a swapped one.
        for (int i = 0; i < kinds.Length; i++) kinds[i] = LinkTraversal.Rules[i].Kind;
        Assert.Equal(["walk", "climb native", "fly", "swim", "swim out", "swim only", "jump", "climb", "climb human", "jump human"], kinds);
    }

    [Theory]
    // kind; after entering, then after leaving: run speed, walk speed, agent speed, shoot range, short range, shoot angle; hits react after entering
    [InlineData("walk", new[] { 6f, 1f, 2f, 15f, 3f, 3f }, true, new[] { 6f, 1f, 6f, 15f, 3f, 3f })]
    [InlineData("climb native", new[] { 2f, 2f, 2f, 0f, 0f, 0f }, true, new[] { 6f, 1f, 6f, 15f, 3f, 3f })]
    [InlineData("fly", new[] { 6f, 1f, 2f, 0f, 0f, 3f }, true, new[] { 6f, 1f, 6f, 15f, 3f, 3f })]
    [InlineData("swim", new[] { 6f, 1f, 2f, 0f, 0f, 0f }, true, new[] { 2.5f, 0.5f, 2.5f, 3f, 3f, 3f })]      // in the water, the swim speeds and the short reach
    [InlineData("swim out", new[] { 6f, 1f, 9f, 0f, 0f, 0f }, true, new[] { 6f, 1f, 6f, 15f, 3f, 3f })]    // out again, the land speeds
    [InlineData("swim only", new[] { 6f, 1f, 2f, 0f, 0f, 0f }, true, new[] { 6f, 1f, 6f, 15f, 3f, 3f })]
    [InlineData("jump", new[] { 0f, 0f, 0f, 15f, 3f, 0f }, false, new[] { 0f, 0f, 0f, 15f, 3f, 3f })]       // the landing, not the leaving, brings the speeds back
    [InlineData("climb", new[] { 6f, 1f, 2f, 0f, 0f, 0f }, false, new[] { 6f, 1f, 6f, 15f, 3f, 3f })]
    [InlineData("climb human", new[] { 6f, 1f, 2f, 0f, 0f, 0f }, false, new[] { 6f, 1f, 6f, 15f, 3f, 3f })]
    [InlineData("jump human", new[] { 0f, 0f, 9f, 15f, 3f, 0f }, false, new[] { 6f, 0f, 9f, 15f, 3f, 3f })]
    public void Each_link_kind_enters_and_leaves_with_its_own_speeds_and_reach(string kind, float[] entered, bool hitsReact, float[] left)
    {
        using var s = new AiScene();
        AnimatorController swimming = IdleController("Swim");
        AnimatorController ground = IdleController("Ground");
        AI ai = s.StillNpc(Vector3.Zero, configure: a =>
        {
            a.WalkClimbFlySwimAgentSpeedOnLink = 2f;
            a.RunSwimSpeed = 2.5f;
            a.WalkSwimSpeed = 0.5f;
            a.AnimatorComponentSwim = swimming;
            a.AnimatorComponentBackup = ground;
        });
        NavAgent agent = ai.agent!;
        // A speed of 9 matches no configured value, so a 9 in the expected numbers means the rule
        // left the agent's speed alone, as "swim out" does on entering.
        agent.speed = 9f;
        LinkRule rule = Rule(kind);

        rule.Enter(ai.Links, agent);
        Assert.Equal(entered, Speeds(ai, agent));
        Assert.Equal(hitsReact, ai.HitVoid);
        if (kind == "swim") Assert.Same(swimming, ai.AnimatorComponent!.runtimeAnimatorController);
        if (kind == "swim out") Assert.Same(ground, ai.AnimatorComponent!.runtimeAnimatorController);
        if (kind.StartsWith("jump", StringComparison.Ordinal)) Assert.True(agent.IsStopped && ai.BlockJumpNavmeshlink && ai.IsRoutineRunning("Jumping"));

        // The way out of the water leaves by the swim row, whose exit flag it shares.
        Func<LinkTraversal, NavAgent, bool> leave = rule.Leave ?? Rule("swim").Leave!;
        // Raised by hand, so that the check below sees Leave switch it off rather than find it off
        // already.
        agent.autoTraverseLinks = true;
        Assert.True(leave(ai.Links, agent));
        Assert.Equal(left, Speeds(ai, agent));
        if (rule.TakesOverTraversal) Assert.False(agent.autoTraverseLinks);
        // "climb native" shares the prefix but never lost its hit reactions on entering, so it has
        // nothing to restore; the other two climbs entered with HitVoid false.
        if (kind.StartsWith("climb", StringComparison.Ordinal) && kind != "climb native") Assert.True(ai.HitVoid);
    }

    /// <summary>
    /// The order must match the expected arrays of the theory above: run, walk, agent, shoot range,
    /// short range, shoot angle.
    /// </summary>
    private static float[] Speeds(AI ai, NavAgent agent) => [ai.runSpeed, ai.walkSpeed, agent.speed, ai.shootRange, ai.NewSRange, ai.shootAngle];

    private static AnimatorController IdleController(string name) =>
        AnimationAssets.Parse(name, """{ "layers": [ { "states": [ { "name": "Idle", "length": 1 } ] } ] }""", $"animators/{name}.json")!;
}
