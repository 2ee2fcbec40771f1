namespace Gloam.Game.Ai;

/// <summary>The navigation areas an NPC may walk, from its link abilities.</summary>
public sealed partial class AI
{
    public const int WaterOnlyMask = 1 << WaterArea;

    /// <summary>Every area, less each link area the NPC has no ability for; a swim-only NPC keeps water alone.</summary>
    public int BuildAreaMask()
    {
        if (SwimOnlyOnNavmeshlink) return WaterOnlyMask;
        int mask = -1;
        if (!JumpOnNavmeshlink) mask &= ~(1 << JumpArea);
        if (!JumpHumanOnNavmeshlink) mask &= ~(1 << JumpHumanArea);
        if (!ClimbOnNavmeshlink) mask &= ~(1 << ClimbArea);
        if (!ClimbHumanOnNavmeshlink) mask &= ~(1 << ClimbHumanArea);
        if (!ClimbNativeOnNavmeshlink) mask &= ~(1 << ClimbNativeArea);
        if (!FlyOnNavmeshlink) mask &= ~(1 << AirArea);
        if (!SwimOnNavmeshlink) mask &= ~(1 << WaterArea);
        return mask;
    }
}
