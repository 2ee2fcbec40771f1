using Gloam.Kit.Npc;

namespace Gloam.Game.Ai;

/// <summary>
/// The operations level hooks, the kit and the other game components call on an NPC, each handed to
/// the unit that does the work.
/// </summary>
public sealed partial class AI
{
    /// <summary>True when the faction table lets an NPC of <paramref name="faction"/> fight NPCs of <paramref name="other"/>.</summary>
    public static bool IsHostileFaction(int faction, int other) => NpcFactions.IsHostile(faction, other);

    /// <summary>The player's side only turns on the player when it hunts; every other faction may pick the player.</summary>
    public static bool MayPickPlayer(int faction, bool hunting) => faction != 1 || hunting;

    /// <summary>Looks and listens once: updates the target and every perception flag of the record.</summary>
    public void CanSeeTarget() => Senses.Look();

    /// <summary>Starts the retreat when enough NPCs of other factions stand close around this one.</summary>
    public void CheckSurroundedAndRetreat() => Senses.CheckSurrounded();
}
