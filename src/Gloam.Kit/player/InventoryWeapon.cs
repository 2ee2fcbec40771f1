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

    /// <summary>How the view model is held with this weapon per stance, and its bob, sway and zoom rules.</summary>
    public abstract WeaponViewPose ViewPose { get; }

    /// <summary>Whether the aim input raises a guard with this weapon, and what the guard does.</summary>
    public abstract WeaponBlock Block { get; }

    /// <summary>A backstab with this weapon may slow time, when the creature stabbed allows it.</summary>
    public abstract bool SlowsBackstab { get; }

    /// <summary>The point aiming brings under the middle of the view (the muzzle), or empty.</summary>
    public abstract SceneObject? Muzzle { get; }

    /// <summary>The crosshair shows with this weapon in hand: unzoomed, and while zoomed.</summary>
    public abstract bool ShowAimingCrosshair { get; }
    public abstract bool ShowZoomedCrosshair { get; }

    /// <summary>How far each shot pushes the view model back (negative: toward the camera), unzoomed and zoomed.</summary>
    public abstract float KickBackUnzoomed { get; }
    public abstract float KickBackZoomed { get; }

    /// <summary>The roll of the last shot's kick, in degrees (0 before any shot).</summary>
    public abstract float RollKick { get; }

    /// <summary>The time of the last shot, or a time long past.</summary>
    public abstract float LastShotTime { get; }

    /// <summary>How far (degrees) the aim may wander from the middle of the view before the view turns, with dead-zone aiming: up, down and to each side.</summary>
    public abstract float DeadZoneUp { get; }
    public abstract float DeadZoneDown { get; }
    public abstract float DeadZoneSide { get; }

    // ---- dropping and the weapon total ----

    /// <summary>The player may drop this weapon.</summary>
    public abstract bool Droppable { get; }

    /// <summary>What is left in the world when it is dropped, or nothing.</summary>
    public abstract ObjectTemplate? DropTemplate { get; }

    /// <summary>Dropping leaves a copy in the world and keeps the weapon in hand.</summary>
    public abstract bool DropWillDupe { get; }

    /// <summary>The weapon counts toward the inventory's weapon total.</summary>
    public abstract bool AddsToTotal { get; }

    /// <summary>Takes the weapon from the player (it is no longer carried).</summary>
    public abstract void GiveUp();

    // ---- spent shells ----

    /// <summary>End-over-end spin of a shell, in units of the shell's spin scale.</summary>
    public abstract float ShellSpinUp { get; }

    /// <summary>Twist of a shell about its up axis, in units of the shell's spin scale.</summary>
    public abstract float ShellSpinSide { get; }

    /// <summary>Seconds a shell lies before it returns to its pool.</summary>
    public abstract float ShellLifetime { get; }
}
