using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Game.Kit;

/// <summary>Pre-made copies of templates (shells, projectiles), handed out by entry and reused.</summary>
public sealed class ObjectPool : Component
{
    /// <summary>The level's one ObjectPool, registered when it is first enabled.</summary>
    public static readonly Registered<ObjectPool> Instance = new("ObjectPool");

    /// <summary>Takes an object of pool entry <paramref name="entry"/>, placed and active; null when the entry is unknown.</summary>
    public SceneObject? Spawn(int entry, Vector3 position, Quaternion rotation) => null;

    /// <summary>Puts back any missing or destroyed objects of the entry.</summary>
    public void RepairEntry(int entry)
    {
    }
}
