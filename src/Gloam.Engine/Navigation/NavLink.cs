using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Engine.Navigation;

/// <summary>
/// An off-mesh connection (a jump, a climb, a ladder) from <see cref="startPoint"/> to
/// <see cref="endPoint"/>, both in this object's space. It joins the mesh while enabled and both ends
/// lie on it; moving the object or changing a setting joins it anew. A <see cref="costModifier"/> of
/// zero or more replaces the area's cost for this link.
/// </summary>
public sealed class NavLink : Component
{
    public int area;
    public Vector3 startPoint = new(0f, 0f, -2.5f);
    public Vector3 endPoint = new(0f, 0f, 2.5f);
    public bool bidirectional = true;
    public float width;
    public float costModifier = -1f;

    private NavLinkRecord? record;

    /// <summary>True while both ends are on the mesh and agents may use it.</summary>
    public bool IsUsable => record != null && World.GetOrAddModule<NavModule>().IsUsable(record);

    /// <summary>Where the link starts and ends on the mesh (its own points when it is not usable).</summary>
    public Vector3 StartOnMesh => record != null && record.Usable ? record.Start : Host.TransformPoint(startPoint);

    public Vector3 EndOnMesh => record != null && record.Usable ? record.End : Host.TransformPoint(endPoint);

    protected internal override void OnEnabled() => record = World.GetOrAddModule<NavModule>().AddLink(this);

    protected internal override void OnDisabled()
    {
        if (record != null) World.GetModule<NavModule>()?.RemoveLink(record);
        record = null;
    }

    /// <summary>Joins the link anew now instead of at the end of the frame.</summary>
    public void UpdateLink()
    {
        if (record != null) World.GetOrAddModule<NavModule>().RefreshLink(record);
    }
}
