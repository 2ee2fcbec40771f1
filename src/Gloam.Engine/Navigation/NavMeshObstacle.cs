using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Engine.Navigation;

/// <summary>
/// A box (object space) that carves the mesh when it bakes: nothing under or inside it is walkable,
/// and agents keep their radius away. Its own object's colliders are not ground.
/// </summary>
public sealed class NavMeshObstacle : Component
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
}
