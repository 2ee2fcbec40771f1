using Gloam.Engine.Core;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// Removes the listed objects when the level starts (what a designer keeps in the level only while
/// building it), then forgets the list. They are switched off at once as well, so none of them
/// acts in the first frame, whether it comes before or after this component in the level.
/// </summary>
public sealed class DestroyObjects : Component
{
    public List<SceneObject?> objectsToDestroy = new();

    protected override void OnFirstEnabled()
    {
        foreach (SceneObject? o in objectsToDestroy)
        {
            if (!o.Alive()) continue;
            o.SetActive(false);
            World.Destroy(o);
        }
        objectsToDestroy.Clear();
    }
}
