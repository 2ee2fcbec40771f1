using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Engine.Navigation;

/// <summary>
/// A box (object space) that carves the mesh: nothing under or inside it is walkable, and agents
/// keep their radius away. Enabling, disabling, moving or resizing it after the bake (a door that
/// opens) bakes the mesh again in the background. Its own object's colliders are not ground.
/// </summary>
public sealed class NavObstacle : Component
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal Vector3 bakedCenter, bakedHalf;
    internal Quaternion bakedRotation;

    protected internal override void OnEnabled()
    {
        Remember();
        World.GetOrAddModule<NavModule>().ObstacleEnabled(this);
    }

    protected internal override void OnDisabled() => World.GetModule<NavModule>()?.ObstacleDisabled(this);

    internal void Remember()
    {
        bakedCenter = Host.TransformPoint(center);
        bakedHalf = size * Host.LossyScale * 0.5f;
        bakedRotation = Host.Rotation;
    }

    /// <summary>True when the box is no longer where (or as big as) it was when last seen.</summary>
    internal bool Moved()
    {
        Vector3 c = Host.TransformPoint(center);
        Vector3 h = size * Host.LossyScale * 0.5f;
        return Vector3.DistanceSquared(c, bakedCenter) > 1e-4f || Vector3.DistanceSquared(h, bakedHalf) > 1e-4f
            || MathF.Abs(Quaternion.Dot(Host.Rotation, bakedRotation)) < 0.99999f;
    }
}
