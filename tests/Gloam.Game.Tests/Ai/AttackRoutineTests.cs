using System.Numerics;
using Gloam.Game.Ai;
using Gloam.Kit.Npc;

namespace Gloam.Game.Tests.Ai;

public sealed class AttackRoutineTests
{
    [Fact]
    public void A_target_past_the_working_range_ends_the_attack_and_the_npc_walks_home()
    {
        using var s = new AiScene();
        s.PlacePlayer(new Vector3(0f, 0f, 10f));
        AI ai = s.Hostile(a => a.attackRange = 12f);
        s.Seconds(BehaviourScene.Settled);
        Assert.True(ai.IsRoutineRunning(AI.AttackRoutine));

        s.PlacePlayer(new Vector3(0f, 0f, 40f));
        s.Kit.Motor.crouched = true;   // beyond the roster's notice too, so no watch step picks him again
        s.Seconds(2f);   // a strike under way ends first

        Assert.False(ai.IsRoutineRunning(AI.AttackRoutine));
        Assert.True(ai.IsRoutineRunning(AI.StandWatchRoutine));
        Assert.Null(ai.target);
    }

    [Fact]
    public void A_target_heard_from_behind_is_turned_to_and_struck()
    {
        using var s = new AiScene();
        s.PlacePlayer(new Vector3(0f, 0f, -4f));   // behind the NPC, which faces +z
        AI ai = s.Hostile(a => a.Host.GetComponent<NpcWeapon>()!.spread = 0f);
        ai.heardPlayer = true;   // heard from behind, so it turns round and fights
        ai.timeout = s.World.Time.Now + 6f;
        s.Seconds(BehaviourScene.Settled + 2f);
        Assert.True(Vector3.Dot(ai.Host.Forward, -Vector3.UnitZ) > 0.99f, $"facing {ai.Host.Forward}");
        Assert.True(ai.Weapon().lastFireTime > 0f);
    }

    [Fact]
    public void An_npcs_first_fight_turn_and_strike_allocate_nothing()
    {
        // In a fresh scene each time: the NPC has never fought.
        long FirstFight()
        {
            using var s = new AiScene();
            s.PlacePlayer(new Vector3(0f, 0f, -4f));
            AI ai = s.Hostile(a => a.Host.GetComponent<NpcWeapon>()!.spread = 0f);
            s.Seconds(AiScene.Activation);
            long before = GC.GetAllocatedBytesForCurrentThread();
            ai.heardPlayer = true;
            ai.timeout = s.World.Time.Now + 6f;
            s.Seconds(BehaviourScene.Settled + 2f);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(ai.Weapon().lastFireTime > 0f);
            return allocated;
        }

        FirstFight();   // the code compiled and its types loaded first
        Assert.Equal(0, FirstFight());
    }
}
