using Gloam.Engine.Core;

namespace Gloam.Game.Ai;

/// <summary>
/// What the surrounded test starts but the behaviour loop owns. Stand-in until the behaviour loop's
/// retreat lands; remove this file when it does.
/// </summary>
public sealed partial class AI
{
    private const float ShortestRetreat = 0.8f;

    /// <summary>
    /// The retreat from a crowd of other factions. Stand-in: holds the retreat flag and its clock for
    /// the shortest retreat time without moving, so the cooldown and the attack pause still hold.
    /// </summary>
    internal IEnumerator<Wait> RetreatBehavior()
    {
        isRetreating = true;
        lastRetreatTime = Clock.Now;
        yield return Wait.Seconds(ShortestRetreat);
        isRetreating = false;
    }
}
