using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Engine.Animation;

/// <summary>
/// The parts one <see cref="Animator"/> moves, with the rest pose each had when first found, and the
/// buffers a frame's pose is mixed in. Parts are found by path once and kept, found or not, so
/// swapping controllers back and forth neither searches again nor forgets the rest pose.
/// </summary>
internal sealed class AnimatorPose
{
    private const int Position = 1, Rotation = 2, Scale = 4;

    private sealed class Part(SceneObject obj)
    {
        public readonly SceneObject Obj = obj;
        public readonly Vector3 RestPosition = obj.LocalPosition;
        public readonly Quaternion RestRotation = obj.LocalRotation;
        public readonly Vector3 RestScale = obj.LocalScale;

        /// <summary>Properties written away from rest and not yet put back.</summary>
        public int Moved;
    }

    private readonly Dictionary<string, Part?> found = new(StringComparer.Ordinal);
    private Part?[] parts = [];

    // Three slots a part: position offset, rotation offset (Euler degrees), scale factor.
    private Vector3[] value = [];
    private Vector3[] sum = [];
    private float[] weight = [];
    private int[] driven = [];

    /// <summary>Finds the controller's parts (warning once for each path that is not there) and sizes the buffers.</summary>
    public void Bind(SceneObject host, AnimatorController controller, Action<string> warn)
    {
        Restore();
        IReadOnlyList<string> paths = controller.CurvePaths;
        parts = new Part?[paths.Count];
        for (int i = 0; i < parts.Length; i++)
        {
            string path = paths[i];
            if (!found.TryGetValue(path, out Part? part))
            {
                SceneObject? obj = path.Length == 0 ? host : host.FindChild(path);
                part = obj == null ? null : new Part(obj);
                found[path] = part;
                if (part == null) warn($"Animator on '{host.Path}': controller '{controller.Name}' moves '{path}' in state '{FirstStateMoving(controller, i)}', but there is no such child; its curves are skipped.");
            }
            parts[i] = part;
        }
        int slots = parts.Length * 3;
        value = new Vector3[slots];
        sum = new Vector3[slots];
        weight = new float[slots];
        driven = new int[parts.Length];
    }

    /// <summary>Lets go of the parts (after putting them back at rest).</summary>
    public void Unbind()
    {
        Restore();
        parts = [];
    }

    /// <summary>Every part that was moved goes back to its rest pose.</summary>
    public void Restore()
    {
        foreach (Part? p in parts)
        {
            if (p == null || p.Moved == 0) continue;
            Put(p, p.Moved, Vector3.Zero, Vector3.Zero, Vector3.One);
            p.Moved = 0;
        }
    }

    public void BeginFrame()
    {
        for (int i = 0; i < parts.Length; i++)
        {
            value[i * 3] = Vector3.Zero;
            value[i * 3 + 1] = Vector3.Zero;
            value[i * 3 + 2] = Vector3.One;
            driven[i] = 0;
        }
    }

    public void BeginLayer()
    {
        Array.Clear(sum);
        Array.Clear(weight);
    }

    /// <summary>Adds one state's curves at <paramref name="fraction"/> of it, counted by <paramref name="share"/> of the layer.</summary>
    public void AddState(AnimatorState state, float fraction, float share)
    {
        if (share <= 0f) return;
        foreach (AnimatorCurve c in state.curves)
        {
            int slot = c.Target * 3 + (int)c.Property;
            sum[slot] += share * c.Sample(fraction, state.Loop);
            weight[slot] += share;
        }
    }

    /// <summary>
    /// Lays the layer over what is below it by <paramref name="layerWeight"/>. A slot only part of the
    /// layer's states move (one side of a cross-fade) is mixed with what is below by that part, so a
    /// curve fades in or out rather than jumping.
    /// </summary>
    public void EndLayer(float layerWeight)
    {
        for (int slot = 0; slot < weight.Length; slot++)
        {
            float w = weight[slot];
            if (w <= 0f) continue;
            float mix = Math.Clamp(layerWeight * w, 0f, 1f);
            value[slot] = Vector3.Lerp(value[slot], sum[slot] / w, mix);
            driven[slot / 3] |= 1 << (slot % 3);
        }
    }

    /// <summary>Writes the mixed pose: driven properties from it, those driven before but not now back to rest.</summary>
    public void Write()
    {
        for (int i = 0; i < parts.Length; i++)
        {
            Part? p = parts[i];
            if (p == null) continue;
            int write = driven[i] | p.Moved;
            if (write == 0) continue;
            if (!p.Obj.Alive()) continue;
            Put(p, write, value[i * 3], value[i * 3 + 1], value[i * 3 + 2]);
            p.Moved = driven[i];
        }
    }

    private static void Put(Part p, int which, Vector3 offset, Vector3 euler, Vector3 scale)
    {
        if (!p.Obj.Alive()) return;
        if ((which & Position) != 0) p.Obj.LocalPosition = p.RestPosition + offset;
        if ((which & Rotation) != 0) p.Obj.LocalRotation = euler == Vector3.Zero ? p.RestRotation : p.RestRotation * Maths.Euler(euler);
        if ((which & Scale) != 0) p.Obj.LocalScale = p.RestScale * scale;
    }

    private static string FirstStateMoving(AnimatorController controller, int target)
    {
        foreach (AnimatorLayer layer in controller.LayerArray)
            foreach (AnimatorState state in layer.StateArray)
                foreach (AnimatorCurve c in state.curves)
                    if (c.Target == target) return state.Name;
        return "";
    }
}
