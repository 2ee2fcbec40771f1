using System.Numerics;
using Gloam.Engine.Animation;
using Gloam.Engine.Core;
using Gloam.Engine.Navigation;

namespace Gloam.Game.Ai;

/// <summary>
/// What one NPC does on the navigation links it crosses, by the table of <see cref="Rules"/>: the
/// speed it crosses at, its attack held off, the climbing and swimming poses, and the wait, jump and
/// landing of a jump link. Links are looked at only when the NPC travels, so a rule enters on the
/// first travel that finds the agent on its link and leaves on the first that finds it off.
/// </summary>
internal sealed class LinkTraversal(AI ai)
{
    /// <summary>Jump links longer than this take the long jump time, shorter ones the short; exactly this keeps it.</summary>
    public const float LongJumpLength = 7f;
    public const float ShortJumpTime = 1f;
    public const float LongJumpTime = 1.5f;
    public const float HumanJumpDelay = 0.5f;
    public const float RestoredShootAngle = 3f;
    public const float WideShootAngle = 90f;

    public const string JumpingRoutine = "Jumping";
    public const string EndJumpingRoutine = "EndJumping";

    /// <summary>The owner of the link last jumped, so a long link is jumped once but the next one is not skipped.</summary>
    private object? jumpedLink;

    public AI Ai => ai;

    /// <summary>
    /// The rules in the order they are applied. Swimming has two rows, into the water and out of it,
    /// sharing one exit flag; the swim-only row shares it too.
    /// </summary>
    public static readonly IReadOnlyList<LinkRule> Rules =
    [
        new("walk", static ai => ai.WalkOnNavmeshlink, NavAreas.Walkable, static ai => ref ai.WalkLinkExit,
            enter: static (t, a) => a.speed = t.Ai.WalkClimbFlySwimAgentSpeedOnLink,
            leave: static (t, a) =>
            {
                a.autoTraverseLinks = false;
                a.speed = t.Ai.runSpeed;
                return true;
            },
            takesOverTraversal: true),
        new("climb native", static ai => ai.ClimbNativeOnNavmeshlink, NavAreas.ClimbNative, static ai => ref ai.ClimbNativeExit,
            enter: static (t, a) =>
            {
                AI ai = t.Ai;
                ai.runSpeed = ai.walkSpeed = a.speed = ai.WalkClimbFlySwimAgentSpeedOnLink;
                t.RangesOff();
            },
            leave: static (t, a) =>
            {
                AI ai = t.Ai;
                ai.runSpeed = a.speed = ai.newRun;
                ai.walkSpeed = ai.newWalk;
                t.RangesRestored();
                ai.shootAngle = RestoredShootAngle;
                return true;
            }),
        new("fly", static ai => ai.FlyOnNavmeshlink, NavAreas.Air, static ai => ref ai.FlyLinkExit,
            enter: static (t, a) =>
            {
                AI ai = t.Ai;
                a.speed = ai.WalkClimbFlySwimAgentSpeedOnLink;
                // The angle is kept: a flyer may still turn to face while airborne.
                ai.shootRange = ai.CurrentSRange = ai.NewSRange = 0f;
            },
            leave: static (t, a) =>
            {
                a.autoTraverseLinks = false;
                a.speed = t.Ai.runSpeed;
                t.RangesRestored();
                return true;
            },
            takesOverTraversal: true),
        new("swim", static ai => ai.SwimOnNavmeshlink, NavAreas.Water, static ai => ref ai.SwimLinkExit,
            enter: static (t, a) =>
            {
                AI ai = t.Ai;
                a.speed = ai.WalkClimbFlySwimAgentSpeedOnLink;
                if (ai.AnimatorComponentSwim != null) t.SetController(ai.AnimatorComponentSwim);
                t.RangesOff();
            },
            leave: static (t, a) => t.LeaveWater(a),
            takesOverTraversal: true),
        new("swim out", static ai => ai.SwimOnNavmeshlink, NavAreas.WaterGetOut, static ai => ref ai.SwimLinkExit,
            enter: static (t, a) =>
            {
                AI ai = t.Ai;
                if (ai.AnimatorComponentBackup != null) t.SetController(ai.AnimatorComponentBackup);
                t.RangesOff();
            },
            leave: null,
            takesOverTraversal: true,
            gate: static (t, a) => t.ControllerActive(t.Ai.AnimatorComponentSwim)),
        new("swim only", static ai => ai.SwimOnlyOnNavmeshlink, NavAreas.Water, static ai => ref ai.SwimLinkExit,
            enter: static (t, a) =>
            {
                a.speed = t.Ai.WalkClimbFlySwimAgentSpeedOnLink;
                t.RangesOff();
            },
            leave: static (t, a) =>
            {
                a.autoTraverseLinks = false;
                a.speed = t.Ai.runSpeed;
                t.RangesRestored();
                t.Ai.shootAngle = RestoredShootAngle;
                return true;
            },
            takesOverTraversal: true),
        new("jump", static ai => ai.JumpOnNavmeshlink, NavAreas.Jump, static ai => ref ai.JumpExit,
            enter: static (t, a) =>
            {
                t.StartJump(a, t.Ai.DelayForJump);
                a.speed = 0f;
            },
            leave: static (t, a) =>
            {
                AI ai = t.Ai;
                t.RangesRestored();
                ai.shootAngle = ai.RangedAttackNewShootAngle ? WideShootAngle : RestoredShootAngle;
                return true;
            },
            gate: static (t, a) => t.MayJump(a, t.Ai.JumpExit),
            onAnyLink: static (t, a) => t.TimeTheJump(a)),
        new("climb", static ai => ai.ClimbOnNavmeshlink, NavAreas.Climb, static ai => ref ai.ClimbExit,
            enter: static (t, a) => t.EnterClimb(a),
            leave: static (t, a) => t.LeaveClimb(a),
            takesOverTraversal: true),
        new("climb human", static ai => ai.ClimbHumanOnNavmeshlink, NavAreas.ClimbHuman, static ai => ref ai.ClimbHumanExit,
            enter: static (t, a) => t.EnterClimb(a),
            leave: static (t, a) => t.LeaveClimb(a),
            takesOverTraversal: true),
        new("jump human", static ai => ai.JumpHumanOnNavmeshlink, NavAreas.JumpHuman, static ai => ref ai.JumpShortExit,
            enter: static (t, a) => t.StartJump(a, HumanJumpDelay),
            leave: static (t, a) =>
            {
                AI ai = t.Ai;
                t.RangesRestored();
                ai.shootAngle = RestoredShootAngle;
                ai.runSpeed = ai.newRun;
                return true;
            },
            gate: static (t, a) => t.MayJump(a, t.Ai.JumpShortExit)),
    ];

