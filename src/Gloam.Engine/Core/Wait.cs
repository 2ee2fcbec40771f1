namespace Gloam.Engine.Core;

/// <summary>What a routine step waits for before the next step. A value type, so yielding allocates nothing.</summary>
public readonly struct Wait
{
    internal enum Kind : byte { NextFrame, ScaledSeconds, RealSeconds, Routine, Condition, Steps }

    internal readonly Kind kind;
    internal readonly double seconds;
    internal readonly Routine? routine;
    internal readonly Func<bool>? condition;
    internal readonly RoutineSteps? steps;

    private Wait(Kind kind, double seconds, Routine? routine, Func<bool>? condition, RoutineSteps? steps = null)
    {
        this.steps = steps;
        this.kind = kind;
        this.seconds = seconds;
        this.routine = routine;
        this.condition = condition;
    }

    public static Wait NextFrame => default;

    /// <summary>Seconds of scaled game time; these do not pass while the time scale is 0.</summary>
    public static Wait Seconds(double seconds) => new(Kind.ScaledSeconds, seconds, null, null);

    /// <summary>Seconds of real time, whatever the time scale.</summary>
    public static Wait RealSeconds(double seconds) => new(Kind.RealSeconds, seconds, null, null);

    /// <summary>Until another routine has ended (at once on the next frame if it already has).</summary>
    public static Wait For(Routine? routine) => new(Kind.Routine, 0, routine, null);

    /// <summary>Until the routine running <paramref name="steps"/> has ended (at once when none runs them).</summary>
    public static Wait For(RoutineSteps? steps) => new(Kind.Steps, 0, null, null, steps);

    /// <summary>Until the condition holds; it is tested once a frame. Cache the delegate to avoid allocating.</summary>

    public static Wait Until(Func<bool> condition) => new(Kind.Condition, 0, null, condition);
}
