using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Game.Ai;

namespace Gloam.Game.Kit;

/// <summary>The closest-target search.</summary>
public sealed partial class NpcRoster
{
    /// <summary>
    /// Chooses the NPC's target among the player and hostile NPCs within range by faction. Not built
    /// yet: it leaves the NPC's target as it was, which is also the search's answer when nothing fits.
    /// </summary>
    public void FindClosestTarget(AI npc, Vector3 position, float range, int faction)
    {
        _ = npc;
        _ = position;
        _ = range;
        _ = faction;
    }
}
