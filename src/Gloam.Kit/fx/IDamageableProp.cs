namespace Gloam.Kit.Fx;

/// <summary>A prop that shots and explosions damage: breakables, explosives, mines, fruit.</summary>
public interface IDamageableProp
{
    /// <summary>
    /// Takes <paramref name="amount"/> damage; <paramref name="fromPlayer"/> says whether the player
    /// caused it, which an explosion it sets off passes on to the NPCs it reaches.
    /// </summary>
    void ApplyDamage(float amount, bool fromPlayer);
}
