using System.Numerics;

namespace Gloam.Engine.Animation;

public enum AnimatorCurveProperty { Position, Rotation, Scale }

/// <summary>
/// How one part of the animated object moves through a state: keys of (normalised time, x, y, z),
/// joined by straight lines. Position and rotation (Euler degrees) are offsets from the part's rest
/// pose; scale multiplies its rest scale.
/// </summary>
public sealed class AnimatorCurve
{
    private readonly float[] times;
    private readonly Vector3[] values;

    internal AnimatorCurve(string path, AnimatorCurveProperty property, float[] times, Vector3[] values)
    {
        Path = path;
        Property = property;
        this.times = times;
        this.values = values;
    }

    /// <summary>A child path under the animator's object; empty for the object itself.</summary>
    public string Path { get; }

    public AnimatorCurveProperty Property { get; }

    public int KeyCount => times.Length;

    public float KeyTime(int index) => times[index];

    public Vector3 KeyValue(int index) => values[index];

    /// <summary>Index into the controller's list of driven paths; set once the controller is built.</summary>
    internal int Target { get; set; }

    /// <summary>
    /// The value at <paramref name="fraction"/> (0..1) of the state. Outside the keys a one-shot state
    /// holds its first or last key; a looping one runs from its last key round to its first, so a
    /// cycle drawn without a key at 1 still closes smoothly.
    /// </summary>
    public Vector3 Sample(float fraction, bool loop)
    {
        float[] t = times;
        int last = t.Length - 1;
        if (last == 0) return values[0];
        if (fraction <= t[0] || fraction >= t[last])
        {
            if (!loop) return fraction <= t[0] ? values[0] : values[last];
            float span = 1f - t[last] + t[0];
            if (span <= 0f) return fraction <= t[0] ? values[0] : values[last];
            float into = fraction >= t[last] ? fraction - t[last] : fraction + 1f - t[last];
            return Vector3.Lerp(values[last], values[0], Math.Clamp(into / span, 0f, 1f));
        }
        int hi = 1;
        while (t[hi] < fraction) hi++;
        float a = t[hi - 1];
        return Vector3.Lerp(values[hi - 1], values[hi], (fraction - a) / (t[hi] - a));
    }
}
