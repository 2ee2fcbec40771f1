using Gloam.Engine.Core;

namespace Gloam.Game.Ai;

/// <summary>
/// The hit reaction: a hit freezes the NPC, holds its weapon and plays the hit pose and sound; after
/// its recovery time it moves again, and for one more second it attacks only at the backup range.
/// </summary>
public sealed partial class AI
{
    public const string HitNoRoutine = "HitNo";
    public const string ShootRangeRecoverRoutine = "ShootRangeRecover";

    private const float ShootRangeRecoverTime = 1f;

    /// <summary>Called by the health operation when a hit may start a reaction.</summary>
    public override void HitReaction()
    {
        // Cleared while jumping or climbing: the hit still hurts, but the link travel must not be broken off.
        if (!HitVoid) return;

        if (!HaveMultipleHitReaction)
        {
            SetHurtBool(AiAnim.Hit, true);
            SetHurtBool(AiAnim.IdleWalkRunAttack, false);
        }
        else if (HitStates.Count > 0)
        {
            SetHurtBool(AiAnim.Hit, true);
            SetHurtBool(AiAnim.IdleWalkRunAttack, false);
            HitIndex = Dice.Range(0, HitStates.Count);
            SetAnimInt(AiAnim.HitState, HitIndex);
            if (HitIndex >= 0 && HitIndex < HitWaitTimes.Count) waitTime = HitWaitTimes[HitIndex];
        }

        runSpeed = 0f;
        walkSpeed = 0f;
        shootAngle = 0f;
        if (agent.Alive()) agent.IsStopped = true;
        if (BlockAttackOnHit && NpcWeaponComponent.Alive()) NpcWeaponComponent.fireBlocked = true;

        StartHitNo(waitTime);

        Voice.HitCry();
    }

    /// <summary>Starts the recovery from a hit reaction after <paramref name="waitTime"/> seconds.</summary>
    internal void StartHitNo(float waitTime) => StartDelayedCall(HitNoRoutine, waitTime, hitRecoveryCall ??= HitNo);

    /// <summary>The recovery from a hit reaction: speeds, attack angle, weapon, ranges and agent back.</summary>
    private void HitNo()
    {
        runSpeed = newRun;
        walkSpeed = newWalk;
        shootAngle = RangedAttackNewShootAngle ? 90f : 3f;
        StartDelayedCall(ShootRangeRecoverRoutine, ShootRangeRecoverTime, shootRangeRecoverCall ??= ShootRangeRecover);
        if (BlockAttackOnHit && NpcWeaponComponent.Alive()) NpcWeaponComponent.fireBlocked = false;
        shootRange = shootRangebackup;
        NewSRange = shootRangebackup;
        if (agent.Alive()) agent.IsStopped = false;
        SetHurtBool(AiAnim.Hit, false);
        SetHurtBool(AiAnim.IdleWalkRunAttack, true);
    }

    /// <summary>Ends the short spell after a hit in which both attack ranges are the backup range.</summary>
    private void ShootRangeRecover()
    {
        NewSRange = NewSRangeBackup;
        shootRange = shootRangebackup;
    }

    private void SetHurtBool(string parameter, bool value)
    {
        if (AnimatorComponent.Alive()) AnimatorComponent.SetBool(parameter, value);
    }
}
