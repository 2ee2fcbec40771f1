namespace Gloam.Game.Ai;

public sealed partial class AI
{
    public const string HitNoRoutine = "HitNo";
    public const string ShootRangeRecoverRoutine = "ShootRangeRecover";

    /// <summary>Called by the health operation when a hit may start a reaction.</summary>
    public override void HitReaction() => HitReactions.React();
}
