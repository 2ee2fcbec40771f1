using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Game.Weapons;
using Gloam.Game.WorldObjects;
using Gloam.Kit.Player;

namespace Gloam.Game.Tests.Kit.Player;

/// <summary>Records the moments of a weapon object into a shared list, beside the inventory's steps.</summary>
public sealed class WeaponMoments : Component
{
    public List<string> log = new();

    protected override void OnEnabled() => log.Add(Host.Name + ".Enabled");

    protected override void OnFirstEnabled() => log.Add(Host.Name + ".FirstEnabled");

    private string? update;

    protected override void OnUpdate()
    {
        update ??= Host.Name + ".Update";
        if (log.Count == 0 || log[^1] != update) log.Add(update);
    }
}

/// <summary>
/// A player whose camera holds a weapon holder with an inventory and weapons 0..n-1 (weapon 0 unarmed),
/// loaded in one batch as a level would be.
/// </summary>
internal sealed class ArmouryRig : IDisposable
{
    public readonly KitScene Scene = new();
    public readonly WeaponInventory Inventory;
    public readonly List<WeaponBehavior> Weapons = new();
    public readonly List<string> Log = new();

    public ArmouryRig(bool[] owned, int current = 0, bool[]? cycle = null, int[]? presetNumbers = null)
    {
        SceneObject holder = Scene.World.CreateObject("Weapons", Scene.Camera);
        holder.SetActive(false);
        Inventory = holder.AddComponent<WeaponInventory>();
        for (int i = 0; i < owned.Length; i++)
        {
            SceneObject o = Scene.World.CreateObject("W" + i, holder);
            WeaponBehavior w = o.AddComponent<WeaponBehavior>();
            w.unarmed = i == 0;
            w.haveWeapon = owned[i];
            w.cycleSelect = cycle?[i] ?? true;
            w.weaponNumber = presetNumbers?[i] ?? 0;
            o.AddComponent<WeaponMoments>().log = Log;
            Weapons.Add(w);
            Inventory.weaponOrder.Add(o);
        }
        Inventory.currentWeapon = current;
        Inventory.selectionTrace = (w, step) => Log.Add(w.Host.Name + "." + step);
        holder.SetActive(true);
        Scene.Steps(1);
    }

    public int[] Active()
    {
        var list = new List<int>();
        for (int i = 0; i < Weapons.Count; i++)
        {
            if (Weapons[i].Host.ActiveInHierarchy) list.Add(i);
        }
        return list.ToArray();
    }

    public void Dispose() => Scene.Dispose();
}

public sealed class ArmouryInventoryTests
{
    [Theory]
    [InlineData(2, 2)]    // an owned weapon stays selected
    [InlineData(3, 0)]    // not owned: the unarmed slot
    [InlineData(9, 0)]    // names nothing: the unarmed slot
    [InlineData(-1, 0)]
    public void Start_numbers_the_weapons_and_leaves_exactly_the_selected_one_active(int current, int expected)
    {
        using var rig = new ArmouryRig(new[] { true, true, true, false }, current, presetNumbers: new[] { 7, 7, 0, 1 });

        for (int i = 0; i < rig.Weapons.Count; i++) Assert.Equal(i, rig.Weapons[i].weaponNumber);
        Assert.Equal(expected, rig.Inventory.currentWeapon);
        Assert.Equal(new[] { expected }, rig.Active());
        Assert.Same(rig.Weapons[expected], rig.Inventory.CurrentWeapon);
        // Weapons that were never selected never came up at all.
        Assert.DoesNotContain(rig.Log, e => e.StartsWith("W3", StringComparison.Ordinal));
    }

    [Fact]
    public void Selection_lowers_the_old_weapon_then_readies_the_new_one_before_its_first_frame()
    {
        using var rig = new ArmouryRig(new[] { true, true, true });
        Assert.Equal(new[] { "W0.Enabled", "W0.Initialize", "W0.Suppressed", "W0.FirstEnabled", "W0.Update" }, rig.Log);
        rig.Log.Clear();

        rig.Inventory.StartSelect(2);
        rig.Scene.Steps(1);
        Assert.True(rig.Inventory.switching);
        Assert.Equal(new[] { 0 }, rig.Active());   // the old weapon is still going down

        rig.Scene.Seconds(0.25f);
        Assert.False(rig.Inventory.switching);
        Assert.Equal(2, rig.Inventory.currentWeapon);
        Assert.Equal(new[] { 2 }, rig.Active());
        Assert.Equal(new[] { "W0.Update", "W2.Enabled", "W2.Initialize", "W2.Suppressed", "W2.FirstEnabled", "W2.Update" }, rig.Log);

        // A second selection of the same weapon readies it again but its set-up is behind it.
        rig.Inventory.StartSelect(0);
        rig.Scene.Seconds(0.3f);
        rig.Log.Clear();
        rig.Inventory.StartSelect(2);
        rig.Scene.Seconds(0.3f);
        Assert.Equal(new[] { "W0.Update", "W2.Enabled", "W2.Initialize", "W2.Suppressed", "W2.Update" }, rig.Log);
    }

    [Theory]
    [InlineData(false, false)]  // an emptied weapon had lowered the hands: the next one is raised
    [InlineData(true, true)]    // a carried object still keeps them lowered
    public void Selecting_a_weapon_lifts_the_hide_an_emptied_weapon_left(bool holding, bool hidden)
    {
        using var rig = new ArmouryRig(new[] { true, true, true });
        if (holding)
        {
            SceneObject crate = rig.Scene.Box("Crate", rig.Scene.Motor.HoldPoint, new Vector3(0.4f, 0.4f, 0.4f));
            Assert.True(rig.Scene.Motor.PickUp(crate.AddComponent<Rigidbody>()));
        }
        rig.Scene.Motor.hideWeapon = true;
        rig.Inventory.StartSelect(2);
        rig.Scene.Seconds(0.3f);
        Assert.Equal(2, rig.Inventory.currentWeapon);
        Assert.Equal(hidden, rig.Scene.Motor.hideWeapon);
    }

