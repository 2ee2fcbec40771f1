/*
 * Steps a simulated player frame by frame and checks how the held weapon's fields show in the view
 * model, crosshair, look and inventory. ArmedRig builds that player with three weapons and W1 in
 * hand; the tests set the weapon's fields, through the configure callback or directly, then step
 * and read the result. Held buttons are set again before each step. The third-person animation
 * test uses a bare body in a scene of its own instead.
 */
using System.Numerics;
using Gloam.Engine.Animation;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Game.Weapons;
using Gloam.Kit.Player;

namespace Gloam.Game.Tests.Kit.Player;

/// <summary>A live player rig holding W1 (and the unarmed W0) from an inventory under its view model.</summary>
internal sealed class ArmedRig : IDisposable
{
    public readonly PlayerRig Rig = new();
    public readonly WeaponInventory Inventory;
    public readonly WeaponBehavior Gun;

    /// <summary>
    /// Builds the weapons under an inactive holder and activates it only after configure and
    /// currentWeapon are set, so the inventory comes up with finished settings. Configure receives
    /// the weapon at index 1 alone.
    /// </summary>
    public ArmedRig(Action<WeaponBehavior>? configure = null)
    {
        SceneObject holder = Rig.World.CreateObject("Weapons", Rig.ViewModel);
        holder.SetActive(false);
        Inventory = holder.AddComponent<WeaponInventory>();
        for (int i = 0; i < 3; i++)
        {
            SceneObject o = Rig.World.CreateObject("W" + i, holder);
            WeaponBehavior w = o.AddComponent<WeaponBehavior>();
            // Index 0 is marked as owned like the others, yet TotalWeapons leaves the unarmed slot
            // out, so a fresh rig counts two weapons.
            w.unarmed = i == 0;
            w.haveWeapon = true;
            Inventory.weaponOrder.Add(o);
        }
        Gun = Inventory.weaponOrder[1].GetComponent<WeaponBehavior>()!;
        configure?.Invoke(Gun);
        Inventory.currentWeapon = 1;
        holder.SetActive(true);
        Rig.World.Input.CursorLocked = true;
        Rig.Step(2);
    }

    public WeaponBehavior Other => Inventory.weaponOrder[2].GetComponent<WeaponBehavior>()!;

    public void Dispose() => Rig.Dispose();
}

public sealed class WeaponPoseTests
{
    [Theory]
    [InlineData(false, -0.025f)]
    [InlineData(true, -0.0175f)]
    public void Each_shot_pushes_the_view_model_back_and_rolls_it_by_the_shots_kick_and_both_settle(bool zoomed, float back)
    {
        using var a = new ArmedRig();
        PlayerRig rig = a.Rig;
        void Frame()
        {
            if (zoomed) rig.World.Input.SetMouseButton(MouseButton.Right);
            rig.Step();
        }
        for (int i = 0; i < 5; i++) Frame();
        Assert.Equal(zoomed, rig.Player.zoomed);
        float restZ = rig.ViewModel.LocalPosition.Z;

        a.Gun.randZkick = 9f;
        // A new start time is what announces a shot; nothing is fired. The roll takes randZkick in
        // full, while the push back is 0.025, or 0.7 of that (0.0175) when zoomed.
        a.Gun.shootStartTime = rig.World.Time.Now;
        Frame();
        // The share of the kick left after one frame of exponential decay. The frame that picks up
        // the shot shows the kick whole; the decay starts with the next.
        float keep = MathF.Exp(-rig.Aim.kickReturn * PlayerRig.Frame);
        Assert.Equal(back, rig.Aim.kickBack, 4);
        Assert.Equal(9f, rig.Aim.kickRoll, 3);
        Frame();   // the same shot is not counted twice
        Assert.Equal(back * keep, rig.Aim.kickBack, 4);
        for (int i = 0; i < 60; i++) Frame();
        Assert.Equal(0f, rig.Aim.kickBack, 3);
        Assert.Equal(restZ, rig.ViewModel.LocalPosition.Z, 2);
    }

