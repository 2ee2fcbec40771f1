/*
 * Checks how SurfaceBatches turns a collected RenderQueue into runs of instances that are drawn
 * together. The nested Scene holds a small world, and its Build first collects the queue and then
 * batches it against a fixed view from the origin. A test adds shapes, lamps or caster volumes,
 * calls Build, and then reads the batches back. A batch names its instances by First and Count,
 * which index the shared instance data that PlaceOf and Floats decode.
 */
using System.Numerics;
using Gloam.Desktop.Rendering;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;

namespace Gloam.Desktop.Tests.Rendering;

public class SurfaceBatchesTests
{
    /// <summary>A world with a camera at the origin looking along +Z and the shapes a test adds.</summary>
    private sealed class Scene : IDisposable
    {
        public readonly World World = new(3);
        public readonly RenderQueue Queue = new();
        public readonly SurfaceBatches Batches = new();
        /// <summary>
        /// One slot for each shadow map, handed to Batches.Build as it stands, so a volume must be
        /// put in before Build is called. A slot left null gets no casters.
        /// </summary>
        public readonly CasterVolume?[] Casters = new CasterVolume?[2];

        public Scene()
        {
            // The frustum in Build is made by hand at the origin and does not follow this object,
            // so moving the eye would not move what is culled.
            SceneObject eye = World.CreateObject("Eye");
            eye.Tag = Camera.MainCameraTag;
            eye.AddComponent<Camera>();
        }

        public MeshRenderer Shape(Vector3 at, PrimitiveMesh shape = PrimitiveMesh.Box, Material? material = null, Color? color = null)
        {
            SceneObject o = World.CreateObject("Shape");
            o.LocalPosition = at;
            MeshRenderer r = o.AddComponent<MeshRenderer>();
            (r.mesh, r.material) = (shape, material);
            // Without a colour the renderer keeps the one it was created with.
            if (color is { } c) r.color = c;
            return r;
        }

        public void Lamp(Vector3 at, float range)
        {
            SceneObject o = World.CreateObject("Lamp");
            o.LocalPosition = at;
            Light l = o.AddComponent<Light>();
            (l.type, l.range) = (LightType.Point, range);
        }

        public void Build(int lightLimit = 8)
        {
            // The batches are made from what the queue holds, so collecting comes first. Build may
            // be called again on the same world, as the light test does with another limit.
            Queue.Collect(World);
            // The view is at most about 10.3 wide to either side at depth 10 (10 × tan 30° ×
            // 16/9), which puts a shape at x = 60 well outside it.
            var view = new Frustum(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.3f, 100f);
            Batches.Build(Queue, view, Vector3.Zero, lightLimit, Casters);
        }

        /// <summary>An instance's place in the world (the data holds it mirrored into the renderer's space).</summary>
        public Vector3 PlaceOf(int instance)
        {
            ReadOnlySpan<float> f = Batches.Data.Slice(instance * LitShader.InstanceFloats, LitShader.InstanceFloats);
            // Floats 12 to 14 of an instance are its position. Negating z undoes the mirroring: a
            // shape at z = 10 is stored with -10.
            return new Vector3(f[12], f[13], -f[14]);
        }

        public float Floats(int instance, int at) => Batches.Data[instance * LitShader.InstanceFloats + at];

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Shapes_out_of_view_are_dropped_and_the_rest_grouped_by_shape_and_texture_near_to_far()
    {
        using var s = new Scene();
        s.Shape(new Vector3(0, 0, 10));
        s.Shape(new Vector3(1, 0, 5));
        s.Shape(new Vector3(-1, 0, 20));
        s.Shape(new Vector3(0, 0, -10));                  // behind the camera
        s.Shape(new Vector3(60, 0, 10));                  // far off to the side
        s.Shape(new Vector3(0, 1, 8), PrimitiveMesh.Sphere);
        var concrete = new Material("Concrete") { Texture = "concrete", TextureScale = 0.5f };
        s.Shape(new Vector3(0, -1, 9), material: concrete);
        s.Build();

        Assert.Equal(2, s.Batches.Culled);
        // Plain boxes, the sphere and the concrete box: a different shape or a different texture
        // each starts a batch of its own.
        Assert.Equal(3, s.Batches.Opaque.Count);
        SurfaceBatch boxes = Assert.Single(s.Batches.Opaque, b => b is { Shape: PrimitiveMesh.Box, Texture: -1 });
        // The boxes were added at depths 10, 5 and 20, so this order can come only from sorting
        // near to far.
        Assert.Equal([5f, 10f, 20f], Enumerable.Range(boxes.First, boxes.Count).Select(i => s.PlaceOf(i).Z));
        SurfaceBatch textured = Assert.Single(s.Batches.Opaque, b => b.Texture == ProceduralTextures.IndexOf("concrete"));
        // Float 23 carries the material's texture scale, and is 0 for a shape without a texture.
        Assert.Equal(0.5f, s.Floats(textured.First, 23));
        Assert.Equal(0f, s.Floats(boxes.First, 23));
        Assert.Single(s.Batches.Opaque, b => b.Shape == PrimitiveMesh.Sphere);
    }

