using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Game.Ai;

/// <summary>Travel on the navigation mesh: routes, links, footsteps and the model's yaw. Inert until built.</summary>
public sealed partial class AI
{
    /// <summary>Plays footsteps at the rhythm of the movement. Inert: ends at once.</summary>
    internal IEnumerator<Wait> PlayFootSteps()
    {
        yield break;
    }

    /// <summary>Yaws the model child toward the idle or moving yaw. Inert: ends at once.</summary>
    internal IEnumerator<Wait> UpdateModelYaw()
    {
        yield break;
    }

    /// <summary>Fills a random patrol route around the NPC after a wait. Inert: waits, adds nothing.</summary>
    internal IEnumerator<Wait> GenerateWaypoints(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
    }

    /// <summary>Travel to a point and handle the links on the way. Inert: the agent is not steered.</summary>
    internal void TravelToPoint(Vector3 position)
    {
        _ = position;
    }
}
