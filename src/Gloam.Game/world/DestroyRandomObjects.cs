using Gloam.Engine.Core;
using Gloam.Engine.Platform;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// Removes a random few of <see cref="objectsToDestroy"/> each time it is used (debris cleared at
/// the start of a level, a different scatter each play): between 1 and <see cref="maxToDestroy"/>,
/// never the same entry twice. A most of 0 or less removes nothing.
/// </summary>
public sealed class DestroyRandomObjects : Component, ISavedState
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
            if (o.Alive())
            {
                WorldState.Destroyed(o);
                World.Destroy(o);
            }
            objectsToDestroy.RemoveAt(at);
        }
    }

    // The entries left, by path ("" for an empty one), so a resumed level draws from the same pool.
    public void SaveState(IDictionary<string, string> state)
    {
        var left = new List<string>(objectsToDestroy.Count);
        foreach (SceneObject? o in objectsToDestroy) left.Add(o.Alive() ? o.Path : "");
        state["left"] = string.Join('\n', left);
    }

    public void LoadState(IReadOnlyDictionary<string, string> state)
    {
        if (!state.TryGetValue("left", out string? text)) return;
        var left = new List<string>(text.Length == 0 ? [] : text.Split('\n'));
        for (int i = objectsToDestroy.Count - 1; i >= 0; i--)
        {
            SceneObject? o = objectsToDestroy[i];
            int at = left.IndexOf(o.Alive() ? o.Path : "");
            if (at >= 0) left.RemoveAt(at);
            else objectsToDestroy.RemoveAt(i);
        }
    }
}