    [Fact]
    public void Colours_reach_the_shader_in_linear_light_and_see_through_shapes_keep_their_order_and_alpha()
    {
        using var s = new Scene();
        s.Shape(new Vector3(0, 0, 6), color: new Color(0.5f, 0.25f, 1f));
        s.Shape(new Vector3(0, 0, 4), color: new Color(1f, 1f, 1f, 0.5f));
        s.Shape(new Vector3(0, 0, 9), color: new Color(1f, 1f, 1f, 0.25f));
        s.Build();

        int solid = s.Batches.Opaque[0].First;
        // Floats 16 to 18 are the colour raised to the power 2.2: 0.5 becomes about 0.218 and 0.25
        // about 0.047, while 1 stays 1.
        Assert.Equal(MathF.Pow(0.5f, 2.2f), s.Floats(solid, 16), 5);
        Assert.Equal(MathF.Pow(0.25f, 2.2f), s.Floats(solid, 17), 5);
        Assert.Equal(1f, s.Floats(solid, 18), 5);
        // Far to near, as the queue sorts them, in one batch because they follow one another.
        SurfaceBatch glass = Assert.Single(s.Batches.Transparent);
        Assert.Equal([9f, 4f], Enumerable.Range(glass.First, glass.Count).Select(i => s.PlaceOf(i).Z));
        // Float 19 is the alpha, which is passed on unconverted: 0.25 stays 0.25.
        Assert.Equal([0.25f, 0.5f], Enumerable.Range(glass.First, glass.Count).Select(i => s.Floats(i, 19)));
    }

    [Fact]
    public void With_more_lights_than_the_level_allows_shapes_share_a_batch_only_with_shapes_lit_alike()
    {
        using var s = new Scene();
        s.Lamp(new Vector3(-6, 0, 10), 5f);
        s.Lamp(new Vector3(6, 0, 10), 5f);
        s.Shape(new Vector3(-6, 0, 9));
        s.Shape(new Vector3(-5, 0, 11));
        s.Shape(new Vector3(6, 0, 10));
        // With one light per shape, the two left shapes lie 1 and about 1.4 from the left lamp and
        // far beyond the right lamp's range of 5, so they share a light set and the third shape
        // gets another.
        s.Build(lightLimit: 1);

        Assert.Equal(2, s.Batches.Opaque.Count);
        SurfaceBatch left = Assert.Single(s.Batches.Opaque, b => b.Count == 2);
        SurfaceBatch right = Assert.Single(s.Batches.Opaque, b => b.Count == 1);
        // A light set is a list of indices into Queue.Lights. Both lamps bear the same name, so it
        // takes the position check below to tell that this is the left one.
        Assert.Equal("Lamp", s.Queue.Lights[Assert.Single(s.Batches.LightSet(left.LightSet).ToArray())].Light.Host.Name);
        Assert.NotEqual(s.Batches.LightSet(left.LightSet)[0], s.Batches.LightSet(right.LightSet)[0]);
        Assert.True(s.Queue.Lights[s.Batches.LightSet(left.LightSet)[0]].Position.X < 0f);

        // Within the limit every shape takes every light, so light sets do not split the batch.
        s.Build(lightLimit: 2);
        Assert.Equal(3, Assert.Single(s.Batches.Opaque).Count);
    }

    [Fact]
    public void A_shadow_map_takes_casters_within_its_reach_also_out_of_view_and_never_unlit_ones()
    {
        using var s = new Scene();
        s.Shape(new Vector3(0, 0, 5));
        s.Shape(new Vector3(0, 0, -3));                                   // behind the camera, still casting into view
        s.Shape(new Vector3(0, 0, 40));                                   // out of the torch's reach
        s.Shape(new Vector3(1, 0, 4), material: new Material("Glow", "Unlit"));
        // Only slot 1 is filled. Within 10 of the origin lie the shapes at z = 5 and z = -3, and
        // also the unlit one, which must be left out for its material; the one at z = 40 is too
        // far.
        s.Casters[1] = new CasterVolume { Centre = Vector3.Zero, Reach = 10f, Ball = true };
        s.Build();

        Assert.Empty(s.Batches.Casters(0));
        SurfaceBatch casters = Assert.Single(s.Batches.Casters(1));
        // Sorted here, so the test does not depend on the order of casters within their batch.
        Assert.Equal([-3f, 5f], Enumerable.Range(casters.First, casters.Count).Select(i => s.PlaceOf(i).Z).Order());
    }
}