    // weapon's flags (unzoomed, zoomed), aiming → crosshair shown
    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(true, false, true, false)]
    [InlineData(false, false, false, false)]
    [InlineData(false, true, true, true)]
    [InlineData(true, true, true, true)]
    public void The_crosshair_shows_as_the_weapon_in_hand_says(bool aiming, bool zoomed, bool aim, bool shown)
    {
        // Going by the rows, showAimingCrosshair governs the view while not zoomed and
        // showZoomedCrosshair takes over once zoomed: true, false gives a crosshair at rest and
        // none when aiming.
        using var a = new ArmedRig(w => { w.showAimingCrosshair = aiming; w.showZoomedCrosshair = zoomed; });
        for (int i = 0; i < 5; i++)
        {
            if (aim) a.Rig.World.Input.SetMouseButton(MouseButton.Right);
            a.Rig.Step();
        }
        Assert.Equal(aim, a.Rig.Player.zoomed);
        Assert.Equal(shown, a.Rig.Hud.crosshair!.ActiveSelf);
    }

    [Fact]
    public void Dead_zone_aiming_moves_the_aim_inside_the_weapons_zone_before_the_view_turns()
    {
        using var a = new ArmedRig(w => { w.horizontalDZ = 10f; w.verticalDZUpper = 6f; w.verticalDZLower = 3f; });
        PlayerRig rig = a.Rig;
        rig.Look.deadZoneAiming = true;
        float yaw = rig.Look.inputX, pitch = rig.Look.inputY;
        float perUnit = rig.Look.sensitivity;

        // Dividing by the sensitivity makes the input worth exactly 4 of look. That lies within
        // the zone of 10, so the aim point moves and the yaw stays put.
        rig.World.Input.AddAxis("Mouse X", 4f / perUnit);
        rig.Step();
        Assert.True(rig.Look.dzAiming);
        Assert.Equal(4f, rig.Look.deadZoneX, 3);
        Assert.Equal(yaw, rig.Look.inputX, 3);
        Assert.NotEqual(Vector2.Zero, rig.Hud.crosshair!.GetComponent<Engine.UI.RectPlacement>()!.anchoredPosition);

        rig.World.Input.AddAxis("Mouse X", 10f / perUnit);   // 14: 4 past the edge turn the view
        rig.World.Input.AddAxis("Mouse Y", -5f / perUnit);   // down 5: 2 past the lower edge
        rig.Step();
        Assert.Equal(10f, rig.Look.deadZoneX, 3);
        Assert.Equal(-3f, rig.Look.deadZoneY, 3);
        Assert.Equal(Maths.Wrap360(yaw + 4f), rig.Look.inputX, 2);
        Assert.Equal(pitch - 2f, rig.Look.inputY, 2);

        for (int i = 0; i < 5; i++)
        {
            rig.World.Input.SetMouseButton(MouseButton.Right);
            rig.Step();
        }
        Assert.True(rig.ViewPivot.deadzoneZooming);

        // With the option off, one frame is enough to bring the aim back to the centre of the
        // zone; the aim button is not held in that frame either.
        rig.Look.deadZoneAiming = false;
        rig.Step();
        Assert.False(rig.Look.dzAiming);
        Assert.Equal(0f, rig.Look.deadZoneX);
        Assert.False(rig.ViewPivot.deadzoneZooming);
    }

    [Theory]
    [InlineData("SwingLeft")]
    [InlineData("SwingRight")]
    [InlineData("BowPull")]
    [InlineData("Throw")]
    [InlineData("OffhandMelee")]
    [InlineData("Fire")]
    [InlineData("ReloadSingle")]
    [InlineData("ReloadLast")]
    public void The_third_person_body_plays_a_state_for_each_weapon_trigger_and_returns_to_rest(string trigger)
    {
        using var s = new KitScene(withPlayer: false, content: Path.Combine(AppContext.BaseDirectory, "shipped-content"));
        SceneObject body = s.World.CreateObject("Body");
        s.World.CreateObject("Torso", body);
        s.World.CreateObject("Head", body);
        Animator anim = body.AddComponent<Animator>();
        anim.runtimeAnimatorController = s.World.Assets.Get<AnimatorController>("PlayerBody");
        s.Steps(2);
        anim.SetTrigger(trigger);
        s.Steps(4);
        // Trigger names double as state names on layer 1, so renaming one in the controller breaks
        // its row.
        Assert.Equal(trigger, anim.GetCurrentStateName(1));
        s.Seconds(1.2f);
        Assert.Equal("Rest", anim.GetCurrentStateName(1));
    }
}

