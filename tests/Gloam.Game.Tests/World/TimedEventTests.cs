/*
 * Checks three components that call a hook: once after a wait, repeatedly at a period, and on each
 * frame in which a character's health is low. Each test builds an empty scene, attaches a Tally to
 * the hook, runs a first frame so the component has started, then calls Enable or changes the
 * health and counts calls. Waits run on game time, which the tests stop by setting the time scale
 * to 0. The expected counts rest on the fixed frame length, so many checks sit 0.1 s to either
 * side of a due time.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Game.Tests.Kit;
using Gloam.Game.WorldObjects;
using Gloam.Kit.Npc;

namespace Gloam.Game.Tests.WorldObjects;

/// <summary>Hooks fired after a wait, every period and while a character's health is low, on fixed 0.02 s frames.</summary>
public sealed class TimedEventTests
{
    /// <summary>
    /// Counts from the moment it is built, so it must be attached before the timer is enabled or
    /// calls would be missed.
    /// </summary>
    private sealed class Tally
    {
        public int Count;

        public Tally(EventHook hook) => hook.AddListener(() => Count++);
    }

    // wait, time scale, seconds run after Enable → times fired
    [Theory]
    [InlineData(3, 1f, 2.9f, 0)]
    [InlineData(3, 1f, 3.1f, 1)]
    [InlineData(3, 0f, 10f, 0)]
    [InlineData(-2, 1f, 0.02f, 1)]
    public void A_timed_hook_fires_once_after_its_wait_in_game_time(int wait, float timeScale, float seconds, int expected)
    {
        using var s = new KitScene(withPlayer: false);
        var timer = s.World.CreateObject("Timer").AddComponent<EventWithTime>();
        timer.waitTime = wait;
        var fired = new Tally(timer.TimedEvent);
        // At scale 0 frames still run but game time stands still, so 10 s of frames do not use up
        // a 3 s wait.
        s.World.Time.TimeScale = timeScale;
        s.Steps(1);

        timer.Enable();
        // For the negative wait this is a single frame: -2 acts like no wait and fires at once on
        // that frame.
        s.Seconds(seconds);
        Assert.Equal(expected, fired.Count);

        s.World.Time.TimeScale = 1f;
        // Runs past any wait that is left. The negative wait is raised to 0, giving 1 s; the held
        // wait of 3 gets 4 s and fires then, while a hook that has already fired must stay at one.
        s.Seconds(Math.Max(wait, 0) + 1f);
        Assert.Equal(1, fired.Count);   // a wait held by a pause goes on when the game does, and fires once
    }

    [Fact]
    public void A_timed_hook_with_no_wait_fires_on_the_next_frame_and_each_call_fires_once_more()
    {
        using var s = new KitScene(withPlayer: false);
        var timer = s.World.CreateObject("Timer").AddComponent<EventWithTime>();
        var fired = new Tally(timer.TimedEvent);
        s.Steps(1);

        timer.Enable();
        // Each call starts a wait of its own instead of replacing the last, so two calls give two
        // firings, and neither happens inside the call.
        timer.Enable();
        Assert.Equal(0, fired.Count);
        s.Steps(1);
        Assert.Equal(2, fired.Count);
        s.Steps(30);
        Assert.Equal(2, fired.Count);
    }

    [Fact]
    public void Switching_the_object_off_ends_a_wait()
    {
        using var s = new KitScene(withPlayer: false);
        var timer = s.World.CreateObject("Timer").AddComponent<EventWithTime>();
        timer.waitTime = 1;
        var fired = new Tally(timer.TimedEvent);
        s.Steps(1);
        timer.Enable();
        s.Seconds(0.5f);
        // Off and on again within the same frame is enough to drop the wait, and switching on does
        // not start a new one. The 0.5 s that remained would have passed long before the check at
        // 2 s.
        timer.Host.SetActive(false);
        timer.Host.SetActive(true);
        s.Seconds(2f);
        Assert.Equal(0, fired.Count);
    }

    // seconds after Enable → times a period of 2 has fired
    [Theory]
    [InlineData(1.9f, 0)]
    [InlineData(2.1f, 1)]
    [InlineData(3.9f, 1)]
    [InlineData(4.1f, 2)]
    [InlineData(5.9f, 2)]
    [InlineData(6.1f, 3)]
    [InlineData(60.1f, 30)]
    public void A_periodic_hook_fires_at_every_multiple_of_its_period_without_drifting(float seconds, int expected)
    {
        using var s = new KitScene(withPlayer: false);
        var timer = s.World.CreateObject("Steam").AddComponent<EventWithTimeDelay>();
        timer.waitTime = 2;
        var fired = new Tally(timer.TimedEvent);
        s.Steps(1);
        timer.Enable();
        // The last case exposes drift: losing one 0.02 s frame per period would make each 2.02 s
        // long, so the thirtieth firing would come at 60.6 s and only 29 would be counted by 60.1
        // s.
        s.Seconds(seconds);
        Assert.Equal(expected, fired.Count);
    }

    [Fact]
    public void A_periodic_hook_with_no_period_fires_every_frame_each_chain_counts_and_a_pause_holds_it()
    {
        using var s = new KitScene(withPlayer: false);
        var timer = s.World.CreateObject("Steam").AddComponent<EventWithTimeDelay>();
        var fired = new Tally(timer.TimedEvent);
        s.Steps(1);

        timer.Enable();
        s.Steps(10);
        Assert.Equal(10, fired.Count);

        // A second chain runs beside the first: 10 so far, plus two for each of 10 frames, makes
        // 30.
        timer.Enable();
        s.Steps(10);
        Assert.Equal(30, fired.Count);

        // The new period is read when a chain begins its next wait, so the waits already under way
        // still end on the coming frame: 30 + 2 = 32.
        timer.waitTime = 1;
        s.World.Time.TimeScale = 0f;
        s.Steps(1);   // each chain's wait of no time ends; its next wait is a second of game time
        Assert.Equal(32, fired.Count);
        s.Steps(200);
        Assert.Equal(32, fired.Count);
    }

    [Fact]
    public void A_periodic_hook_ends_with_its_object_and_does_not_come_back_on_its_own()
    {
        using var s = new KitScene(withPlayer: false);
        var timer = s.World.CreateObject("Steam").AddComponent<EventWithTimeDelay>();
        timer.waitTime = 1;
        var fired = new Tally(timer.TimedEvent);
        s.Steps(1);
        timer.Enable();
        s.Seconds(2.1f);
        Assert.Equal(2, fired.Count);

        // Unlike a pause, switching off ends the chain for good; only another Enable starts it.
        timer.Host.SetActive(false);
        s.Seconds(3f);
        timer.Host.SetActive(true);
        s.Seconds(3f);
        Assert.Equal(2, fired.Count);

        timer.Enable();   // a chain started again runs from the new call, and allocates nothing more
        s.Seconds(1.1f);
        Assert.Equal(3, fired.Count);
    }

    // start, hit points after the hit, threshold → frames (of 5) that fire
    [Theory]
    [InlineData(100f, 100f, 50f, 0)]
    [InlineData(100f, 51f, 50f, 0)]
    [InlineData(100f, 50f, 50f, 5)]
    [InlineData(100f, 20f, 50f, 5)]
    [InlineData(100f, 0f, 50f, 5)]
    [InlineData(100f, -30f, 0f, 5)]
    public void The_health_hook_fires_on_every_frame_the_character_is_at_or_below_the_threshold(float start, float after, float threshold, int expected)
    {
        using var s = new KitScene(withPlayer: false);
        SceneObject npc = s.World.CreateObject("Boss");
        npc.AddComponent<SphereCollider>();
        NpcHealth health = npc.AddComponent<NpcHealth>();
        health.hitPoints = start;
        var watch = s.World.CreateObject("BossHalfHealth").AddComponent<HitPointsEvent>();
        watch.NpcHealthComponent = health;
        watch.HitPoints = threshold;
        var fired = new Tally(watch.HitPointsInvoke);
        // Ten frames at the starting health must fire nothing, so that later calls come from the
        // change alone.
        s.Steps(10);
        Assert.Equal(0, fired.Count);

        // Health is written directly, without damage, so the watch has to find the value by
        // looking each frame. Equality counts: 50 fires on all 5 frames and 51 on none, and values
        // of 0 or below still fire.
        health.hitPoints = after;
        s.Steps(5);
        Assert.Equal(expected, fired.Count);
    }

    [Fact]
    public void A_health_hook_that_switches_its_own_object_off_fires_once_and_a_gone_character_ends_it()
    {
        using var s = new KitScene(withPlayer: false);
        SceneObject npc = s.World.CreateObject("Boss");
        NpcHealth health = npc.AddComponent<NpcHealth>();
        var watch = s.World.CreateObject("BossHalfHealth").AddComponent<HitPointsEvent>();
        watch.NpcHealthComponent = health;
        watch.HitPoints = 50f;
        var fired = new Tally(watch.HitPointsInvoke);
        // Added after the tally, this listener switches the watch off during the firing itself,
        // which still gets counted; the other frames add nothing.
        watch.HitPointsInvoke.AddListener(() => watch.Host.SetActive(false));
        s.Steps(2);
        health.ApplyDamage(60f, Vector3.UnitZ, Vector3.Zero, null, true, false, null, 0f);
        s.Steps(10);
        Assert.Equal(1, fired.Count);

        // A second watch on the same, already weakened character shows what happens without a
        // switch-off: two frames, two calls.
        var second = s.World.CreateObject("Again").AddComponent<HitPointsEvent>();
        second.NpcHealthComponent = health;
        second.HitPoints = 50f;
        var again = new Tally(second.HitPointsInvoke);
        s.Steps(2);
        Assert.Equal(2, again.Count);
        s.World.Destroy(npc);
        s.Steps(5);
        Assert.Equal(3, again.Count);   // the frame the character goes still sees it; after that nothing
        Assert.Equal(0, s.World.Log.Count(LogLevel.Warning) + s.World.Log.Count(LogLevel.Error));
    }
}
