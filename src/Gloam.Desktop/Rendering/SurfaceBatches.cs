using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;

namespace Gloam.Desktop.Rendering;

/// <summary>One instanced draw: <see cref="Count"/> instances from <see cref="First"/> of one shape, shaded alike.</summary>
internal readonly record struct SurfaceBatch(PrimitiveMesh Shape, int First, int Count, bool Unlit, int Texture, int LightSet);

/// <summary>
/// A frame's shapes as instance data and instanced draws, made without a window so the choices can
/// be tested: opaque shapes outside the view dropped, the rest grouped by shape, texture, lighting
/// and light set and ordered near to far inside each group (hidden pixels are then rejected before
/// they are shaded); shadow casters per shadow map; see-through shapes far to near as the queue
/// sorted them; outlines. Colours are converted to linear light here, once per shape.
/// </summary>
internal sealed class SurfaceBatches
{
    private float[] data = new float[LitShader.InstanceFloats * 256];
    private ulong[] keys = new ulong[256];
    private int[] items = new int[256];
    private int count;
    private readonly List<SurfaceBatch> opaque = new();
    private readonly List<SurfaceBatch> transparent = new();
    private readonly List<SurfaceBatch> outlines = new();
    private readonly List<SurfaceBatch>[] casters = [new(), new()];
    private readonly Dictionary<ulong, int> setIds = new();
    private int[] sets = new int[RenderQueue.MaxLightsPerObject * 16];
    private int[] setCounts = new int[16];
    private int setCount;
    private readonly int[] chosen = new int[RenderQueue.MaxLightsPerObject];
    private readonly int[] shapeCounts = new int[8];
    private Material? surface;

    /// <summary>The instance data of every batch, <see cref="LitShader.InstanceFloats"/> floats an instance.</summary>
    public ReadOnlySpan<float> Data => data.AsSpan(0, count * LitShader.InstanceFloats);

    public int InstanceCount => count;

    /// <summary>Where an instance stands in the world (its data holds the place mirrored into the renderer's space).</summary>
    public Vector3 InstancePlace(int instance)
    {
        int at = instance * LitShader.InstanceFloats;
        return new Vector3(data[at + 12], data[at + 13], -data[at + 14]);
    }

    public IReadOnlyList<SurfaceBatch> Opaque => opaque;

    public IReadOnlyList<SurfaceBatch> Transparent => transparent;

    public IReadOnlyList<SurfaceBatch> Outlines => outlines;

    /// <summary>The shapes that cast into shadow map 0 (the main light) or 1 (the torch).</summary>
    public IReadOnlyList<SurfaceBatch> Casters(int map) => casters[map];

    /// <summary>Opaque shapes dropped as outside the view this frame.</summary>
    public int Culled { get; private set; }

    /// <summary>The queue indices of the lights of a light set.</summary>
    public ReadOnlySpan<int> LightSet(int set) => sets.AsSpan(set * RenderQueue.MaxLightsPerObject, setCounts[set]);

