using Gloam.Engine.Core;

namespace Gloam.Kit.Player;

/// <summary>
/// What the kit calls on the registered revive component when the player dies. A registered
/// component without this interface is not called: the message "Die" is the player's own death
/// message, and sending it as a fallback would re-enter the death logic of a player that carries it.
/// </summary>
public interface IPlayerDeathListener
{
    void Die();
}

/// <summary>
/// What the kit calls on the registered ad manager (deaths pace interstitials). A registered
/// component without this interface is reached by messages of the same names on its object.
/// </summary>
public interface IInterstitialPacer
{
    void IncreaseCounter();

    void RequestInterstitial();
}

/// <summary>The operations the kit calls on the weapon the player holds.</summary>
public interface IPlayerWeapon
{
    /// <summary>Starts a reload if one is possible; true when it did.</summary>
    bool CheckForReload();

    /// <summary>Aborts a bow or throw pull.</summary>
    void CancelWeaponPull(bool neutralAnim);
}

/// <summary>
/// The weapon inventory as the kit sees it. The motor's <c>weaponInventoryComponent</c> holds the
/// component; the kit calls through this interface only when that component implements it.
/// </summary>
public interface IPlayerWeaponInventory
{
    /// <summary>The selected weapon, or null while none is held.</summary>
    IPlayerWeapon? CurrentWeapon { get; }

    /// <summary>A routine (run on the inventory) that waits 0.1 s and takes the grenade button again.</summary>
    IEnumerator<Wait> RetakeGrenadeButton();
}

/// <summary>Reaching registered components that may not exist yet: skipped while their slot is empty.</summary>
public static class KitSlots
{
    public static readonly Registered<Component> PlayerReviveComponent = new("PlayerReviveComponent");
    public static readonly Registered<Component> AdManagerComponent = new("AdManagerComponent");
    public static readonly Registered<Component> SkipButtonInstanceComponent = new("SkipButtonInstanceComponent");
    public static readonly Registered<Component> SilencerButtonInstanceComponent = new("SilencerButtonInstanceComponent");

    /// <summary>The held weapon, when an inventory that knows the interface is present.</summary>
    public static IPlayerWeapon? CurrentWeapon(PlayerMotor? motor) =>
        motor.Alive() && motor.weaponInventoryComponent.Alive() && motor.weaponInventoryComponent is IPlayerWeaponInventory inv ? inv.CurrentWeapon : null;
}
