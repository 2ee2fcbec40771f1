namespace Gloam.Kit.Npc;

/// <summary>
/// Who fights whom. Faction 1 is the player's side; 2 and 3 are hostile sides: 2 fights 1 and 3,
/// 3 fights everyone but its own.
/// </summary>
public static class NpcFactions
{
    public const int PlayerSide = 1;

    /// <summary>True when an NPC of <paramref name="faction"/> may fight NPCs of <paramref name="other"/>.</summary>
    public static bool IsHostile(int faction, int other) => faction switch
    {
        1 => other is 2 or 3,
        2 => other is 1 or 3,
        3 => other != 3,
        _ => false,
    };
}
