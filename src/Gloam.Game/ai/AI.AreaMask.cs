namespace Gloam.Game.Ai;

/// <summary>The navigation areas an NPC may walk, from its link abilities.</summary>
public sealed partial class AI
{
    public const int WaterOnlyMask = 1 << WaterArea;

    /// <summary>Every area, less each link area the NPC has no ability for; a swim-only NPC keeps water alone.</summary>
    public int BuildAreaMask() => Links.AreaMask();
}
