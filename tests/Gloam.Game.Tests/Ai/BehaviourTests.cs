using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Game.Ai;
using Gloam.Game.Tests.Kit;
using Gloam.Kit.Npc;

namespace Gloam.Game.Tests.Ai;

public sealed class BehaviourTests
{
    [Theory]
    [InlineData(5f, true)]    // inside the shoot range: stops, turns and attacks
    [InlineData(20f, false)]  // beyond it: keeps running at the target
    public void A_seen_target_is_attacked_only_inside_the_shoot_range(float distance, bool attacks)
    {
        using var s = new AiScene();
        s.PlacePlayer(new Vector3(0f, 0f, distance));
        AI ai = s.Hostile(a => a.Host.GetComponent<NpcWeapon>()!.spread = 0f);
        // The player backs away as fast as the NPC runs, so the distance is the one under test throughout.
        for (int i = (int)MathF.Round((BehaviourScene.Settled + 1f) / KitScene.Frame); i > 0; i--)
        {
            s.PlacePlayer(ai.Host.Position with { Y = 0f, Z = ai.Host.Position.Z + distance });
            s.Kit.Steps(1);
        }

        Assert.True(ai.IsRoutineRunning(AI.AttackRoutine));
        Assert.Equal(attacks, ai.Weapon().lastFireTime > 0f);
        Assert.Equal(attacks, s.Kit.Player.hitPoints < 100f);
        if (!attacks) Assert.Equal(ai.runSpeed, ai.speedAmt);
    }

    [Theory]
    [InlineData(false, 0, true)]   // one attack animation
    [InlineData(true, 2, true)]    // one of several, chosen at random
    [InlineData(true, 0, true)]    // several asked for, none listed: it still pauses and fires
    public void An_attack_fires_with_or_without_its_animation(bool multiple, int states, bool fires)
    {
        using var s = new AiScene();
        s.PlacePlayer(new Vector3(0f, 0f, 4f));
        AI ai = s.Hostile(a =>
        {
            a.HaveMultipleAttack = multiple;
            for (int i = 0; i < states; i++) a.Attackstates.Add(i);
        });
        s.Seconds(BehaviourScene.Settled + 0.6f);
        Assert.Equal(fires, ai.Weapon().lastFireTime > 0f);
        Assert.True(ai.attackTime > ai.Weapon().lastFireTime);   // attacking for 2 s after each shot
    }

    [Fact]
    public void A_hidden_target_is_chased_for_six_seconds_then_forgotten()
    {
        using var s = new AiScene(withMesh: false);
        // Behind a wall across the whole floor the chase finds no way round to a sight of him, and
        // crouching 20 m off he is beyond the roster's notice once forgotten, so no watch step picks him again.
        s.PlacePlayer(new Vector3(0f, 0f, 20f));
        s.Barrier(5f);
        s.Kit.Motor.crouched = true;
        AI ai = s.Hostile();
        ai.targetVisible = false;
        ai.heardPlayer = true;
        ai.timeout = s.World.Time.Now + 6f;

        s.Seconds(5f);
        Assert.Same(s.Kit.PlayerObj, ai.target);
        Assert.True(ai.IsRoutineRunning(AI.AttackRoutine));

        s.Seconds(2f);
        Assert.Null(ai.target);
        Assert.False(ai.heardPlayer);
        Assert.False(ai.IsRoutineRunning(AI.AttackRoutine));
        Assert.True(ai.IsRoutineRunning(AI.StandWatchRoutine));   // the watch resumes after the nested attack
        Assert.Equal(-16f, ai.Weapon().lastFireTime);
    }

    [Fact]
    public void A_hunter_never_gives_up_and_ignores_distance()
    {
        using var s = new AiScene();
        s.PlacePlayer(new Vector3(0f, 0f, 25f));
        s.Wall(5f);
        AI ai = s.Npc(Vector3.Zero, a => a.huntPlayer = true);
        s.Seconds(12f);
        Assert.True(ai.IsRoutineRunning(AI.AttackRoutine));
        Assert.Same(s.Kit.PlayerObj, ai.target);
        Assert.Equal((3, 2048f), (ai.factionNum, ai.attackRange));
    }

