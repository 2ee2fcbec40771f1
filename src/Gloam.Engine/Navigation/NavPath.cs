using System.Numerics;

namespace Gloam.Engine.Navigation;

/// <summary>
/// A planned path: its corners from start to end (a straight walk between each pair) and the pieces
/// and links it runs through. Reused across plans, so planning into the same instance allocates
/// nothing once its buffers have grown.
/// </summary>
public sealed class NavPath
{
    internal Vector3[] corners = new Vector3[64];
    internal int[] cornerLink = new int[64];
    internal float[] cornerRemaining = new float[64];
    internal int cornerCount;
    internal int[] corridor = new int[128];
    internal int[] corridorEdge = new int[128];
    internal int corridorCount;
    internal int goalPiece = -1;
    internal int areaMask;
    internal int extensions;
    internal int version = -1;
    internal object? mesh;

    public NavPathStatus Status { get; internal set; } = NavPathStatus.PathInvalid;

    public int CornerCount => cornerCount;

    public ReadOnlySpan<Vector3> Corners => corners.AsSpan(0, cornerCount);

    public Vector3 GetCorner(int index) =>
        (uint)index < (uint)cornerCount ? corners[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>True when the walk from this corner to the next crosses an off-mesh link.</summary>
    public bool CornerStartsLink(int index) => (uint)index < (uint)cornerCount && cornerLink[index] >= 0;

    /// <summary>Length along the corners.</summary>
    public float Length => cornerCount == 0 ? 0f : cornerRemaining[0];

    /// <summary>The last corner (the start when empty paths are asked).</summary>
    public Vector3 End => cornerCount == 0 ? Vector3.Zero : corners[cornerCount - 1];

    public void Clear()
    {
        cornerCount = 0;
        corridorCount = 0;
        goalPiece = -1;
        version = -1;
        mesh = null;
        Status = NavPathStatus.PathInvalid;
    }

    internal void AddCorner(Vector3 p, int link)
    {
        if (cornerCount > 0 && link < 0 && cornerLink[cornerCount - 1] < 0
            && Vector3.DistanceSquared(corners[cornerCount - 1], p) < 1e-8f) return;
        if (cornerCount == corners.Length)
        {
            Array.Resize(ref corners, cornerCount * 2);
            Array.Resize(ref cornerLink, cornerCount * 2);
            Array.Resize(ref cornerRemaining, cornerCount * 2);
        }
        corners[cornerCount] = p;
        cornerLink[cornerCount] = link;
        cornerCount++;
    }

    internal void MarkLastCornerLink(int link)
    {
        if (cornerCount > 0) cornerLink[cornerCount - 1] = link;
    }

    internal void FinishCorners()
    {
        float sum = 0f;
        for (int i = cornerCount - 1; i >= 0; i--)
        {
            if (i < cornerCount - 1) sum += Vector3.Distance(corners[i], corners[i + 1]);
            cornerRemaining[i] = sum;
        }
    }

    /// <summary>
    /// Room for a corridor of <paramref name="count"/> nodes and its corners. When the buffers must
    /// grow they grow to what the mesh could ever need (<paramref name="nodes"/>), so an agent's path
    /// stops allocating after its first long walk.
    /// </summary>
    internal void EnsureCorridor(int count, int nodes)
    {
        if (corridor.Length < count)
        {
            int size = Math.Max(count, Math.Max(nodes, corridor.Length * 2));
            Array.Resize(ref corridor, size);
            Array.Resize(ref corridorEdge, size);
        }
        int cornersNeeded = 2 * count + 2;
        if (corners.Length < cornersNeeded)
        {
            int size = Math.Max(cornersNeeded, Math.Max(2 * nodes + 2, corners.Length * 2));
            Array.Resize(ref corners, size);
            Array.Resize(ref cornerLink, size);
            Array.Resize(ref cornerRemaining, size);
        }
    }
}
