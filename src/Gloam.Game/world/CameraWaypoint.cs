using Gloam.Engine.Core;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// A path made of the object's direct children, in child order, gathered when first enabled.
/// <see cref="drawWaypoints"/> is kept for the level data; the running game draws no path.
/// </summary>
public sealed class CameraWaypoint : Component
{
    public bool drawWaypoints = true;

    public List<SceneObject> wayPoints = new();

    protected override void OnFirstEnabled()
    {
        wayPoints.Clear();
        for (int i = 0; i < Host.ChildCount; i++) wayPoints.Add(Host.GetChild(i));
    }
}