    [Fact]
    public void A_selection_run_by_another_component_can_be_waited_on_and_sets_the_offhand_flag()
    {
        using var rig = new ArmouryRig(new[] { true, true, false });
        Component runner = rig.Scene.World.CreateObject("Runner").AddComponent<WeaponMoments>();
        runner.StartRoutine(rig.Inventory.SelectWeapon(1, false, true));
        Assert.True(rig.Inventory.switching);
        rig.Scene.Seconds(0.3f);
        Assert.Equal(new[] { 1 }, rig.Active());
        Assert.False(rig.Inventory.switching);
        // Within the level's first seconds no ready sequence runs to use the flag up, so it is still there.
        Assert.True(rig.Weapons[1].isOffhandThrow);

        // An index that names no owned weapon lands in the unarmed slot.
        runner.StartRoutine(rig.Inventory.SelectWeapon(2, false, false));
        rig.Scene.Seconds(0.3f);
        Assert.Equal(new[] { 0 }, rig.Active());
    }

    [Fact]
    public void A_selection_stopped_half_way_does_not_leave_the_inventory_switching()
    {
        using var rig = new ArmouryRig(new[] { true, true });
        Component runner = rig.Scene.World.CreateObject("Runner").AddComponent<WeaponMoments>();
        Routine r = runner.StartRoutine(rig.Inventory.SelectWeapon(1, false, false));
        rig.Scene.Steps(2);
        runner.StopRoutine(r);
        Assert.False(rig.Inventory.switching);
        Assert.Equal(new[] { 0 }, rig.Active());
    }

    // owned / cycle flags per weapon, start, direction → the weapon cycled to
    [Theory]
    [InlineData("11111", "11111", 1, 1, 2)]
    [InlineData("11111", "11111", 4, 1, 0)]       // wraps forward
    [InlineData("11111", "11111", 0, -1, 4)]      // wraps back
    [InlineData("11011", "11111", 1, 1, 3)]       // skips a weapon not owned
    [InlineData("11111", "11011", 1, 1, 3)]       // skips a weapon kept out of cycling
    [InlineData("11111", "10111", 2, -1, 0)]
    [InlineData("01000", "11111", 1, 1, 1)]       // nothing else to go to
    public void Cycling_goes_to_the_next_owned_cycling_weapon(string owned, string cycle, int from, int dir, int expected)
    {
        using var rig = new ArmouryRig(Flags(owned), from, Flags(cycle));
        Assert.Equal(expected, rig.Inventory.NextCycled(from, dir));
    }

    [Fact]
    public void The_wheel_and_number_keys_select_through_the_player_input()
    {
        using var rig = new ArmouryRig(new[] { true, true, false, true });
        rig.Scene.Press((i, v) => i.selectNextPress = v);
        rig.Scene.Seconds(0.3f);
        Assert.Equal(1, rig.Inventory.currentWeapon);

        rig.Scene.Press((i, v) => i.selectNextPress = v);
        rig.Scene.Seconds(0.3f);
        Assert.Equal(3, rig.Inventory.currentWeapon);   // 2 is not owned

        rig.Scene.Press((i, v) => i.selectWeaponPress = v ? 2 : 0);   // a key for a weapon not owned does nothing
        rig.Scene.Seconds(0.3f);
        Assert.Equal(3, rig.Inventory.currentWeapon);

        rig.Scene.Press((i, v) => i.selectWeaponPress = v ? 1 : 0);
        rig.Scene.Seconds(0.3f);
        Assert.Equal(1, rig.Inventory.currentWeapon);
        Assert.Equal(new[] { 1 }, rig.Active());
    }

    [Fact]
    public void The_motor_finds_the_inventory_and_the_grenade_button_is_taken_again_after_a_tenth_of_a_second()
    {
        using var rig = new ArmouryRig(new[] { true, true });
        Assert.Same(rig.Inventory, rig.Scene.Motor.weaponInventoryComponent);
        Assert.Same(rig.Weapons[0], KitSlots.CurrentWeapon(rig.Scene.Motor));

        SceneObject button = rig.Scene.World.CreateObject("GrenadeButton");
        WeaponInventory.GrenadeButtonInstanceComponent.Value = button.AddComponent<WeaponMoments>();
        rig.Inventory.StartRoutine(rig.Inventory.RetakeGrenadeButton());
        rig.Scene.Steps(3);
        Assert.Null(rig.Inventory.GrenadeButton);
        rig.Scene.Steps(3);
        Assert.Same(button, rig.Inventory.GrenadeButton);
    }

    [Fact]
    public void Idle_frames_with_an_inventory_and_an_armed_mine_allocate_nothing()
    {
        using var rig = new ArmouryRig(new[] { true, true, true });
        rig.Scene.Box("Mine", new Vector3(10f, 0.05f, 10f), Vector3.One).AddComponent<LandMine>();
        rig.Scene.Seconds(1f);
        long least = Allocations.Least(() => rig.Scene.Steps(50), windows: 3);
        Assert.Equal(0, least);
    }

    private static bool[] Flags(string s)
    {
        var f = new bool[s.Length];
        for (int i = 0; i < s.Length; i++) f[i] = s[i] == '1';
        return f;
    }
}
