namespace Gloam.Kit.Npc;

/// <summary>
/// A part of an NPC's body that takes damage for it (the game's body-part component). Hit effects
/// read it to tell flesh from scenery: no bullet marks stay on a body.
/// </summary>
public interface INpcBodyPart;
