using Gloam.Game.Weapons;

namespace Gloam.Game.Tests.Weapons;

/// <summary>The firing schedule on its own: clock readings in, whether the shot is due out.</summary>
public sealed class ShotClockTests
{
    [Theory]
    [InlineData(true, 0.097f, false)]
    [InlineData(true, 0.3f, true)]    // a slow weapon always takes the game clock
    [InlineData(false, 0.097f, true)] // an audio clock that has not moved since its sample
    public void A_quick_weapon_times_its_shots_on_a_moving_audio_clock(bool audioMoves, float fireRate, bool onGameClock)
    {
        var clock = new ShotClock();
        clock.Selected(fireRate);
        clock.Sample(audioNow: 40.0, now: 0f);
        Assert.Equal(ShotTiming.Due, clock.Attempt(audioNow: audioMoves ? 42.0 : 40.0, gameNow: 7.0, fireRate, heldBackInSlowMotion: false));
        Assert.Equal(onGameClock, clock.OnGameClock);
        Assert.Equal(onGameClock ? 7.0 : 42.0, clock.Time);
        Assert.Equal(clock.Time, clock.NextFireTime);
    }

    [Fact]
    public void Falling_back_to_the_game_clock_restarts_the_schedule_once()
    {
        const float rate = 0.1f;
        var clock = new ShotClock();
        clock.Selected(rate);
        clock.Sample(audioNow: 0.0, now: 0f);
        Assert.Equal(ShotTiming.Due, clock.Attempt(1000.0, 1.0, rate, false));
        clock.ShotTaken(rate);
        Assert.Equal(1000.1, clock.NextFireTime, 6);

        // The device stops: the game clock, far behind the schedule, would wait for ever without the reset.
        clock.Sample(audioNow: 1000.2, now: 3f);
        Assert.Equal(ShotTiming.Due, clock.Attempt(1000.2, 5.0, rate, false));
        clock.ShotTaken(rate);
        Assert.Equal(5.0, clock.LastFireTime);
        Assert.Equal(5.1, clock.NextFireTime, 6);

        // Only once: the next attempts keep the schedule on the game clock.
        Assert.Equal(ShotTiming.TooSoon, clock.Attempt(1000.2, 5.05, rate, false));
        Assert.Equal(ShotTiming.Due, clock.Attempt(1000.2, 5.1, rate, false));
        Assert.Equal(5.1, clock.NextFireTime, 6);
    }

    [Theory]
    [InlineData(10.79, "TooSoon")]  // inside 0.8 of the interval
    [InlineData(10.85, "NotYet")]   // past it, but the planned shot is more than 0.1 away
    [InlineData(10.95, "Due")]      // inside the scheduling window
    [InlineData(11.5, "Due")]
    public void An_attempt_is_too_soon_not_yet_or_due_by_the_planned_time(double at, string expected)
    {
        const float rate = 1f;
        var clock = new ShotClock();
        clock.Selected(rate);
        Assert.Equal(ShotTiming.Due, clock.Attempt(0.0, 10.0, rate, false));
        clock.ShotTaken(rate);
        Assert.Equal(Enum.Parse<ShotTiming>(expected), clock.Attempt(0.0, at, rate, false));
    }

    [Fact]
    public void A_pause_of_one_interval_starts_a_new_string_and_slow_motion_holds_its_shot_back()
    {
        const float rate = 0.5f;
        var clock = new ShotClock();
        clock.Selected(rate);
        clock.Attempt(0.0, 10.0, rate, false);
        clock.ShotTaken(rate);

        // Held back in slow motion, the attempt is refused, but the string it would begin has begun.
        Assert.Equal(ShotTiming.TooSoon, clock.Attempt(0.0, 12.0, rate, heldBackInSlowMotion: true));
        Assert.Equal(12.0, clock.NextFireTime);
        Assert.Equal(ShotTiming.Due, clock.Attempt(0.0, 12.0, rate, false));
    }
}
