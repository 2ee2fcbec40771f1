/*
 * Checks how ammunition moves from reserve to magazine over a reload's time, and what interrupts
 * it. Most tests get a selected weapon from Armed and start the reload through PressReload, while
 * an empty magazine starts one by itself. Magazine reloads land in one go at the end, and
 * shell-by-shell reloads land in chained steps. Time passes only through the scene, so the waits
 * are chosen to fall just before or just after a landing. The later tests cover weapons that share
 * a reserve and the cases in which a reload is refused.
 */
using Gloam.Game.Weapons;

namespace Gloam.Game.Tests.Weapons;

public sealed class ReloadCycleTests
{
    /// <summary>
    /// PastLevelStart comes first because the reload key is ignored during a level's first two
    /// seconds.
    /// </summary>
    private static (WeaponScene Scene, WeaponBehavior Weapon) Armed(Action<WeaponBehavior>? configure = null)
    {
        var s = new WeaponScene();
        s.PastLevelStart();
        WeaponBehavior w = s.AddWeapon(configure: configure);
        s.Select(w, switching: false);
        s.Step();
        return (s, w);
    }

    /// <summary>
    /// The key is down for exactly one step. Clearing it afterwards keeps later steps from reading
    /// it as another press.
    /// </summary>
    private static void PressReload(WeaponScene s)
    {
        s.Input.reloadPress = true;
        s.Step();
        s.Input.reloadPress = false;
    }

    /// <summary>
    /// The refill is the smaller of the free space and the reserve: 30 - 5 = 25 leaves 75 of 100,
    /// while a reserve of 10 gives 15 rounds and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(5, 100, 30, 75)]
    [InlineData(5, 10, 15, 0)]
    public void A_magazine_reload_fills_from_the_reserve_after_its_time(int left, int reserve, int filled, int remaining)
    {
        (WeaponScene s, WeaponBehavior w) = Armed(x =>
        {
            x.bulletsLeft = left;
            x.ammo = reserve;
        });
        using (s)
        {
            PressReload(s);
            Assert.True(s.Aim.reloading);
            // The reload takes 1.75 s, so the magazine is unchanged at 1.7 s and filled at 1.8 s.
            // Nothing is added part way.
            s.Seconds(1.7f);
            Assert.Equal(left, w.bulletsLeft);
            s.Seconds(0.1f);
            Assert.Equal(filled, w.bulletsLeft);
            Assert.Equal(remaining, w.ammo);
            Assert.False(s.Aim.reloading);
        }
    }

    [Theory]
    [InlineData(0.6f, true)]
    [InlineData(0.4f, false)]
    public void Sprinting_into_an_automatic_reload_completes_it_past_halfway_and_cancels_it_before(float fraction, bool completes)
    {
        (WeaponScene s, WeaponBehavior w) = Armed(x =>
        {
            x.bulletsLeft = 0;
            x.ammo = 100;
        });
        using (s)
        {
            s.Seconds(0.5f); // the empty magazine starts its own reload once ready
            Assert.True(s.Aim.reloading);
            // Elapsed time is measured from the reload's own start, as it began at some frame
            // within the wait above. The sprint then comes at 0.6 × 1.75 = 1.05 s or at 0.4 × 1.75
            // = 0.7 s, on either side of the 0.875 s midpoint.
            float started = w.reload.StartTime;
            while (s.Now < started + 1.75f * fraction) s.Step();

            // Triggers left by the reload's start are cleared, so those read below were set by the
            // sprinting step. A cancelled reload sets the Reload trigger again; a completed one
            // does not.
            WeaponScene.ResetTriggers(w.WeaponAnimatorComponent!, WeaponScene.WeaponTriggers);
            s.Motor.sprintActive = true;
            s.Motor.moving = true;
            s.Motor.inputY = 1f;
            s.Step();

            Assert.False(s.Aim.reloading);
            Assert.True(s.CameraAnim.GetBool("CamIdle"));
            Assert.Equal(completes ? 30 : 0, w.bulletsLeft);
            // A completed reload pays its 30 rounds from the reserve, and a cancelled one costs
            // nothing.
            Assert.Equal(completes ? 70 : 100, w.ammo);
            Assert.Equal(!completes, w.WeaponAnimatorComponent!.GetBool("Reload"));

            // The routine was stopped: nothing lands later.
            s.Seconds(2f);
            Assert.Equal(completes ? 30 : 0, w.bulletsLeft);
        }
    }

