using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Kit.Npc;

namespace Gloam.Game.Ai;

/// <summary>A fixed blow to a list of NPCs, dealt from this object's place, for level hooks (traps, scripted hits).</summary>
public sealed class AIApplyDamage : Component
{
    public List<NpcHealth?> NpcHealthList = new();
    public float HitPoints = 100f;

    public void ChangeHitpoints()
    {
        // Index loop over a live count: a death hook may add to the list while we walk it.
        for (int i = 0; i < NpcHealthList.Count; i++)
        {
            NpcHealth? h = NpcHealthList[i];
            if (h.Alive()) h.ApplyDamage(HitPoints, Vector3.Zero, Host.Position, null, false, false, null, 0f);
        }
    }
}
