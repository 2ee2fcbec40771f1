using Gloam.Engine.Core;
using Gloam.Engine.Physics;

namespace Gloam.Game.Levels;

/// <summary>
/// The bodies inside a trigger volume, counted by their colliders. The physics reports each
/// collider that enters, and a body may bring several (the player's controller, its trigger capsule
/// and its lean sphere enter in the same step); a body enters when its first collider does and
/// leaves when its last one does. A body's key is the object of the rigid body its collider moves
/// with, or the collider's own object for a character controller or a static collider.
/// </summary>
public sealed class BodiesInside
{
    private readonly Dictionary<SceneObject, int> inside = new();

    /// <summary>Counts <paramref name="other"/> in; true when it is the first collider of its body inside.</summary>
    public bool Enter(Collider other)
    {
        SceneObject body = BodyOf(other);
        inside.TryGetValue(body, out int n);
        inside[body] = n + 1;
        return n == 0;
    }

    /// <summary>Counts <paramref name="other"/> out; true when it was the last collider of its body inside.</summary>
    public bool Exit(Collider other)
    {
        SceneObject body = BodyOf(other);
        if (!inside.TryGetValue(body, out int n)) return false;
        if (n > 1)
        {
            inside[body] = n - 1;
            return false;
        }
        inside.Remove(body);
        return true;
    }

    /// <summary>Forgets every body: a disabled volume hears no leaving, so it starts empty when enabled again.</summary>
    public void Clear() => inside.Clear();

    public static SceneObject BodyOf(Collider c) => c.AttachedRigidbody?.Host ?? c.Host;
}