    [Fact]
    public void A_shell_by_shell_reload_loads_one_at_once_then_one_per_step_and_ends_on_the_last_shell()
    {
        (WeaponScene s, WeaponBehavior w) = Armed(x =>
        {
            x.bulletsPerClip = 8;
            x.bulletsToReload = 1;
            x.bulletsLeft = 5;
            x.ammo = 10;
            x.reloadTime = 0.5f;
        });
        using (s)
        {
            PressReload(s);
            // The first shell is in after the step of the key press, with no wait: 5 becomes 6.
            Assert.Equal(6, w.bulletsLeft);
            Assert.Same(w.reloadSnd, w.otherfx!.clip);
            Assert.True(s.CameraAnim.GetBool("CamReloadSingle"));

            // Slightly more than one 0.5 s step, so exactly the second shell has landed.
            s.Seconds(0.51f);
            Assert.Equal(7, w.bulletsLeft);
            Assert.True(s.Aim.reloading);

            s.Seconds(0.5f);
            Assert.Equal(8, w.bulletsLeft);
            // Three shells were loaded, 5 to 8, so the reserve goes from 10 to 7. Reloading has
            // ended here, but lastReload stays true until the chained step has run.
            Assert.Equal(7, w.ammo);
            Assert.Same(w.reloadLastSnd, w.otherfx.clip);
            Assert.True(w.WeaponAnimatorComponent!.GetBool("Neutral"));
            Assert.False(s.Aim.reloading);
            Assert.True(w.lastReload);

            // The chained step finds a full magazine and ends without loading.
            s.Seconds(1.5f);
            Assert.Equal(8, w.bulletsLeft);
            Assert.Equal(7, w.ammo);
            Assert.Equal(0, w.bulletsReloaded);
            Assert.False(w.lastReload);
        }
    }

    [Fact]
    public void Firing_is_allowed_during_a_shell_reload_once_two_steps_are_in_and_the_supervision_then_cancels()
    {
        (WeaponScene s, WeaponBehavior w) = Armed(x =>
        {
            x.bulletsPerClip = 8;
            x.bulletsToReload = 1;
            x.bulletsLeft = 4;
            x.ammo = 10;
            x.reloadTime = 0.51f; // off the frame grid, so a frame falls strictly after a step time
        });
        using (s)
        {
            PressReload(s);
            // One shell lands at the press and one at 0.51 s, which takes the magazine from 4 to 6
            // and makes the two steps needed before firing is allowed.
            s.Seconds(0.52f);
            Assert.Equal(6, w.bulletsLeft);

            // Held fire waits out a whole step time after the last shell, then the supervision cancels
            // the reload and the shot goes off in the same frame, before the next shell would land.
            s.HoldFire(10, release: false);
            Assert.Equal(6, w.bulletsLeft);
            // The trigger is still down from HoldFire, so this wait crosses a full step time after
            // the last shell.
            s.Seconds(0.45f);
            s.Input.fireHold = false;
            int left = w.bulletsLeft;
            // At least one shot must have left the 6 rounds. The range allows up to three, because
            // the exact number depends on the fire rate.
            Assert.InRange(left, 3, 5);
            Assert.False(s.Aim.reloading);
            Assert.Equal(0, w.bulletsReloaded);

            // With the trigger up, a changed count could come only from a shell still landing, so
            // this shows that the cancelled routine has stopped.
            s.Seconds(1f);
            Assert.Equal(left, w.bulletsLeft);
        }
    }

