using Gloam.Engine.Core;

namespace Gloam.Game.Ai;

/// <summary>
/// Switches a whole group of NPCs at once from one hook: following, hunting, patrolling, turning
/// friendly or hostile, and stopping or resuming together.
/// </summary>
public sealed class AICallsChange : Component
{
    public List<AI?> AIList = new();
    public bool stopped;
    public bool RestoreSpeedManual;
    public float newRun = 3.5f;
    public float newWalk = 2f;

    private const int FriendlyFaction = 1;
    private const int HostileFaction = 3;

    // The side each member had when StopAIAttack made it friendly.
    private readonly Dictionary<AI, int> factionBeforeTruce = new();

    public void FollowPlayer()
    {
        foreach (AI? ai in AIList)
            if (ai.Alive()) ai.followPlayer = !ai.followPlayer;
    }

    /// <summary>The behaviour loop notices the flag and turns the member into a hunter.</summary>
    public void HuntPlayer()
    {
        foreach (AI? ai in AIList)
            if (ai.Alive()) ai.huntPlayer = !ai.huntPlayer;
    }

    public void WalkPatrol()
    {
        foreach (AI? ai in AIList)
            if (ai.Alive()) ai.walkOnPatrol = !ai.walkOnPatrol;
    }

    /// <summary>
    /// The friendly-fire flag marks a member this switch made friendly, so a second call undoes the
    /// first. A member is put back on the side it had before, so a faction-2 NPC does not come back
    /// as faction 3; one that was friendly with the flag already set by the level goes hostile (3).
    /// </summary>
    public void StopAIAttack()
    {
        foreach (AI? ai in AIList)
        {
            if (!ai.Alive()) continue;
            if (ai.ignoreFriendlyFire)
            {
                ai.ignoreFriendlyFire = false;
                ai.ChangeFaction(factionBeforeTruce.Remove(ai, out int before) ? before : HostileFaction);
            }
            else
            {
                factionBeforeTruce[ai] = ai.factionNum;
                ai.ignoreFriendlyFire = true;
                ai.ChangeFaction(FriendlyFaction);
            }
        }
    }

    /// <summary>
    /// The group's own flag decides for everyone, so members whose own flags disagree still stop
    /// or resume together.
    /// </summary>
    public void StopResumeAI()
    {
        bool resume = stopped;
        foreach (AI? ai in AIList)
        {
            if (!ai.Alive()) continue;
            if (RestoreSpeedManual)
            {
                ai.newRun = newRun;
                ai.newWalk = newWalk;
            }
            if (resume)
            {
                ai.runSpeed = ai.newRun;
                if (ai.agent.Alive()) ai.agent.speed = ai.newRun;
                ai.walkSpeed = ai.newWalk;
            }
            else
            {
                ai.runSpeed = 0f;
                ai.walkSpeed = 0f;
            }
        }
        stopped = !stopped;
    }
}
