using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Kit.Player;

namespace Gloam.Kit.Npc;

/// <summary>
/// A trigger volume that gives NPCs a move order when the player walks in: the listed NPCs, or
/// when none are listed, every NPC that follows the player.
/// </summary>
public sealed class NpcMoveTrigger : Component
{
    /// <summary>Where to send them; empty sends them to this volume's own position.</summary>
    public SceneObject? moveTarget;

    public bool runToPos = true;

    /// <summary>The NPCs to order; empty orders the followers of the level's roster.</summary>
    public List<NpcBrain> npcs = new();

    /// <summary>Give the order only the first time the player enters.</summary>
    public bool triggerOnce = true;

    public bool triggered;

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggerOnce && triggered) return;
        if (other.Host.GetComponentInParent<FirstPersonPlayer>() == null) return;
        triggered = true;
        Order();
    }

    /// <summary>Gives the move order now (also for level hooks).</summary>
    public void Order()
    {
        Vector3 point = moveTarget.Alive() ? moveTarget.Position : Host.Position;
        if (npcs.Count == 0)
        {
            SceneObject? manager = World.Find(NpcRoster.ObjectName);
            NpcRoster? roster = manager.Alive() ? manager.GetComponent<NpcRoster>() : null;
            if (roster.Alive()) roster.MoveFollowers(point, runToPos);
            return;
        }
        for (int i = 0; i < npcs.Count; i++)
        {
            NpcBrain npc = npcs[i];
            if (npc.Alive()) npc.GoToPosition(point, runToPos);
        }
    }
}
