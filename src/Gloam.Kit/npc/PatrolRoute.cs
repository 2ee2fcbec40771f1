using Gloam.Engine.Core;

namespace Gloam.Kit.Npc;

/// <summary>
/// An ordered route of waypoints: the route object's children, in order, taken when the route first
/// starts (or at the first question asked before that). Waypoints can be added while the level runs.
/// </summary>
public sealed class PatrolRoute : Component
{
    private readonly List<SceneObject> waypoints = new();
    private bool collected;

    public int Count
    {
        get
        {
            Collect();
            return waypoints.Count;
        }
    }

    protected override void OnFirstEnabled() => Collect();

    /// <summary>The waypoint at a 0-based index; null outside the route or when it was destroyed.</summary>
    public SceneObject? At(int index)
    {
        Collect();
        if (index < 0 || index >= waypoints.Count) return null;
        SceneObject o = waypoints[index];
        return o.Alive() ? o : null;
    }

    /// <summary>The waypoint by its 1-based number, as level data counts them.</summary>
    public SceneObject? ByNumber(int number) => At(number - 1);

    /// <summary>The 0-based index of a waypoint, or -1 when it is not on the route.</summary>
    public int IndexOf(SceneObject? waypoint)
    {
        Collect();
        return waypoint == null ? -1 : waypoints.IndexOf(waypoint);
    }

    /// <summary>Appends a waypoint (a route filled at run time); it becomes a child of the route when it is not one.</summary>
    public void AddWaypoint(SceneObject waypoint)
    {
        Collect();
        if (!waypoint.Alive()) return;
        if (waypoint.Parent != Host) waypoint.SetParent(Host, keepWorldPlacement: true);
        waypoints.Add(waypoint);
    }

    private void Collect()
    {
        if (collected) return;
        collected = true;
        foreach (SceneObject child in Host.Children)
            if (child.Alive()) waypoints.Add(child);
    }
}
