using System.Numerics;
using Gloam.Game.Ai;
using Gloam.Kit.Npc;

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

    [Fact]
    public void An_npcs_first_hit_its_cooldown_and_its_recovery_allocate_nothing()
    {
        // In a fresh scene each time: nothing in it has been hit before.
        long FirstHit()
        {
            using var s = new AiScene();
            AI ai = s.StillNpc(Vector3.Zero, hitPoints: 1000f, configure: a => a.waitTime = 0.3f);
            NpcHealth health = ai.Host.GetComponent<NpcHealth>()!;
            health.waitTime = 0.5f;
            s.Kit.Steps(10);
            long before = GC.GetAllocatedBytesForCurrentThread();
            health.ApplyDamage(10f, Vector3.Zero, new Vector3(0f, 0f, -5f), null, isPlayer: false, isExplosion: false, null, 0f);
            s.Seconds(1.5f);   // the recovery at 0.3 s, the cooldown at 0.5 s, the end of the short reach a second later
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(health.EnableHit && !ai.agent!.IsStopped && ai.shootRange == ai.shootRangebackup);
            return allocated;
        }

        FirstHit();   // the code compiled and its types loaded first
        Assert.Equal(0, FirstHit());
    }
}
