using Gloam.Engine.Core;
using Gloam.Game.Weapons;

namespace Gloam.Game.Kit;

/// <summary>
/// The weapons the player carries, in weapon order, with one selected. For now only what NPCs read:
/// the selected weapon.
/// </summary>
public sealed class WeaponInventory : Component
{
    /// <summary>The weapon objects in weapon order.</summary>
    public List<SceneObject> weaponOrder = new();

    /// <summary>Index into <see cref="weaponOrder"/> of the selected weapon.</summary>
    public int currentWeapon;

    /// <summary>The selected weapon, or null when the index names no live weapon.</summary>
    public WeaponBehavior? CurrentWeaponBehavior
    {
        get
        {
            if (currentWeapon < 0 || currentWeapon >= weaponOrder.Count) return null;
            SceneObject? o = weaponOrder[currentWeapon];
            return o.Alive() ? o.GetComponent<WeaponBehavior>() : null;
        }
    }
}
