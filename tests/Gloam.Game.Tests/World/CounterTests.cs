/*
 * Checks when a CounterManager fires its event, what becomes of the count afterwards and what its
 * text shows. The Counter helper builds one with a text object and records the frame number of
 * each firing. Tests change the count by calls and then step the scene, because the event is
 * raised during a frame and not inside the call.
 */
using Gloam.Engine.Core;
using Gloam.Engine.UI;
using Gloam.Game.Tests.Kit;
using Gloam.Game.WorldObjects;

namespace Gloam.Game.Tests.WorldObjects;

/// <summary>Counters reaching, passing and leaving their target.</summary>
public sealed class CounterTests
{
    /// <summary>
    /// Returns the component with a live list that grows by one entry per firing, so its length is
    /// the number of times the event was raised.
    /// </summary>
    private static (CounterManager Counter, List<long> Fired) Counter(KitScene s, int count, int target, bool toZero)
    {
        CounterManager c = s.World.CreateObject("Switches").AddComponent<CounterManager>();
        c.Counter = count;
        c.TargetCounter = target;
        c.CounterToZero = toZero;
        c.TextObject = s.World.CreateObject("Count").AddComponent<UIText>();
        var fired = new List<long>();
        c.CounterEvent.AddListener(() => fired.Add(s.World.Time.FrameCount));
        return (c, fired);
    }

    [Fact]
    public void The_third_switch_fires_once_on_the_next_frame_and_the_count_starts_again_while_the_text_keeps_three()
    {
        using var s = new KitScene(withPlayer: false);
        var (c, fired) = Counter(s, 0, 3, toZero: true);
        s.Steps(1);
        c.IncreaseCounter();
        c.IncreaseCounter();
        s.Steps(2);
        Assert.Empty(fired);
        c.IncreaseCounter();
        // Still empty straight after the call that reaches the target: the firing waits for the
        // next step.
        Assert.Empty(fired);
        s.Steps(3);
        Assert.Single(fired);
        // The reset changes the number but not the text, so the player goes on seeing the 3 that
        // was reached.
        Assert.Equal(0, c.Counter);
        Assert.Equal("3", c.TextObject!.text);
        Assert.Contains(s.World.Log.Lines, l => l.Text == "3");
    }

    [Fact]
    public void Without_a_reset_the_hook_fires_once_per_reaching_not_once_a_frame()
    {
        using var s = new KitScene(withPlayer: false);
        var (c, fired) = Counter(s, 0, 2, toZero: false);
        c.IncreaseCounter();
        c.IncreaseCounter();
        // All three increases come before any frame, so the first frame finds 3 against a target
        // of 2. Being past the target counts as reaching it, once.
        c.IncreaseCounter();   // past the target
        s.Steps(5);
        Assert.Single(fired);
        // From 3 down to 1, below the target of 2. The steps that follow let whole frames pass
        // there before the next increase reaches 2 again and brings the second firing.
        c.DecreaseCounter();
        c.DecreaseCounter();
        s.Steps(2);
        c.IncreaseCounter();
        s.Steps(2);
        Assert.Equal(2, fired.Count);
    }

    [Fact]
    public void The_defaults_fire_on_the_first_frame_and_a_count_may_go_below_zero()
    {
        using var s = new KitScene(withPlayer: false);
        var (c, fired) = Counter(s, 1, 1, toZero: false);
        s.Steps(1);
        Assert.Single(fired);
        c.Counter = 0;
        c.DecreaseCounter();
        Assert.Equal(-1, c.Counter);
        Assert.Equal("-1", c.TextObject!.text);
    }

    [Fact]
    public void A_negative_target_is_reported_once_and_never_fires()
    {
        using var s = new KitScene(withPlayer: false);
        // A count of 0 already lies above -2, so a plain comparison would fire at once; a negative
        // target has to be refused instead.
        var (c, fired) = Counter(s, 0, -2, toZero: false);
        s.Steps(10);
        Assert.Empty(fired);
        Assert.Single(s.World.Log.Lines, l => l.Text.Contains("negative TargetCounter"));
        var warnings = new List<Engine.Data.LevelDataWarning>();
        // The level data check reports the same mistake separately, into the list it is given.
        c.AddLevelDataWarnings(warnings);
        Assert.Single(warnings);
    }
}