    /// <param name="lightLimit">The most lights per shape; with more lights than that each shape gets its own choice.</param>
    /// <param name="casterVolumes">Per shadow map, a test of whether a sphere can cast into it; null for a map not drawn.</param>
    public void Build(RenderQueue queue, in Frustum view, Vector3 eye, int lightLimit, CasterVolume?[] casterVolumes, Material? surface = null)
    {
        count = 0;
        this.surface = surface;
        opaque.Clear();
        transparent.Clear();
        outlines.Clear();
        casters[0].Clear();
        casters[1].Clear();
        setIds.Clear();
        setCount = 0;
        Culled = 0;
        bool perObject = queue.Lights.Count > lightLimit;
        if (!perObject)
        {
            for (int i = 0; i < queue.Lights.Count; i++) chosen[i] = i;
            SetOf(chosen.AsSpan(0, queue.Lights.Count));
        }

        IReadOnlyList<MeshDraw> draws = queue.Opaque;
        EnsureKeys(draws.Count);
        int kept = 0;
        for (int i = 0; i < draws.Count; i++)
        {
            MeshDraw d = draws[i];
            Vector3 at = d.Transform.Translation;
            float radius = RenderQueue.BoundingRadius(d);
            if (!view.MayContain(at, radius))
            {
                Culled++;
                continue;
            }
            int set = 0;
            if (perObject) set = SetOf(chosen.AsSpan(0, queue.PickLights(at, radius, chosen.AsSpan(0, lightLimit))));
            uint group = GroupKey(d, set);
            float distance = Vector3.DistanceSquared(at, eye);
            keys[kept] = ((ulong)group << 32) | BitConverter.SingleToUInt32Bits(distance);
            items[kept] = i;
            kept++;
        }
        Array.Sort(keys, items, 0, kept);
        for (int k = 0; k < kept; k++)
        {
            MeshDraw d = draws[items[k]];
            int set = (int)(keys[k] >> 39);
            Append(opaque, d, set, TextureOf(d));
        }

        for (int map = 0; map < 2; map++)
            if (casterVolumes[map] is { } volume) AddCasters(draws, volume, casters[map]);

        IReadOnlyList<MeshDraw> see = queue.Transparent;
        for (int i = 0; i < see.Count; i++)
        {
            MeshDraw d = see[i];
            Vector3 at = d.Transform.Translation;
            float radius = RenderQueue.BoundingRadius(d);
            if (!view.MayContain(at, radius)) continue;
            int set = 0;
            if (perObject) set = SetOf(chosen.AsSpan(0, queue.PickLights(at, radius, chosen.AsSpan(0, lightLimit))));
            Append(transparent, d, set, TextureOf(d));
        }

        IReadOnlyList<OutlineDraw> rims = queue.Outlines;
        for (int i = 0; i < rims.Count; i++)
        {
            OutlineDraw o = rims[i];
            Matrix4x4 t = o.Transform;
            float sx = new Vector3(t.M11, t.M12, t.M13).Length();
            float sy = new Vector3(t.M21, t.M22, t.M23).Length();
            float sz = new Vector3(t.M31, t.M32, t.M33).Length();
            var grow = Matrix4x4.CreateScale(Grown(sx, o.Width), Grown(sy, o.Width), Grown(sz, o.Width));
            Write(grow * t, o.Color, o.Color, -1, null);
            Extend(outlines, new SurfaceBatch(o.Shape, count - 1, 1, true, -1, 0));
        }
    }

    // A unit shape of this extent grown by the width on each side, as a scale of the shape itself.
    private static float Grown(float extent, float width) => extent > 1e-5f ? 1f + 2f * width / extent : 1f;

    private void AddCasters(IReadOnlyList<MeshDraw> draws, CasterVolume volume, List<SurfaceBatch> into)
    {
        // Grouped by shape only: the depth pass shades nothing.
        Array.Clear(shapeCounts);
        for (int i = 0; i < draws.Count; i++)
        {
            MeshDraw d = draws[i];
            if (d.Unlit || !volume.MayCast(d.Transform.Translation, RenderQueue.BoundingRadius(d))) continue;
            shapeCounts[(int)d.Shape & 7]++;
        }
        for (int s = 0; s < shapeCounts.Length; s++)
        {
            if (shapeCounts[s] == 0) continue;
            int start = count;
            for (int i = 0; i < draws.Count; i++)
            {
                MeshDraw d = draws[i];
                if ((int)d.Shape != s || d.Unlit || !volume.MayCast(d.Transform.Translation, RenderQueue.BoundingRadius(d))) continue;
                Write(d.Transform, d.Color, d.Emission, -1, null);
            }
            into.Add(new SurfaceBatch((PrimitiveMesh)s, start, count - start, false, -1, 0));
        }
    }

    private Material? MaterialOf(in MeshDraw d) => d.Renderer.material ?? surface;

    private int TextureOf(in MeshDraw d) => ProceduralTextures.IndexOf(MaterialOf(d)?.Texture);

    private uint GroupKey(in MeshDraw d, int set) =>
        (uint)((int)d.Shape & 7) | (d.Unlit ? 8u : 0u) | ((uint)(TextureOf(d) + 1) << 4) | ((uint)set << 7);

