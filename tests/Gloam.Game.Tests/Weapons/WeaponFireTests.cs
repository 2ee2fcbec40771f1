/*
 * Drives a weapon through simulated frames and checks when it fires, clicks, changes mode,
 * restores a pool entry and allocates. Each test gets a scene and a selected weapon from Armed,
 * writes input flags by hand, steps frames of 1/60 s and reads back the rounds left, the voice
 * count or the weapon's clock. The scene keeps the input component disabled, so a flag holds its
 * value until the test changes it. The scene also owns the world, hence the using block around
 * each body.
 */
using System.Numerics;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Game.Weapons;
using Gloam.Kit.Fx;

namespace Gloam.Game.Tests.Weapons;

public sealed class WeaponFireTests
{
    /// <summary>An output that never consumes sound: the audio clock stands still.</summary>
    private sealed class StoppedOutput : IAudioOutput
    {
        public int SampleRate => 44100;
        public int FramesWanted => 0;
        public long FramesConsumed => 0;
        public void Submit(ReadOnlySpan<float> stereo) { }
    }

    /// <summary>
    /// The configure callback runs after AddWeapon has set its defaults, such as 30 rounds, and
    /// before Select initialises the weapon, so a test can override any of them. A null audio
    /// leaves the world's own output in place. The caller must dispose the returned scene.
    /// </summary>
    private static (WeaponScene Scene, WeaponBehavior Weapon) Armed(Action<WeaponBehavior>? configure = null, IAudioOutput? audio = null)
    {
        var s = new WeaponScene(audio);
        WeaponBehavior w = s.AddWeapon(configure: configure);
        s.Select(w, switching: false);
        s.Seconds(0.5f); // past the settling time the first frame stamps
        return (s, w);
    }

    [Theory]
    [InlineData("semi", 60, 1, 1)]
    [InlineData("auto", 60, 9, 11)] // 1 s at 0.097 s a shot
    [InlineData("burst", 60, 3, 3)]
    public void Each_trigger_mode_turns_one_held_press_into_its_shots(string mode, int frames, int fewest, int most)
    {
        (WeaponScene s, WeaponBehavior w) = Armed(x =>
        {
            x.semiAuto = mode == "semi";
            x.burstFire = mode == "burst";
        });
        using (s)
        {
            s.HoldFire(frames);
            // Spent rounds stand in for shots. Two automatic presses use at most 22 of the 30
            // rounds, so the magazine cannot run dry and spoil the second count.
            int first = 30 - w.bulletsLeft;
            Assert.InRange(first, fewest, most);

            // A second press gives the same again.
            s.Step(30);
            s.HoldFire(frames);
            Assert.InRange(30 - w.bulletsLeft - first, fewest, most);
        }
    }

    [Theory]
    [InlineData(true, "burst,auto,semi,burst")]
    [InlineData(false, "auto,semi,auto,semi")]
    public void Fire_mode_switching_cycles_the_modes(bool burstAndAuto, string expected)
    {
        (WeaponScene s, WeaponBehavior w) = Armed(x =>
        {
            x.fireModeSelectable = true;
            x.semiAuto = true;
            x.burstAndAuto = burstAndAuto;
        });
        using (s)
        {
            // Armed has already run 0.5 s, so the one-second state is about 1.2 s old when the
            // first press comes.
            s.Seconds(0.7f); // the weapon's own state must be past 0.65 of its clip
            var seen = new List<string>();
            int voices = s.Voices;
            for (int i = 0; i < 4; i++)
            {
                s.Input.fireModePress = true;
                // Two held frames would give two switches if the weapon read the flag as a level,
                // and the recorded sequence would then skip modes.
                s.Step(2); // held: one switch per press
                s.Input.fireModePress = false;
                s.Step();
                seen.Add(w.semiAuto ? "semi" : w.burstFire ? "burst" : "auto");
            }
            Assert.Equal(expected, string.Join(",", seen));
            // Each switch starts one voice. The four presses take 12 frames, or 0.2 s, and the
            // clips last 5 s, so no voice ends before it is counted.
            Assert.Equal(voices + 4, s.Voices);
            // The fade rate follows the mode the cycle ends in: burst in the first case, so 6.5,
            // and semi in the second, so 3.5.
            Assert.Equal(w.semiAuto ? 3.5f : 6.5f, w.muzzle.FadeRate);
        }
    }

    [Fact]
    public void A_running_audio_clock_times_the_shots_and_their_sound_is_scheduled_on_it()
    {
        (WeaponScene s, WeaponBehavior w) = Armed();
        using (s)
        {
            s.HoldFire(1, release: false);
            Assert.Equal(29, w.bulletsLeft);
            Assert.False(w.clock.OnGameClock);
            double audio = s.World.GetOrAddModule<AudioSystem>().Time;
            // The clock is read after the frame has run, so the shot may lie up to two frames
            // (about 0.033 s) behind it but not ahead.
            Assert.InRange(w.clock.LastFireTime, audio - 2.0 / 60.0, audio);
            Assert.True(w.firefx!.IsPlaying || w.autoFireAsource2!.IsPlaying);
        }
    }