    /// <summary>Each rule in turn, each asking the agent afresh: its entering part while on a link, its leaving part once off it.</summary>
    public void Cross(NavAgent a)
    {
        IReadOnlyList<LinkRule> rules = Rules;
        for (int i = 0; i < rules.Count; i++) Apply(rules[i], a);
    }

    /// <summary>One rule against where the agent is now.</summary>
    public void Apply(LinkRule rule, NavAgent a)
    {
        if (a.IsOnLink)
        {
            if (!rule.Able(ai) || (rule.Gate != null && !rule.Gate(this, a))) return;
            if (rule.TakesOverTraversal) a.autoTraverseLinks = true;
            rule.OnAnyLink?.Invoke(this, a);
            if (LinkArea(a) != rule.Area) return;
            rule.Enter(this, a);
            rule.ExitFlag(ai) = true;
            return;
        }
        ref bool exit = ref rule.ExitFlag(ai);
        if (rule.Leave != null && rule.Able(ai) && exit && rule.Leave(this, a)) exit = false;
    }

    /// <summary>Every area, less each link area the NPC has no ability for; a swim-only NPC keeps water alone.</summary>
    public int AreaMask()
    {
        if (ai.SwimOnlyOnNavmeshlink) return AI.WaterOnlyMask;
        int mask = -1;
        if (!ai.JumpOnNavmeshlink) mask &= ~(1 << AI.JumpArea);
        if (!ai.JumpHumanOnNavmeshlink) mask &= ~(1 << AI.JumpHumanArea);
        if (!ai.ClimbOnNavmeshlink) mask &= ~(1 << AI.ClimbArea);
        if (!ai.ClimbHumanOnNavmeshlink) mask &= ~(1 << AI.ClimbHumanArea);
        if (!ai.ClimbNativeOnNavmeshlink) mask &= ~(1 << AI.ClimbNativeArea);
        if (!ai.FlyOnNavmeshlink) mask &= ~(1 << AI.AirArea);
        if (!ai.SwimOnNavmeshlink) mask &= ~(1 << AI.WaterArea);
        return mask;
    }

    /// <summary>Waits at the jump link, then lets the agent jump for the link's jump time.</summary>
    public IEnumerator<Wait> Jumping(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        NavAgent? a = ai.agent.OrNull();
        if (a != null)
        {
            a.autoTraverseLinks = true;
            a.IsStopped = false;
        }
        ai.StartRoutine(EndJumpingRoutine, EndJumping(ai.JumpTimeOnLink));
        ai.BlockWalkAnim = true;
        ai.HitVoid = false;
        ai.SetAnimBool(AiAnim.Jump, true);
        ai.SetAnimBool(AiAnim.IdleWalkRunAttack, false);
        ai.runSpeed = ai.walkSpeed = ai.JumpAgentSpeedOnLink;
        if (a != null) a.speed = ai.JumpAgentSpeedOnLink;
        ai.shootRange = ai.shootAngle = ai.CurrentSRange = ai.NewSRange = 0f;
        ai.Voice.JumpCry();
    }

