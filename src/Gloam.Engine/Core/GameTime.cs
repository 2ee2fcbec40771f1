namespace Gloam.Engine.Core;

/// <summary>A world's clocks. Advanced only by <see cref="World.Step"/>, so a run is reproducible.</summary>
public sealed class GameTime
{
    public const float FixedStepLength = 0.02f;
    private const float MaxFrameTime = 0.1f;

    private float timeScale = 1f;

    /// <summary>Scaled time since the world started, in seconds.</summary>
    public double NowPrecise { get; private set; }

    public float Now => (float)NowPrecise;

    /// <summary>Real (unscaled) time since the world started.</summary>
    public double RealNowPrecise { get; private set; }

    public float RealNow => (float)RealNowPrecise;

    /// <summary>Scaled length of this frame.</summary>
    public float FrameTime { get; private set; }

    public float RealFrameTime { get; private set; }

    /// <summary>The frame time smoothed over recent frames.</summary>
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

    /// <summary>True while the physics steps of a frame run (the frame time reads as the fixed step).</summary>
    public bool InPhysicsStep { get; internal set; }

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        realDelta = MathF.Min(realDelta, MaxFrameTime);
        FrameCount++;
        RealFrameTime = realDelta;
        RealNowPrecise += realDelta;
        FrameTime = realDelta * timeScale;
        NowPrecise += FrameTime;
        SmoothFrameTime = FrameCount == 1 ? FrameTime : SmoothFrameTime + (FrameTime - SmoothFrameTime) * 0.2f;
    }

    internal void MarkLevelLoaded() => LevelLoadedAt = NowPrecise;
}

/// <summary>The clocks of the world running on this thread, for components that read time.</summary>
public static class Clock
{
    private static GameTime T => World.Current?.Time ?? Fallback;
    private static readonly GameTime Fallback = new();

    /// <summary>Scaled "now" in seconds.</summary>
    public static float Now => T.Now;

    public static double NowPrecise => T.NowPrecise;

    public static float RealNow => T.RealNow;

    /// <summary>This frame's scaled length; inside a physics step, the fixed step.</summary>
    public static float FrameTime => T.InPhysicsStep ? T.FixedStep * T.TimeScale : T.FrameTime;

    public static float SmoothFrameTime => T.SmoothFrameTime;

    public static float RealFrameTime => T.RealFrameTime;

    public static float FixedStep => T.FixedStep;

    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }

    public static float SinceLevelLoad => T.SinceLevelLoad;

    public static long FrameCount => T.FrameCount;
}
