using Gloam.Engine.Core;

namespace Gloam.Game.Ai;

/// <summary>
/// One NPC's reaction to a hit: the hit freezes it, holds its weapon and plays the hit pose and cry;
/// after its recovery time it moves again, and for one more second it attacks only at the backup
/// range. The recoveries are delayed calls made once, so a fight's hits allocate nothing.
/// </summary>
internal sealed class HitReactions
{
    public const float ShootRangeRecoverTime = 1f;
    /// <summary>The delayed calls a hit leaves pending at once: the recovery and the end of the short reach.</summary>
    public const int DelayedCallsAtOnce = 2;

    private readonly AI ai;
    private readonly Action recover;
    private readonly Action endShortReach;

    public HitReactions(AI ai)
    {
        this.ai = ai;
        recover = Recover;
        endShortReach = EndShortReach;
    }

    /// <summary>A hit that may start a reaction; none while the NPC jumps or climbs.</summary>
    public void React()
    {
        // Cleared while jumping or climbing: the hit still hurts, but the link travel must not be broken off.
        if (!ai.HitVoid) return;

        if (!ai.HaveMultipleHitReaction)
        {
            ai.SetAnimBool(AiAnim.Hit, true);
            ai.SetAnimBool(AiAnim.IdleWalkRunAttack, false);
        }
        else if (ai.HitStates.Count > 0)
        {
            ai.SetAnimBool(AiAnim.Hit, true);
            ai.SetAnimBool(AiAnim.IdleWalkRunAttack, false);
            ai.HitIndex = ai.World.Random.Range(0, ai.HitStates.Count);
            ai.SetAnimInt(AiAnim.HitState, ai.HitIndex);
            if (ai.HitIndex >= 0 && ai.HitIndex < ai.HitWaitTimes.Count) ai.waitTime = ai.HitWaitTimes[ai.HitIndex];
        }

        ai.runSpeed = 0f;
        ai.walkSpeed = 0f;
        ai.shootAngle = 0f;
        if (ai.agent.Alive()) ai.agent.IsStopped = true;
        if (ai.BlockAttackOnHit && ai.NpcWeaponComponent.Alive()) ai.NpcWeaponComponent.fireBlocked = true;

        StartRecovery(ai.waitTime);
        ai.Voice.HitCry();
    }

    /// <summary>Starts the recovery from a hit reaction after <paramref name="seconds"/>.</summary>
    public void StartRecovery(float seconds) => ai.StartDelayedCall(AI.HitNoRoutine, seconds, recover);

    /// <summary>The recovery: speeds, attack angle, weapon, ranges and agent back.</summary>
    private void Recover()
    {
        ai.runSpeed = ai.newRun;
        ai.walkSpeed = ai.newWalk;
        ai.shootAngle = ai.RangedAttackNewShootAngle ? 90f : 3f;
        ai.StartDelayedCall(AI.ShootRangeRecoverRoutine, ShootRangeRecoverTime, endShortReach);
        if (ai.BlockAttackOnHit && ai.NpcWeaponComponent.Alive()) ai.NpcWeaponComponent.fireBlocked = false;
        ai.shootRange = ai.shootRangebackup;
        ai.NewSRange = ai.shootRangebackup;
        if (ai.agent.Alive()) ai.agent.IsStopped = false;
        ai.SetAnimBool(AiAnim.Hit, false);
        ai.SetAnimBool(AiAnim.IdleWalkRunAttack, true);
    }

    /// <summary>Ends the short spell after a hit in which both attack ranges are the backup range.</summary>
    private void EndShortReach()
    {
        ai.NewSRange = ai.NewSRangeBackup;
        ai.shootRange = ai.shootRangebackup;
    }
}
