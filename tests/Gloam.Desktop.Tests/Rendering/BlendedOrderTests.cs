using System.Numerics;
using Gloam.Desktop.Rendering;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;
using Gloam.Testing;

namespace Gloam.Desktop.Tests.Rendering;

public class BlendedOrderTests
{
    /// <summary>
    /// A camera at the origin looking along +Z; puffs of dust at 2, 8 and 20 m, a glow sprite at 10 m
    /// and two see-through panes (one batch) at 4 and 12 m, so every kind lies in front of and behind
    /// another.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly World World = new(5);
        public readonly RenderQueue Queue = new();
        public readonly SurfaceBatches Batches = new();
        public readonly BlendedOrder Order = new();

        public Scene()
        {
            SceneObject eye = World.CreateObject("Eye");
            eye.Tag = Camera.MainCameraTag;
            eye.AddComponent<Camera>();
            foreach (float z in new[] { 8f, 2f, 20f })
            {
                SceneObject o = World.CreateObject("Dust");
                o.LocalPosition = new Vector3(0, 0, z);
                ParticleEmitter p = o.AddComponent<ParticleEmitter>();
                (p.startSpeed, p.emitting, p.lifetime) = (0f, false, 10f);
                p.Emit(1);
            }
            SceneObject glow = World.CreateObject("Glow");
            glow.LocalPosition = new Vector3(0, 1, 10);
            glow.AddComponent<SpriteBillboard>();
            foreach (float z in new[] { 12f, 4f })
            {
                SceneObject o = World.CreateObject("Pane");
                o.LocalPosition = new Vector3(0, 0, z);
                MeshRenderer r = o.AddComponent<MeshRenderer>();
                r.color = new Color(0.5f, 0.7f, 1f, 0.4f);
            }
        }

        public string Drawn(bool particles = true)
        {
            Queue.Collect(World);
            Batches.Build(Queue, new Frustum(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.3f, 100f), Vector3.Zero, 8, new CasterVolume?[2]);
            Order.Build(Queue, Vector3.Zero, particles, Batches);
            var names = new List<string>();
            foreach (BlendedRun run in Order.Runs)
                for (int i = run.First; i < run.First + run.Count; i++)
                {
                    if (!run.Sprites)
                    {
                        names.Add($"pane{Batches.InstancePlace(i).Z}");
                        continue;
                    }
                    (bool billboard, int index) = Order.Sprite(i);
                    names.Add(billboard ? $"glow{Queue.Billboards[index].Position.Z}" : $"dust{Queue.Particles[index].Position.Z}");
                }
            return string.Join(' ', names);
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void Dust_glows_and_panes_are_drawn_together_farthest_first()
    {
        using var s = new Scene();
        Assert.Equal("dust20 pane12 glow10 dust8 pane4 dust2", s.Drawn());
        // One batch holds both panes; it is drawn in two runs either side of the sprites between them.
        Assert.Single(s.Batches.Transparent);
        Assert.Equal(5, s.Order.Runs.Count);
        // A quality level without particles still draws the glow and the panes in order.
        Assert.Equal("pane12 glow10 pane4", s.Drawn(particles: false));
    }

    [Fact]
    public void Ordering_a_frame_again_allocates_nothing()
    {
        using var s = new Scene();
        s.Drawn();
        long bytes = Allocations.Least(() =>
        {
            for (int i = 0; i < 20; i++) s.Order.Build(s.Queue, new Vector3(0, 0, i), true, s.Batches);
        });
        Assert.Equal(0, bytes);
    }
}