    [Fact]
    public void A_hunter_called_back_from_another_fight_keeps_hunting_when_that_foe_is_switched_off()
    {
        // A hunter's attack is not nested in a watch, so nothing would start it again if it ended.
        using var s = new AiScene();
        s.PlacePlayer(new Vector3(20f, 0f, -20f));
        AI other = s.Npc(new Vector3(0f, 0f, 6f), a => a.factionNum = 2, name: "Other");
        AI ai = s.Npc(Vector3.Zero, a => a.huntPlayer = true);
        s.Seconds(BehaviourScene.Settled);
        ai.huntPlayer = false;
        ai.target = other.Host;
        ai.TargetAIComponent = other;
        ai.targetEyeHeight = other.eyeHeight;
        s.Seconds(0.7f);
        Assert.True(ai.IsRoutineRunning(AI.AttackRoutine));

        ai.huntPlayer = true;
        other.Enabled = false;
        s.Seconds(3f);
        Assert.True(ai.IsRoutineRunning(AI.AttackRoutine));
        Assert.Same(s.Kit.PlayerObj, ai.target);
        Assert.Null(ai.TargetAIComponent);
    }

    [Theory]
    [InlineData(true, false)]    // a neutral target is dropped at once
    [InlineData(false, true)]    // a hostile one is kept
    public void A_neutral_target_is_dropped(bool neutral, bool kept)
    {
        using var s = new AiScene();
        s.PlacePlayer(new Vector3(20f, 0f, -20f));
        AI other = s.Npc(new Vector3(0f, 0f, 20f), a => a.factionNum = 3, name: "Other");
        AI ai = s.Hostile();
        s.Seconds(BehaviourScene.Settled);
        ai.target = other.Host;
        ai.TargetAIComponent = other;
        ai.targetEyeHeight = other.eyeHeight;
        other.NeutralBehavior = neutral;
        s.Seconds(0.7f);
        Assert.Equal(kept, ai.target == other.Host);
    }

    [Fact]
    public void The_range_drops_to_the_short_reach_while_facing_a_closing_target()
    {
        using var s = new AiScene();
        s.PlacePlayer(new Vector3(0f, 0f, 8f));
        AI ai = s.Hostile(a => a.shotDuration = 3f);   // a long recovery keeps the short reach in place
        s.Seconds(BehaviourScene.Settled + 0.8f);
        Assert.False(ai.attackFinished);
        Assert.Equal(ai.NewSRange, ai.shootRange);
        Assert.Equal(15f, ai.CurrentSRange);
    }

    [Fact]
    public void A_retreat_with_no_run_speed_waits_the_longest_time()
    {
        using var s = new AiScene();
        AI ai = s.Npc(Vector3.Zero);
        s.Seconds(AiScene.Activation);
        ai.runSpeed = 0f;
        ai.StartRoutine(AI.RetreatRoutine, ai.RetreatBehavior());
        Assert.True(ai.isRetreating);
        s.Seconds(2.4f);
        Assert.True(ai.isRetreating);
        s.Seconds(0.2f);
        Assert.False(ai.isRetreating);
    }

    [Fact]
    public void A_move_order_ends_a_turn_in_progress()
    {
        using var s = new AiScene();
        AI ai = s.Npc(Vector3.Zero);
        s.Seconds(AiScene.Activation);
        ai.StartRotateTowards(new Vector3(10f, 0f, -10f), 1f, 5f, false);
        s.Seconds(0.2f);
        Assert.True(ai.turning);
        ai.GoToPosition(new Vector3(3f, 0f, 3f), true);
        s.Seconds(0.1f);
        Assert.False(ai.turning);
        Assert.False(ai.cancelRotate);
        Assert.Equal((true, new Vector3(3f, 0f, 3f)), (ai.orderedMove, ai.startPosition));
    }

    [Fact]
    public void Turning_keeps_the_npc_upright()
    {
        using var s = new AiScene();
        AI ai = s.Npc(Vector3.Zero);
        s.Seconds(AiScene.Activation);
        ai.StartRotateTowards(new Vector3(0f, 5f, -10f), 20f, 2f, false);
        s.Seconds(2.2f);
        Assert.InRange(Vector3.Dot(ai.Host.Forward, -Vector3.UnitZ), 0.999f, 1.001f);
        Assert.InRange(Vector3.Dot(ai.Host.Up, Maths.Up), 0.999f, 1.001f);
    }
}
