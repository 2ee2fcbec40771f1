using Gloam.Engine.Core;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// Fires <see cref="TimedEvent"/> every <see cref="waitTime"/> seconds of game time from a call to
/// <see cref="Enable"/> on, for as long as the object stays active; with a period of 0 it fires on
/// every frame. Each call starts a chain of its own, so two calls fire it twice a period. The beat
/// is kept from the call: a hook that fires a frame late does not push the later ones back.
/// </summary>
public sealed class EventWithTimeDelay : Component
{
    public const string TimerRoutine = "TimedEvent";

    public EventHook TimedEvent = new();

    /// <summary>The period in seconds, read anew for every period.</summary>
    public int waitTime;

    // Chains whose routine has ended, kept so a level that restarts its timers allocates nothing.
    private readonly Stack<Chain> spare = new();

    /// <summary>Starts one more chain: the hook after one period, and again after every further one.</summary>
    public void Enable()
    {
        Chain chain = spare.Count > 0 ? spare.Pop() : new Chain(this);
        if (!StartRoutine(TimerRoutine, chain)) spare.Push(chain);
    }

    private sealed class Chain(EventWithTimeDelay owner) : RoutineSteps
    {
        private bool started;
        private double due;

        protected override bool Next(out Wait wait)
        {
            double now = owner.World.Time.NowPrecise;
            if (!started)
            {
                started = true;
                due = now + owner.waitTime;
            }
            else
            {
                owner.TimedEvent.Invoke();
                due += owner.waitTime;
            }
            wait = Wait.Seconds(due - now);
            return true;
        }

        protected override void Ended()
        {
            started = false;
            owner.spare.Push(this);
        }
    }
}
