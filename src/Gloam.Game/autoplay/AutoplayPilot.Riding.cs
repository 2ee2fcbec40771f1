using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Game.WorldObjects;

namespace Gloam.Game.Autoplay;

/// <summary>
/// Riding a moving platform (a raft, a lift): carried by one that has yet to set off or is still
/// under way, the pilot stands still (it may turn and shoot), since walking on would step off into
/// whatever the platform crosses; once the platform has come to rest it walks on. While its goal is
/// a place on the platform itself it walks there first, as the platform may wait for that.
/// </summary>
public sealed partial class AutoplayPilot
{
    /// <summary>Seconds aboard a platform that never moves before the pilot gives up waiting and walks on.</summary>
    public const float BoardedWaitSeconds = 12f;

    /// <summary>Seconds a platform must stand still after moving before the pilot steps off.</summary>
    public const float RestSeconds = 1f;

    private readonly List<PlatformAttach> platforms = new();
    private SceneObject? ridden;
    private Vector3 riddenAt;
    private float boardedAt;
    private float platformMovedAt;
    private bool platformMoved;

    private bool Riding(float now)
    {
        SceneObject? platform = null;
        foreach (PlatformAttach p in platforms)
            if (p.Alive() && p.IsCarrying)
            {
                platform = p.ObjectToParent;
                break;
            }
        if (!platform.Alive())
        {
            ridden = null;
            return false;
        }
        if (!ReferenceEquals(platform, ridden))
        {
            ridden = platform;
            riddenAt = platform.Position;
            boardedAt = now;
            platformMoved = false;
        }
        if (Vector3.DistanceSquared(platform.Position, riddenAt) > 1e-6f)
        {
            platformMoved = true;
            platformMovedAt = now;
        }
        riddenAt = platform.Position;
        // Still making for a place on the platform (a spot that casts it off): board properly
        // first; the wait for it to set off starts once the goal lies elsewhere.
        if (!platformMoved && goalObject.Alive() && goalObject.IsSelfOrDescendantOf(platform))
        {
            boardedAt = now;
            return false;
        }
        return platformMoved ? now - platformMovedAt < RestSeconds : now - boardedAt < BoardedWaitSeconds;
    }

    private void HoldStill() => holdForward = holdBack = holdLeft = holdRight = holdJump = holdSprint = false;
}
