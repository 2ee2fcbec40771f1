namespace Gloam.Engine.Animation;

/// <summary>Where an animator layer is in one state: what the renderer needs to pose a model.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, double time)
    {
        State = state;
        Time = time;
    }

    public AnimatorState? State { get; }

    public bool IsValid => State != null;

    public string Name => State?.Name ?? "";

    public float Length => State?.Length ?? 0f;

    public bool Loop => State?.Loop ?? false;

    /// <summary>Seconds spent in the state (speeds applied).</summary>
    public double Time { get; }

    /// <summary>Time over length: grows past 1, its whole part counting completed loops.</summary>
    public float NormalizedTime => State == null ? 0f : (float)(Time / State.Length);

    /// <summary>Where in the clip to read the pose, 0..1: wrapped for looping states, held at the end otherwise.</summary>
    public float PoseFraction
    {
        get
        {
            if (State == null) return 0f;
            double n = Time / State.Length;
            return (float)(State.Loop ? n - Math.Floor(n) : Math.Clamp(n, 0, 1));
        }
    }

    public bool IsName(string name) => State != null && State.Name == name;
}
