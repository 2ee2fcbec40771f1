using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Game.Ai;

namespace Gloam.Game.Kit;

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
    public void FindClosestTarget(AI npc, Vector3 position, float range, int faction)
    {
        if (!npc.Alive()) return;

        AI? nearest = null;
        float nearestDistance = float.PositiveInfinity;
        for (int i = 0; i < Npcs.Count; i++)
        {
            AI other = Npcs[i];
            // Strict less-than keeps the first in roster order on a tie. A destroyed, disabled or
            // inactive entry would only be dropped again by the next look, hiding live hostiles behind it.
            if (ReferenceEquals(other, npc) || !other.Alive() || !other.IsActiveAndEnabled || other.NeutralBehavior) continue;
            if (!AI.IsHostileFaction(faction, other.factionNum)) continue;
            float d = Vector3.Distance(position, other.Host.Position);
            if (d < range && d < nearestDistance)
            {
                nearest = other;
                nearestDistance = d;
            }
        }

        SceneObject? player = npc.playerTransform.Alive() ? npc.playerTransform : PlayerObject;
        if (player != null)
        {
            float playerDistance = Vector3.Distance(position, player.Position);
            bool pick = npc.huntPlayer
                || (faction != 1 && playerDistance < PlayerLimit(npc, range) && playerDistance < nearestDistance);
            if (pick)
            {
                npc.playerTransform = player;
                npc.AimAtPlayerBody();
                return;
            }
        }

        if (nearest == null) return;
        npc.TargetAIComponent = nearest;
        npc.targetEyeHeight = nearest.eyeHeight;
        npc.target = nearest.Host;
        npc.lastVisibleTargetPosition = nearest.Host.Position + nearest.Host.Up * nearest.eyeHeight;
    }

    /// <summary>How far the NPC notices the player: shortened for a crouching or prone player it has not heard.</summary>
    private float PlayerLimit(AI npc, float range)
    {
        if (npc.heardPlayer) return npc.attackRangeAmt;
        PlayerMotor? motor = npc.PlayerMotorComponent.Alive() ? npc.PlayerMotorComponent : PlayerMotorComponent;
        if (motor == null) return range;
        if (motor.crouched) return npc.sneakRangeMod * range;
        if (motor.prone) return npc.sneakRangeMod * ProneRangeFactor * range;
        return range;
    }
}
