/*
 * Drives a CinemaViewToggle inside a KitScene and checks which objects are active after each
 * switch, which registered buttons are called, and when the inventory retakes the grenade button.
 * The first test fills the static KitSlots and the motor's inventory slot before the first step.
 * The second leaves them empty and switches by the K key instead of a direct call.
 */
using Gloam.Engine.Core;
using Gloam.Kit.Player;

namespace Gloam.Game.Tests.Kit.Player;

public class CinemaViewToggleTests
{
    [Fact]
    public void Switching_views_calls_the_registered_buttons_after_each_switch_and_retakes_the_grenade_button_on_return()
    {
        using var s = new KitScene();
        var journal = new List<string>();
        var skip = s.World.CreateObject("Skip").AddComponent<MessageLog>();
        // Both logs write into one list, so the order of its entries is the order of calls across
        // the two buttons.
        skip.entries = journal;
        var silencer = s.World.CreateObject("Silencer").AddComponent<MessageLog>();
        silencer.entries = journal;
        KitSlots.SkipButtonInstanceComponent.Value = skip;
        KitSlots.SilencerButtonInstanceComponent.Value = silencer;
        var inventory = s.PlayerObj.AddComponent<FakeInventory>();
        s.Motor.weaponInventoryComponent = inventory;
        SceneObject cinema = s.World.CreateObject("CinemaCam");
        var toggle = s.World.CreateObject("Cinema").AddComponent<CinemaViewToggle>();
        toggle.cinemaCamera = cinema;
        s.Steps(1);
        Assert.False(cinema.ActiveSelf);

        toggle.ToggleView();
        Assert.Equal((false, true, false), (s.PlayerObj.ActiveSelf, cinema.ActiveSelf, s.Player.IsActiveAndEnabled));
        Assert.Equal(new[] { "CancelWeaponPull(False)" }, inventory.weapon.calls);
        Assert.Equal(new[] { "Skip.check", "Silencer.ChangeGunsState" }, journal);

        toggle.ToggleView();
        Assert.Equal((true, false, true), (s.PlayerObj.ActiveSelf, cinema.ActiveSelf, s.Player.IsActiveAndEnabled));
        // Each switch adds two entries, so four stand after going there and back.
        Assert.Equal(4, journal.Count);
        // The retake is delayed: none has happened 0.06 s after the return, and exactly one by
        // 0.12 s.
        s.Seconds(0.06f);
        Assert.Equal(0, inventory.grenadeRetakes);
        s.Seconds(0.06f);
        Assert.Equal(1, inventory.grenadeRetakes);
    }

    [Fact]
    public void Without_registered_buttons_or_weapons_the_toggle_only_switches_views()
    {
        using var s = new KitScene();
        var toggle = s.World.CreateObject("Cinema").AddComponent<CinemaViewToggle>();
        s.Steps(1);
        s.World.Input.SetKey(Gloam.Engine.Input.Key.K);
        s.Steps(1);
        s.World.Input.SetKey(Gloam.Engine.Input.Key.K, false);
        Assert.True(toggle.cinemaActive);
        Assert.False(s.PlayerObj.ActiveSelf);
        toggle.ShowPlayerView();
        Assert.True(s.PlayerObj.ActiveSelf);
        // Empty slots must be passed over silently, so a single warning or error fails the test.
        Assert.Equal(0, s.World.Log.Count(LogLevel.Warning) + s.World.Log.Count(LogLevel.Error));
    }
}
