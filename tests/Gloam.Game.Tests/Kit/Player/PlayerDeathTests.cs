/*
 * Checks the player's health and all that hangs on it: damage, healing, falls, drowning, hazards,
 * slow motion, level restart and saving. A death goes through the revive component, the ad counter
 * and the onDeath hook, then stops the motor and starts the fade, which reloads the scene at full
 * cover. Fakes registered in KitSlots write into one shared journal, so the order of calls across
 * components can be compared. Other tests leave the slots empty or fill them with components that
 * lack the interfaces.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Platform;
using Gloam.Game.WorldObjects;
using Gloam.Kit.Player;

namespace Gloam.Game.Tests.Kit.Player;

public class PlayerDeathTests
{
    private static (FakeRevive revive, FakeAdManager ads) RegisterFakes(KitScene s, List<string> journal)
    {
        var revive = s.World.CreateObject("Revive").AddComponent<FakeRevive>();
        revive.entries = journal;
        // The fake needs the scene's fade because, with holdFade set, it is the one that keeps the
        // screen covered.
        revive.fade = s.Fade;
        var ads = s.World.CreateObject("Ads").AddComponent<FakeAdManager>();
        ads.entries = journal;
        KitSlots.PlayerReviveComponent.Value = revive;
        KitSlots.AdManagerComponent.Value = ads;
        return (revive, ads);
    }

    [Fact]
    public void Death_runs_revive_counter_hook_then_stops_the_body_and_starts_the_fade()
    {
        using var s = new KitScene(scene: "alpha");
        var journal = new List<string>();
        RegisterFakes(s, journal);
        // Set before the death so that the hook can show whether the motor has been stopped yet.
        s.Motor.inputX = 0.7f;
        s.Motor.sprintActive = true;
        s.Player.onDeath.AddListener(() =>
            journal.Add($"onDeath(moving input {s.Motor.inputX != 0f}, fading {s.Fade.Fading})"));

        s.Player.ApplyDamage(99f);
        Assert.Empty(journal);   // 1 left: still alive
        // 100 - 99 - 0.2 leaves 0.8, which already counts as dead: the player lives from 1 point
        // upwards, not from just above zero.
        s.Player.ApplyDamage(0.2f, s.PlayerObj.Position + new Vector3(3f, 0f, 0f));

        // The hook still sees the input moving and no fade, which proves that it runs before the
        // motor is stopped and the screen darkens.
        Assert.Equal(new[] { "Revive.Die", "Ads.IncreaseCounter", "onDeath(moving input True, fading False)" }, journal);
        Assert.Equal((0f, 0f, false, true), (s.Motor.inputX, s.Motor.inputY, s.Motor.sprintActive, s.Motor.cancelSprint));
        Assert.True(s.Fade.Fading);
        Assert.True(s.Fade.Host.ActiveInHierarchy);
        // The source stood 3 units along x, so the direction points from the player to the source
        // and has length one.
        Assert.Equal(Vector3.UnitX, s.Player.lastDamageDirection);

        s.Player.ApplyDamage(50f);   // already dead: no second death
        Assert.Equal(3, journal.Count);
    }

    [Fact]
    public void A_revive_slot_holding_no_death_listener_is_not_sent_the_death_message()
    {
        // Registered on the player's own object, a message would come straight back to the death logic.
        using var s = new KitScene(scene: "alpha");
        KitSlots.PlayerReviveComponent.Value = s.Player;
        int deaths = 0;
        s.Player.onDeath.AddListener(() => deaths++);
        s.Player.ApplyDamage(500f);
        Assert.True(s.Player.IsDead);
        // A message sent to the slot's object would reach the player again and raise this count to
        // two.
        Assert.Equal(1, deaths);
    }

    [Fact]
    public void Without_registered_components_death_still_fades_and_reloads_the_level()
    {
        using var s = new KitScene(scene: "alpha");
        SceneObject marker = s.World.Find("Marker")!;
        s.Player.ApplyDamage(500f);
        Assert.True(s.Player.IsDead);
        // Long enough for the death fade to cover the screen and for the reload to follow.
        s.Seconds(1.3f);
        Assert.Equal("alpha", s.World.Scenes.ActiveSceneName);
        Assert.NotSame(marker, s.World.Find("Marker"));
        Assert.Equal(0, s.World.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void Blocked_reward_skips_the_revive_and_a_revive_that_holds_the_fade_keeps_the_screen_covered()
    {
        using (var s = new KitScene(scene: "alpha"))
        {
            var journal = new List<string>();
            RegisterFakes(s, journal);
            // The block leaves out the revive only; the ad counter still goes up.
            s.Player.BlockReviveReward = true;
            s.Player.ApplyDamage(100f);
            Assert.Equal(new[] { "Ads.IncreaseCounter" }, journal);
        }
        using (var s = new KitScene(scene: "alpha"))
        {
            var journal = new List<string>();
            var (revive, _) = RegisterFakes(s, journal);
            revive.holdFade = true;
            SceneObject marker = s.World.Find("Marker")!;
            s.Player.ApplyDamage(100f);
            // Well past the 1.3 s in which a death otherwise reloads the level, so the unchanged
            // marker means that the reload is held back.
            s.Seconds(3f);
            Assert.True(s.Fade.Covered);
            Assert.Same(marker, s.World.Find("Marker"));
            Assert.True(s.Fade.Host.ActiveSelf);
        }
    }

    [Fact]
    public void A_component_without_the_interfaces_is_reached_by_message_and_each_enable_asks_for_an_interstitial()
    {
        using var s = new KitScene(scene: "alpha");
        var journal = new List<string>();
        var ads = s.World.CreateObject("Ads").AddComponent<MessageAdManager>();
        ads.entries = journal;
        // Registered after the player came up, so that first enable leaves no entry in the
        // journal.
        KitSlots.AdManagerComponent.Value = ads;
        s.Player.Enabled = false;
        s.Player.Enabled = true;
        // Switching the whole object off and on counts as an enable just as switching the
        // component does, hence two requests in all.
        s.PlayerObj.SetActive(false);
        s.PlayerObj.SetActive(true);
        s.Player.ApplyDamage(100f);
        Assert.Equal(new[] { "Ads.RequestInterstitial", "Ads.RequestInterstitial", "Ads.IncreaseCounter" }, journal);
    }

    [Fact]
    public void A_registered_revive_component_without_the_interface_on_the_player_is_not_sent_the_death_message()
    {
        using var s = new KitScene(scene: "alpha");
        // This component sits on the player's own object, so a message sent to that object would
        // also arrive at the player.
        KitSlots.PlayerReviveComponent.Value = s.PlayerObj.AddComponent<MessageLog>();
        int deaths = 0;
        s.Player.onDeath.AddListener(() => deaths++);
        s.Player.ApplyDamage(500f);
        Assert.Equal(1, deaths);   // the message fallback would have run the death logic twice
    }

    [Fact]
    public void Drowning_hurts_once_breath_runs_out_and_a_death_under_water_is_a_drowning()
    {
        using var s = new KitScene(scene: "alpha");
        s.Box("Pool", new Vector3(0f, 2f, 0f), new Vector3(6f, 4f, 6f), trigger: true, tag: "Water");
        // Both the capacity and what is left are cut to one second, so that the breath runs out
        // within the test.
        s.Motor.breathSeconds = 1f;
        s.Motor.breathLeft = 1f;
        s.Steps(2);
        Assert.True(s.Motor.holdingBreath);
        Assert.True(s.Motor.lowerGunForSwim);
        // Just under the one second of breath, so nothing has been lost yet. The first 10 points
        // go once it runs out, and another 10 with each further second: 90, then 80.
        s.Seconds(0.9f);
        Assert.Equal(100f, s.Player.hitPoints);
        Assert.False(s.Motor.drowning);
        s.Seconds(0.3f);
        Assert.True(s.Motor.drowning);
        Assert.Equal(90f, s.Player.hitPoints);
        s.Seconds(1f);
        Assert.Equal(80f, s.Player.hitPoints);
        // Fewer points than one drowning hit takes, so the next hit kills and the death is
        // recorded as a drowning.
        s.Player.hitPoints = 5f;
        s.Seconds(1f);
        Assert.True(s.Player.IsDead);
        Assert.True(s.Player.diedDrowning);
    }

    /// <summary>
    /// Start height and the health left after landing. Each unit beyond 4 costs 15 points: a fall
    /// of 9 costs 75 and leaves 25, while a fall of 3 costs nothing.
    /// </summary>
    public static TheoryData<float, float> Falls => new()
    {
        { 3f, 100f },      // under the damage height
        { 9f, 100f - (9f - 4f) * 15f },
    };

    [Theory]
    [MemberData(nameof(Falls))]
    public void A_fall_hurts_only_beyond_the_damage_height(float height, float expected)
    {
        using var s = new KitScene(feet: new Vector3(0f, height, 0f));
        s.Seconds(2f);
        Assert.True(s.Motor.grounded);
        // Compared in whole points, since the fall is measured in steps and need not come out at
        // exactly 9 units.
        Assert.Equal(expected, s.Player.hitPoints, 0);
        Assert.Equal(0f, s.Motor.fallingDistance);
    }

    [Fact]
    public void Falling_distance_grows_while_airborne()
    {
        using var s = new KitScene(feet: new Vector3(0f, 20f, 0f));
        s.Seconds(0.5f);
        Assert.False(s.Motor.grounded);
        Assert.InRange(s.Motor.fallingDistance, 1f, 3f);
    }

    [Fact]
    public void Restart_level_resets_time_and_reloads_through_the_fade()
    {
        using var s = new KitScene(scene: "alpha");
        SceneObject marker = s.World.Find("Marker")!;
        // The slow motion would last far beyond the restart, so RestartLevel has to set the time
        // scale back to 1 itself.
        s.Player.SlowMotion(10f);
        Assert.Equal(0.3f, s.World.Time.TimeScale, 3);
        s.Motor.inputY = 1f;
        s.Player.RestartLevel();
        Assert.Equal((1f, true, 0f), (s.World.Time.TimeScale, s.Player.restarting, s.Motor.inputY));
        Assert.True(s.Fade.Fading);
        // The restart fade is still running at 1.1 s, with the old scene in place; by 1.3 s the
        // scene has been reloaded.
        s.Seconds(1.1f);
        Assert.Same(marker, s.World.Find("Marker"));
        s.Seconds(0.2f);
        Assert.NotSame(marker, s.World.Find("Marker"));
    }

    /// <summary>
    /// Health before, amount and health after. 90 + 30 stops at 100, 0.5 counts as dead and stays,
    /// and 1 is still alive, so it rises to 2.
    /// </summary>
    public static TheoryData<float, float, float> Heals => new()
    {
        { 50f, 30f, 80f },
        { 90f, 30f, 100f },   // capped at the maximum
        { 0.5f, 30f, 0.5f },  // dead: no heal
        { 1f, 1f, 2f },
    };

    [Theory]
    [MemberData(nameof(Heals))]
    public void Heal_adds_up_to_the_maximum_while_alive(float before, float amount, float after)
    {
        using var s = new KitScene(withFloor: false);
        s.Player.hitPoints = before;
        s.Player.Heal(amount);
        Assert.Equal(after, s.Player.hitPoints);
    }

    [Fact]
    public void Bad_damage_is_ignored_with_one_log_line()
    {
        using var s = new KitScene(withFloor: false);
        // Clears what the set-up may have logged, so that the count below covers only the two bad
        // hits.
        s.World.Log.Clear();
        s.Player.ApplyDamage(float.NaN);
        s.Player.ApplyDamage(-5f);
        Assert.Equal(100f, s.Player.hitPoints);
        // NaN and the negative amount are both refused, yet together they leave a single warning.
        Assert.Equal(1, s.World.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void Slow_motion_is_restored_after_real_seconds_and_the_hit_marker_time_updates()
    {
        using var s = new KitScene(withFloor: false);
        // The half second runs in real time. At a scale of 0.3, the 0.6 s stepped below are only
        // 0.18 s of game time, and the scale is back to 1 all the same.
        s.Player.SlowMotion(0.5f);
        s.Seconds(0.4f);
        Assert.Equal(0.3f, s.World.Time.TimeScale, 3);
        s.Seconds(0.2f);
        Assert.Equal(1f, s.World.Time.TimeScale);
        s.Player.UpdateHitTime();
        Assert.Equal(s.World.Time.Now, s.Player.hitMarkerTime);
    }

    [Fact]
    public void Saved_data_applied_fires_the_hook_then_saves_to_the_current_build_index()
    {
        using var s = new KitScene(scene: "beta", withPlayer: false);
        var saves = new MemorySaveSlots();
        s.World.AddModule(saves);
        using var p = s;   // the player is built after the store exists, so it listens to it
        SceneObject root = s.World.CreateObject("P");
        var player = root.AddComponent<FirstPersonPlayer>();
        var order = new List<string>();
        // Notes how many saves exist when the hook runs; zero proves that the hook comes before
        // the save.
        player.onDataApplied.AddListener(() => order.Add("hook, saved " + saves.calls.Count));
        saves.RaiseDataApplied();
        Assert.Equal(new[] { "hook, saved 0" }, order);
        // The slot number is the build index of the active scene, which is 1 for beta.
        Assert.Equal(new[] { "Save 1" }, saves.calls);
    }

    [Fact]
    public void A_hazard_volume_hurts_per_second_while_the_player_is_inside()
    {
        using var s = new KitScene();
        SceneObject fire = s.Box("Fire", new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f), trigger: true);
        fire.AddComponent<HazardVolume>().damagePerSecond = 20f;
        s.Seconds(1f);
        // 20 points a second for one second leaves about 80; the margin of 2 allows for where the
        // steps fall.
        Assert.InRange(s.Player.hitPoints, 78f, 82f);
        s.PlayerObj.Position = new Vector3(10f, 1f, 0f);
        // Gives the volume time to notice that the player has left before the health to compare
        // with is read.
        s.Seconds(0.2f);
        float left = s.Player.hitPoints;
        s.Seconds(1f);
        Assert.Equal(left, s.Player.hitPoints);
    }
}
