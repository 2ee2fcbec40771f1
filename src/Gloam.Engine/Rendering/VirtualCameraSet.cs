using Gloam.Engine.Core;

namespace Gloam.Engine.Rendering;

/// <summary>The enabled virtual cameras of a world, which every camera brain chooses from.</summary>
public sealed class VirtualCameraSet : IOnDemandModule<VirtualCameraSet>
{
    private readonly List<VirtualCamera> live = new();
    private long stamps;

    private VirtualCameraSet()
    {
    }

    public static VirtualCameraSet Create(World world) => new();

    public IReadOnlyList<VirtualCamera> Live => live;

    internal void Add(VirtualCamera cam)
    {
        if (!live.Contains(cam)) live.Add(cam);
    }

    internal void Remove(VirtualCamera cam) => live.Remove(cam);

    internal long NextStamp() => ++stamps;

    /// <summary>
    /// The camera a brain shows: the highest priority among the enabled ones; of equals, the one
    /// whose priority was written last, so raising a camera to a priority it shares wins the view.
    /// </summary>
    public VirtualCamera? Highest()
    {
        VirtualCamera? best = null;
        for (int i = 0; i < live.Count; i++)
        {
            VirtualCamera c = live[i];
            if (!c.IsActiveAndEnabled) continue;
            if (best == null || c.priority > best.priority || (c.priority == best.priority && c.Stamp > best.Stamp)) best = c;
        }
        return best;
    }
}
