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
            s.Seconds(0.7f); // the weapon's own state must be past 0.65 of its clip
            var seen = new List<string>();
            int voices = s.Voices;
            for (int i = 0; i < 4; i++)
            {
                s.Input.fireModePress = true;
                s.Step(2); // held: one switch per press
                s.Input.fireModePress = false;
                s.Step();
                seen.Add(w.semiAuto ? "semi" : w.burstFire ? "burst" : "auto");
            }
            Assert.Equal(expected, string.Join(",", seen));
            Assert.Equal(voices + 4, s.Voices);
            Assert.Equal(w.semiAuto ? 3.5f : 6.5f, w.muzzleFlashReduction);
        }
    }

    [Fact]
    public void A_running_audio_clock_times_the_shots()
    {
        (WeaponScene s, WeaponBehavior w) = Armed();
        using (s)
        {
            s.HoldFire(1, release: false);
            Assert.False(w.audioDisabled);
            double audio = AudioSystem.For(s.World).Time;
            Assert.InRange(w.time, audio - 2.0 / 60.0, audio);
            Assert.NotEqual(s.World.Time.NowPrecise, w.time);
            Assert.True(w.firefx!.IsPlaying || w.autoFireAsource2!.IsPlaying);
        }
    }

    [Theory]
    [InlineData(false, 0.3f)]
    [InlineData(true, 0.097f)]
    public void A_stopped_audio_clock_or_a_slow_weapon_falls_back_to_the_game_clock_and_resets_the_schedule_once(bool stopped, float fireRate)
    {
        (WeaponScene s, WeaponBehavior w) = Armed(x => x.fireRate = fireRate, stopped ? new StoppedOutput() : null);
        using (s)
        {
            w.lastFireTime = 1000;
            w.nextFireTime = 1000;
            s.HoldFire(1, release: false);
            Assert.True(w.audioDisabled);
            Assert.Equal(s.World.Time.NowPrecise, w.time);
            Assert.Equal(29, w.bulletsLeft); // the reset let the first attempt fire

            // Later attempts keep the schedule: shots come one firing interval apart.
            s.Seconds(1f);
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
            w.AnimatorComponent!.Play("Idle", 0, 0f);
            int voices = s.Voices;
            s.HoldFire(30, release: false); // 0.5 s into the state: no click yet
            Assert.Equal(voices, s.Voices);
            s.Step(20);                     // past 0.65: one click for the whole press
            Assert.Equal(voices + 1, s.Voices);

            s.Input.fireHold = false;
            s.Step();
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
            s.HoldFire(20, release: false);
            Assert.Equal(30, w.bulletsLeft);
            Assert.Equal(voices + 1, s.Voices);
            Assert.True(w.waterFireState);

            s.Input.fireHold = false;
            s.Step();
            Assert.False(w.waterFireState);
            s.HoldFire(3);
            Assert.Equal(voices + 2, s.Voices);
        }
    }

    [Theory]
    [InlineData(true, true, true, false, 2f)]
    [InlineData(true, true, true, true, 1.5f)]
    [InlineData(true, false, false, false, 10f / 3f)]
    [InlineData(false, true, true, false, 5f)]
    [InlineData(false, false, false, true, 7.5f)]
    public void Spread_follows_zoom_mode_and_crouch(bool zoomed, bool selectable, bool semi, bool crouched, float expected)
    {
        (WeaponScene s, WeaponBehavior w) = Armed(x =>
        {
            x.shotSpread = 10f;
            x.fireModeSelectable = selectable;
            x.semiAuto = semi;
        });
        using (s)
        {
            s.Player.zoomed = zoomed;
            s.Motor.crouched = crouched;
            Vector3 d = w.SprayDirection(w.Rig!);
            Assert.Equal(expected, w.shotSpreadAmt, 4);
            Vector3 local = w.Host.InverseTransformDirection(d);
            Assert.Equal(1f, local.Z, 4);
            Assert.InRange(MathF.Abs(local.X), 0f, expected + 1e-4f);
        }
    }

    [Theory]
    [InlineData(false, 9, 1f)]
    [InlineData(true, 0, 1.2f)]
    [InlineData(true, 4, 1.2f)]
    [InlineData(true, 5, 1.5157166f)] // 2^0.6: the sixth shot of a string, counted after five
    [InlineData(true, 7, 2.2973967f)]
    public void Spread_grows_from_the_sixth_shot_of_a_string(bool increase, int shotsBefore, float growth)
    {
        (WeaponScene s, WeaponBehavior w) = Armed(x => x.useRecoilIncrease = increase);
        using (s)
        {
            w.bulletsJustFired = shotsBefore;
            Assert.Equal(growth, w.SpreadGrowth(), 4);
        }
    }

    [Fact]
    public void Shots_in_a_string_are_counted_after_their_routine_and_the_count_lapses()
    {
        (WeaponScene s, WeaponBehavior w) = Armed();
        using (s)
        {
            s.HoldFire(1);
            Assert.Equal(1, w.bulletsJustFired);
            s.Seconds(0.35f);
            Assert.Equal(0, w.bulletsJustFired);
        }
    }

    [Fact]
    public void Every_pellet_of_a_shotgun_counts_its_flesh_strike()
    {
        (WeaponScene s, WeaponBehavior w) = Armed(x =>
        {
            x.projectileCount = 8;
            x.semiAuto = true;
        });
        using (s)
        {
            HitEffects effects = s.World.CreateObject("Hit Effects").AddComponent<HitEffects>();
            (var health, _) = s.NpcBody();
            SceneObject wall = s.Target("Wall", 0, new Vector3(0f, 1.6f, 30f), size: new Vector3(40f, 40f, 1f));
            s.Step(1);
            s.HoldFire(1);
            Assert.Equal(8, w.hitCount);
            Assert.True(health.hitPoints < 1000f);
            // Eight pellets into flesh: the count runs to 8 but only three impacts are shown.
            Assert.Equal(3, effects.ImpactCount);

            // Into a wall every pellet shows its impact.
            s.World.Destroy(health.Host);
            s.Seconds(1f);
            s.HoldFire(1);
            Assert.Equal(3 + 8, effects.ImpactCount);
            Assert.True(wall.Alive());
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
            poolObj.SetActive(false);
            ObjectPool pool = poolObj.AddComponent<ObjectPool>();
            pool.entries.Add(new PoolEntry { template = template, count = 2 });
            poolObj.SetActive(true);
            s.Step(1);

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

            w.bulletsLeft = 10;
            s.Seconds(0.5f);
            s.HoldFire(1);
            Assert.Equal(2, pool.CountAlive(0));
        }
    }

    [Fact]
    public void A_layer_13_body_with_health_and_a_hit_location_takes_damage_through_both()
    {
        (WeaponScene s, WeaponBehavior w) = Armed(x => x.semiAuto = true);
        using (s)
        {
            (var health, var location) = s.NpcBody();
            location.damageMultiplier = 2f;
            s.HoldFire(1);
            Assert.Equal(1000f - 10f - 20f, health.hitPoints, 3);
            Assert.Equal(s.Now, s.Player.hitMarkerTime, 3);
        }
    }

    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(3.0f, false)]
    public void In_third_person_an_obstacle_near_the_chest_takes_the_hit(float obstacleZ, bool struck)
    {
        (WeaponScene s, WeaponBehavior w) = Armed(x => x.semiAuto = true);
        using (s)
        {
            s.Target("Wall", 0, new Vector3(0f, 1.9f, 10f));
            // Low and thin: on the line from the chest, below the camera's line.
            (var health, _) = s.NpcBody(new Vector3(0f, 1.78f + obstacleZ * 0.01f, obstacleZ), new Vector3(0.4f, 0.12f, 0.2f));
            s.Rig.thirdPersonActive = true;
            s.Step();
            s.HoldFire(1);
            Assert.Equal(29, w.bulletsLeft);
            Assert.Equal(struck, health.hitPoints < 1000f);
        }
    }

    [Theory]
    [InlineData("Water", true)]
    [InlineData("Untagged", false)]
    public void Shots_through_water_take_a_second_cast_past_the_surface(string surfaceTag, bool reachesBody)
    {
        (WeaponScene s, WeaponBehavior w) = Armed(x =>
        {
            x.semiAuto = true;
            x.bulletMask = Gloam.Engine.Core.LayerMask.Of(WeaponBehavior.DefaultLayer, WeaponBehavior.NpcBodyLayer, WeaponBehavior.LiquidLayer);
        });
        using (s)
        {
            s.Target("Water", WeaponBehavior.LiquidLayer, new Vector3(0f, 1.9f, 4f), tag: surfaceTag, trigger: true);
            (var health, _) = s.NpcBody();
            s.HoldFire(1);
            Assert.Equal(reachesBody, health.hitPoints < 1000f);
        }
    }
}
