using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Game.Weapons;
using Gloam.Kit.Player;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// Ammunition for one weapon, taken when the player uses it or walks into it: adds to the reserve of
/// the weapon at <see cref="weaponNumber"/> in the inventory's weapon order, up to its maximum, and can
/// hand over the weapon itself. A full reserve with nothing new to give leaves the pickup where it is.
/// </summary>
public sealed class AmmoPickup : Component
{
    /// <summary>Position in the inventory's weapon order of the weapon this ammunition is for.</summary>
    public int weaponNumber;
    public int amount = 30;

    /// <summary>Taking it also gives the player the weapon.</summary>
    public bool giveWeapon;

    /// <summary>Walking into the pickup's trigger volume takes it, as well as using it.</summary>
    public bool takeOnTouch = true;
    public AudioClip? pickupSound;
    public float pickupVolume = 1f;

    public bool taken;

    private bool warned;

    /// <summary>The use message; <paramref name="taker"/> is who took it, the tagged player when absent.</summary>
    public void PickUpItem(SceneObject? taker = null)
    {
        FirstPersonPlayer? player = taker.Alive() ? taker.GetComponentInParent<FirstPersonPlayer>() : null;
        if (!player.Alive()) player = FindPlayer(World);
        TryTake(player);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!takeOnTouch || taken) return;
        FirstPersonPlayer? player = other.Host.GetComponentInParent<FirstPersonPlayer>();
        if (player.Alive()) TryTake(player);
    }

    /// <summary>Gives the ammunition to <paramref name="player"/>'s inventory; true when it was taken.</summary>
    public bool TryTake(FirstPersonPlayer? player)
    {
        if (taken || !player.Alive() || player.IsDead) return false;
        WeaponInventory? inv = InventoryOf(player);
        WeaponBehavior? weapon = inv.Alive() ? inv.WeaponAt(weaponNumber) as WeaponBehavior : null;
        if (weapon == null)
        {
            if (!warned)
            {
                warned = true;
                World.Log.Write(LogLevel.Warning, $"AmmoPickup on '{Host.Path}' is for weapon number {weaponNumber}, which the player's inventory does not hold; it cannot be taken.");
            }
            return false;
        }
        bool gives = giveWeapon && !weapon.haveWeapon;
        // A weapon the player has no room for stays where it lies, ammunition and all.
        if (gives && !inv!.MakeRoomFor(weapon)) return false;
        int room = Math.Max(0, weapon.maxAmmo - weapon.ammo);
        int add = Math.Min(Math.Max(0, amount), room);
        if (add == 0 && !gives) return false;
        weapon.ammo = Math.Clamp(weapon.ammo + add, 0, Math.Max(0, weapon.maxAmmo));
        if (gives) weapon.haveWeapon = true;
        taken = true;
        inv!.GrenadeCheck();
        if (pickupSound != null) AudioSource.PlayClipAtPoint(pickupSound, Host.Position, pickupVolume);
        WorldState.Destroyed(Host);
        Host.SetActive(false);
        Destroy(Host);
        return true;
    }

    internal static FirstPersonPlayer? FindPlayer(World world)
    {
        SceneObject? o = world.FindWithTag("Player");
        return o.Alive() ? o.GetComponentInParent<FirstPersonPlayer>() ?? o.GetComponentInChildren<FirstPersonPlayer>(true) : null;
    }

    private static WeaponInventory? InventoryOf(FirstPersonPlayer player)
    {
        PlayerMotor? motor = player.playerMotorComponent;
        if (motor.Alive() && motor.weaponInventoryComponent is WeaponInventory held && held.Alive()) return held;
        WeaponInventory? inv = player.Host.GetComponentInChildren<WeaponInventory>(true);
        return inv ?? player.World.FindComponent<WeaponInventory>(true);
    }
}
