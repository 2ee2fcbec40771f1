using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Kit.Player;

namespace Gloam.Kit.Npc;

/// <summary>The closest-target search.</summary>
public sealed partial class NpcRoster
{
    private const float ProneRangeFactor = 0.75f;

    /// <summary>
    /// Chooses the NPC's target: the player when it hunts, or (outside the player's side) when the
    /// player is within the stance-shortened limit and nearer than any hostile NPC; else the nearest
    /// hostile NPC within <paramref name="range"/>. With nothing to choose the NPC keeps its target.
    /// The choice is only a candidate: it is engaged once the NPC's sight or hearing confirms it.
    /// </summary>
    public void FindClosestTarget(NpcBrain npc, Vector3 position, float range, int faction)
    {
        if (!npc.Alive()) return;

        NpcBrain? nearest = null;
        float nearestDistance = float.PositiveInfinity;
        for (int i = 0; i < Npcs.Count; i++)
        {
            NpcBrain other = Npcs[i];
            // Strict less-than keeps the first in roster order on a tie. A destroyed, disabled or
            // inactive entry would only be dropped again by the next look, hiding live hostiles behind it.
            if (ReferenceEquals(other, npc) || !other.Alive() || !other.IsActiveAndEnabled || other.IsNeutral) continue;
            if (!NpcFactions.IsHostile(faction, other.Faction)) continue;
            float d = Vector3.Distance(position, other.Host.Position);
            if (d < range && d < nearestDistance)
            {
                nearest = other;
                nearestDistance = d;
            }
        }

        SceneObject? player = npc.PlayerBody.Alive() ? npc.PlayerBody : PlayerObject;
        if (player != null)
        {
            float playerDistance = Vector3.Distance(position, player.Position);
            bool pick = npc.HuntsPlayer
                || (faction != NpcFactions.PlayerSide && playerDistance < PlayerLimit(npc, range) && playerDistance < nearestDistance);
            if (pick)
            {
                npc.PlayerBody = player;
                npc.TargetPlayerBody();
                return;
            }
        }

        if (nearest == null) return;
        npc.TargetNpc(nearest);
    }

    /// <summary>How far the NPC notices the player: shortened for a crouching or prone player it has not heard.</summary>
    private float PlayerLimit(NpcBrain npc, float range)
    {
        if (npc.HeardPlayer) return npc.HeardPlayerRange;
        PlayerMotor? motor = npc.KnownPlayerMotor.Alive() ? npc.KnownPlayerMotor : PlayerMotorComponent;
        if (motor == null) return range;
        if (motor.crouched) return npc.SneakRangeFactor * range;
        if (motor.prone) return npc.SneakRangeFactor * ProneRangeFactor * range;
        return range;
    }
}
