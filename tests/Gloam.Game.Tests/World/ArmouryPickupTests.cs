/*
 * Tests the ammunition and health pickups through the ways they are taken: a message sent by name,
 * a direct call, contact with the player, and the player's use action. Each test sets the ammo or
 * hit points first, triggers the pickup, and then reads both the value and the taken flag. That
 * flag changes at once, but the object itself is gone only after another frame.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Game.Tests.Kit.Player;
using Gloam.Game.Tests.Kit;
using Gloam.Game.WorldObjects;
using Gloam.Kit.Player;

namespace Gloam.Game.Tests.WorldObjects;

public sealed class ArmouryPickupTests
{
    // reserve, maximum, amount in the pickup, gives the weapon → reserve after, taken
    [Theory]
    [InlineData(10, 100, 30, false, 40, true)]
    [InlineData(90, 100, 30, false, 100, true)]     // clamped at the maximum
    [InlineData(100, 100, 30, false, 100, false)]   // full: left for later
    [InlineData(100, 100, 30, true, 100, true)]     // full, but it hands over the weapon
    public void The_ammunition_pickup_fills_its_weapon_up_to_the_maximum(int ammo, int max, int amount, bool give, int expected, bool taken)
    {
        // The flags say which weapons the player has. The third is missing, so haveWeapon for
        // number 2 can become true only if the pickup hands it over.
        using var rig = new ArmouryRig(new[] { true, true, false });
        rig.Weapons[2].ammo = ammo;
        rig.Weapons[2].maxAmmo = max;
        AmmoPickup pickup = rig.Scene.World.CreateObject("Ammo").AddComponent<AmmoPickup>();
        pickup.weaponNumber = 2;
        pickup.amount = amount;
        pickup.giveWeapon = give;

        pickup.Host.SendMessage("PickUpItem");

        Assert.Equal(expected, rig.Weapons[2].ammo);
        Assert.Equal(taken, pickup.taken);
        Assert.Equal(give, rig.Weapons[2].haveWeapon);
        // A taken pickup is still alive until a frame has run, so the check has to wait for this
        // step.
        rig.Scene.Steps(1);
        Assert.Equal(!taken, pickup.Alive());
    }

    [Fact]
    public void Walking_into_the_ammunition_pickup_takes_it_and_a_bad_weapon_number_leaves_it()
    {
        using var rig = new ArmouryRig(new[] { true, true });
        rig.Weapons[1].ammo = 0;
        // The trigger box overlaps the player's position, so no movement is needed; a few frames
        // are enough for the contact to be reported.
        SceneObject box = rig.Scene.Box("Ammo", new Vector3(0f, 1f, 0f), Vector3.One, trigger: true);
        AmmoPickup touched = box.AddComponent<AmmoPickup>();
        touched.weaponNumber = 1;
        AmmoPickup stray = rig.Scene.World.CreateObject("Stray").AddComponent<AmmoPickup>();
        // With two weapons the valid numbers are 0 and 1. A 7 must leave the pickup untaken and
        // put the number in the log instead of throwing.
        stray.weaponNumber = 7;
        rig.Scene.Steps(3);
        Assert.True(touched.taken);
        Assert.Equal(30, rig.Weapons[1].ammo);
        stray.PickUpItem();
        Assert.False(stray.taken);
        Assert.Contains(rig.Scene.World.Log.Lines, l => l.Text.Contains("weapon number 7", StringComparison.Ordinal));
    }

    [Fact]
    public void The_health_pickup_heals_the_taker_by_message_or_by_use_and_stays_at_full_health()
    {
        using var s = new KitScene();
        FirstPersonPlayer player = s.Player;
        HealthPickup byMessage = s.World.CreateObject("Medkit").AddComponent<HealthPickup>();

        byMessage.Host.SendMessage("PickUpItem", s.PlayerObj);
        Assert.False(byMessage.taken);   // full health

        player.hitPoints = 50f;
        byMessage.Host.SendMessage("PickUpItem", s.PlayerObj);
        // The amount is left at its default, which raises 50 to 75.
        Assert.Equal(75f, player.hitPoints);
        Assert.True(byMessage.taken);

        // Looked at and used: the message carries no taker; the tagged player takes it.
        SceneObject kit = s.Box("Medkit2", new Vector3(0f, 1.9f, 2f), new Vector3(0.5f, 0.5f, 0.5f), tag: PlayerUse.UsableTag);
        // Healing by 40 from 75 would give 115, so this amount is large enough to reach the cap of
        // 100.
        kit.AddComponent<HealthPickup>().healthAmount = 40f;
        s.Steps(1);
        s.Face(new Vector3(0f, 0f, 1f));
        s.Steps(1);
        Assert.True(s.Use.Use());
        Assert.Equal(100f, player.hitPoints);   // capped at the maximum
        s.Steps(1);
        Assert.False(kit.Alive());
    }
}
