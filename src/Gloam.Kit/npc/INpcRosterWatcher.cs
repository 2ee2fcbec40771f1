namespace Gloam.Kit.Npc;

/// <summary>
/// A world module that wants to know the level's roster (the game's NPC debug view). A roster
/// tells the first such module of its world when it is created; a level load brings a new roster.
/// </summary>
public interface INpcRosterWatcher
{
    void Watch(NpcRoster roster);
}
