using Gloam.Engine.Core;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// Fires <see cref="TimedEvent"/> once, <see cref="waitTime"/> seconds of game time after each call
/// to <see cref="Enable"/>. Nothing starts it but that call, which level data makes from another
/// hook. Calls never cancel one another: two calls fire it twice. The wait stands still while the
/// game is paused and ends when the object is switched off.
/// </summary>
public sealed class EventWithTime : Component
{
    public const string TimerRoutine = "TimedEvent";

    public EventHook TimedEvent = new();

    /// <summary>Seconds from the call to the hook; 0 or less fires on the next frame.</summary>
    public int waitTime;

    private readonly Action fire;

    public EventWithTime() => fire = Fire;

    /// <summary>Starts one more wait that ends in the hook.</summary>
    public void Enable() => StartDelayedCall(TimerRoutine, waitTime, fire);

    private void Fire() => TimedEvent.Invoke();
}
