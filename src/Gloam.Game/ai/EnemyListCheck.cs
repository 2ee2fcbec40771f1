using Gloam.Engine.Core;
using Gloam.Kit.Npc;

namespace Gloam.Game.Ai;

/// <summary>
/// The frame check shared by the encounter lists. The emptiness test comes before the pruning, so
/// the hook fires on the frame after the last enemy died or vanished: a death during this frame's
/// routines is seen next frame, never in the middle of the frame that caused it.
/// </summary>
internal static class EnemyListCheck
{
    public static void Run(List<NpcHealth?> enemies, EventHook onDie, ref bool dieInvoked)
    {
        if (dieInvoked) return;
        if (enemies.Count == 0)
        {
            onDie.Invoke();
            dieInvoked = true;
            return;
        }
        for (int i = enemies.Count - 1; i >= 0; i--)
        {
            NpcHealth? h = enemies[i];
            if (!h.Alive() || h.hitPoints <= 0f) enemies.RemoveAt(i);
        }
    }
}
