using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Game.Ai;

namespace Gloam.Game.Kit;

/// <summary>Moving the NPCs that follow the player.</summary>
public sealed partial class NpcRoster
{
    /// <summary>
    /// Sends the NPCs that follow the player to a point with their move order. Not built yet: the
    /// followers keep what they are doing.
    /// </summary>
    public void MoveFollowers(Vector3 position, bool runToPos)
    {
        _ = position;
        _ = runToPos;
    }
}
