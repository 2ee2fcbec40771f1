/*
 * Covers what a selected weapon does frame by frame: whether it may shoot while climbing or
 * sprinting, how it recovers, what the ammunition counters show, and how much memory steady fire
 * allocates. Most tests start from Armed, then change the motor, player or input state directly
 * and step the scene so that the weapon reacts. The state must be set before the step, because the
 * weapon reads it during the frame.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Game.Weapons;
using Gloam.Kit.Hud;

namespace Gloam.Game.Tests.Weapons;

public sealed class WeaponUpdateTests
{
    /// <summary>
    /// Hands back a weapon that can already fire: the half second outlasts the 0.4 s settling time.
    /// The caller owns the scene and must dispose it, which is why each test wraps it in a using
    /// block.
    /// </summary>
    private static (WeaponScene Scene, WeaponBehavior Weapon) Armed(Action<WeaponBehavior>? configure = null)
    {
        var s = new WeaponScene();
        WeaponBehavior w = s.AddWeapon(configure: configure);
        s.Select(w, switching: false);
        s.Seconds(0.5f);
        return (s, w);
    }

    /// <summary>
    /// Sets the sprint flag, the movement flag and the forward input together, so the motor's state
    /// describes a player who is really running.
    /// </summary>
    private static void Sprint(WeaponScene s, bool on)
    {
        s.Motor.sprintActive = on;
        s.Motor.moving = on;
        s.Motor.inputY = on ? 1f : 0f;
    }

    /// <summary>
    /// A swing delay above zero is what makes the weapon a melee one, and it is lowered further:
    /// -1.4 against -0.4 for a firearm.
    /// </summary>
    [Theory]
    [InlineData(false, -0.4f)]
    [InlineData(true, -1.4f)]
    public void A_weapon_lowered_for_a_climb_cannot_shoot_and_clears_the_grenade_state(bool melee, float climbMove)
    {
        (WeaponScene s, WeaponBehavior w) = Armed(x => x.meleeSwingDelay = melee ? 0.3f : 0f);
        using (s)
        {
            // Both grenade flags are raised first, so finding them false afterwards shows that
            // lowering the weapon cleared them.
            s.Inventory.pullGrenadeState = true;
            s.Inventory.offhandThrowActive = true;
            s.Motor.hideWeapon = true;
            s.Motor.lowerGunForClimb = true;
            s.Step();
            Assert.False(w.readiness.CanShoot);
            Assert.True(w.readiness.Lowered);
            Assert.Equal(climbMove, s.Aim.climbMove);
            Assert.False(s.Inventory.pullGrenadeState);
            Assert.False(s.Inventory.offhandThrowActive);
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
            // The time of the first sprinting frame. sprintSwitchTime must still equal it nine
            // frames later, so it is stamped when the pose begins and not renewed while it lasts.
            float posed = s.Now;
            s.Step(9);
            Assert.False(w.readiness.CanShoot);
            Assert.True(w.sprintAnimState);
            Assert.True(w.AnimatorComponent!.GetBool("Sprinting"));
            Assert.Equal(posed, s.Inventory.sprintSwitchTime, 3);

            // Pulling the trigger ends the sprint: the pose drops and the settling time starts.
            s.Input.fireHold = true;
            // The motor still reports a sprint here; the trigger alone ends the pose, and
            // SprintEndTime takes the time of this very frame.
            s.Step();
            float ended = w.readiness.SprintEndTime;
            Assert.Equal(s.Now, ended, 3);
            Assert.False(w.sprintAnimState);
            Assert.True(w.AnimatorComponent.GetBool("SprintingReverse"));

            while (s.Now < ended + recovery - 0.02f) s.Step();
            // The trigger has been held all along, so the full magazine shows that recovery blocks
            // the shot to within about 0.02 s of its end: 0.4 s normally, 0.2 s with the pistol
            // animation. Three more frames carry it across.
            Assert.Equal(30, w.bulletsLeft);
            s.Step(3);
            Assert.True(w.bulletsLeft < 30);
        }
    }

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
            // Starts true so that a change can be seen: a firearm turns it false, while a melee
            // weapon leaves it as it was.
            counter.showMags = true;
            s.Player.ammoUiObj = ui;
            WeaponBehavior w = s.AddWeapon(configure: x =>
            {
                x.meleeSwingDelay = meleeDelay;
                x.doReload = false;
                x.ammo = 12;
                x.bulletsPerClip = 7;
            });
            s.Select(w, switching: false);
            s.Step();
            Assert.Equal("7", counter.ammoGui);
            Assert.Equal("12", counter.ammoGui2);
            Assert.Equal(!firearm, counter.showMags);
        }
    }

    [Fact]
    public void Automatic_fire_into_a_wall_allocates_little_per_frame()
    {
        (WeaponScene s, WeaponBehavior w) = Armed(x =>
        {
            x.bulletsPerClip = 999;
            x.bulletsLeft = 999;
            x.shotSpread = 0.02f;
        });
        using (s)
        {
            s.Target("Wall", 0, new Vector3(0f, 1.9f, 10f), size: new Vector3(20f, 20f, 0.5f));
            s.Input.fireHold = true;
            // Warm-up frames keep one-time allocations, such as first use of code and growing
            // buffers, out of the measured average.
            s.Step(60);
            const int frames = 300;
            long before = GC.GetAllocatedBytesForCurrentThread();
            s.Step(frames);
            // Whole-number division drops the remainder, so the limit of 128 allows a total just
            // under 38,700 bytes over the 300 frames.
            long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
            // Guards the measurement: more than 40 rounds must be gone, otherwise a weapon that
            // never fired would pass easily.
            Assert.True(w.bulletsLeft < 999 - 40);
            Assert.InRange(perFrame, 0, 128);
        }
    }
}
