/*
 * Checks what calls to CanSeeTarget leave in an NPC's fields: whether it sees or hears the player
 * or another NPC, which object it aims at, and when it forgets. Each test builds a
 * PerceptionScene, places NPCs with Facing or Npc, and lets the clock run past the blind first
 * second. Only then does it write the target, the shot time or the lean by hand, because the time
 * rules compare against p.Now. It then makes the look itself and reads the result from the AI's
 * fields. A target that is an NPC is held in both target and TargetAIComponent, while a player
 * target leaves the latter null.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Game.Ai;

namespace Gloam.Game.Tests.Ai;

public sealed class PerceptionTests
{
    /// <summary>
    /// Ten metres from the player, who stands at the origin. The ranges used below are picked
    /// around that distance: 8 m of sight and 9 m of hearing fall just short of it.
    /// </summary>
    private static readonly Vector3 Front = new(0f, 0f, -10f);

    [Fact]
    public void The_first_second_after_activation_is_blind()
    {
        using var p = new PerceptionScene();
        AI ai = p.Facing(Front);
        ai.target = p.Player;
        p.Gun.shootStartTime = 0f;
        p.S.Seconds(AiScene.Activation);
        Assert.True(ai.spawnTime > 0f);

        // A fresh shot in plain view would normally be heard, so the cleared flags can only come
        // from the blindness. The weapon component staying null shows that the look ends before it
        // takes up the player's gun.
        p.Gun.shootStartTime = p.Now;
        ai.CanSeeTarget();
        Assert.False(ai.targetVisible || ai.heardPlayer || ai.sightBlocked);
        Assert.Null(ai.WeaponBehaviorComponent);

        // The shot is now one second old and still heard, so nothing but the passing of the blind
        // second has changed the answer.
        p.S.Seconds(1f);
        ai.CanSeeTarget();
        Assert.True(ai.heardPlayer);
    }

    public enum Sight { Clear, Wall, OutOfRange, Behind, BehindAlerted, BehindHunted, NoHitsOnMask }

    [Theory]
    [InlineData(Sight.Clear, true, false, false)]
    [InlineData(Sight.Wall, false, true, false)]
    [InlineData(Sight.OutOfRange, false, true, false)]
    [InlineData(Sight.Behind, false, true, true)]
    [InlineData(Sight.BehindAlerted, true, false, false)]
    [InlineData(Sight.BehindHunted, true, false, false)]
    [InlineData(Sight.NoHitsOnMask, true, false, false)]
    public void Sight_of_the_player(Sight c, bool visible, bool blocked, bool behind)
    {
        using var p = new PerceptionScene();
        // From z = -10 the player lies towards +Z, so an NPC facing -Z has its back to him. A hit
        // taken one second ago or the hunting flag lifts the check for what is behind, and the
        // same pose then gives sight.
        Vector3 facing = c is Sight.Behind or Sight.BehindAlerted or Sight.BehindHunted ? -Vector3.UnitZ : Vector3.UnitZ;
        AI ai = p.Npc(Front, facing, configure: a =>
        {
            if (c == Sight.OutOfRange) a.attackRange = 8f;
            if (c == Sight.BehindHunted) a.huntPlayer = true;
        });
        if (c == Sight.Wall) p.Wall(new Vector3(0f, 1f, -5f));
        // Moving the player to layer 2 takes his body out of what the sight ray can hit. A ray
        // that meets nothing counts as a clear view, not as a blocked one.
        if (c == Sight.NoHitsOnMask) p.Player.Layer = 2;
        p.PastBlindness();
        // The target is set by hand, so the case tests the look alone and does not depend on how
        // the roster picks.
        ai.target = p.Player;
        ai.targetEyeHeight = 0.5f;
        if (c == Sight.BehindAlerted) ai.attackedTime = p.Now - 1f;

        ai.CanSeeTarget();

        Assert.Equal((visible, blocked, behind), (ai.targetVisible, ai.sightBlocked, ai.playerIsBehind));
        Assert.Same(p.Player, ai.target);
        Assert.False(ai.pursueTarget);
        if (c == Sight.Clear) Assert.Same(p.Player, ai.attackHit.Object);
        if (c != Sight.OutOfRange)
        {
            Assert.Equal(p.Player.Position + new Vector3(0f, 0.5f, 0f), ai.targetPos);
            // The distance runs from a point 0.4 m above the NPC's origin to the aim point, which
            // is the target's position raised by targetEyeHeight. Measuring from the NPC's feet
            // would give another figure.
            Assert.Equal(Vector3.Distance(ai.targetPos, ai.Host.Position + new Vector3(0f, 0.4f, 0f)), ai.targetDistance, 4);
        }
    }

    [Theory]
    [InlineData(false, false)]   // unprovoked: the player's body blocks its sight and its shots go unheard
    [InlineData(true, true)]
    public void A_friendly_npc_ignores_the_player_until_attacked(bool attacked, bool sees)
    {
        using var p = new PerceptionScene();
        AI ai = p.Facing(Front, faction: 1);
        p.PastBlindness();
        ai.playerAttacked = attacked;
        ai.target = p.Player;
        p.Gun.shootStartTime = p.Now;

        ai.CanSeeTarget();
        Assert.Equal(sees, ai.heardPlayer);
        // A heard shot ends the look early, so the second half needs the flag cleared and a shot
        // time far in the past. Otherwise the attacked NPC would hear the player again and never
        // reach the sight test.
        ai.heardPlayer = false;
        p.Gun.shootStartTime = -16f;
        ai.CanSeeTarget();
        Assert.Equal(sees, ai.targetVisible);
        Assert.Equal(!sees, ai.sightBlocked);
    }

    public enum Shot { Loud, Silent, Old, SoonAfterDrop, LateAfterDrop, OutOfEarshot, NoWeapon, AlreadyHeard }

    [Theory]
    [InlineData(Shot.Loud, true)]
    [InlineData(Shot.Silent, false)]
    [InlineData(Shot.Old, false)]
    [InlineData(Shot.SoonAfterDrop, false)]
    [InlineData(Shot.LateAfterDrop, true)]
    [InlineData(Shot.OutOfEarshot, false)]
    [InlineData(Shot.NoWeapon, false)]
    public void Hearing_the_player_shoot_from_behind(Shot c, bool heard)
    {
        using var p = new PerceptionScene();
        AI ai = p.Npc(Front, -Vector3.UnitZ, configure: a => a.listenRange = c == Shot.OutOfEarshot ? 9f : 30f);
        p.PastBlindness();
        float now = p.Now;
        // The NPC has its back turned, so only hearing can find the player. A shot 0.5 s old is
        // heard and one 2.1 s old is not.
        p.Gun.shootStartTime = c == Shot.Old ? now - 2.1f : now - 0.5f;
        p.Gun.silentShots = c == Shot.Silent;
        // A recent drop masks the shot: 2.4 s after it the NPC hears nothing, 2.6 s after it the
        // same shot is heard. The limit lies between the two.
        if (c == Shot.SoonAfterDrop) p.Motor.lastDropTime = now - 2.4f;
        if (c == Shot.LateAfterDrop) p.Motor.lastDropTime = now - 2.6f;
        if (c == Shot.NoWeapon) p.Inventory.currentWeapon = 5;

        ai.CanSeeTarget();

        Assert.Equal(heard, ai.heardPlayer);
        Assert.False(ai.targetVisible);   // a heard shot ends the look before the sight ray
        if (heard)
        {
            // No target was given beforehand, so the heard shot alone must have made the player's
            // body the target and set its eye height.
            Assert.Same(p.Player, ai.target);
            Assert.Equal(0.5f, ai.targetEyeHeight);
            Assert.Equal(now + 6f, ai.timeout, 4);
            Assert.Same(p.Gun, ai.WeaponBehaviorComponent);
        }
        else
        {
            // Unheard, the player stands behind an unalerted NPC: not seen either.
            Assert.Null(ai.target);
        }
    }

    [Fact]
    public void A_heard_shot_keeps_a_lean_point_target_and_pursues_it()
    {
        using var p = new PerceptionScene();
        AI ai = p.Facing(Front);
        p.PastBlindness();
        ai.target = p.Lean;
        // A height of 0.7 is neither the body's 0.5 nor the lean point's 0, so the zero asserted
        // below must have been written by the look.
        ai.targetEyeHeight = 0.7f;
        p.Gun.shootStartTime = p.Now;

        ai.CanSeeTarget();

        Assert.True(ai.heardPlayer && ai.pursueTarget);
        Assert.Same(p.Lean, ai.target);
        Assert.Equal(0f, ai.targetEyeHeight);
    }

    [Theory]
    // distance along z, lean amount, alerted, expected target is the lean point
    [InlineData(10f, 0.5f, true, true)]
    [InlineData(10f, -0.5f, true, true)]
    [InlineData(10f, 0.5f, false, false)]   // unalerted NPCs keep aiming at the body
    [InlineData(10f, 0.05f, true, false)]
    [InlineData(1.2f, 0.5f, true, false)]   // within 2 m the body is always the aim
    public void Leaning_moves_the_aim_to_the_lean_point(float distance, float lean, bool alerted, bool toLean)
    {
        using var p = new PerceptionScene();
        AI ai = p.Facing(new Vector3(0f, 0f, -distance));
        p.PastBlindness();
        ai.target = p.Player;
        ai.targetEyeHeight = 0.5f;
        if (alerted) ai.attackedTime = p.Now;
        // The sign gives the side and only the size matters: 0.5 either way moves the aim, while
        // 0.05 is too slight to count.
        p.Motor.leanAmt = lean;

        ai.CanSeeTarget();

        Assert.Same(toLean ? p.Lean : p.Player, ai.target);
        Assert.Equal(toLean ? 0f : 0.5f, ai.targetEyeHeight);
        // Whether the lean point can be seen is left open here. The rule is that pursuit follows
        // that visibility while the aim is on the point.
        if (toLean) Assert.Equal(ai.targetVisible, ai.pursueTarget);

        // Straightening up brings the aim back to the body.
        p.Motor.leanAmt = 0f;
        ai.CanSeeTarget();
        Assert.Same(p.Player, ai.target);
        Assert.False(ai.pursueTarget);
    }

    [Fact]
    public void A_hunter_locks_onto_the_player_body()
    {
        using var p = new PerceptionScene();
        AI other = p.Npc(new Vector3(5f, 0f, 5f), Vector3.UnitZ, faction: 1, name: "Other");
        AI ai = p.Facing(Front, faction: 3, configure: a => a.huntPlayer = true);
        p.PastBlindness();
        // The hunter starts out locked on another NPC. One look must swap the target, clear the
        // NPC component that belonged to the old one, and already test sight against the player.
        ai.target = other.Host;
        ai.TargetAIComponent = other;

        ai.CanSeeTarget();

        Assert.Same(p.Player, ai.target);
        Assert.Null(ai.TargetAIComponent);
        Assert.True(ai.targetVisible);
    }

    public enum Gone { AiDisabled, ObjectInactive, Destroyed }

    [Theory]
    [InlineData(Gone.AiDisabled)]
    [InlineData(Gone.ObjectInactive)]
    [InlineData(Gone.Destroyed)]
    public void A_target_npc_that_is_gone_is_dropped(Gone c)
    {
        using var p = new PerceptionScene();
        AI ai = p.Npc(new Vector3(20f, 0f, 0f), -Vector3.UnitX, faction: 3);
        AI other = p.Npc(new Vector3(10f, 0f, 0f), Vector3.UnitX, faction: 2, name: "Other");
        p.PastBlindness();
        ai.target = other.Host;
        ai.TargetAIComponent = other;
        // Both flags start true, so finding them false proves that dropping the target also clears
        // what was known about it.
        ai.targetVisible = ai.heardTarget = true;

        if (c == Gone.AiDisabled) other.Enabled = false;
        if (c == Gone.ObjectInactive) other.Host.SetActive(false);
        if (c == Gone.Destroyed) Component.Destroy(other.Host);
        p.S.Kit.Steps(1);
        ai.CanSeeTarget();

        Assert.Null(ai.target);
        Assert.Null(ai.TargetAIComponent);
        Assert.False(ai.targetVisible || ai.heardTarget);
    }

    [Theory]
    // target attacking, wall between, expected visible, expected heard
    [InlineData(false, false, true, false)]
    [InlineData(false, true, false, false)]
    [InlineData(true, true, false, true)]
    public void An_npc_target_is_seen_or_heard_fighting(bool attacking, bool wall, bool visible, bool heard)
    {
        using var p = new PerceptionScene();
        AI ai = p.Npc(new Vector3(20f, 0f, 0f), -Vector3.UnitX, faction: 3);
        AI other = p.Npc(new Vector3(10f, 0f, 0f), Vector3.UnitX, faction: 2, name: "Other");
        // The two NPCs face each other 10 m apart, and the wall stands halfway between them,
        // reaching from below the floor to 3 m, so it cuts the line at eye height.
        if (wall) p.S.Kit.Box("Wall", new Vector3(15f, 1f, 0f), new Vector3(0.2f, 4f, 4f));
        p.PastBlindness();
        ai.target = other.Host;
        ai.TargetAIComponent = other;
        ai.targetEyeHeight = other.eyeHeight;
        // An attack time ahead of the clock marks the other NPC as fighting. The wall still blocks
        // sight, so the target is heard and blocked at once, and hearing it extends the timeout to
        // six seconds from now.
        if (attacking) other.attackTime = p.Now + 2f;

        ai.CanSeeTarget();

        Assert.Equal((visible, !visible, heard), (ai.targetVisible, ai.sightBlocked, ai.heardTarget));
        // The ray may strike a collider on a child object such as the head, so the hit is accepted
        // anywhere under the target's host.
        if (visible) Assert.True(ai.attackHit.Object.IsSelfOrDescendantOf(other.Host));
        if (heard) Assert.Equal(p.Now + 6f, ai.timeout, 4);
    }

    [Fact]
    public void Neutral_npcs_forget_everything()
    {
        using var p = new PerceptionScene();
        AI ai = p.Facing(Front, configure: a => a.NeutralBehavior = true);
        p.PastBlindness();
        ai.target = p.Player;
        // The player stands in clear view at 10 m, where another NPC would see him, so the emptied
        // fields come from neutrality and not from a failed look.
        ai.targetVisible = ai.heardPlayer = ai.heardTarget = true;
        ai.CanSeeTarget();
        Assert.Null(ai.target);
        Assert.False(ai.targetVisible || ai.heardPlayer || ai.heardTarget);
    }
}
