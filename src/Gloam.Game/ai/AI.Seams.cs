using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Game.Ai;

/// <summary>
/// Entry points that activation already calls but whose behaviour is built elsewhere: the watch,
/// patrol and attack routines, footsteps, model yaw, random routes and travel. Until each one is
/// written its body leaves the NPC standing still and silent, so an activated NPC is inert and
/// safe. Move each entry to its own partial file as it is built.
/// </summary>
public sealed partial class AI
{
    /// <summary>Holds or returns to the post, or follows the player. Inert: ends at once.</summary>
    internal IEnumerator<Wait> StandWatch()
    {
        yield break;
    }

    /// <summary>Walks the patrol route. Inert: ends at once.</summary>
    internal IEnumerator<Wait> Patrol()
    {
        yield break;
    }

    /// <summary>Pursues, faces and attacks the target. Inert: ends at once.</summary>
    internal IEnumerator<Wait> AttackTarget()
    {
        yield break;
    }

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
