/*
 * Checks what a RenderQueue gathers from a world and how it chooses lights for a point. The tests
 * build a scene with the Shape and AddLight helpers, call Collect, and then read the queue's
 * lists. Collect has to run again after the scene changes, and before PickLights, which fills the
 * caller's span with indices into the queue's Lights. The last test checks the falloff function on
 * its own.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;

namespace Gloam.Engine.Tests.Rendering;

public class RenderQueueTests
{
    /// <summary>
    /// The position is local, so with a parent it is an offset in the parent's space. A null colour
    /// leaves the renderer's default in place.
    /// </summary>
    private static MeshRenderer Shape(World w, string name, Vector3 position, SceneObject? parent = null, Color? color = null)
    {
        SceneObject o = w.CreateObject(name, parent);
        o.LocalPosition = position;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        if (color is { } c) r.color = c;
        return r;
    }

    private static Light AddLight(World w, LightType type, Vector3 position, float intensity, float range = 10f, LightRenderMode mode = LightRenderMode.Auto)
    {
        SceneObject o = w.CreateObject(type.ToString());
        o.LocalPosition = position;
        Light l = o.AddComponent<Light>();
        (l.type, l.intensity, l.range, l.renderMode) = (type, intensity, range, mode);
        return l;
    }

    [Fact]
    public void Only_enabled_things_on_active_objects_are_drawn_and_placed_through_their_parents()
    {
        using var w = new World(1);
        SceneObject parent = w.CreateObject("Parent");
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalEulerAngles = new Vector3(10, 70, -20);
        // The uneven scale, together with the child's own turn, skews the child. One position,
        // rotation and scale could not describe that, so the draw must carry the full matrix.
        parent.LocalScale = new Vector3(2, 1, 0.5f);
        MeshRenderer child = Shape(w, "Child", new Vector3(0.5f, -1, 4), parent);
        child.Host.LocalEulerAngles = new Vector3(0, 30, 0);
        // This shape and the next two each give a different reason to be left out of Opaque: a
        // disabled renderer, an inactive object and a fully clear colour.
        Shape(w, "Off", Vector3.Zero).Enabled = false;
        Shape(w, "Hidden", Vector3.Zero).Host.SetActive(false);
        Shape(w, "Clear", Vector3.Zero, color: Color.Clear);
        SpriteBillboard board = w.CreateObject("Board").AddComponent<SpriteBillboard>();
        board.Hide();

        var q = new RenderQueue();
        q.Collect(w);
        MeshDraw d = Assert.Single(q.Opaque);
        Assert.Same(child, d.Renderer);
        // Compares transformed points rather than matrix entries, so the queue has to agree with
        // TransformPoint about where the child's geometry ends up.
        foreach (Vector3 local in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(0.3f, -2f, 5f) })
        {
            Vector3 expected = child.Host.TransformPoint(local);
            Assert.True(Vector3.Distance(expected, Vector3.Transform(local, d.Transform)) < 1e-4f, $"{local}");
        }
        Assert.Empty(q.Billboards);
        board.Show();
        q.Collect(w);
        Assert.Single(q.Billboards);
    }

    [Fact]
    public void See_through_shapes_are_kept_apart_and_ordered_far_to_near_from_the_camera()
    {
        using var w = new World(1);
        SceneObject cam = w.CreateObject("Cam");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        var glass = new Color(1, 1, 1, 0.5f);
        // The shapes are created in an order that is neither near to far nor far to near, so the
        // expected 9, 5, 2 can only come from sorting.
        Shape(w, "Near", new Vector3(0, 0, 2), color: glass);
        Shape(w, "Far", new Vector3(0, 0, 9), color: glass);
        Shape(w, "Middle", new Vector3(0, 0, 5), color: glass);
        Shape(w, "Solid", new Vector3(0, 0, 1));

        var q = new RenderQueue();
        q.Collect(w);
        Assert.Equal("Solid", Assert.Single(q.Opaque).Renderer.Name);
        Assert.Equal(["Far", "Middle", "Near"], q.Transparent.Select(t => t.Renderer.Name));
    }

    [Fact]
    public void A_model_draws_each_of_its_parts_at_the_part_placement()
    {
        using var w = new World(1);
        MeshRenderer r = Shape(w, "Lamp", new Vector3(0, 1, 0), color: new Color(0.5f, 0.5f, 0.5f));
        r.model = new Mesh("Lamp")
            .Add(new MeshPart(PrimitiveMesh.Cylinder, Vector3.Zero, new Vector3(0.1f, 1f, 0.1f)))
            .Add(new MeshPart(PrimitiveMesh.Sphere, new Vector3(0, 1, 0), Vector3.Zero, Vector3.One, Color.Red));
        var q = new RenderQueue();
        q.Collect(w);
        Assert.Equal([PrimitiveMesh.Cylinder, PrimitiveMesh.Sphere], q.Opaque.Select(d => d.Shape));
        // The sphere sits 1 above the model's origin and the object 1 above the world's, which
        // gives 2. Its colour is the renderer's grey times the part's red: (0.5, 0, 0).
        Assert.Equal(new Vector3(0, 2, 0), q.Opaque[1].Transform.Translation);
        Assert.Equal(new Color(0.5f, 0, 0), q.Opaque[1].Color);
    }

    [Fact]
    public void Lights_for_a_point_are_forced_first_then_directional_then_the_brightest_nearest()
    {
        using var w = new World(1);
        AddLight(w, LightType.Point, new Vector3(0, 0, 1), 1f);             // 0: near
        AddLight(w, LightType.Point, new Vector3(0, 0, 8), 1f);             // 1: far
        AddLight(w, LightType.Directional, Vector3.Zero, 0.2f);            // 2
        AddLight(w, LightType.Point, new Vector3(0, 0, 30), 1f);            // 3: out of range
        AddLight(w, LightType.Point, new Vector3(0, 0, 50), 0.1f, range: 5f, mode: LightRenderMode.ForcePixel); // 4
        AddLight(w, LightType.Point, new Vector3(0, 0, 8), 5f);             // 5: far but bright
        AddLight(w, LightType.Spot, Vector3.Zero, 0f);                     // never: no intensity

        var q = new RenderQueue();
        q.Collect(w);
        // The spot with no intensity is dropped, leaving six. The rest keep the order they were
        // added in, so the numbers beside the lights above are the indices PickLights returns.
        Assert.Equal(6, q.Lights.Count);
        Span<int> picked = stackalloc int[RenderQueue.MaxLightsPerObject];
        int n = q.PickLights(Vector3.Zero, picked);
        // Light 4 leads because it is forced, though it is 50 away with a range of 5. Lights 5 and
        // 1 are both 8 away, so intensity puts 5 first; light 3, 30 away with a range of 10, is
        // missing.
        Assert.Equal([4, 2, 0, 5, 1], picked[..n].ToArray());

        // The span's length caps the result, and a shorter one receives the front of the same
        // order.
        Assert.Equal(3, q.PickLights(Vector3.Zero, picked[..3]));
        Assert.Equal([4, 2, 0], picked[..3].ToArray());

        // A body reaching towards the far light counts its surface, not its centre.
        Assert.Equal([4, 2], picked[..q.PickLights(new Vector3(0, 0, 40), 0f, picked)].ToArray());
        // Light 3 is 10 from this centre, exactly its range, where falloff reaches 0, so radius 0
        // leaves it out. A radius of 5 brings the distance down to 5 and lets it in.
        Assert.Equal([4, 2, 3], picked[..q.PickLights(new Vector3(0, 0, 40), 5f, picked)].ToArray());
    }

    /// <summary>
    /// The last row has a range of 0, which must give no light rather than the result of a division
    /// by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 1f)]
    [InlineData(10f, 10f, 0f)]
    [InlineData(12f, 10f, 0f)]
    [InlineData(5f, 0f, 0f)]
    public void Falloff_is_full_at_the_light_and_none_from_its_range_on(float distance, float range, float expected)
    {
        Assert.Equal(expected, Light.Attenuation(LightType.Point, range, distance), 5);
        // A directional light ignores both range and distance, so it stays at 1 even for the rows
        // where the point light gives 0.
        Assert.Equal(1f, Light.Attenuation(LightType.Directional, range, distance));
        float half = Light.Attenuation(LightType.Spot, 10f, 5f);
        Assert.InRange(half, 0.01f, 0.99f);
    }
}