    /// <summary>
    /// Numbers 5 to 7 share one clip, and 4 and 8 test the values just outside that range. The last
    /// row shows that the pistol flag wins over the number.
    /// </summary>
    [Theory]
    [InlineData(4, false, "CamReloadMP5")]
    [InlineData(5, false, "CamReloadAK47")]
    [InlineData(6, false, "CamReloadAK47")]
    [InlineData(7, false, "CamReloadAK47")]
    [InlineData(8, false, "CamReloadMP5")]
    [InlineData(6, true, "CamReloadPistol")]
    public void The_camera_reload_clip_follows_the_weapon_number(int number, bool pistol, string clip)
    {
        (WeaponScene s, WeaponBehavior w) = Armed(x =>
        {
            x.bulletsLeft = 5;
            x.PistolSprintAnim = pistol;
        });
        using (s)
        {
            // The number is overwritten after selection, so the cases need one weapon and not a
            // full inventory. The loop below then requires the expected camera trigger and no
            // other.
            w.weaponNumber = number;
            PressReload(s);
            foreach (string trigger in WeaponScene.CameraTriggers)
                Assert.Equal(trigger == clip, s.CameraAnim.GetBool(trigger));
            Assert.True(w.WeaponAnimatorComponent!.GetBool("Reload"));
        }
    }

    [Fact]
    public void Two_weapons_sharing_a_reserve_meet_at_each_refill_and_selection()
    {
        var s = new WeaponScene();
        using (s)
        {
            s.PastLevelStart();
            WeaponBehavior a = s.AddWeapon("Pistol", x => x.ammo = 60);
            WeaponBehavior b = s.AddWeapon("Carbine", x =>
            {
                x.SharedAmmo = true;
                // Points at the pistol, which was added first and so has index 0. Selecting the
                // carbine replaces its own 5 with the pistol's 60.
                x.WeaponIndexIfShared = 0;
                x.ammo = 5;
                x.bulletsLeft = 10;
            });
            s.Select(b, switching: false);
            Assert.Equal(60, b.ammo);

            // Filling from 10 to 30 takes 20 from the shared 60, and the resulting 40 is written
            // to both weapons.
            PressReload(s);
            s.Seconds(1.8f);
            Assert.Equal(30, b.bulletsLeft);
            Assert.Equal(40, b.ammo);
            Assert.Equal(40, a.ammo);

            s.Seconds(0.5f);
            s.HoldFire(20);
            Assert.True(b.bulletsLeft < 30);
            Assert.Equal(40, a.ammo); // shots do not touch the other weapon

            // The other weapon's reserve is changed directly, and the carbine picks up the 33 when
            // it is selected again.
            a.ammo = 33;
            s.Select(b, switching: false);
            Assert.Equal(33, b.ammo);
        }
    }

    [Fact]
    public void A_weapon_without_reloading_takes_the_shared_reserve_before_the_hide_rule_looks_at_it()
    {
        var s = new WeaponScene();
        using (s)
        {
            s.PastLevelStart();
            s.AddWeapon("Crossbow", x => x.ammo = 12);
            WeaponBehavior b = s.AddWeapon("Darts", x =>
            {
                x.SharedAmmo = true;
                x.WeaponIndexIfShared = 0;
                x.doReload = false;
                x.ammo = 0;   // stale: the reserve it shares holds 12
            });
            // A known starting value: if the hide rule saw the stale 0 during Select, the weapon
            // would be hidden and the last assertion would fail.
            s.Motor.hideWeapon = false;
            s.Select(b, switching: false);
            Assert.Equal(12, b.ammo);
            Assert.False(s.Motor.hideWeapon);
        }
    }

    [Fact]
    public void The_reload_key_does_nothing_in_the_levels_first_two_seconds_or_on_a_full_magazine()
    {
        var s = new WeaponScene();
        using (s)
        {
            // There is no PastLevelStart here, so the key press falls inside the two seconds in
            // which it is ignored.
            WeaponBehavior w = s.AddWeapon(configure: x => x.bulletsLeft = 5);
            s.Select(w, switching: false);
            PressReload(s);
            Assert.False(s.Aim.reloading);
            // The wait runs past the two seconds. The count staying at 5 shows that the early
            // press was dropped and not kept for later.
            s.Seconds(3f);
            Assert.Equal(5, w.bulletsLeft);

            w.bulletsLeft = 30;
            // CheckForReload both answers and acts: it returns false on a full magazine, and with
            // one round missing it returns true and starts the reload.
            Assert.False(w.CheckForReload());
            w.bulletsLeft = 29;
            Assert.True(w.CheckForReload());
            Assert.True(s.Aim.reloading);
            Assert.False(w.CheckForReload()); // already reloading
        }
    }
}
