using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Engine.Rendering;

/// <summary>
/// A viewpoint the level places for a camera brain to show. It stands at its own placement, or at
/// <see cref="follow"/> plus <see cref="followOffset"/> (world axes); it looks along its own forward
/// axis, at <see cref="lookAt"/> when set, or along the followed object's when
/// <see cref="matchFollowRotation"/> is on (a camera that stands in for the player's own view).
/// The brain shows the enabled one of highest <see cref="priority"/>.
/// </summary>
public sealed class VirtualCamera : Component
{
    public int priority = 10;
    public float fieldOfView = 60f;
    public SceneObject? follow;
    public Vector3 followOffset;
    public SceneObject? lookAt;
    public bool matchFollowRotation;

    /// <summary>This camera stands for the player's own view, so showing it gives the view back (see <see cref="CameraBrain.ViewHeldBy"/>).</summary>
    public bool playerView;

    internal long Stamp { get; private set; }

    /// <summary>Sets the priority and marks the camera as the latest raised, so it wins a tie.</summary>
    public int Priority
    {
        get => priority;
        set
        {
            priority = value;
            Stamp = World.GetOrAddModule<VirtualCameraSet>().NextStamp();
        }
    }

    public Vector3 ViewPosition => follow.Alive() ? follow.Position + followOffset : Host.Position;

    public Quaternion ViewRotation
    {
        get
        {
            if (lookAt.Alive())
            {
                Vector3 d = lookAt.Position - ViewPosition;
                if (d.LengthSquared() > 1e-10f) return Maths.LookRotation(d, Maths.Up);
            }
            if (matchFollowRotation && follow.Alive()) return follow.Rotation;
            return Host.Rotation;
        }
    }

    protected internal override void OnEnabled() => World.GetOrAddModule<VirtualCameraSet>().Add(this);

    protected internal override void OnDisabled() => World.GetModule<VirtualCameraSet>()?.Remove(this);
}
