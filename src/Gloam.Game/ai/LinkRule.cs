using Gloam.Engine.Navigation;

namespace Gloam.Game.Ai;

/// <summary>The exit flag a link rule raises on entering and clears on leaving, as a field of the NPC's record.</summary>
internal delegate ref bool LinkExitFlag(AI ai);

/// <summary>
/// What one kind of navigation link does to an NPC that has the ability for it. While the agent is
/// on a link (and the gate, if any, lets it through) the rule may first take over the link's
/// traversal or act on any link; on a link of its area it enters and raises its exit flag. Once the
/// agent is off every link, a raised flag makes it leave, and the flag drops when leaving says so.
/// </summary>
internal sealed class LinkRule(
    string kind,
    Func<AI, bool> able,
    int area,
    LinkExitFlag exitFlag,
    Action<LinkTraversal, NavAgent> enter,
    Func<LinkTraversal, NavAgent, bool>? leave,
    bool takesOverTraversal = false,
    Func<LinkTraversal, NavAgent, bool>? gate = null,
    Action<LinkTraversal, NavAgent>? onAnyLink = null)
{
    public string Kind { get; } = kind;

    /// <summary>The NPC's link ability the rule needs.</summary>
    public Func<AI, bool> Able { get; } = able;

    /// <summary>The navigation area of the links the rule enters.</summary>
    public int Area { get; } = area;

    public LinkExitFlag ExitFlag { get; } = exitFlag;

    /// <summary>Turns the agent's own link traversal on for a link of any area.</summary>
    public bool TakesOverTraversal { get; } = takesOverTraversal;

    /// <summary>A further test before the rule looks at the link at all.</summary>
    public Func<LinkTraversal, NavAgent, bool>? Gate { get; } = gate;

    /// <summary>Done for a link of any area, before the area is looked at.</summary>
    public Action<LinkTraversal, NavAgent>? OnAnyLink { get; } = onAnyLink;

    public Action<LinkTraversal, NavAgent> Enter { get; } = enter;

    /// <summary>Leaving; true when the NPC counts as off the link, so the flag drops. A rule sharing another's flag may leave it to that one.</summary>
    public Func<LinkTraversal, NavAgent, bool>? Leave { get; } = leave;

    public override string ToString() => Kind;
}
