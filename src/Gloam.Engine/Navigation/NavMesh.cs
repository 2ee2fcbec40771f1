using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Engine.Navigation;

/// <summary>Navigation queries on the world running on this thread (see <see cref="NavModule"/>).</summary>
public static class NavMesh
{
    public const int AllAreas = NavAreas.AllAreas;

    /// <summary>The current world's navigation, made on first use; null outside a world.</summary>
    public static NavModule? Module
    {
        get
        {
            World? w = World.Current;
            return w == null ? null : w.GetOrAddModule<NavModule>();
        }
    }

    /// <summary>The index of a named area ("Walkable" 0 … "WaterGetOut" 9); -1 for an unknown name.</summary>
    public static int GetAreaFromName(string areaName) => NavAreas.FromName(areaName);

    public static float GetAreaCost(int areaIndex) => Module?.GetAreaCost(areaIndex) ?? NavAreas.DefaultCost(areaIndex);

    public static void SetAreaCost(int areaIndex, float cost) => Module?.SetAreaCost(areaIndex, cost);

    /// <summary>
    /// The point of the mesh nearest <paramref name="sourcePosition"/> within <paramref name="maxDistance"/>
    /// on pieces whose area is in <paramref name="areaMask"/>.
    /// </summary>
    public static bool FindNearestPoint(Vector3 sourcePosition, out NavHit hit, float maxDistance, int areaMask)
    {
        NavModule? m = Module;
        if (m != null) return m.FindNearestPoint(sourcePosition, out hit, maxDistance, areaMask);
        hit = default;
        return false;
    }

    /// <summary>Plans between two points into <paramref name="path"/>; see <see cref="NavModule.FindPath"/>.</summary>
    public static bool FindPath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        NavModule? m = Module;
        if (m != null) return m.FindPath(sourcePosition, targetPosition, areaMask, path);
        path.Clear();
        return false;
    }

    /// <summary>An off-mesh link owned by something other than a link component; keep the id to remove it.</summary>
    public static int AddLink(object owner, Vector3 start, Vector3 end, int area, bool bidirectional = true) =>
        Module?.AddLink(owner, start, end, area, bidirectional) ?? 0;

    public static void RemoveLink(int id) => Module?.RemoveLink(id);
}
