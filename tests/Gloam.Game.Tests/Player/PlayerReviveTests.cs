/*
 * Covers what follows a death: either the level restarts after the fade, or a revive offer holds
 * that fade, counts down from 10 and ends in a watched advertisement, a cancel or a restart.
 * ReviveScene supplies the player, panel, fade and a simulated advertisement network, and its time
 * advances by the test's own steps. A reload is recognised by the Marker object: a different
 * instance means the scene was loaded anew, the same one means play went on. The offer, its
 * countdown and the cooldown share the state of the revive component that the tests read.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Platform;
using Gloam.Game.Player;
using Gloam.Game.Tests.Kit;
using Gloam.Game.Weapons;

namespace Gloam.Game.Tests.Player;

public class PlayerReviveTests
{
    [Fact]
    public void With_the_defaults_a_death_gets_no_offer_and_the_level_reloads_after_the_fade()
    {
        using var s = new ReviveScene(blockRevive: true);
        // Held from before the death; s.Marker is read again after the wait and compared by
        // identity.
        SceneObject marker = s.Marker;
        s.Kill();
        Assert.False(s.Panel.ActiveSelf);
        Assert.False(s.Revive.timerIsRunning);
        s.Seconds(1.3f);
        Assert.NotSame(marker, s.Marker);
    }

    [Fact]
    public void An_offline_death_gets_no_offer()
    {
        using var s = new ReviveScene();
        // Set before the death, since the offer is decided when the player dies.
        s.World.GetOrAddModule<Device>().NetworkReachable = false;
        SceneObject marker = s.Marker;
        s.Kill();
        Assert.False(s.Panel.ActiveSelf);
        s.Seconds(1.3f);
        Assert.NotSame(marker, s.Marker);
    }

    [Fact]
    public void The_offer_holds_the_fade_counts_down_from_10_and_restarts_the_level_when_time_runs_out()
    {
        using var s = new ReviveScene();
        SceneObject marker = s.Marker;
        s.Kill();
        Assert.True(s.Panel.ActiveSelf);
        Assert.True(s.Revive.timerIsRunning);
        // The fade may still darken the screen, but with this flag off it does not reload the
        // level beneath the offer.
        Assert.False(s.Kit.Fade.ReloadScene);
        Assert.False(s.Hud.Enabled);
        Assert.True(s.Revive.BlockRevive);   // the cooldown has started

        var shown = new List<string>();
        // The bound stops a countdown that never ends from hanging the test. With 102 steps making
        // about 2 s, 520 frames are about 10.4 s, a little over the full count.
        for (int frame = 0; frame < 520 && s.Revive.timerIsRunning; frame++)
        {
            s.Kit.Steps(1);
            if (frame == 60) Assert.True(s.Kit.Fade.Covered);                         // covered, not reloading
            if (frame == 101) Assert.False(s.Kit.Fade.Host.ActiveSelf);               // uncovered after 2 s
            // Records a label only when it changes, so the list holds each number once, in order.
            if (shown.Count == 0 || shown[^1] != s.Timer.text) shown.Add(s.Timer.text);
        }
        Assert.True(s.World.Log.Contains("GameOverUI"));
        string[] expected = ["10", "09", "08", "07", "06", "05", "04", "03", "02", "01"];
        Assert.Equal(expected, shown.Take(10));
        // The last frame can carry the value just below zero, which shows as "00" before the offer
        // closes, so both endings are accepted.
        Assert.True(shown.Count == 10 || (shown.Count == 11 && shown[10] == "00"), string.Join(",", shown));
        Assert.True(s.World.Log.Contains("Time has run out!"));
        // Running out puts the full time back, ready for another offer.
        Assert.Equal(10f, s.Revive.timeRemaining);
        Assert.False(s.Panel.ActiveSelf);
        s.Seconds(1.3f);
        Assert.NotSame(marker, s.Marker);
    }

    /// <summary>
    /// The label is the whole seconds of value plus one, within the minute: 8.99 gives 9.99 and
    /// shows 09, -0.01 gives 0.99 and shows 00, and 59.5 gives 60.5, which wraps to 00. Whole
    /// values such as 9 already show the next number up.
    /// </summary>
    [Theory]
    [InlineData(9.98f, "10")]
    [InlineData(9f, "10")]
    [InlineData(8.99f, "09")]
    [InlineData(0.01f, "01")]
    [InlineData(-0.01f, "00")]
    [InlineData(59.5f, "00")]
    public void The_countdown_shows_the_seconds_of_the_value_plus_one(float value, string text) =>
        Assert.Equal(text, PlayerRevive.TimerLabel(value));

    [Fact]
    public void A_watched_advertisement_revives_the_player_where_they_fell_and_the_cooldown_blocks_the_next_offer()
    {
        using var s = new ReviveScene(configure: r => r.PlayerHitPoints = 300f);
        SceneObject marker = s.Marker;
        s.Kit.Box("Step", new Vector3(0f, 0f, 3f), Vector3.One);
        Vector3 fell = s.Kit.PlayerObj.Position;
        s.Kill();
        s.Seconds(3f);
        // Kept for an exact comparison after the advertisement. The label 07 places it at 6 or
        // more but under 7.
        float remaining = s.Revive.timeRemaining;
        Assert.Equal("07", s.Timer.text);

        s.ReviveButton.Click();
        Assert.NotNull(s.Network.Showing);
        // Long enough to earn the reward, and longer than the time left on the countdown, so an
        // offer that kept counting would have run out.
        s.Seconds(10.1f);
        Assert.Equal(remaining, s.Revive.timeRemaining);   // the advertisement holds the countdown
        s.Network.Showing!.PressClose();
        s.Kit.Steps(1);

        // Checked one step after the close, when the player has just the configured 300; the
        // further healing shows only after the wait below.
        Assert.Equal(300f, s.Player.hitPoints);
        Assert.False(s.Panel.ActiveSelf);
        Assert.False(s.Revive.timerIsRunning);
        // The flag is back on for the next death, while the fade object itself is off, so nothing
        // reloads now.
        Assert.True(s.Kit.Fade.ReloadScene);
        Assert.False(s.Kit.Fade.Host.ActiveSelf);
        Assert.True(s.Hud.Enabled);
        Assert.True(s.World.Log.Contains("Rewarded ad rewarded the user. Type: coins, amount: 1."));
        s.Seconds(1.1f);
        Assert.Equal(s.Player.maximumHitPoints, s.Player.hitPoints);   // the heal caps at the maximum
        Assert.True(Vector3.Distance(fell, s.Kit.PlayerObj.Position) < 0.1f);
        // The same marker proves that the revive went on in the same scene instead of loading it
        // again.
        Assert.Same(marker, s.Marker);

        s.Seconds(60f);
        s.Kill();                                    // within the cooldown: a plain restart
        Assert.False(s.Panel.ActiveSelf);
        s.Seconds(1.3f);
        Assert.NotSame(marker, s.Marker);
    }

    [Fact]
    public void The_offer_comes_back_once_the_cooldown_has_run()
    {
        // Shortened to 30 s so that the checks at 29 s and 30.2 s after the watched advertisement
        // stand on either side of its end.
        using var s = new ReviveScene(configure: r => r.TimeToReward = 30f);
        s.Kill();
        s.WatchRewardToTheEnd();
        s.Seconds(29f);
        Assert.True(s.Revive.BlockRevive);
        s.Seconds(1.2f);
        Assert.False(s.Revive.BlockRevive);
        Assert.True(s.Revive.UseTimerToReward);
        s.Kill();
        Assert.True(s.Panel.ActiveSelf);
    }

    [Fact]
    public void Closing_the_advertisement_early_pays_nothing_and_the_countdown_goes_on()
    {
        using var s = new ReviveScene();
        s.Kill();
        s.Kit.Steps(1);
        s.ReviveButton.Click();
        // Just past the point where closing is allowed, but before the reward is earned.
        s.Seconds(s.Network.RewardedSkipAfter + 0.1f);
        s.Network.Showing!.PressClose();
        s.Kit.Steps(1);
        Assert.True(s.Player.IsDead);
        Assert.True(s.Panel.ActiveSelf);
        Assert.True(s.Revive.timerIsRunning);
        float before = s.Revive.timeRemaining;
        s.Seconds(1f);
        Assert.True(s.Revive.timeRemaining < before);
    }

    [Fact]
    public void Without_a_loaded_advertisement_the_revive_button_does_nothing()
    {
        using var s = new ReviveScene();
        s.Network.Mode = AdFillMode.NoFill;
        // Drops the advertisement that was already loaded; the no-fill mode keeps a new request
        // from replacing it.
        s.Ads._rewardedAd = null;
        s.Kill();
        s.Kit.Steps(1);
        s.ReviveButton.Click();
        Assert.Null(s.Network.Showing);
        Assert.True(s.Revive.timerIsRunning);
    }

    [Fact]
    public void The_cancel_button_restarts_at_once_from_the_scenes_save_slot_when_it_holds_a_game()
    {
        // Both cases must leave the old scene; they differ in whether the slot is asked to load.
        // The scene's build index is 0 here, hence "Load 0", and without a saved game no call is
        // recorded.
        foreach (bool saved in new[] { false, true })
        {
            using var s = new ReviveScene();
            var slots = new MemorySaveSlots();
            if (saved) slots.saved.Add(s.World.Scenes.ActiveBuildIndex);
            s.World.AddModule(slots);
            SceneObject marker = s.Marker;
            s.Kill();
            s.Kit.Steps(1);
            s.CancelButton.Click();
            s.Kit.Steps(1);
            Assert.NotSame(marker, s.Marker);
            Assert.Equal(saved ? new[] { "Load 0" } : Array.Empty<string>(), slots.calls);
        }
    }

    [Fact]
    public void A_no_revive_zone_restarts_the_level_even_while_the_player_is_alive()
    {
        using var s = new ReviveScene();
        SceneObject marker = s.Marker;
        // Built around the player, who is inside the zone from the start and never takes damage.
        s.Kit.Box("Pit", s.Kit.PlayerObj.Position, new Vector3(3f, 3f, 3f), trigger: true).AddComponent<BlockReviveZone>();
        s.Seconds(1.5f);
        Assert.True(s.Player.restarting);
        Assert.NotSame(marker, s.Marker);
    }

    [Fact]
    public void With_time_stopped_the_countdown_the_fade_hide_and_the_cooldown_stand_still()
    {
        // A one-second cooldown would be long over after 5 s of running time, so BlockRevive still
        // being true shows that it stood still.
        using var s = new ReviveScene(configure: r => r.TimeToReward = 1f);
        s.Kill();
        // Stopped straight after the death, before any step of the countdown, which is why exactly
        // 10 is expected.
        s.World.Time.TimeScale = 0f;
        s.Seconds(5f);
        Assert.Equal(10f, s.Revive.timeRemaining);
        Assert.True(s.Kit.Fade.Host.ActiveSelf);
        Assert.True(s.Revive.BlockRevive);
        Assert.True(s.Revive.timerIsRunning);
    }

    /// <summary>
    /// The number to restore is 2 in both cases. The third weapon carries 2 in the first and is
    /// found; in the second it carries 5, no weapon matches, and the revive still goes through
    /// without restoring one.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(5, false)]
    public void A_revive_restores_the_held_weapon_when_one_has_its_number(int weaponNumber, bool restored)
    {
        using var s = new ReviveScene();
        var weapons = new List<WeaponBehavior>();
        for (int i = 0; i < 3; i++)
        {
            SceneObject o = s.World.CreateObject("Weapon" + i, s.Inventory.Host);
            o.SetActive(false);
            WeaponBehavior wb = o.AddComponent<WeaponBehavior>();
            wb.weaponNumber = i == 2 ? weaponNumber : i;
            s.Inventory.weaponOrder.Add(o);
            weapons.Add(wb);
        }
        s.Inventory.currentWeapon = 2;
        s.Kill();
        Assert.Equal(2, s.Revive.WeaponToRestore);
        // Taken away after the death, so a true value at the end can come only from the revive.
        weapons[2].haveWeapon = false;
        s.WatchRewardToTheEnd();
        Assert.Equal(300f, s.Player.hitPoints);
        Assert.Equal(restored, weapons[2].haveWeapon);
    }
}
