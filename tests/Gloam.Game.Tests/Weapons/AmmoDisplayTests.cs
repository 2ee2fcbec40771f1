/*
 * Drives weapons through a WeaponScene and reads back what a step leaves on the ammunition
 * counter, the motor's hideWeapon flag and the revolver's cartridge objects. Each test configures
 * a weapon, selects it, steps the scene and only then asserts, because the displayed values are
 * expected to follow from stepping and not from the assignment itself.
 */
using Gloam.Engine.Core;
using Gloam.Game.Weapons;
using Gloam.Kit.Hud;

namespace Gloam.Game.Tests.Weapons;

public sealed class AmmoDisplayTests
{
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.3f, false)]
    public void The_counters_show_the_numbers_and_only_a_firearm_sets_showMags(float meleeDelay, bool firearm)
    {
        var s = new WeaponScene();
        using (s)
        {
            SceneObject ui = s.World.CreateObject("Ammo");
            AmmoCounter counter = ui.AddComponent<AmmoCounter>();
            // Starts at true so that the firearm row, which expects false, passes only if the
            // weapon's code clears it.
            counter.showMags = true;
            s.Player.ammoUiObj = ui;
            WeaponBehavior w = s.AddWeapon(configure: x =>
            {
                x.meleeSwingDelay = meleeDelay;
                x.doReload = false;
                x.ammo = 12;
                // Kept different from the 12 in ammo so that the text in ammoGui tells which
                // number it was taken from.
                x.bulletsPerClip = 7;
            });
            s.Select(w, switching: false);
            s.Step();
            // A firearm that never reloads has no magazine to count: its one number is what it carries.
            Assert.Equal(firearm ? "12" : "7", counter.ammoGui);
            Assert.Equal("12", counter.ammoGui2);
            Assert.Equal(!firearm, counter.showMags);
        }
    }

    [Fact]
    public void An_emptied_weapon_comes_back_up_when_ammunition_arrives()
    {
        using var s = new WeaponScene();
        WeaponBehavior w = s.AddWeapon("Frag", x =>
        {
            x.doReload = false;
            x.ammo = 0;
        });
        s.Select(w, switching: false);
        s.Step();
        Assert.True(s.Motor.hideWeapon);
        w.ammo = 2; // a pickup
        s.Step(2);
        Assert.False(s.Motor.hideWeapon);
    }

    [Fact]
    public void While_paused_the_revolver_still_shows_the_rounds_left_and_the_voices_stand_still()
    {
        using var s = new WeaponScene();
        var cartridges = new List<SceneObject>();
        WeaponBehavior w = s.AddWeapon(configure: x =>
        {
            x.IsRevolver = true;
            x.bulletsPerClip = 6;
            x.bulletsLeft = 6;
            for (int i = 0; i < 6; i++) cartridges.Add(s.World.CreateObject("Round" + i));
            x.RevolverBullets = cartridges;
        });
        s.Select(w);
        s.Step();
        Assert.All(cartridges, c => Assert.True(c.ActiveSelf));

        // Time stops only after a step has shown all six cartridges, so the drop to two has to
        // come from steps taken while paused.
        s.World.Time.TimeScale = 0f;
        w.bulletsLeft = 2;
        s.HoldFire(3, release: false);

        Assert.Equal(0f, w.firefx!.pitch);
        Assert.Equal(0f, w.otherfx!.pitch);
        Assert.Equal(2, w.bulletsLeft);
        Assert.Equal([true, true, false, false, false, false], cartridges.Select(c => c.ActiveSelf));
    }
}
