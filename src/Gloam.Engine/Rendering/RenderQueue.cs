using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Engine.Rendering;

/// <summary>One shape to draw: where (a row-vector world matrix) and how it is shaded.</summary>
public readonly record struct MeshDraw(MeshRenderer Renderer, PrimitiveMesh Shape, Matrix4x4 Transform, Color Color, Color Emission, bool Unlit);

/// <summary>A light as the shader sees it; the cone cosines are of half the spot angle (outer) and a softer inner edge.</summary>
public readonly record struct LightDraw(Light Light, LightType Type, Vector3 Position, Vector3 Direction, Color Radiance, float Range, float CosOuter, float CosInner, bool Forced);

public readonly record struct BillboardDraw(SpriteBillboard Billboard, Sprite? Sprite, Vector3 Position, Vector2 Size, Color Color);

/// <summary>One live particle: a camera-facing square of <paramref name="Size"/> world units, drawn blended.</summary>
/// <summary>An outline to draw around one mesh of a highlighted object: the mesh grown by <c>Width</c> world units, its back faces in <c>Color</c>.</summary>
public readonly record struct OutlineDraw(PrimitiveMesh Shape, Matrix4x4 Transform, Color Color, float Width);

public readonly record struct ParticleDraw(ParticleEmitter Emitter, Vector3 Position, float Size, Color Color);

/// <summary>
/// What a frame draws, gathered from the world in hierarchy order without allocating: the main
/// camera, opaque shapes, see-through shapes sorted far to near, lights and billboards. Renderers
/// fill one each frame and draw from it, so the choices (what is visible, which lights reach an
/// object) are made here, where they can be tested without a window.
/// </summary>
public sealed class RenderQueue
{
    /// <summary>The most lights that shade one object.</summary>
    public const int MaxLightsPerObject = 8;

    private readonly List<MeshDraw> opaque = new();
    private readonly List<MeshDraw> transparent = new();
    private readonly List<LightDraw> lights = new();
    private readonly List<BillboardDraw> billboards = new();
    private readonly List<ParticleDraw> particles = new();
    private readonly List<OutlineDraw> outlines = new();
    private OutlineHighlight? outlining;
    private readonly FarToNear farToNear = new();
    private readonly Comparison<MeshDraw> farToNearOrder;
    private readonly float[] pickScores = new float[MaxLightsPerObject];

    // Sorting through a comparer object would make a new delegate on every call.
    public RenderQueue() => farToNearOrder = farToNear.Compare;

    public Camera? Camera { get; private set; }

    public Vector3 CameraPosition { get; private set; }

    public Quaternion CameraRotation { get; private set; } = Quaternion.Identity;

    public IReadOnlyList<MeshDraw> Opaque => opaque;

    public IReadOnlyList<MeshDraw> Transparent => transparent;

    public IReadOnlyList<LightDraw> Lights => lights;

    public IReadOnlyList<BillboardDraw> Billboards => billboards;

    /// <summary>Every live particle of every shown emitter, in hierarchy order.</summary>
    public IReadOnlyList<ParticleDraw> Particles => particles;

    /// <summary>The meshes of objects with an enabled <see cref="OutlineHighlight"/>, at or below them.</summary>
    public IReadOnlyList<OutlineDraw> Outlines => outlines;

    public void Collect(World world)
    {
        opaque.Clear();
        transparent.Clear();
        lights.Clear();
        billboards.Clear();
        particles.Clear();
        outlines.Clear();
        outlining = null;
        Camera = Camera.FindMain(world);
        if (Camera != null)
        {
            CameraPosition = Camera.Host.Position;
            CameraRotation = Camera.Host.Rotation;
        }
        // The internal lists, not the read-only views: their enumerators are structs, so the walk allocates nothing.
        foreach (SceneObject root in world.roots) Visit(root, Matrix4x4.Identity);
        farToNear.From = CameraPosition;
        transparent.Sort(farToNearOrder);
    }

