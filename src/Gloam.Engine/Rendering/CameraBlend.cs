using System.Numerics;

namespace Gloam.Engine.Rendering;

/// <summary>How the view travels from one virtual camera to the next.</summary>
public enum CameraBlendStyle
{
    Cut,
    EaseInOut,
    EaseIn,
    EaseOut,
    Linear,
    Custom,
}

/// <summary>
/// A float-to-float curve over a blend's progress: keys of (progress, value), joined by straight
/// lines and held flat outside them. With no keys it is the straight line from 0 to 1.
/// </summary>
[Serializable]
public sealed class BlendCurve
{
    public List<Vector2> keys = new();

    public BlendCurve()
    {
    }

    public BlendCurve(params Vector2[] keys) => this.keys.AddRange(keys);

    public float Evaluate(float t)
    {
        List<Vector2> k = keys;
        if (k.Count == 0) return t;
        if (t <= k[0].X) return k[0].Y;
        for (int i = 1; i < k.Count; i++)
        {
            if (t > k[i].X) continue;
            float span = k[i].X - k[i - 1].X;
            return span <= 0f ? k[i].Y : k[i - 1].Y + (k[i].Y - k[i - 1].Y) * (t - k[i - 1].X) / span;
        }
        return k[^1].Y;
    }
}

/// <summary>A blend's style and length in seconds; <see cref="curve"/> is read only by <see cref="CameraBlendStyle.Custom"/>.</summary>
public struct CameraBlend
{
    public CameraBlendStyle style;
    public float time;
    public BlendCurve? curve;

    public CameraBlend(CameraBlendStyle style, float time, BlendCurve? curve = null)
    {
        this.style = style;
        this.time = time;
        this.curve = curve;
    }

    public static CameraBlend Cut => new(CameraBlendStyle.Cut, 0f);

    /// <summary>Whether the view jumps at once: a cut, or a blend of no length.</summary>
    public readonly bool IsCut => style == CameraBlendStyle.Cut || !(time > 0f);

    /// <summary>How far along the view is (0 = the old camera, 1 = the new) at <paramref name="t"/>, the fraction of the time gone.</summary>
    public readonly float Weight(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return style switch
        {
            CameraBlendStyle.Cut => 1f,
            CameraBlendStyle.Linear => t,
            CameraBlendStyle.EaseIn => t * t,
            CameraBlendStyle.EaseOut => 1f - (1f - t) * (1f - t),
            CameraBlendStyle.Custom => curve?.Evaluate(t) ?? t,
            _ => t * t * (3f - 2f * t),
        };
    }
}

/// <summary>
/// A blend for one pair of cameras, by their object names; "*" stands for any camera (and an
/// empty <see cref="from"/> also matches a start from no camera).
/// </summary>
[Serializable]
public sealed class CustomCameraBlend
{
    public string from = "*";
    public string to = "*";
    public CameraBlend blend = new(CameraBlendStyle.EaseInOut, 2f);

    internal bool Matches(VirtualCamera? outgoing, VirtualCamera incoming) =>
        (from == "*" || (outgoing != null && outgoing.Name == from)) && (to == "*" || incoming.Name == to);
}
