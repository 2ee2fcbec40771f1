using System.Numerics;
using Gloam.Game.Ai;

namespace Gloam.Game.Tests.Ai;

public sealed class HitReactionsTests
{
    [Theory]
    [InlineData(false, 3f)]
    [InlineData(true, 90f)]   // a wide-angle attacker gets its wide angle back
    public void A_recovery_started_at_once_gives_back_what_the_hit_took(bool wideAngle, float angle)
    {
        using var s = new AiScene();
        AI ai = s.StillNpc(Vector3.Zero, configure: a =>
        {
            a.waitTime = 5f;
            a.NewSRange = 2f;
            a.RangedAttackNewShootAngle = wideAngle;
        });
        ai.HitReaction();
        Assert.True(ai.NpcWeaponComponent!.fireBlocked && ai.agent!.IsStopped);

        ai.HitReactions.StartRecovery(0f);   // as a route change does, taking the place of the hit's own recovery
        s.Kit.Steps(1);

        Assert.Equal((6f, 1f, angle), (ai.runSpeed, ai.walkSpeed, ai.shootAngle));
        Assert.False(ai.NpcWeaponComponent.fireBlocked || ai.agent.IsStopped);
        Assert.False(ai.AnimBool(AiAnim.Hit));
        Assert.Equal((15f, 15f), (ai.shootRange, ai.NewSRange));
        s.Seconds(1.05f);
        Assert.Equal((15f, 2f), (ai.shootRange, ai.NewSRange));
    }
}
