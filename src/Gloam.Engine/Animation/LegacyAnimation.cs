using Gloam.Engine.Core;

namespace Gloam.Engine.Animation;

/// <summary>
/// Plays named clips directly, without a state machine: doors, lids, levers, a view model's few
/// moves. One clip plays at a time; a cross-fade blends the previous one out while the new one
/// comes in. The renderer reads <see cref="CurrentClip"/>, <see cref="CurrentTime"/> and, during a
/// fade, <see cref="FadingClip"/> with <see cref="Weight"/>.
/// </summary>
public sealed class LegacyAnimation : Component
{
    public const float DefaultFade = 0.3f;

    public List<LegacyClip> clips = new();

    /// <summary>The clip played when the component is enabled, if <see cref="playAutomatically"/>.</summary>
    public string clip = "";
    public bool playAutomatically = true;

    private int current = -1;
    private double time;
    private bool playing;
    private int fading = -1;
    private double fadingTime;
    private double fadeElapsed;
    private double fadeLength;
    private HashSet<string>? warned;

    /// <summary>The clip playing, or the last one played (held on its last pose); null before any.</summary>
    public string? CurrentClip => current >= 0 && current < clips.Count ? clips[current].name : null;

    /// <summary>Seconds into the current clip (wrapped for loops, held at the length once a clip has ended).</summary>
    public float CurrentTime => (float)time;

    public float CurrentNormalizedTime
    {
        get
        {
            LegacyClip? c = Clip(current);
            return c == null ? 0f : (float)(time / c.length);
        }
    }

    /// <summary>The clip fading out during a cross-fade; null otherwise.</summary>
    public string? FadingClip => fading >= 0 && fading < clips.Count ? clips[fading].name : null;

    public float FadingTime => (float)fadingTime;

    /// <summary>The current clip's share of the pose, 0..1: below 1 only while a cross-fade runs.</summary>
    public float Weight => fading < 0 || fadeLength <= 0 ? 1f : (float)Math.Clamp(fadeElapsed / fadeLength, 0, 1);

    public bool IsAnyPlaying => playing;

    /// <summary>True while the named clip plays, including while it fades out.</summary>
    public bool IsPlaying(string name)
    {
        if (playing && Is(current, name)) return true;
        return fading >= 0 && Is(fading, name);
    }

    /// <summary>Plays the default clip.</summary>
    public bool Play() => Play(clip);

    /// <summary>Starts the named clip at once (no blend); a clip already playing carries on. False when there is no such clip.</summary>
    public bool Play(string name)
    {
        int index = Find(name);
        if (index < 0) return false;
        fading = -1;
        if (playing && index == current) return true;
        current = index;
        time = 0;
        playing = true;
        return true;
    }

    public void CrossFade(string name) => CrossFade(name, DefaultFade);

    /// <summary>Blends from what is playing into the named clip over <paramref name="fadeLength"/> seconds.</summary>
    public void CrossFade(string name, float fadeLength)
    {
        int index = Find(name);
        if (index < 0) return;
        if (playing && index == current) return;
        if (!playing || current < 0 || !float.IsFinite(fadeLength) || fadeLength <= 0f)
        {
            fading = -1;
            current = index;
            time = 0;
            playing = true;
            return;
        }
        fading = current;
        fadingTime = time;
        fadeElapsed = 0;
        this.fadeLength = fadeLength;
        current = index;
        time = 0;
    }

    public void Stop()
    {
        playing = false;
        fading = -1;
        time = 0;
    }

    public void Stop(string name)
    {
        if (fading >= 0 && Is(fading, name)) fading = -1;
        if (Is(current, name)) Stop();
    }

    /// <summary>The named clip's length in seconds (0 when there is none).</summary>
    public float Length(string name)
    {
        for (int i = 0; i < clips.Count; i++)
            if (clips[i] != null && clips[i].name == name) return clips[i].length;
        return 0f;
    }

    // ---- running ----

    protected internal override void OnEnabled()
    {
        if (playAutomatically && !string.IsNullOrEmpty(clip)) Play(clip);
    }

    protected internal override void OnAfterUpdate() => Advance(World.Time.FrameTime);

    /// <summary>Moves the clips on by <paramref name="seconds"/> of scaled time.</summary>
    public void Advance(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f) return;
        if (fading >= 0)
        {
            LegacyClip? f = Clip(fading);
            if (f != null) fadingTime = Move(f, fadingTime, seconds, out _);
            fadeElapsed += seconds;
            if (f == null || fadeElapsed >= fadeLength) fading = -1;
        }
        if (!playing) return;
        LegacyClip? c = Clip(current);
        if (c == null)
        {
            playing = false;
            return;
        }
        time = Move(c, time, seconds, out bool ended);
        if (ended) playing = false;
    }

    private static double Move(LegacyClip c, double t, float seconds, out bool ended)
    {
        ended = false;
        double length = Math.Max(1e-4, c.length);
        t += seconds * (double)(float.IsFinite(c.speed) ? Math.Max(0f, c.speed) : 1f);
        // Frame times summed in floating point fall a hair short of a round length.
        if (t < length - 1e-6) return t;
        if (c.loop)
        {
            t %= length;
            return length - t < 1e-6 ? 0 : t;
        }
        ended = true;
        return length;
    }

    private LegacyClip? Clip(int index) => index >= 0 && index < clips.Count ? clips[index] : null;

    private bool Is(int index, string name) => Clip(index) is { } c && c.name == name;

    private int Find(string name)
    {
        for (int i = 0; i < clips.Count; i++)
        {
            LegacyClip? c = clips[i];
            if (c != null && c.name == name)
            {
                if (c.length > 0f && float.IsFinite(c.length)) return i;
                if (FirstTime(name)) World.Log.Write(LogLevel.Warning, $"LegacyAnimation on '{Host.Path}': clip '{name}' has no length; not played.");
                return -1;
            }
        }
        if (FirstTime(name)) World.Log.Write(LogLevel.Warning, $"LegacyAnimation on '{Host.Path}' has no clip '{name}'.");
        return -1;
    }

    private bool FirstTime(string? key)
    {
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        return warned.Add(key ?? "");
    }
}
