using Gloam.Engine.Core;

namespace Gloam.Game.Ai;

/// <summary>The behaviour loop: watching, patrolling and attacking. Inert until built: each routine ends at once.</summary>
public sealed partial class AI
{
    /// <summary>Holds or returns to the post, or follows the player. Inert: ends at once.</summary>
    internal IEnumerator<Wait> StandWatch()
    {
        yield break;
    }

    /// <summary>Walks the patrol route. Inert: ends at once.</summary>
    internal IEnumerator<Wait> Patrol()
    {
        yield break;
    }

    /// <summary>Pursues, faces and attacks the target. Inert: ends at once.</summary>
    internal IEnumerator<Wait> AttackTarget()
    {
        yield break;
    }
}