public sealed class WeaponDropTests
{
    [Fact]
    public void Dropping_leaves_the_drop_object_on_the_ground_takes_the_weapon_and_brings_up_the_next()
    {
        using var a = new ArmedRig();
        var drop = new ObjectTemplate("GunPickup", ObjectTemplate.CreateObject("GunPickup"));
        a.Gun.weaponDropObj = drop;
        // With the input component switched off, dropPress is driven by hand, and it is cleared
        // after one step so that it acts as a single press.
        a.Rig.Input.Enabled = false;
        a.Rig.Input.dropPress = true;
        a.Rig.Step();
        a.Rig.Input.dropPress = false;
        Assert.False(a.Gun.haveWeapon);
        SceneObject left = a.Rig.World.Find("GunPickup")!;
        // The floor's top is at height 0 and the player's centre starts at 1, so the pickup must
        // lie at the feet, not at the root.
        Assert.Equal(0f, left.Position.Y, 2);
        a.Rig.Step(30);
        Assert.Equal(2, a.Inventory.currentWeapon);
        Assert.Equal(1, a.Inventory.TotalWeapons);
    }

    [Theory]
    [InlineData(false, true, true, false)]    // not droppable: refused
    [InlineData(true, true, true, true)]      // a duplicating drop keeps the weapon in hand
    [InlineData(true, false, true, false)]    // duplicating with nothing to leave: no drop
    [InlineData(true, true, false, false)]   // a plain drop
    public void The_drop_settings_decide_what_is_left_and_what_is_kept(bool droppable, bool withObject, bool dupe, bool kept)
    {
        using var a = new ArmedRig(w => { w.droppable = droppable; w.dropWillDupe = dupe; });
        if (withObject) a.Gun.weaponDropObj = new ObjectTemplate("GunPickup", ObjectTemplate.CreateObject("GunPickup"));
        bool dropped = a.Inventory.DropCurrentWeapon();
        // A drop needs a droppable weapon, and a duplicating one also needs an object to leave.
        // Row three gives true && (false || false): refused, so the weapon stays through !dropped
        // although kept is false.
        Assert.Equal(droppable && (withObject || !dupe), dropped);
        Assert.Equal(kept || !dropped, a.Gun.haveWeapon);
        Assert.Equal(dropped && withObject, a.Rig.World.Find("GunPickup") != null);
    }

    [Fact]
    public void At_the_weapon_limit_a_new_weapon_takes_the_place_of_the_one_in_hand_unless_it_cannot_be_dropped()
    {
        using var a = new ArmedRig();
        WeaponBehavior spare = a.Other;
        spare.haveWeapon = false;
        spare.addsToTotalWeaps = true;
        a.Inventory.maxWeapons = 1;
        Assert.Equal(1, a.Inventory.TotalWeapons);

        a.Gun.droppable = false;
        Assert.False(a.Inventory.MakeRoomFor(spare));
        spare.addsToTotalWeaps = false;
        Assert.True(a.Inventory.MakeRoomFor(spare));   // does not count: always room
        spare.addsToTotalWeaps = true;
        a.Gun.droppable = true;
        Assert.True(a.Inventory.MakeRoomFor(spare));
        Assert.False(a.Gun.haveWeapon);
        // MakeRoomFor drops the weapon in hand but does not hand over the new one: spare is still
        // not owned, so the total falls from 1 to 0.
        Assert.Equal(0, a.Inventory.TotalWeapons);
    }
}
