using Gloam.Engine.Core;
using Gloam.Kit.Player;

namespace Gloam.Game.Weapons;

/// <summary>
/// Marks the on-screen grenade button. The first one made registers, and the player's inventory
/// shows it while the grenade weapon has grenades left and hides it otherwise.
/// </summary>
public sealed class GrenadeButtonInstance : Component
{
    public static Registered<Component> GrenadeButtonInstanceComponent => WeaponInventory.GrenadeButtonInstanceComponent;

    protected override void OnCreated() => Register();

    /// <summary>Registers this button when no other is registered.</summary>
    internal void Register() => GrenadeButtonInstanceComponent.RegisterIfEmpty(this);
}
