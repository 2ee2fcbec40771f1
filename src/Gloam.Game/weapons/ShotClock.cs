namespace Gloam.Game.Weapons;

/// <summary>What the shot clock makes of one firing attempt.</summary>
internal enum ShotTiming
{
    /// <summary>Too soon after the last shot (or held back in slow motion): refused outright.</summary>
    TooSoon,

    /// <summary>Within the firing interval but not yet inside the scheduling window: no shot this frame.</summary>
    NotYet,

    /// <summary>The shot is due; its sound is scheduled at <see cref="ShotClock.NextFireTime"/>.</summary>
    Due,
}

/// <summary>
/// The firing schedule. Quick weapons time their shots on the audio clock, so that the firing sounds
/// can be scheduled at the planned times rather than played at the frame a shot is decided; when the
/// audio clock does not move (no device consuming sound) or the weapon is slow, the game clock times
/// them, and falling back to it restarts the schedule once. It knows nothing of the world: each
/// attempt brings both clocks' readings.
/// </summary>
internal sealed class ShotClock
{
    /// <summary>Only weapons quicker than this time their shots on the audio clock.</summary>
    public const float AudioClockFastestInterval = 0.3f;

    /// <summary>Part of the firing interval that must have passed since the last shot before another is considered.</summary>
    public const double EarliestShot = 0.8;

    /// <summary>How far before its planned time a shot may be decided.</summary>
    public const double SchedulingTime = 0.1;

    /// <summary>While the trigger is up, the audio clock is sampled at most this often (game seconds).</summary>
    public const float AudioSampleInterval = 2f;

    // Until a selection sets it to the firing interval: a gap this long between shots starts a new string.
    private const double FirstPauseMinimumTime = 0.05;

    private double nextFireTime;
    private double lastFireTime;
    private double firingPauseMinimumTime = FirstPauseMinimumTime;
    private double time;
    private double oldTime;
    private float oldTimeChecked;
    private bool audioDisabled;

    /// <summary>The planned time of the next shot, on the clock in use.</summary>
    public double NextFireTime => nextFireTime;

    /// <summary>The planned time of the last shot.</summary>
    public double LastFireTime => lastFireTime;

    /// <summary>The clock reading of the last attempt.</summary>
    public double Time => time;

    /// <summary>The last attempt was timed on the game clock.</summary>
    public bool OnGameClock => audioDisabled;

    /// <summary>A selection: from now on a pause of one firing interval starts a new string of shots.</summary>
    public void Selected(float fireRate) => firingPauseMinimumTime = fireRate;

    /// <summary>Whether the trigger-up sample of the audio clock is due at game time <paramref name="now"/>.</summary>
    public bool SampleDue(float now) => now - oldTimeChecked > AudioSampleInterval;

    /// <summary>Notes the audio clock while the trigger is up; an attempt whose reading equals it finds the clock stopped.</summary>
    public void Sample(double audioNow, float now)
    {
        oldTime = audioNow;
        oldTimeChecked = now;
    }

    /// <summary>
    /// One attempt, with the audio clock's and the game clock's readings; <paramref name="heldBackInSlowMotion"/>
    /// refuses it once a new string would have begun, as slow motion waits out a whole interval.
    /// </summary>
    public ShotTiming Attempt(double audioNow, double gameNow, float fireRate, bool heldBackInSlowMotion)
    {
        if (audioNow != oldTime && fireRate < AudioClockFastestInterval)
        {
            time = audioNow;
            audioDisabled = false;
        }
        else
        {
            time = gameNow;
            if (!audioDisabled)
            {
                lastFireTime = 0;
                nextFireTime = 0;
                audioDisabled = true;
            }
        }

        if (time < lastFireTime + EarliestShot * fireRate) return ShotTiming.TooSoon;
        if (time > lastFireTime + firingPauseMinimumTime) nextFireTime = time;
        if (heldBackInSlowMotion) return ShotTiming.TooSoon;
        return time > nextFireTime - SchedulingTime ? ShotTiming.Due : ShotTiming.NotYet;
    }

    /// <summary>A bash starts: the schedule is cleared so its one attempt is due at once.</summary>
    public void ResetSchedule()
    {
        lastFireTime = 0;
        nextFireTime = 0;
    }

    /// <summary>The due shot is taken: the next one is planned one interval after it.</summary>
    public void ShotTaken(float fireRate)
    {
        lastFireTime = nextFireTime;
        nextFireTime += fireRate;
    }
}
