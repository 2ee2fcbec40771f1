using Gloam.Engine.Core;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// Removes a random few of <see cref="objectsToDestroy"/> each time it is used (debris cleared at
/// the start of a level, a different scatter each play): between 1 and <see cref="maxToDestroy"/>,
/// never the same entry twice. A most of 0 or less removes nothing.
/// </summary>
public sealed class DestroyRandomObjects : Component
{
    public List<SceneObject?> objectsToDestroy = new();
    public int maxToDestroy = 3;

    /// <summary>The use message.</summary>
    public void PickUpItem()
    {
        int most = Math.Min(maxToDestroy, objectsToDestroy.Count);
        if (most < 1) return;
        int k = World.Random.Range(1, most + 1);
        for (int i = 0; i < k && objectsToDestroy.Count > 0; i++)
        {
            int at = World.Random.Range(0, objectsToDestroy.Count);
            SceneObject? o = objectsToDestroy[at];
            if (o.Alive()) World.Destroy(o);
            objectsToDestroy.RemoveAt(at);
        }
    }
}
