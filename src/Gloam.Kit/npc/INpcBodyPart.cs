using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Kit.Npc;

/// <summary>
/// A part of an NPC's body that takes damage for it (the game's body-part component). Hit effects
/// read it to tell flesh from scenery: no bullet marks stay on a body; an arrow that sticks in it
/// hurts the NPC through it, so the part's multiplier (a head shot) applies.
/// </summary>
public interface INpcBodyPart
{
    /// <summary>
    /// Damage to this part. <paramref name="attacker"/> is the player's weapon object or the attacking
    /// NPC's root (or empty); <paramref name="attackerPos"/> is where the attack came from.
    /// </summary>
    void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, SceneObject? attacker, bool isPlayer, bool isExplosion);
}
