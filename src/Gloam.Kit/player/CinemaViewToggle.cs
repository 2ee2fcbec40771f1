using Gloam.Engine.Core;
using Gloam.Engine.Input;

namespace Gloam.Kit.Player;

/// <summary>
/// Switches between the player's own view and a cinema camera (cutscenes; K toggles it while
/// <see cref="debugKey"/> is set). Going to the cinema switches the player object off, which also
/// switches its root component off; after every switch the registered skip and suppressor buttons
/// are told, and on the way back the inventory takes the grenade button again.
/// </summary>
public sealed class CinemaViewToggle : Component
{
    /// <summary>The player root object; found by the tag "Player" when empty.</summary>
    public SceneObject? playerObj;

    /// <summary>The cinema camera's object, shown only while the cinema view is on.</summary>
    public SceneObject? cinemaCamera;

    public bool debugKey = true;

    public bool cinemaActive;

    private PlayerMotor? motor;

    protected override void OnFirstEnabled()
    {
        if (!playerObj.Alive()) playerObj = World.FindWithTag("Player");
        if (cinemaCamera.Alive()) cinemaCamera.SetActive(cinemaActive);
    }

    protected override void OnUpdate()
    {
        if (debugKey && World.Input.GetKeyDown(Key.K)) ToggleView();
    }

    public void ToggleView()
    {
        if (cinemaActive) ShowPlayerView();
        else ShowCinemaView();
    }

    /// <summary>The player's view off, the cinema camera on.</summary>
    public void ShowCinemaView()
    {
        if (cinemaActive) return;
        FindMotor();
        KitSlots.CurrentWeapon(motor)?.CancelWeaponPull(false);
        cinemaActive = true;
        if (playerObj.Alive()) playerObj.SetActive(false);
        if (cinemaCamera.Alive()) cinemaCamera.SetActive(true);
        AfterSwitch();
    }

    /// <summary>The cinema camera off, the player's view back on.</summary>
    public void ShowPlayerView()
    {
        if (!cinemaActive) return;
        cinemaActive = false;
        if (cinemaCamera.Alive()) cinemaCamera.SetActive(false);
        if (playerObj.Alive()) playerObj.SetActive(true);
        AfterSwitch();
        FindMotor();
        if (motor.Alive() && motor.weaponInventoryComponent.Alive() && motor.weaponInventoryComponent is IPlayerWeaponInventory inv
            && motor.weaponInventoryComponent.Host.ActiveInHierarchy)
            motor.weaponInventoryComponent.StartRoutine(inv.RetakeGrenadeButton());
    }

    private void AfterSwitch()
    {
        Component? skip = KitSlots.SkipButtonInstanceComponent.Value;
        if (skip != null) skip.Host.SendMessage("check");
        Component? suppressor = KitSlots.SilencerButtonInstanceComponent.Value;
        if (suppressor != null) suppressor.Host.SendMessage("ChangeGunsState");
    }

    private void FindMotor()
    {
        if (!motor.Alive() && playerObj.Alive()) motor = playerObj.GetComponentInChildren<PlayerMotor>(true);
    }
}
