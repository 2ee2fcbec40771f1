using System.Numerics;
using Gloam.Engine.Rendering;

namespace Gloam.Desktop.Rendering;

/// <summary>
/// A stretch of the frame's blended drawing: instances <see cref="First"/>.. of see-through shape
/// batch <see cref="Batch"/>, or, with <see cref="Batch"/> at -1, sprites <see cref="First"/>.. of
/// <see cref="BlendedOrder.Sprite"/>.
/// </summary>
internal readonly record struct BlendedRun(int Batch, int First, int Count)
{
    public bool Sprites => Batch < 0;
}

/// <summary>
/// Everything a frame draws blended (see-through shapes, billboards, particles: smoke, fire, dust,
/// flashes) in one order, farthest from the eye first, so a near puff covers a far fireball and
/// never the other way round. The shapes come already far to near from their batches; the sprites
/// are sorted here and the two lists merged into runs, each drawn in one go. Made without a window
/// so the order can be tested; the arrays grow to the busiest frame and are kept, so a frame after
/// that allocates nothing.
/// </summary>
internal sealed class BlendedOrder
{
    private float[] keys = new float[256];
    private int[] sprites = new int[256];
    private int spriteCount;
    private readonly List<BlendedRun> runs = new();

    /// <summary>The runs, in drawing order.</summary>
    public IReadOnlyList<BlendedRun> Runs => runs;

    public int SpriteCount => spriteCount;

    /// <summary>Sprite <paramref name="index"/> in drawing order: a billboard (its index in the queue's billboards) or a particle (in its particles).</summary>
    public (bool Billboard, int Index) Sprite(int index)
    {
        int s = sprites[index];
        return s < 0 ? (true, ~s) : (false, s);
    }

    /// <param name="particles">False when the quality level draws no particles.</param>
    /// <param name="shapes">The see-through shape batches, far to near, and the data they index (null: none are drawn).</param>
    public void Build(RenderQueue queue, Vector3 eye, bool particles, SurfaceBatches? shapes)
    {
        runs.Clear();
        spriteCount = 0;
        IReadOnlyList<BillboardDraw> billboards = queue.Billboards;
        IReadOnlyList<ParticleDraw> puffs = queue.Particles;
        Ensure(billboards.Count + (particles ? puffs.Count : 0));
        for (int i = 0; i < billboards.Count; i++) Add(~i, billboards[i].Position, eye);
        if (particles)
            for (int i = 0; i < puffs.Count; i++) Add(i, puffs[i].Position, eye);
        // Keyed by the negated distance, so the farthest comes first.
        Array.Sort(keys, sprites, 0, spriteCount);

        int s = 0;
        IReadOnlyList<SurfaceBatch> batches = shapes?.Transparent ?? [];
        for (int b = 0; b < batches.Count; b++)
        {
            SurfaceBatch batch = batches[b];
            int i = batch.First, end = batch.First + batch.Count;
            while (i < end)
            {
                float key = -Vector3.DistanceSquared(shapes!.InstancePlace(i), eye);
                int from = s;
                while (s < spriteCount && keys[s] < key) s++;
                if (s > from) runs.Add(new BlendedRun(-1, from, s - from));
                int first = i++;
                while (i < end && (s >= spriteCount || -Vector3.DistanceSquared(shapes.InstancePlace(i), eye) <= keys[s])) i++;
                runs.Add(new BlendedRun(b, first, i - first));
            }
        }
        if (s < spriteCount) runs.Add(new BlendedRun(-1, s, spriteCount - s));
    }

    private void Add(int sprite, Vector3 at, Vector3 eye)
    {
        keys[spriteCount] = -Vector3.DistanceSquared(at, eye);
        sprites[spriteCount++] = sprite;
    }

    private void Ensure(int n)
    {
        if (keys.Length >= n) return;
        int size = Math.Max(n, keys.Length * 2);
        keys = new float[size];
        sprites = new int[size];
    }
}