    /// <summary>The landing: speeds and hit reactions back, and the next jump link may be taken.</summary>
    public IEnumerator<Wait> EndJumping(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        NavAgent? a = ai.agent.OrNull();
        if (a != null) a.autoTraverseLinks = false;
        ai.BlockWalkAnim = false;
        ai.HitVoid = true;
        ai.SetAnimBool(AiAnim.Jump, false);
        ai.SetAnimBool(AiAnim.IdleWalkRunAttack, true);
        ai.runSpeed = ai.newRun;
        if (a != null) a.speed = ai.newRun;
        ai.BlockJumpNavmeshlink = false;
        ai.walkSpeed = ai.newWalk;
    }

    /// <summary>The area of the link the agent is on; -1 off a link or for an owner that is not a link component.</summary>
    private static int LinkArea(NavAgent a) => a.IsOnLink ? a.CurrentLink.Area : -1;

    // A link already jumped is not jumped again while the NPC is still on it (a long link outlasts the
    // jump time); a different link is, even when no step saw the NPC between the two.
    private bool MayJump(NavAgent a, bool exitRaised) =>
        !ai.BlockJumpNavmeshlink && !(exitRaised && ReferenceEquals(a.CurrentLink.Owner, jumpedLink));

    private void TimeTheJump(NavAgent a)
    {
        NavLinkInfo link = a.CurrentLink;
        // Only a link component has a length; any other owner leaves the jump time alone.
        if (!link.IsLinkComponent) return;
        float length = Vector3.Distance(link.StartPos, link.EndPos);
        if (length < LongJumpLength) ai.JumpTimeOnLink = ShortJumpTime;
        else if (length > LongJumpLength) ai.JumpTimeOnLink = LongJumpTime;
    }

    /// <summary>The wait before a jump: the NPC stands still, unhurt by hits and holding its attack, with the lock set.</summary>
    private void StartJump(NavAgent a, float delay)
    {
        ai.StartRoutine(JumpingRoutine, Jumping(delay));
        ai.HitVoid = false;
        if (ai.IdleAnimBeforeJump) ai.SetAnimInt(AiAnim.AnimState, AiAnim.Idle);
        ai.SetAnimBool(AiAnim.Hit, false);
        ai.runSpeed = ai.walkSpeed = 0f;
        ai.shootAngle = 0f;
        a.IsStopped = true;
        ai.BlockJumpNavmeshlink = true;
        jumpedLink = a.CurrentLink.Owner;
    }

    /// <summary>Into the water the swim speeds apply; out of it (ground controller back) the land speeds.</summary>
    private bool LeaveWater(NavAgent a)
    {
        bool left = false;
        if (ControllerActive(ai.AnimatorComponentSwim))
        {
            a.autoTraverseLinks = false;
            ai.runSpeed = a.speed = ai.RunSwimSpeed;
            ai.walkSpeed = ai.WalkSwimSpeed;
            ai.shootRange = ai.NewSRange = ai.NewSRangeBackup;
            ai.shootAngle = RestoredShootAngle;
            left = true;
        }
        if (ControllerActive(ai.AnimatorComponentBackup))
        {
            a.autoTraverseLinks = false;
            ai.runSpeed = a.speed = ai.newRun;
            ai.walkSpeed = ai.newWalk;
            RangesRestored();
            ai.shootAngle = RestoredShootAngle;
            left = true;
        }
        return left;
    }

    private void EnterClimb(NavAgent a)
    {
        ai.SetAnimBool(AiAnim.Climb, true);
        RangesOff();
        a.speed = ai.WalkClimbFlySwimAgentSpeedOnLink;
        ai.HitVoid = false;
        // A climb link without a ladder is crossed all the same, just without the turn to face it.
        AILinkLadder? ladder = a.CurrentLink.OwnerObject?.GetComponent<AILinkLadder>();
        if (ladder.Alive() && !ladder.AgentAssigned) ladder.NPC = ai.Host;
    }

    private bool LeaveClimb(NavAgent a)
    {
        ai.SetAnimBool(AiAnim.Climb, false);
        ai.shootAngle = RestoredShootAngle;
        RangesRestored();
        a.speed = ai.runSpeed;
        ai.HitVoid = true;
        a.autoTraverseLinks = false;
        return true;
    }

    /// <summary>No attack while crossing a link.</summary>
    private void RangesOff()
    {
        ai.shootRange = ai.CurrentSRange = ai.NewSRange = 0f;
        ai.shootAngle = 0f;
    }

    private void RangesRestored()
    {
        ai.CurrentSRange = ai.shootRange = ai.shootRangebackup;
        ai.NewSRange = ai.NewSRangeBackup;
    }

    private void SetController(AnimatorController controller)
    {
        if (ai.AnimatorComponent.Alive()) ai.AnimatorComponent.runtimeAnimatorController = controller;
    }

    private bool ControllerActive(AnimatorController? controller) =>
        controller != null && ai.AnimatorComponent.Alive() && ai.AnimatorComponent.runtimeAnimatorController == controller;
}
