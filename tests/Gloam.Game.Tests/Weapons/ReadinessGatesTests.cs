/*
 * Steps a simulated weapon scene and checks when a weapon's readiness lets it shoot: while lowered
 * for a climb, during a moving sprint, and in the settling time after one. The tests start from
 * Armed, which hands back a selected weapon together with its scene, and the test then owns the
 * scene and disposes it through using. Conditions are written straight into Motor, Player or Input
 * and show up in readiness after the next Step, so a step must stand between a change and its
 * assertion.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Game.Weapons;

namespace Gloam.Game.Tests.Weapons;

public sealed class ReadinessGatesTests
{
    /// <summary>
    /// The half second after selection lets the weapon become ready, so a later refusal to shoot
    /// comes from the gate under test. The configure callback is passed to AddWeapon and so comes
    /// before selection.
    /// </summary>
    private static (WeaponScene Scene, WeaponBehavior Weapon) Armed(Action<WeaponBehavior>? configure = null)
    {
        var s = new WeaponScene();
        WeaponBehavior w = s.AddWeapon(configure: configure);
        s.Select(w, switching: false);
        s.Seconds(0.5f);
        return (s, w);
    }

    private static void Sprint(WeaponScene s, bool on)
    {
        s.Motor.sprintActive = on;
        s.Motor.moving = on;
        s.Motor.inputY = on ? 1f : 0f;
    }

    [Theory]
    [InlineData(false, -0.4f)]
    [InlineData(true, -1.4f)]
    public void A_weapon_lowered_for_a_climb_cannot_shoot_and_clears_the_grenade_state(bool melee, float climbMove)
    {
        (WeaponScene s, WeaponBehavior w) = Armed(x => x.meleeSwingDelay = melee ? 0.3f : 0f);
        using (s)
        {
            s.Inventory.pullGrenadeState = true;
            s.Inventory.offhandThrowActive = true;
            s.Motor.hideWeapon = true;
            s.Motor.lowerGunForClimb = true;
            s.Step();
            Assert.False(w.readiness.CanShoot);
            Assert.True(w.readiness.Lowered);
            // The aim offset depends on the weapon kind: a firearm (swing delay 0) moves by -0.4,
            // a melee weapon (swing delay 0.3) by -1.4.
            Assert.Equal(climbMove, s.Aim.climbMove);
            Assert.False(s.Inventory.pullGrenadeState);
            Assert.False(s.Inventory.offhandThrowActive);
            // Holding the trigger must leave the magazine at 30, which shows that the gate stops
            // real shots as well as changing the flag.
            s.HoldFire(5);
            Assert.Equal(30, w.bulletsLeft);

            s.Motor.hideWeapon = false;
            s.Motor.lowerGunForClimb = false;
            s.Step();
            Assert.True(w.readiness.CanShoot);
            Assert.False(w.readiness.Lowered);
            Assert.Equal(0f, s.Aim.climbMove);
        }
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]   // zoomed with a firearm
    [InlineData(true, false, true)]   // crouched does not count as sprinting
    public void A_moving_sprint_takes_the_weapon_off_the_trigger_unless_zoomed_or_crouched(bool crouched, bool zoomed, bool canShoot)
    {
        (WeaponScene s, WeaponBehavior w) = Armed();
        using (s)
        {
            Sprint(s, true);
            s.Motor.crouched = crouched;
            s.Player.zoomed = zoomed;
            s.Step();
            Assert.Equal(canShoot, w.readiness.CanShoot);
        }
    }

    [Theory]
    [InlineData(false, 0.4f)]
    [InlineData(true, 0.2f)]
    public void After_a_sprint_the_weapon_recovers_before_it_fires(bool pistol, float recovery)
    {
        (WeaponScene s, WeaponBehavior w) = Armed(x => x.PistolSprintAnim = pistol);
        using (s)
        {
            Sprint(s, true);
            s.Step();
            // The time at which the pose began. After nine more sprinting steps sprintSwitchTime
            // must still equal it, so the stamp is set on entry and not refreshed while the sprint
            // goes on.
            float posed = s.Now;
            s.Step(9);
            Assert.False(w.readiness.CanShoot);
            Assert.True(w.sprintAnimState);
            Assert.True(w.AnimatorComponent!.GetBool("Sprinting"));
            Assert.Equal(posed, s.Inventory.sprintSwitchTime, 3);

            // Pulling the trigger ends the sprint: the pose drops and the settling time starts.
            s.Input.fireHold = true;
            s.Step();
            float ended = w.readiness.SprintEndTime;
            Assert.Equal(s.Now, ended, 3);
            Assert.False(w.sprintAnimState);
            Assert.True(w.AnimatorComponent.GetBool("SprintingReverse"));

            while (s.Now < ended + recovery - 0.02f) s.Step();
            // The loop stops within 0.02 s of the recovery's end, for example 0.38 s after the
            // sprint for the 0.4 s case. The trigger is held throughout, so a full magazine here
            // means the wait is respected, and three more steps cross the limit.
            Assert.Equal(30, w.bulletsLeft);
            s.Step(3);
            Assert.True(w.bulletsLeft < 30);
        }
    }
}
