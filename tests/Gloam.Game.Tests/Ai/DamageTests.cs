/*
 * Hits NPCs through a body part or straight through their health, and checks what follows: damage
 * sums, turning on the attacker, the hit reaction, sounds, slow motion and death. StillNpc stops
 * the routines after activation, so what runs later was started by the hit. A part passes its
 * damage on to the health of its AI, which takes off the points and then decides on reaction and
 * death. Most effects are read right after ApplyDamage returns; timed ones need Seconds, and
 * removal of a dead NPC needs one more world step. Chances are set to 1 where a random effect must
 * be certain.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Game.Ai;
using Gloam.Game.Weapons;
using Gloam.Kit.Npc;

namespace Gloam.Game.Tests.Ai;

public sealed class DamageTests
{
    [Theory]
    [InlineData(true, false, 80f)]    // the player's hit counts double
    [InlineData(false, false, 90f)]   // an NPC's does not
    [InlineData(false, true, 90f)]    // nor an explosion's
    public void Part_multiplies_only_the_players_damage(bool isPlayer, bool isExplosion, float left)
    {
        using var s = new AiScene();
        AI ai = s.StillNpc(Vector3.Zero);
        LocationDamage part = s.Part(ai, multiplier: 2f);
        // From 100 points, the player's hit takes 10 x 2 and leaves 80; the other two take the
        // plain 10 and leave 90.
        part.ApplyDamage(10f, Vector3.UnitZ, new Vector3(0f, 1f, -3f), null, isPlayer, isExplosion);
        Assert.Equal(left, ai.NpcHealthComponent!.hitPoints);
    }

    [Fact]
    public void Part_without_its_ai_logs_and_the_damage_is_lost()
    {
        using var s = new AiScene();
        AI ai = s.StillNpc(Vector3.Zero);
        LocationDamage part = s.Part(ai);
        // Part links the AI, so the link is cut afterwards. The hit must then log once and leave
        // the health at 100 without throwing.
        part.AIComponent = null;
        part.ApplyDamage(10f, Vector3.UnitZ, Vector3.Zero, null, true, false);
        Assert.Equal(1, s.LogCount(LocationDamage.MissingAiMessage));
        Assert.Equal(100f, ai.NpcHealthComponent!.hitPoints);
    }

    [Theory]
    [InlineData("player", 0.64f, true, "player")]
    [InlineData("player", 0.70f, false, null)]
    [InlineData("explosion", 0.64f, false, null)]
    [InlineData("none", 0.64f, false, null)]
    [InlineData("friendlyFire", 0.64f, false, null)]
    [InlineData("npcOther", 0.64f, true, "attacker")]
    [InlineData("npcOther", 0.70f, false, null)]
    [InlineData("npcSame", 0.64f, false, null)]
    [InlineData("npcNoAi", 0.64f, false, null)]
    public void Hit_npc_turns_on_its_attacker_below_65_percent(string attackerKind, float share, bool turns, string? targetKind)
    {
        using var s = new AiScene();
        AI victim = s.StillNpc(new Vector3(0f, 0f, 5f), configure: a => a.ignoreFriendlyFire = attackerKind == "friendlyFire");
        AI other = s.StillNpc(new Vector3(4f, 0f, 5f), configure: a => a.factionNum = attackerKind == "npcSame" ? 1 : 2, name: "Attacker");
        SceneObject plain = s.World.CreateObject("Rock");
        NpcHealth health = victim.NpcHealthComponent!;
        // The hit takes 1 point more, so health goes from 64 to 63 or from 70 to 69. Both values
        // of a pair lie on the same side of 65 percent, and the result does not hang on whether
        // the share is taken before or after the damage.
        health.hitPoints = share * health.initialHitPoints;

        // The explosion and friendly fire cases also come from the player, with him as attacker.
        // They differ from the plain player case in one flag each, so that flag alone must keep
        // the NPC from turning.
        bool fromPlayer = attackerKind is "player" or "friendlyFire" or "explosion";
        SceneObject? attacker = attackerKind switch
        {
            "none" => null,
            "npcNoAi" => plain,
            "npcOther" or "npcSame" => other.Host,
            _ => s.Kit.PlayerObj,
        };
        health.ApplyDamage(1f, Vector3.UnitZ, Vector3.Zero, attacker, fromPlayer, attackerKind == "explosion", null, 0f);

        // Compared to three decimals, because a share such as 0.64 has no exact float value.
        Assert.Equal(share * 100f - 1f, health.hitPoints, 3);
        Assert.Equal(turns, victim.damaged);
        SceneObject? expected = targetKind switch { "player" => s.Kit.PlayerObj, "attacker" => other.Host, _ => null };
        Assert.Same(expected, victim.target);
        Assert.Equal(targetKind == "player", victim.playerAttacked);
        Assert.Same(targetKind == "attacker" ? other : null, victim.TargetAIComponent);
        // The eye height must come from the new target along with its AI component, or the NPC
        // would keep the height of an earlier one.
        if (targetKind == "attacker") Assert.Equal(other.eyeHeight, victim.targetEyeHeight);
    }

    [Fact]
    public void Turn_happens_once_while_damaged_stays_set()
    {
        using var s = new AiScene();
        AI victim = s.StillNpc(new Vector3(0f, 0f, 5f));
        AI other = s.StillNpc(new Vector3(4f, 0f, 5f), configure: a => a.factionNum = 2, name: "Attacker");
        NpcHealth health = victim.NpcHealthComponent!;
        // Already below 65 percent, so the first hit turns the NPC on the player and sets damaged.
        // The second attacker would qualify too, and only the flag holds him off.
        health.hitPoints = 60f;
        health.PlayerHit(1f, s.Kit.PlayerObj);
        health.ApplyDamage(1f, Vector3.UnitZ, other.Host.Position, other.Host, false, false, null, 0f);
        Assert.Same(s.Kit.PlayerObj, victim.target);

        victim.damaged = false;   // as a lost target clears it
        health.ApplyDamage(1f, Vector3.UnitZ, other.Host.Position, other.Host, false, false, null, 0f);
        Assert.Same(other.Host, victim.target);
    }

    [Theory]
    [InlineData(true, 0.5f, false, true, 1000f, 680f)]    // a melee weapon held: 32 times the damage
    [InlineData(true, 0f, true, true, 1000f, 680f)]       // a swing under way
    [InlineData(true, 0.5f, false, true, 100f, -220f)]    // may go below zero, and kills
    [InlineData(false, 0.5f, false, true, 1000f, 990f)]   // not behind
    [InlineData(true, 0f, false, true, 1000f, 990f)]      // a gun
    [InlineData(true, 0.5f, false, false, 1000f, 990f)]   // an NPC's hit is never a backstab
    public void Backstab_from_behind_with_a_melee_weapon(bool behind, float swingDelay, bool meleeActive, bool fromPlayer, float start, float left)
    {
        using var s = new AiScene();
        // The weapon comes before the NPC, which takes the player's inventory as it comes alive;
        // given later, the NPC would not know of it.
        WeaponBehavior knife = s.GiveWeapon();
        // Either value marks a melee attack: a swing delay above 0 or a swing under way. With 0
        // and false the weapon counts as a gun and the hit stays plain.
        knife.meleeSwingDelay = swingDelay;
        knife.meleeActive = meleeActive;
        AI ai = s.StillNpc(Vector3.Zero, start, a => a.Host.GetComponent<NpcHealth>()!.sloMoBackstab = true);
        int died = 0;
        ai.NpcHealthComponent!.onDie.AddListener(() => died++);

        ai.playerIsBehind = behind;
        ai.NpcHealthComponent.ApplyDamage(10f, Vector3.UnitZ, Vector3.Zero, knife.Host, fromPlayer, false, null, 0f);

        // A backstab takes 10 x 32 = 320 points: 1000 becomes 680 and 100 becomes -220. The health
        // is not clamped at zero.
        Assert.Equal(left, ai.NpcHealthComponent.hitPoints);
        Assert.Equal(left <= 0f ? 1 : 0, died);
        // Slow motion is expected just where the loss is not the plain 10 points, which is where
        // the backstab counted.
        Assert.Equal(left != start - 10f, s.Kit.Player.SlowMotionActive);
    }

    [Theory]
    [InlineData(14f, false, 1000f, 1)]
    [InlineData(15f, false, 1000f, 0)]   // 15 m is not closer than 15 m
    [InlineData(5f, true, 1000f, 0)]     // an explosion
    [InlineData(5f, false, 10f, 0)]      // not a kill
    public void Kill_sound_on_close_kills_only_and_once_per_part(float distance, bool explosion, float damage, int sounds)
    {
        using var s = new AiScene();
        AI ai = s.StillNpc(Vector3.Zero);
        LocationDamage part = s.Part(ai, killSound: DamageFixture.Clip("Crack"));
        part.sloMoKillChance = 1f;
        // The distance is measured from the part, which sits 1.6 m above the root, so that the 15
        // m case lies exactly on the limit.
        Vector3 from = part.Host.Position + new Vector3(0f, 0f, -distance);

        part.ApplyDamage(damage, Vector3.UnitZ, from, s.Kit.PlayerObj, true, explosion);
        Assert.Equal(sounds, s.OneShots());
        Assert.Equal(sounds == 1, part.headShotState);
        Assert.Equal(sounds == 1, s.Kit.Player.SlowMotionActive);

        // The same part killing again stays silent once it has played.
        ai.NpcHealthComponent!.hitPoints = 100f;
        part.ApplyDamage(1000f, Vector3.UnitZ, part.Host.Position - Vector3.UnitZ, s.Kit.PlayerObj, true, false);
        // One sound in total for every row. Where the first hit played it, the part now stays
        // silent; where the first hit was too far, an explosion or no kill, this kill from 1 m
        // plays it for the first time.
        Assert.Equal(1, s.OneShots());
    }

    [Fact]
    public void Hit_reaction_freezes_then_recovers_in_two_stages()
    {
        using var s = new AiScene();
        AI ai = s.StillNpc(Vector3.Zero, configure: a =>
        {
            a.waitTime = 0.5f;
            a.HitSound = DamageFixture.Clip("Ow");
        });
        NpcHealth health = ai.NpcHealthComponent!;
        health.PlayerHit(5f, s.Kit.PlayerObj);

        Assert.Equal((true, false), (ai.AnimBool("Hit"), ai.AnimBool("IdleWalkRunAttack")));
        Assert.Equal((0f, 0f, 0f), (ai.runSpeed, ai.walkSpeed, ai.shootAngle));
        Assert.True(ai.NpcWeaponComponent!.fireBlocked);
        Assert.True(ai.agent!.IsStopped);
        Assert.True(ai.vocalFxHit!.IsPlaying);
        Assert.False(health.EnableHit);

        // A second hit inside the health cool-down hurts but starts no second reaction.
        s.Seconds(0.3f);
        // At 0.3 s the reaction is still running. If this hit started it again it would last until
        // 0.8 s, and the checks at 0.56 s would fail.
        health.PlayerHit(5f, s.Kit.PlayerObj);
        Assert.Equal(90f, health.hitPoints);

        s.Seconds(0.26f);   // the first reaction's 0.5 s are over
        Assert.Equal((6f, 1f, 3f), (ai.runSpeed, ai.walkSpeed, ai.shootAngle));
        Assert.False(ai.NpcWeaponComponent.fireBlocked);
        Assert.False(ai.agent.IsStopped);
        Assert.Equal((false, true), (ai.AnimBool("Hit"), ai.AnimBool("IdleWalkRunAttack")));
        // First stage: the NPC can move and fire again, but the short reach NewSRange is held at
        // the full 15 m for another second.
        Assert.Equal((15f, 15f), (ai.shootRange, ai.NewSRange));

        s.Seconds(0.5f);    // 1.06 s: the health cool-down is over
        Assert.True(health.EnableHit);
        s.Seconds(0.5f);    // the recovery second after the reaction is over
        // Second stage, at 1.56 s: 0.5 s of reaction and 1 s of recovery have passed, so the short
        // reach is back to 3 m.
        Assert.Equal((15f, 3f), (ai.shootRange, ai.NewSRange));
    }

    [Theory]
    [InlineData(false, 0, true)]
    [InlineData(true, 2, true)]
    [InlineData(true, 0, false)]   // several reactions asked for, none listed: no pose, still frozen
    public void Hit_pose_and_its_recovery_time(bool multiple, int states, bool pose)
    {
        using var s = new AiScene();
        AI ai = s.StillNpc(Vector3.Zero, configure: a =>
        {
            a.HaveMultipleHitReaction = multiple;
            for (int i = 0; i < states; i++) a.HitStates.Add(7 + i);
            a.HitWaitTimes.Add(0.25f);   // only the first pose has its own time
        });
        ai.HitReaction();

        Assert.Equal(pose, ai.AnimBool("Hit"));
        Assert.Equal(0f, ai.runSpeed);
        if (multiple && states > 0)
        {
            Assert.InRange(ai.HitIndex, 0, states - 1);
            // The animator gets the index into HitStates, not the value listed there: 0 or 1 here,
            // never 7 or 8.
            Assert.Equal(ai.HitIndex, ai.AnimatorComponent!.GetInteger("HitState"));
            // Index 1 has no entry in HitWaitTimes, so waitTime stays at 1 s instead of reading
            // past the end of the list.
            Assert.Equal(ai.HitIndex == 0 ? 0.25f : 1f, ai.waitTime);
        }
    }

    [Fact]
    public void Hit_while_jumping_or_climbing_hurts_without_a_reaction()
    {
        using var s = new AiScene();
        // HitVoid = false is what holds the reaction back; the health still loses its 10 points.
        AI ai = s.StillNpc(Vector3.Zero, configure: a => a.HitVoid = false);
        ai.NpcHealthComponent!.PlayerHit(10f, s.Kit.PlayerObj);
        Assert.Equal(90f, ai.NpcHealthComponent!.hitPoints);
        Assert.Equal((6f, false), (ai.runSpeed, ai.AnimBool("Hit")));
        Assert.False(ai.IsRoutineRunning(AI.HitNoRoutine));
    }

    [Fact]
    public void Health_widens_hearing_and_stores_the_attack()
    {
        using var s = new AiScene();
        AI ai = s.StillNpc(Vector3.Zero, configure: a => a.Host.GetComponent<NpcHealth>()!.IncreaseListenRangeIfAttacked = true);
        // An explosion without an attacker gives the NPC nobody to turn on, yet its hearing still
        // widens and the details of the hit are kept.
        ai.NpcHealthComponent!.ApplyDamage(1f, Vector3.UnitX, new Vector3(2f, 0f, 0f), null, false, true, null, 0f);
        Assert.Equal(60f, ai.listenRange);
        Assert.Equal((Vector3.UnitX, new Vector3(2f, 0f, 0f), true), (ai.NpcHealthComponent.attackDir, ai.NpcHealthComponent.attackerPos, ai.NpcHealthComponent.isExplosion));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]   // death slow motion is for the player's kills only
    public void Death_slow_motion_only_for_the_players_kill(bool fromPlayer, bool slow)
    {
        using var s = new AiScene();
        AI ai = s.StillNpc(Vector3.Zero, configure: a => a.Host.GetComponent<NpcHealth>()!.sloMoDeathChance = 1f);
        ai.NpcHealthComponent!.ApplyDamage(500f, Vector3.UnitZ, Vector3.Zero, null, fromPlayer, false, null, 0f);
        Assert.Equal(slow, s.Kit.Player.SlowMotionActive);
    }

    [Fact]
    public void Dead_body_copy_replaces_the_npc_in_its_pose()
    {
        using var s = new AiScene();
        SceneObject bodyRoot = ObjectTemplate.CreateObject("Corpse");
        SceneObject arm = ObjectTemplate.CreateObject("Arm");
        arm.SetParent(bodyRoot);
        arm.AddComponent<BoxCollider>();
        arm.AddComponent<Rigidbody>();
        var template = new ObjectTemplate("Corpse", bodyRoot);

        AI bystander = s.StillNpc(new Vector3(3f, 0f, 0f), name: "Bystander");
        AI ai = s.StillNpc(new Vector3(0f, 0f, 2f), configure: a =>
        {
            NpcHealth h = a.Host.GetComponent<NpcHealth>()!;
            h.deadBodyTemplate = template;
            h.dieSnd = DamageFixture.Clip("Thud");
            // The pose is carried over by child name: the NPC's Arm is turned by 1 radian, and the
            // template's Arm, which has no turn of its own, must end up the same.
            s.World.CreateObject("Arm", a.Host).LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f);
        });
        NpcHealth health = ai.NpcHealthComponent!;
        SceneObject npc = ai.Host;
        health.diedOnLink = true; // travel writes it at the end of every step, so set it as a link would, last
        // No hit body is named, so the push of 3 along +X has to reach the corpse's own Arm body.
        health.ApplyDamage(500f, Vector3.UnitX, Vector3.Zero, null, true, false, null, 3f);

        SceneObject corpse = health.DeadBody!;
        Assert.Equal(npc.Position, corpse.Position);
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f), corpse.FindChild("Arm")!.LocalRotation);
        Assert.True(corpse.GetComponent<NpcDeadBody>()!.diedOnLink);
        Collider corpseArm = corpse.FindChild("Arm")!.GetComponent<Collider>()!;
        // The corpse must not shove living NPCs about, so its colliders ignore those of the
        // bystander, who was alive before the death.
        Assert.All(bystander.colliders, c => Assert.True(Physics.GetIgnoreCollision(corpseArm, c)));
        Assert.True(corpse.FindChild("Arm")!.GetComponent<Rigidbody>()!.Velocity.X > 0f);
        Assert.Equal(1, s.OneShots());
        // The dead NPC leaves the roster at once, while its object lasts until the next world
        // step.
        Assert.DoesNotContain(ai, s.Roster.Npcs);

        s.World.Step(Kit.KitScene.Frame);
        Assert.False(npc.Alive());
        Assert.True(corpse.Alive());
    }

    [Fact]
    public void Without_a_dead_body_the_npc_stays_where_it_stopped_and_its_parts_read_as_dead()
    {
        using var s = new AiScene();
        AI ai = s.StillNpc(Vector3.Zero);
        LocationDamage part = s.Part(ai);
        ai.NpcHealthComponent!.PlayerHit(500f, s.Kit.PlayerObj);
        s.World.Step(Kit.KitScene.Frame);

        Assert.True(ai.Host.Alive());
        Assert.False(ai.Enabled);
        Assert.True(ai.agent!.IsStopped);
        Assert.False(ai.IsRoutineRunning(AI.HitNoRoutine));

        // A living NPC's part falling onto the dead one's stops colliding with it.
        AI living = s.StillNpc(new Vector3(2f, 0f, 0f), name: "Living");
        LocationDamage livingPart = s.Part(living);
        Collider dead = part.Host.GetComponent<Collider>()!;
        Collider mine = livingPart.Host.GetComponent<Collider>()!;
        // Checked first, so that the ignored pair found at the end can be put down to the contact.
        Assert.False(Physics.GetIgnoreCollision(dead, mine));
        livingPart.Host.Position = part.Host.Position + new Vector3(0.3f, 1.5f, 0f);
        // The part starts 1.5 m above the dead one and needs a body of its own to fall onto it.
        livingPart.Host.AddComponent<Rigidbody>();
        s.Seconds(1f);
        Assert.True(Physics.GetIgnoreCollision(dead, mine));
    }

    [Fact]
    public void Several_bodies_fall_as_a_ragdoll_pushed_at_the_hit_body()
    {
        using var s = new AiScene();
        AI ai = s.StillNpc(Vector3.Zero);
        NpcHealth health = ai.NpcHealthComponent!;
        Rigidbody chest = s.Body(ai.Host, "Chest");
        Rigidbody head = s.Body(ai.Host, "HeadBody");
        chest.Host.LocalPosition = new Vector3(0f, 1.2f, 0f);
        head.Host.LocalPosition = new Vector3(0f, 1.7f, 0f);
        health.bodies.Add(chest);
        health.bodies.Add(head);
        s.World.Step(Kit.KitScene.Frame);

        // The push names the head and goes along +X. Both bodies are released from kinematic
        // within this call, but the head's speed is read a few frames later.
        health.ApplyDamage(500f, Vector3.UnitX, Vector3.Zero, null, true, false, head, 4f);
        Assert.True(health.ragdollActive);
        Assert.False(chest.isKinematic || head.isKinematic);
        s.Seconds(0.06f);
        Assert.True(head.Velocity.X > 1f);
        // With no dead body template set, the NPC's own object is the ragdoll and must outlive the
        // death.
        Assert.True(ai.Host.Alive());
    }
}
