/*
 * Tests the radial weapon menu and two on-screen combat buttons together with the weapon
 * inventory. WheelRig wires a four-icon wheel and an inventory into a scene, both inactive until
 * their lists are filled. A press on icon n asks for position n + 15 of the weapon order, where
 * the wheel's weapons are listed a second time; the inventory then goes on under the weapon's
 * first position. The wheel tests follow that path, the open state and the captured pointer. The
 * button tests use the same rig for the grenade and suppressor buttons.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.UI;
using Gloam.Game.Tests.Kit;
using Gloam.Game.Weapons;
using Gloam.Game.WorldObjects;
using Gloam.Kit.Hud;
using Gloam.Kit.Player;

namespace Gloam.Game.Tests.Kit.Hud;

/// <summary>
/// A player with weapons W0 (unarmed) to W3 at positions 0–3, the positions up to 14 filled with the
/// unarmed slot again, and W1–W3 listed again at 15–17 for the three wheel slots of a four-icon wheel.
/// </summary>
internal sealed class WheelRig : IDisposable
{
    public readonly KitScene Scene = new();
    public readonly WeaponInventory Inventory;
    public readonly WeaponWheel Wheel;
    public readonly List<WeaponBehavior> Weapons = new();
    public readonly SceneObject Holder;

    /// <summary>
    /// The length of owned sets how many weapons exist, and its values which of them are carried.
    /// wheelSlots limits how many get a wheel position, so a test can leave icons without a weapon.
    /// </summary>
    public WheelRig(bool[] owned, int wheelSlots = 3)
    {
        World w = Scene.World;
        SceneObject canvas = w.CreateObject("Wheel");
        canvas.SetActive(false);
        canvas.AddComponent<Canvas>();
        Wheel = canvas.AddComponent<WeaponWheel>();
        for (int i = 0; i < 4; i++)
        {
            SceneObject icon = w.CreateObject("Slot" + i, canvas);
            icon.AddComponent<RectPlacement>();
            icon.AddComponent<UIImage>();
            Wheel.weaponIcons.Add(icon.AddComponent<UIButton>());
            // The icon's first child, which tests read through GetChild(0) to see whether the
            // weapon's picture is shown.
            w.CreateObject("Picture", icon);
        }

        Holder = w.CreateObject("Weapons", Scene.Camera);
        Holder.SetActive(false);
        Inventory = Holder.AddComponent<WeaponInventory>();
        for (int i = 0; i < owned.Length; i++)
        {
            SceneObject o = w.CreateObject("W" + i, Holder);
            WeaponBehavior weapon = o.AddComponent<WeaponBehavior>();
            weapon.unarmed = i == 0;
            weapon.haveWeapon = owned[i];
            Weapons.Add(weapon);
            Inventory.weaponOrder.Add(o);
        }
        while (Inventory.weaponOrder.Count < WeaponInventory.WheelFirstPosition) Inventory.weaponOrder.Add(Weapons[0].Host);
        // Begins at 1 because the unarmed W0 has no icon, so icon 0 stands for W1 and icon 1 for
        // W2. With two weapons the loop ends after W1, whatever wheelSlots asks for.
        for (int i = 1; i <= wheelSlots && i < Weapons.Count; i++)
        {
            Inventory.weaponOrder.Add(Weapons[i].Host);
            Inventory.WeaponsWheel.Add(Weapons[i]);
        }
        // Both objects wake only now, when icons, weapon order and wheel list are complete.
        canvas.SetActive(true);
        Holder.SetActive(true);
        Scene.Steps(1);
    }

    public void TapJ()
    {
        Scene.World.Input.SetKey(Key.J);
        Scene.Steps(1);
        Scene.Steps(1);   // released: the wheel toggles on this frame
    }

    public void Dispose() => Scene.Dispose();
}

public sealed class WeaponWheelTests
{
    /// <summary>
    /// The angle is slot / count of a full turn, starting at the right. Slot 1 of 3 lies at 120
    /// degrees: 100 × cos = -50 to the right and 100 × sin = 86.6025 up.
    /// </summary>
    [Theory]
    [InlineData(8, 100f, 0, 100f, 0f)]
    [InlineData(8, 100f, 2, 0f, 100f)]     // straight up
    [InlineData(8, 100f, 4, -100f, 0f)]
    [InlineData(8, 100f, 6, 0f, -100f)]
    [InlineData(4, 50f, 1, 0f, 50f)]
    [InlineData(3, 100f, 1, -50f, 86.6025f)]
    public void Icons_sit_on_the_circle_counter_clockwise_from_the_right(int count, float radius, int slot, float right, float up)
    {
        Vector2 at = WeaponWheel.SlotPosition(slot, count, radius);
        Assert.Equal(right, at.X, 3);
        Assert.Equal(up, -at.Y, 3);   // canvas y grows downward
    }

    [Fact]
    public void The_wheel_starts_closed_J_opens_and_closes_it_and_a_slot_press_closes_it()
    {
        using var rig = new WheelRig(new[] { true, true, true, true });
        Assert.False(rig.Wheel.IsOpen);
        Assert.All(rig.Wheel.Host.Children, c => Assert.False(c.ActiveSelf));
        // Icon 1 of 4 lies at 90 degrees, straight up, and up is negative on the canvas.
        Assert.Equal(new Vector2(0f, -100f), rig.Wheel.weaponIcons[1].Host.GetComponent<RectPlacement>()!.anchoredPosition);

        rig.TapJ();
        Assert.True(rig.Wheel.IsOpen);
        Assert.True(rig.Wheel.AppliedOpen);
        Assert.All(rig.Wheel.Host.Children, c => Assert.True(c.ActiveSelf));
        rig.TapJ();
        Assert.False(rig.Wheel.IsOpen);

        rig.TapJ();
        // The click goes through the real button, which shows that the wheel has connected each
        // icon to its own index.
        rig.Wheel.weaponIcons[2].Click();
        Assert.False(rig.Wheel.IsOpen);
        Assert.Equal(2, rig.Wheel.GunIndex);
    }

    [Fact]
    public void A_slot_press_holds_its_index_a_tenth_of_a_second_and_brings_up_the_weapon_at_slot_plus_15()
    {
        using var rig = new WheelRig(new[] { true, true, true, true });
        Assert.Equal(0, rig.Inventory.currentWeapon);

        rig.Wheel.OnButtonPressed(1);   // position 16, which lists W2
        // The two waits lie on either side of the 0.1 s hold: the index is still there after 0.08
        // s and back to -1 after 0.12 s.
        rig.Scene.Seconds(0.08f);
        Assert.Equal(1, rig.Wheel.GunIndex);
        rig.Scene.Seconds(0.04f);
        Assert.Equal(-1, rig.Wheel.GunIndex);
        rig.Scene.Seconds(0.3f);
        // The weapon is known by its first position, so cycling and the number keys go on from there.
        Assert.Equal(2, rig.Inventory.currentWeapon);
        Assert.Same(rig.Weapons[2], rig.Inventory.CurrentWeapon);
        Assert.Equal(2, rig.Weapons[2].weaponNumber);
        // Cycling must run over the first positions. Had the inventory stayed at position 16, the
        // next weapon would be looked for among the wheel's entries instead.
        Assert.Equal(3, rig.Inventory.NextCycled(2, 1));
        Assert.Equal(1, rig.Inventory.NextCycled(0, 1));
        Assert.Equal(0, rig.Inventory.NextCycled(1, -1));
        Assert.Equal(1, rig.Wheel.SelectedSlot);
    }

    [Fact]
    public void A_slot_past_the_end_of_the_weapon_order_or_of_the_wheel_list_selects_nothing()
    {
        // Two wheel slots make 15 + 2 = 17 entries, so the last valid position is 16 and icon 2
        // asks for one beyond it. The press must be ignored without an index error.
        using var rig = new WheelRig(new[] { true, true, true, true }, wheelSlots: 2);
        rig.Wheel.OnButtonPressed(2);   // an icon without a wheel entry, and position 17 is not listed
        rig.Scene.Seconds(0.4f);
        Assert.Equal(0, rig.Inventory.currentWeapon);
        Assert.Equal(-1, rig.Wheel.SelectedSlot);
    }

    [Fact]
    public void An_icon_of_a_weapon_not_carried_cannot_be_pressed_until_the_next_selection_after_the_pickup()
    {
        // W2 is the one not carried, and it belongs to icon 1.
        using var rig = new WheelRig(new[] { true, true, false, true });
        UIButton icon = rig.Wheel.weaponIcons[1];
        Assert.False(icon.interactable);
        Assert.False(icon.Host.GetChild(0).ActiveSelf);
        Assert.True(rig.Wheel.weaponIcons[0].interactable);
        Assert.True(rig.Wheel.weaponIcons[0].Host.GetChild(0).ActiveSelf);
        Assert.True(rig.Wheel.weaponIcons[3].interactable);   // beyond the wheel list: left as it is

        // Setting the flag alone changes nothing on the wheel. The icons are brought up to date by
        // a selection, so picking another weapon, W1, is enough to unlock this one.
        rig.Weapons[2].haveWeapon = true;
        rig.Scene.Steps(2);
        Assert.False(icon.interactable);
        rig.Wheel.OnButtonPressed(0);
        rig.Scene.Seconds(0.3f);
        Assert.True(icon.interactable);
        Assert.True(icon.Host.GetChild(0).ActiveSelf);
        Assert.Equal(0, rig.Wheel.SelectedSlot);
    }

    [Fact]
    public void The_wheel_frees_a_captured_pointer_while_open_and_inverts_its_cursor_flag_when_asked()
    {
        using var rig = new WheelRig(new[] { true, true });
        rig.Wheel.CursorLogic = true;
        // Starts from a captured pointer, as during play; closing the wheel has to capture it
        // again.
        rig.Scene.World.Input.CursorLocked = true;
        rig.Wheel.OpenCloseWeaponWheel();
        Assert.False(rig.Scene.World.Input.CursorLocked);
        Assert.True(rig.Wheel.CursorFlag);
        rig.Wheel.OpenCloseWeaponWheel();
        Assert.True(rig.Scene.World.Input.CursorLocked);
        Assert.False(rig.Wheel.CursorFlag);
    }

    [Fact]
    public void The_first_wheel_made_stays_registered()
    {
        using var rig = new WheelRig(new[] { true, true });
        // A second wheel in the same world must not replace the registered one. When the first is
        // destroyed the registration becomes empty and does not pass to the second.
        WeaponWheel second = rig.Scene.World.CreateObject("Second").AddComponent<WeaponWheel>();
        Assert.Same(rig.Wheel, WeaponWheel.WeaponWheelComponent.Value);
        rig.Scene.World.Destroy(rig.Wheel.Host);
        rig.Scene.Steps(1);
        Assert.Null(WeaponWheel.WeaponWheelComponent.Value);
        Assert.NotNull(second);
    }
}

/// <summary>
/// Covers buttons that act on the inventory's weapons: one shown or hidden by the grenade count,
/// the other switching a weapon's suppressor.
/// </summary>
public sealed class CombatButtonTests
{
    [Fact]
    public void The_grenade_button_hides_when_the_last_grenade_is_thrown_and_shows_after_a_grenade_pickup()
    {
        using var rig = new WheelRig(new[] { true, true, true, true });
        WeaponBehavior frag = rig.Weapons[3];
        frag.fireOnRelease = true;
        // One grenade is loaded, so the button has a reason to be visible when the inventory finds
        // it.
        frag.ammo = 1;
        rig.Inventory.grenadeWeapon = 3;
        SceneObject button = rig.Scene.World.CreateObject("GrenadeButton");
        button.AddComponent<GrenadeButtonInstance>();
        // The search for the button is a routine that takes time, so the test starts it by hand
        // and waits 1.2 s for it to finish.
        rig.Inventory.StartRoutine(rig.Inventory.RetakeGrenadeButton());
        rig.Scene.Seconds(1.2f);
        Assert.Same(button, rig.Inventory.GrenadeButton);
        Assert.True(button.ActiveSelf);

        frag.ammo = 0;   // the throw spent it; the switch back checks the button
        // These two flags put the inventory in the state right after a throw. The next step ends
        // that state and looks at the ammo, which is now 0.
        rig.Inventory.offhandThrowActive = true;
        rig.Inventory.grenadeThrownState = true;
        rig.Scene.Steps(1);
        Assert.False(button.ActiveSelf);

        var pickup = rig.Scene.World.CreateObject("Frags").AddComponent<AmmoPickup>();
        pickup.weaponNumber = 3;
        pickup.amount = 2;
        Assert.True(pickup.TryTake(rig.Scene.Player));
        // No step runs after the pickup, so TryTake itself must bring the button back.
        Assert.True(button.ActiveSelf);
    }

    /// <summary>
    /// IsSuppressed says whether the weapon can take a suppressor, not whether one is on; that is
    /// SuppressedActive. The latter toggles in both cases, but the sound follows it only where
    /// IsSuppressed is set.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_suppressor_button_toggles_the_weapon_in_hand_and_changes_sound_and_model_only_on_a_weapon_that_takes_one(bool canCarry, bool soundChanges)
    {
        using var rig = new WheelRig(new[] { true, true });
        var rigCam = rig.Scene.Camera.AddComponent<PlayerCamera>();
        // The camera carries the links to the weapons and the player, and they are set before the
        // button is created, which is then checked to have found that same player.
        rigCam.weaponObj = rig.Holder;
        rigCam.playerObj = rig.Scene.PlayerObj;
        SceneObject buttonObj = rig.Scene.World.CreateObject("Suppressor");
        buttonObj.AddComponent<UIImage>();
        buttonObj.AddComponent<UIButton>();
        SilencerButtonInstance button = buttonObj.AddComponent<SilencerButtonInstance>();
        rig.Scene.Steps(1);
        Assert.Same(button, KitSlots.SilencerButtonInstanceComponent.Value);
        Assert.Same(rig.Scene.Player, button.playerComponent);

        WeaponBehavior pistol = rig.Weapons[1];
        pistol.IsSuppressed = canCarry;
        // Single-sample clips are enough, because the test compares which clip is assigned and
        // plays none of them.
        var loud = new Engine.Audio.AudioClip("loud", 1, 44100, new float[1]);
        var quiet = new Engine.Audio.AudioClip("quiet", 1, 44100, new float[1]);
        pistol.FireSndBackup = loud;
        pistol.SupressedSound = quiet;
        pistol.fireSnd = loud;
        rig.Inventory.ButtonSupressed = buttonObj;
        // The button acts on the weapon in hand, so W1 has to be drawn first; 0.3 s lets the
        // switch finish.
        rig.Inventory.StartSelect(1);
        rig.Scene.Seconds(0.3f);

        buttonObj.GetComponent<UIButton>()!.Click();
        Assert.Same(pistol, button.CurrentWeaponBehaviorComponent);
        Assert.True(pistol.SuppressedActive);
        Assert.Same(soundChanges ? quiet : loud, pistol.fireSnd);
        // The second toggle must undo the first completely, with the loud clip back in fireSnd.
        button.ChangeGunsState();   // what the cinema-view toggle calls after each switch
        Assert.False(pistol.SuppressedActive);
        Assert.Same(loud, pistol.fireSnd);
    }
}
