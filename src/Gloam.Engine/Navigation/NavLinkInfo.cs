using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Engine.Navigation;

/// <summary>
/// The off-mesh link an agent is on: its owner (normally the <see cref="NavLink"/> component,
/// but links added in code may be owned by anything) and its start and end on the mesh, in world
/// space. Only a link component owner has an area and a length.
/// </summary>
public readonly struct NavLinkInfo
{
    public NavLinkInfo(object? owner, Vector3 start, Vector3 end)
    {
        Owner = owner;
        StartPos = start;
        EndPos = end;
    }

    /// <summary>Whatever owns the link; null when the agent is on no link.</summary>
    public object? Owner { get; }

    public Vector3 StartPos { get; }

    public Vector3 EndPos { get; }

    public bool Valid => Owner != null;

    public bool IsLinkComponent => Owner is NavLink;

    public NavLink? Link => Owner as NavLink;

    /// <summary>The link component's area index; -1 for any other owner.</summary>
    public int Area => Owner is NavLink link ? link.area : -1;

    /// <summary>Start to end; 0 for an owner that is not a link component.</summary>
    public float Length => Owner is NavLink ? Vector3.Distance(StartPos, EndPos) : 0f;

    /// <summary>The scene object of a component owner (or the owner itself when it is an object).</summary>
    public SceneObject? OwnerObject => Owner switch
    {
        Component c => c.Host,
        SceneObject o => o,
        _ => null,
    };
}