    private void Visit(SceneObject o, Matrix4x4 parent)
    {
        if (!o.ActiveInHierarchy) return;
        Matrix4x4 world = Matrix4x4.CreateScale(o.LocalScale) * Matrix4x4.CreateFromQuaternion(o.LocalRotation) * Matrix4x4.CreateTranslation(o.LocalPosition) * parent;
        OutlineHighlight? outer = outlining;
        foreach (Component c in o.components)
        {
            if (c is OutlineHighlight h && h.IsActiveAndEnabled) outlining = h;
        }
        foreach (Component c in o.components)
        {
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case MeshRenderer r:
                    AddRenderer(r, world);
                    break;
                case Light l:
                    AddLight(l, world);
                    break;
                case SpriteBillboard b:
                    Vector3 s = o.LossyScale;
                    billboards.Add(new BillboardDraw(b, b.sprite, world.Translation, b.size * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)), b.color));
                    break;
                case ParticleEmitter p:
                    AddParticles(p, world);
                    break;
            }
        }
        foreach (SceneObject child in o.children) Visit(child, world);
        outlining = outer;
    }

    private void AddParticles(ParticleEmitter p, Matrix4x4 world)
    {
        for (int i = 0; i < p.ParticleCount; i++)
        {
            float age = p.GetParticleAge(i);
            Color color = p.ColorAt(age);
            if (color.a <= 0f) continue;
            Vector3 at = p.GetParticlePosition(i);
            if (!p.worldSpace) at = Vector3.Transform(at, world);
            particles.Add(new ParticleDraw(p, at, MathF.Max(0f, p.SizeAt(age)), color));
        }
    }

    private void AddRenderer(MeshRenderer r, Matrix4x4 world)
    {
        Material? m = r.material;
        Color color = r.DrawColor;
        Color emission = m?.Emission ?? Color.Black;
        bool unlit = m?.IsUnlit ?? false;
        if (r.model == null)
        {
            Add(new MeshDraw(r, r.mesh, world, color, emission, unlit));
            return;
        }
        IReadOnlyList<MeshPart> parts = r.model.Parts;
        for (int i = 0; i < parts.Count; i++)
        {
            MeshPart part = parts[i];
            Add(new MeshDraw(r, part.Shape, part.LocalMatrix * world, color * part.Color, emission, unlit));
        }
    }

    private void Add(MeshDraw d)
    {
        if (d.Color.a <= 0f) return;
        if (outlining != null) outlines.Add(new OutlineDraw(d.Shape, d.Transform, outlining.color, MathF.Max(0f, outlining.width)));
        if (d.Color.a < 1f) transparent.Add(d);
        else opaque.Add(d);
    }

    private void AddLight(Light l, Matrix4x4 world)
    {
        if (l.intensity <= 0f) return;
        Vector3 forward = Maths.NormalizeSafe(Vector3.TransformNormal(Vector3.UnitZ, world));
        if (forward == Vector3.Zero) forward = Vector3.UnitZ;
        float half = Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * Maths.Deg2Rad;
        float cosOuter = MathF.Cos(half);
        float cosInner = MathF.Cos(half * 0.75f);
        lights.Add(new LightDraw(l, l.type, world.Translation, forward, l.Radiance, MathF.Max(0f, l.range), cosOuter, cosInner, l.renderMode == LightRenderMode.ForcePixel));
    }

    /// <summary>
    /// The lights that shade a point, strongest first: forced ones, then directional ones, then
    /// the rest by brightness × falloff at that distance. Writes indices into <see cref="Lights"/>;
    /// returns how many (at most the span's length and <see cref="MaxLightsPerObject"/>).
    /// </summary>
    public int PickLights(Vector3 at, Span<int> picked) => PickLights(at, 0f, picked);

    /// <summary>As <see cref="PickLights(Vector3, Span{int})"/> for a body of <paramref name="radius"/> around the point: a light reaching any of it counts.</summary>
    public int PickLights(Vector3 at, float radius, Span<int> picked)
    {
        int capacity = Math.Min(picked.Length, MaxLightsPerObject);
        int count = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            float score = Score(lights[i], at, radius);
            if (score <= 0f) continue;
            int slot = count;
            while (slot > 0 && pickScores[slot - 1] < score) slot--;
            if (slot >= capacity) continue;
            int last = Math.Min(count, capacity - 1);
            for (int k = last; k > slot; k--)
            {
                picked[k] = picked[k - 1];
                pickScores[k] = pickScores[k - 1];
            }
            picked[slot] = i;
            pickScores[slot] = score;
            if (count < capacity) count++;
        }
        return count;
    }

    private static float Score(in LightDraw l, Vector3 at, float radius)
    {
        float brightness = 0.2126f * l.Radiance.r + 0.7152f * l.Radiance.g + 0.0722f * l.Radiance.b;
        if (brightness <= 0f) return 0f;
        if (l.Forced) return 1e30f;
        if (l.Type == LightType.Directional) return 1e20f * brightness;
        return brightness * Light.Attenuation(l.Type, l.Range, MathF.Max(0f, Vector3.Distance(l.Position, at) - radius));
    }

    /// <summary>A sphere around a drawn shape that holds all of it, for choosing its lights.</summary>
    public static float BoundingRadius(in MeshDraw d)
    {
        Matrix4x4 m = d.Transform;
        float x = new Vector3(m.M11, m.M12, m.M13).Length();
        float y = new Vector3(m.M21, m.M22, m.M23).Length();
        float z = new Vector3(m.M31, m.M32, m.M33).Length();
        return d.Shape switch
        {
            PrimitiveMesh.Plane => 5f * MathF.Sqrt(x * x + z * z),
            PrimitiveMesh.Capsule or PrimitiveMesh.Cylinder => MathF.Sqrt(0.25f * (x * x + z * z) + y * y),
            _ => 0.5f * MathF.Sqrt(x * x + y * y + z * z),
        };
    }

    private sealed class FarToNear
    {
        public Vector3 From;

        public int Compare(MeshDraw x, MeshDraw y) =>
            Vector3.DistanceSquared(y.Transform.Translation, From).CompareTo(Vector3.DistanceSquared(x.Transform.Translation, From));
    }
}
