using Gloam.Engine.Core;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;
using Gloam.Kit.Player;

namespace Gloam.Game.Weapons;

/// <summary>
/// The on-screen suppressor button: a press fits or removes the suppressor of the weapon in hand.
/// The first one made registers, so the inventory (which shows it only for weapons that can carry a
/// suppressor) and the cinema-view toggle find it.
/// </summary>
public sealed class SilencerButtonInstance : Component
{
    public static Registered<Component> SilencerButtonInstanceComponent => KitSlots.SilencerButtonInstanceComponent;

    /// <summary>The weapon the button last acted on.</summary>
    public WeaponBehavior? CurrentWeaponBehaviorComponent;

    public FirstPersonPlayer? playerComponent;

    private UIButton? Button;
    private Action? click;

    protected override void OnCreated() => Register();

    /// <summary>Registers this button when no other is registered.</summary>
    internal void Register() => SilencerButtonInstanceComponent.RegisterIfEmpty(this);

    protected override void OnFirstEnabled()
    {
        Button = GetComponent<UIButton>();
        if (Button != null)
        {
            click ??= GetCurretWeapon;
            Button.AddListener(click);
        }
        PlayerCamera? rig = Rig();
        if (rig != null && rig.playerObj.Alive()) playerComponent = rig.playerObj.GetComponent<FirstPersonPlayer>();
        ChangeGunsState();
    }

    /// <summary>Toggles the suppressor of the weapon the button last acted on.</summary>
    public void ChangeGunsState()
    {
        if (CurrentWeaponBehaviorComponent.Alive()) CurrentWeaponBehaviorComponent.ChangeGunsState();
    }

    private void GetCurretWeapon()
    {
        PlayerCamera? rig = Rig();
        WeaponInventory? inventory = rig != null && rig.weaponObj.Alive() ? rig.weaponObj.GetComponent<WeaponInventory>() : null;
        if (inventory.Alive()) CurrentWeaponBehaviorComponent = inventory.CurrentInventoryWeapon as WeaponBehavior;
        ChangeGunsState();
    }

    // Kept for hooks written against the button's material action; the index is not used.
    private void actionToMaterial(int idx)
    {
        _ = idx;
        GetCurretWeapon();
    }

    internal void PressMaterialAction(int idx) => actionToMaterial(idx);

    private PlayerCamera? Rig()
    {
        Camera? main = Camera.FindMain(World);
        return main != null ? main.Host.GetComponent<PlayerCamera>() : null;
    }
}
