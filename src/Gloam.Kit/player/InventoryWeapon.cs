using Gloam.Engine.Core;

namespace Gloam.Kit.Player;

/// <summary>
/// A weapon the player's inventory holds, as the kit sees it: what selecting, aiming and ejecting
/// shells read and ask of the game's weapon component. The kit declares it and the game implements
/// it, so the inventory never names the game's weapon type.
/// </summary>
public abstract class InventoryWeapon : Component, IPlayerWeapon
{
    /// <summary>The empty-hands slot: always owned, where a selection of nothing lands.</summary>
    public abstract bool Unarmed { get; }

    /// <summary>The player carries this weapon.</summary>
    public abstract bool Owned { get; }

    /// <summary>The wheel and the next and previous keys stop at this weapon.</summary>
    public abstract bool CycleSelect { get; }

    /// <summary>The weapon's position in the inventory's weapon order, written by the inventory at start.</summary>
    public abstract int WeaponNumber { get; set; }

    /// <summary>Reserve rounds (for a weapon without reloading, its only count): the grenade button shows while it is not 0.</summary>
    public abstract int Ammo { get; }

    /// <summary>Fits or removes the suppressor (the on-screen suppressor button).</summary>
    public abstract void ChangeGunsState();

    /// <summary>The weapon has something to throw: the grenade key brings it up only then.</summary>
    public abstract bool CanThrow { get; }
    /// <summary>Marks the coming ready sequence as the quick one of an offhand throw.</summary>
    public abstract void MarkOffhandThrow();

    /// <summary>Readies the weapon just taken in hand.</summary>
    public abstract void InitializeWeapon();

    /// <summary>Brings the suppressor's model and sounds in line with the weapon's state.</summary>
    public abstract void UpdateSuppressedState();

    public abstract bool CheckForReload();

    public abstract void CancelWeaponPull(bool neutralAnim);

    // ---- aiming down the sights ----

    /// <summary>Whether aiming down the sights zooms with this weapon.</summary>
    public abstract bool CanZoom { get; }

    /// <summary>The field of view while aiming, or 0 for the aim component's own.</summary>
    public abstract float ZoomFieldOfView { get; }

    /// <summary>The share of the look sensitivity kept while aiming with this weapon.</summary>
    public abstract float ZoomSensitivity { get; }
    /// <summary>How far the barrel sits below the line of sight while aiming.</summary>
    public abstract float ZoomHeight { get; }

    /// <summary>The point aiming brings under the middle of the view (the muzzle), or empty.</summary>
    public abstract SceneObject? Muzzle { get; }

    // ---- spent shells ----

    /// <summary>End-over-end spin of a shell, in units of the shell's spin scale.</summary>
    public abstract float ShellSpinUp { get; }

    /// <summary>Twist of a shell about its up axis, in units of the shell's spin scale.</summary>
    public abstract float ShellSpinSide { get; }

    /// <summary>Seconds a shell lies before it returns to its pool.</summary>
    public abstract float ShellLifetime { get; }
}