    private void Append(List<SurfaceBatch> into, in MeshDraw d, int set, int texture)
    {
        Material? m = MaterialOf(d);
        Write(d.Transform, texture >= 0 && m != null ? d.Color * m.TextureTint : d.Color, d.Emission, texture, m);
        Extend(into, new SurfaceBatch(d.Shape, count - 1, 1, d.Unlit, texture, set));
    }

    /// <summary>Adds one instance to the last batch when it draws the same way and follows it, otherwise starts a batch.</summary>
    private static void Extend(List<SurfaceBatch> into, SurfaceBatch one)
    {
        if (into.Count > 0)
        {
            SurfaceBatch last = into[^1];
            if (last.Shape == one.Shape && last.Unlit == one.Unlit && last.Texture == one.Texture && last.LightSet == one.LightSet && last.First + last.Count == one.First)
            {
                into[^1] = last with { Count = last.Count + 1 };
                return;
            }
        }
        into.Add(one);
    }

    private void Write(in Matrix4x4 world, Color color, Color emission, int texture, Material? material)
    {
        int at = count * LitShader.InstanceFloats;
        if (at + LitShader.InstanceFloats > data.Length) Array.Resize(ref data, data.Length * 2);
        Span<float> f = data.AsSpan(at, LitShader.InstanceFloats);
        // The placement mirrored into the renderer's space (F·M·F flips the entries that mix Z with
        // another axis); the row-vector layout of that matrix is the column-major one the shader reads.
        Matrix4x4 m = world;
        f[0] = m.M11; f[1] = m.M12; f[2] = -m.M13; f[3] = m.M14;
        f[4] = m.M21; f[5] = m.M22; f[6] = -m.M23; f[7] = m.M24;
        f[8] = -m.M31; f[9] = -m.M32; f[10] = m.M33; f[11] = -m.M34;
        f[12] = m.M41; f[13] = m.M42; f[14] = -m.M43; f[15] = m.M44;
        Vector3 albedo = LitShader.Linear(color);
        f[16] = albedo.X; f[17] = albedo.Y; f[18] = albedo.Z; f[19] = color.a;
        Vector3 glow = LitShader.Linear(emission);
        f[20] = glow.X; f[21] = glow.Y; f[22] = glow.Z;
        f[23] = texture >= 0 && material != null ? material.TextureScale : 0f;
        count++;
    }

    /// <summary>The id of a light set (the same lights in the same order share one).</summary>
    private int SetOf(ReadOnlySpan<int> lights)
    {
        ulong signature = (ulong)lights.Length;
        for (int i = 0; i < lights.Length; i++) signature = signature * 1099511628211UL ^ (ulong)(lights[i] + 1);
        if (setIds.TryGetValue(signature, out int id) && Same(id, lights)) return id;
        id = setCount++;
        if (setCount > setCounts.Length)
        {
            Array.Resize(ref setCounts, setCounts.Length * 2);
            Array.Resize(ref sets, sets.Length * 2);
        }
        lights.CopyTo(sets.AsSpan(id * RenderQueue.MaxLightsPerObject));
        setCounts[id] = lights.Length;
        setIds[signature] = id;
        return id;
    }

    private bool Same(int id, ReadOnlySpan<int> lights) => LightSet(id).SequenceEqual(lights);

    private void EnsureKeys(int n)
    {
        if (keys.Length >= n) return;
        int size = Math.Max(n, keys.Length * 2);
        keys = new ulong[size];
        items = new int[size];
    }
}

/// <summary>The space a shadow map covers, for choosing its casters: a box across a direction, or a ball around a point.</summary>
internal sealed class CasterVolume
{
    public Vector3 Centre;
    public Vector3 Right;
    public Vector3 Up;
    public float Reach;
    public bool Ball;

    public bool MayCast(Vector3 at, float radius)
    {
        Vector3 d = at - Centre;
        if (Ball) return d.LengthSquared() <= (Reach + radius) * (Reach + radius);
        return MathF.Abs(Vector3.Dot(d, Right)) <= Reach + radius && MathF.Abs(Vector3.Dot(d, Up)) <= Reach + radius;
    }
}