    /// <summary>
    /// Each row isolates one cause: a slow weapon on a running clock, then a fast weapon on a
    /// stopped one.
    /// </summary>
    [Theory]
    [InlineData(false, 0.3f)]
    [InlineData(true, 0.097f)]
    public void A_stopped_audio_clock_or_a_slow_weapon_times_the_shots_on_the_game_clock(bool stopped, float fireRate)
    {
        (WeaponScene s, WeaponBehavior w) = Armed(x => x.fireRate = fireRate, stopped ? new StoppedOutput() : null);
        using (s)
        {
            s.HoldFire(1, release: false);
            Assert.True(w.clock.OnGameClock);
            Assert.Equal(29, w.bulletsLeft);

            // Later attempts keep the schedule: shots come one firing interval apart.
            s.Seconds(1f);
            // The trigger is still held from the first shot, which 29 leaves out. At 0.3 s the
            // second gives (int)3.33 = 3, so 2 to 4 shots pass; at 0.097 s it gives 10, so 9 to 11
            // pass.
            int fired = 29 - w.bulletsLeft;
            Assert.InRange(fired, (int)(1f / fireRate) - 1, (int)(1f / fireRate) + 1);
        }
    }

    [Fact]
    public void An_empty_magazine_clicks_once_per_press_and_only_past_the_own_states_two_thirds()
    {
        (WeaponScene s, WeaponBehavior w) = Armed(x =>
        {
            x.bulletsLeft = 0;
            x.ammo = 0;
        });
        using (s)
        {
            // Restarts the state, which Armed has already advanced by 0.5 s. It lasts one second,
            // so elapsed seconds equal its fraction: 30 frames reach 0.5 and 20 more reach about
            // 0.83.
            w.AnimatorComponent!.Play("Idle", 0, 0f);
            int voices = s.Voices;
            s.HoldFire(30, release: false); // 0.5 s into the state: no click yet
            Assert.Equal(voices, s.Voices);
            s.Step(20);                     // past 0.65: one click for the whole press
            Assert.Equal(voices + 1, s.Voices);

            s.Input.fireHold = false;
            s.Step();
            // The state is not restarted here, so it is still past 0.65 and the new press clicks
            // within its five frames.
            s.HoldFire(5);
            Assert.Equal(voices + 2, s.Voices);
        }
    }

    [Fact]
    public void Under_water_the_first_attempt_of_a_press_clicks_and_the_rest_are_silent()
    {
        (WeaponScene s, WeaponBehavior w) = Armed(x => x.fireableUnderwater = false);
        using (s)
        {
            s.Motor.holdingBreath = true;
            int voices = s.Voices;
            // Twenty frames are 0.33 s, room for about three firing intervals of 0.097 s, so a
            // click per attempt would show up as extra voices.
            s.HoldFire(20, release: false);
            Assert.Equal(30, w.bulletsLeft);
            Assert.Equal(voices + 1, s.Voices);

            // Letting go allows the next press its one click.
            s.Input.fireHold = false;
            s.Step();
            s.HoldFire(3);
            Assert.Equal(voices + 2, s.Voices);
        }
    }

    [Fact]
    public void Shots_in_a_string_are_counted_after_their_routine_and_the_count_lapses()
    {
        (WeaponScene s, WeaponBehavior w) = Armed();
        using (s)
        {
            s.HoldFire(1);
            Assert.Equal(1, w.spread.ShotsInString);
            // About 21 frames without a shot are enough for the count to fall back to zero.
            s.Seconds(0.35f);
            Assert.Equal(0, w.spread.ShotsInString);
        }
    }

    [Fact]
    public void A_firing_attempt_repairs_the_pool_entry_when_asked_and_a_plain_refusal_does_not()
    {
        (WeaponScene s, WeaponBehavior w) = Armed(x =>
        {
            x.semiAuto = true;
            x.RestorePool = true;
            x.objRegIndex = 0;
        });
        using (s)
        {
            SceneObject root = ObjectTemplate.CreateObject("Shell");
            var template = new ObjectTemplate("Shell", root);
            SceneObject poolObj = s.World.CreateObject("Pool");
            // The pool stays inactive until its entry is added, so the entry is already there when
            // the pool starts up.
            poolObj.SetActive(false);
            ObjectPool pool = poolObj.AddComponent<ObjectPool>();
            pool.entries.Add(new PoolEntry { template = template, count = 2 });
            poolObj.SetActive(true);
            s.Step(1);

            // Destroys a spawned object instead of returning it, which leaves one of the entry's
            // two alive. The step lets the destruction take effect before the count is checked.
            void Break()
            {
                s.World.Destroy(pool.Spawn(0, Vector3.Zero, Quaternion.Identity)!);
                s.Step(1);
                Assert.Equal(1, pool.CountAlive(0));
            }

            Break();
            w.bulletsLeft = 0; // an empty magazine is a plain refusal
            w.ammo = 0;
            s.HoldFire(1);
            Assert.Equal(1, pool.CountAlive(0));

            // Only the magazine changes between the two attempts, so the count going from 1 back
            // to 2 comes from the attempt that can fire.
            w.bulletsLeft = 10;
            s.Seconds(0.5f);
            s.HoldFire(1);
            Assert.Equal(2, pool.CountAlive(0));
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
            // One second of firing first keeps one-time allocations, such as first use of the code
            // paths, out of the measurement.
            s.Step(60);
            const int frames = 300;
            // The counter covers this thread only, so allocations made on other threads are not
            // measured.
            long before = GC.GetAllocatedBytesForCurrentThread();
            s.Step(frames);
            long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
            // Guards against an idle weapon passing the allocation check. Six seconds at 0.097 s a
            // shot is about 61 rounds, well over the 40 required and more than a 30-round magazine
            // would hold.
            Assert.True(w.bulletsLeft < 999 - 40);
            Assert.InRange(perFrame, 0, 128);
        }
    }
}
