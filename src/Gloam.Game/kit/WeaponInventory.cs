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

    /// <summary>True while a selection is changing weapons.</summary>
    public bool switching;

    /// <summary>Time the sprint pose last started or ended (written by the weapon).</summary>
    public float sprintSwitchTime = -16f;

    /// <summary>The colour a weapon model is shaded toward out of the sunlight.</summary>
    public Color shadeColor = new(0.5f, 0.5f, 0.5f, 1f);
    public SceneObject? sunLightObj;

    /// <summary>The muzzle flash colour under water (red, green, blue).</summary>
    public Color waterMuzzleFlashColor = new(0.6f, 0.8f, 1f, 1f);

    /// <summary>The on-screen suppressor button, shown for weapons that can carry one.</summary>
    public SceneObject? ButtonSupressed;

    // The grenade and offhand-throw state shared with the thrown weapons.
    public int grenadeWeapon;
    public bool pullGrenadeState;
    public bool offhandThrowActive;
    public bool grenadeThrownState;
    public bool displayingGrenade;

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
