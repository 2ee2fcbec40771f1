using Gloam.Engine.Core;

namespace Gloam.Game.Ai;

/// <summary>
/// What the surrounded test starts but the behaviour loop owns. Stand-in until the behaviour loop's
/// retreat lands; remove this file when it does.
/// </summary>
public sealed partial class AI
{
    /// <summary>The retreat from a crowd of other factions. Stand-in: ends at once.</summary>
    internal IEnumerator<Wait> RetreatBehavior()
    {
        yield break;
    }
}
