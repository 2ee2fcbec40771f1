namespace Gloam.Engine.Core;

/// <summary>A world's clocks. Advanced only by <see cref="World.Step"/>, so a run is reproducible.</summary>
public sealed class GameTime
{
    public const float FixedStepLength = 0.02f;
    private const float MaxFrameTime = 0.1f;

    private float timeScale = 1f;
    private float frameTime;

    /// <summary>Scaled time since the world started, in seconds.</summary>
    public double NowPrecise { get; private set; }

    public float Now => (float)NowPrecise;

    /// <summary>Real (unscaled) time since the world started.</summary>
    public double RealNowPrecise { get; private set; }

    public float RealNow => (float)RealNowPrecise;

    /// <summary>
    /// Scaled length of this frame; inside a physics step, the scaled fixed step, so code that moves
    /// things by the frame time moves them alike wherever in the frame it runs.
    /// </summary>
    public float FrameTime => InPhysicsStep ? FixedStepLength * timeScale : frameTime;

    public float RealFrameTime { get; private set; }

    /// <summary>The frame time smoothed over recent frames (never the fixed step).</summary>
    public float SmoothFrameTime { get; private set; }

    public float FixedStep => FixedStepLength;

    /// <summary>0 stops scaled time; negative values are refused.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0f ? value : timeScale;
    }

    public long FrameCount { get; private set; }

    public double LevelLoadedAt { get; private set; }

    public float SinceLevelLoad => (float)(NowPrecise - LevelLoadedAt);

    /// <summary>True while the physics steps of a frame run (<see cref="FrameTime"/> reads as the fixed step).</summary>
    public bool InPhysicsStep { get; internal set; }

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        realDelta = MathF.Min(realDelta, MaxFrameTime);
        FrameCount++;
        RealFrameTime = realDelta;
        RealNowPrecise += realDelta;
        frameTime = realDelta * timeScale;
        NowPrecise += frameTime;
        SmoothFrameTime = FrameCount == 1 ? frameTime : SmoothFrameTime + (frameTime - SmoothFrameTime) * 0.2f;
    }

    internal void MarkLevelLoaded() => LevelLoadedAt = NowPrecise;
}

/// <summary>
/// The clocks of the world running on this thread, for level logic without a component at hand.
/// Every value is the world's own <see cref="GameTime"/>, read as it is; a component reads
/// <c>World.Time</c> instead. Without a world the clocks read as a world that has not started.
/// </summary>
public static class Clock
{
    // Never advanced: BeginFrame is the world's alone, and the time-scale setter below skips it.
    private static readonly GameTime NotStarted = new();

    private static GameTime T => World.Current?.Time ?? NotStarted;

    /// <summary>Scaled "now" in seconds.</summary>
    public static float Now => T.Now;

    public static double NowPrecise => T.NowPrecise;

    public static float RealNow => T.RealNow;

    /// <summary>This frame's scaled length; inside a physics step, the scaled fixed step.</summary>
    public static float FrameTime => T.FrameTime;

    public static float SmoothFrameTime => T.SmoothFrameTime;

    public static float RealFrameTime => T.RealFrameTime;

    public static float FixedStep => T.FixedStep;

    /// <summary>The world's time scale; set without a world, it is ignored.</summary>
    public static float TimeScale
    {
        get => T.TimeScale;
        set
        {
            if (World.Current is { } w) w.Time.TimeScale = value;
        }
    }

    public static float SinceLevelLoad => T.SinceLevelLoad;

    public static long FrameCount => T.FrameCount;
}
