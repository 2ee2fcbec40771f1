using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Engine.Navigation;

/// <summary>
/// A box (object space) whose walkable ground gets the <see cref="area"/> index when the mesh bakes
/// (water, for one). Area 1, Not Walkable, removes the ground instead, agent radius included.
/// </summary>
public sealed class NavAreaVolume : Component
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
    public int area;
}
