/*
 * Plays blades and rifle bashes by setting input flags on a WeaponScene, stepping it, and reading
 * animator flags, hit points and player state. A blow starts on the step that sees the key but
 * lands only after a delay, so the tests let scene time pass in portions chosen around that delay.
 * The three classes cover swings and bashes, the backstab, and the raised guard with the
 * backstab's slow motion; each sets up its own blade, with the delays and ranges its timings rely
 * on.
 */
using System.Numerics;
using Gloam.Game.Ai;
using Gloam.Game.Weapons;
using Gloam.Kit.Npc;

namespace Gloam.Game.Tests.Weapons;

public sealed class MeleeAttackTests
{
    /// <summary>
    /// The tests lean on these numbers: waits are measured against the 0.2 s delay and the 0.5 s
    /// fire rate, and distances against the range of 2. The single round and empty reserve let a
    /// test notice if a swing consumed ammunition.
    /// </summary>
    private static WeaponBehavior Knife(WeaponScene s) => s.AddWeapon("Knife", w =>
    {
        w.meleeSwingDelay = 0.2f;
        w.range = 2f;
        w.damage = 50;
        w.fireRate = 0.5f;
        w.semiAuto = true;
        w.bulletsPerClip = 1;
        w.bulletsToReload = 1;
        w.ammo = 0;
        w.useTracers = false;
    });

    /// <summary>
    /// Holds the fire key for exactly one step, so one call asks for one swing. It returns with the
    /// swing begun but not landed; the caller has to let the delay pass before looking at damage.
    /// </summary>
    private static void Swing(WeaponScene s)
    {
        s.Input.fireHold = true;
        s.Step();
        s.Input.fireHold = false;
    }

    [Fact]
    public void Melee_weapon_swings_alternate_left_and_right_and_always_go_right_while_a_backstab_is_possible()
    {
        using var s = new WeaponScene();
        WeaponBehavior w = Knife(s);
        s.Select(w, switching: false);
        s.PastLevelStart();
        var mesh = w.WeaponAnimatorComponent!;

        Swing(s);
        Assert.True(mesh.GetBool("MeleeSwingLeft"));
        Assert.False(mesh.GetBool("MeleeSwingRight"));
        // swingSide turns over with each ordinary swing: true after the left one here, false after
        // the right one below.
        Assert.True(w.swingSide);
        // Longer than the 0.5 s fire rate, so the next swing is not held back by the last.
        s.Seconds(0.6f);
        // Cleared by hand so that the next assertions see only the flags raised by the next swing.
        WeaponScene.ResetTriggers(mesh, WeaponScene.WeaponTriggers);

        Swing(s);
        Assert.True(mesh.GetBool("MeleeSwingRight"));
        Assert.False(w.swingSide);
        s.Seconds(0.6f);

        // An unaware NPC within the blade's reach makes every swing the stab.
        (NpcHealth health, _) = s.NpcBody(at: new Vector3(0f, 1.9f, 1.5f));
        health.GetComponent<AI>()!.playerIsBehind = true;
        // Two swings are needed: the last one went right, so plain alternation would send the
        // first of these left.
        for (int i = 0; i < 2; i++)
        {
            WeaponScene.ResetTriggers(mesh, WeaponScene.WeaponTriggers);
            Swing(s);
            Assert.True(mesh.GetBool("MeleeSwingRight"));
            Assert.False(mesh.GetBool("MeleeSwingLeft"));
            s.Seconds(0.6f);
        }
        Assert.Equal(1, w.bulletsLeft); // a blade never spends its magazine
    }

    [Theory]
    [InlineData(1.5f, true)]   // within reach
    [InlineData(4f, false)]    // beyond range 2 (and the height reach, with the player at standing height)
    public void The_swing_lands_after_its_delay_and_only_within_reach(float distance, bool lands)
    {
        using var s = new WeaponScene();
        WeaponBehavior w = Knife(s);
        s.Select(w, switching: false);
        s.PastLevelStart();
        (NpcHealth health, _) = s.NpcBody(at: new Vector3(0f, 1.9f, distance));

        Swing(s);
        // Stops short of the 0.2 s delay; the further 0.1 s below carries the swing past it, and
        // only then may the near body lose health.
        s.Seconds(0.15f);
        Assert.Equal(1000f, health.hitPoints); // the blade is not across yet
        s.Seconds(0.1f);
        Assert.Equal(lands, health.hitPoints < 1000f);
    }

    /// <summary>
    /// Builds a rifle that can strike by the melee key or by the fire key when it has no
    /// ammunition. Reserve, magazine and the downward permission are left to the caller because
    /// they decide whether a bash happens.
    /// </summary>
    private static WeaponBehavior BashingRifle(WeaponScene s, int ammo, int loaded, bool allowDown = true) => s.AddWeapon("Rifle", w =>
    {
        w.offhandMeleeAttack = true;
        w.meleeIfNoAmmo = true;
        w.offhandMeleeRange = 2f;
        w.offhandMeleeDamage = 70f;
        w.offhandMeleeDelay = 0.1f;
        w.allowDownwardMelee = allowDown;
        w.ammo = ammo;
        w.bulletsLeft = loaded;
        w.semiAuto = true;
        w.useTracers = false;
    });

    /// <summary>
    /// The two fire key rows differ only in the reserve: with 0 carried and 0 loaded the key
    /// bashes, with 5 carried and 0 loaded it does not.
    /// </summary>
    [Theory]
    [InlineData("melee key", 30, 30, 0f, true, true)]
    [InlineData("empty fire key", 0, 0, 0f, true, true)]
    [InlineData("fire key with reserve", 5, 0, 0f, true, false)]
    [InlineData("melee key looking down, allowed", 30, 30, -80f, true, true)]
    [InlineData("melee key looking down, not allowed", 30, 30, -80f, false, false)]
    public void The_bash_comes_from_the_melee_key_or_an_empty_fire_key(string how, int ammo, int loaded, float pitch, bool allowDown, bool bashes)
    {
        using var s = new WeaponScene();
        WeaponBehavior w = BashingRifle(s, ammo, loaded, allowDown);
        s.Select(w, switching: false);
        s.PastLevelStart();
        (NpcHealth health, _) = s.NpcBody(at: new Vector3(0f, 1.9f, 1.5f));
        s.Look.inputY = pitch;

        // The row's text is more than a label: one beginning with "melee" presses the melee key,
        // and any other presses the fire key. Rewording a row can therefore change what it tests.
        if (how.StartsWith("melee", StringComparison.Ordinal)) s.Input.meleePress = true;
        else
        {
            s.Input.firePress = true;
            s.Input.fireHold = true;
        }
        s.Step();
        // The keys go up after one step, so the blow and the return to rest checked below stem
        // from a single press.
        s.Input.meleePress = false;
        s.Input.firePress = false;
        s.Input.fireHold = false;
        Assert.Equal(bashes, w.meleeActive);
        // Twice the 0.1 s bash delay, enough for the blow to have landed if there was one.
        s.Seconds(0.2f);
        Assert.Equal(bashes, health.hitPoints < 1000f);
        Assert.Equal(loaded, w.bulletsLeft); // a bash spends nothing
        s.Seconds(0.3f);
        Assert.False(w.meleeActive);
    }

    [Fact]
    public void A_bash_begun_in_a_sprint_lands_later()
    {
        using var s = new WeaponScene();
        WeaponBehavior w = BashingRifle(s, 30, 30);
        s.Select(w, switching: false);
        s.PastLevelStart();
        (NpcHealth health, _) = s.NpcBody(at: new Vector3(0f, 1.9f, 1.5f));
        s.Motor.sprintActive = true;
        s.Input.meleePress = true;
        s.Step();
        s.Input.meleePress = false;
        // Already past the 0.1 s offhandMeleeDelay, yet no damage is expected; in a sprint the
        // blow has to land within the following 0.15 s instead.
        s.Seconds(0.15f);
        Assert.Equal(1000f, health.hitPoints);
        s.Seconds(0.15f);
        Assert.True(health.hitPoints < 1000f);
    }
}

/// <summary>
/// Checks the backstab in two stages: first that canBackstab follows from the NPC's unawareness and
/// its distance, then that the swing uses the right-hand animation and the larger damage.
/// </summary>
public sealed class BackstabTests
{
    [Theory]
    [InlineData(true, 1.5f, true)]
    [InlineData(false, 1.5f, false)]   // it knows the player is there
    [InlineData(true, 5f, false)]      // out of the blade's reach
    public void A_blade_behind_an_unaware_npc_stabs_for_many_times_the_damage(bool behind, float distance, bool backstab)
    {
        using var s = new WeaponScene();
        WeaponBehavior knife = s.AddWeapon("Knife", w =>
        {
            w.meleeSwingDelay = 0.1f;
            w.range = 2f;
            w.damage = 10;
            w.fireRate = 0.5f;
            w.semiAuto = true;
            w.bulletsPerClip = 1;
            w.bulletsToReload = 1;
            w.useTracers = false;
        });
        s.Select(knife, switching: false);
        s.PastLevelStart();
        (NpcHealth health, _) = s.NpcBody(at: new Vector3(0f, 1.9f, distance));
        AI ai = health.GetComponent<AI>()!;
        // Set directly, not earned by where the player stands, and before the step after which
        // canBackstab is read.
        ai.playerIsBehind = behind;
        ai.WeaponInventoryComponent = s.Inventory;
        s.Step();
        Assert.Equal(backstab, s.Player.canBackstab);
        // The 5 m row ends here, as its body is out of reach and only the flag matters.
        if (distance > 2f) return;

        s.Input.fireHold = true;
        s.Step();
        s.Input.fireHold = false;
        // A first ordinary swing goes left, so the right-hand flag sets the stab apart from a
        // plain cut.
        Assert.Equal(backstab, knife.WeaponAnimatorComponent!.GetBool("MeleeSwingRight"));
        s.Seconds(0.2f);
        // A stab must take more than 300 from a blade whose damage is 10, while for a plain cut
        // any loss will do.
        Assert.True(health.hitPoints < (backstab ? 1000f - 300f : 1000f));
    }
}

public sealed class BlockAndBackstabSlowMotionTests
{
    /// <summary>
    /// configure runs last, so a test can override any value set before it.
    /// </summary>
    private static WeaponBehavior Blade(WeaponScene s, Action<WeaponBehavior> configure) => s.AddWeapon("Knife", w =>
    {
        w.meleeSwingDelay = 0.1f;
        w.range = 2f;
        w.damage = 10;
        w.fireRate = 0.5f;
        w.semiAuto = true;
        w.bulletsPerClip = 1;
        w.bulletsToReload = 1;
        w.useTracers = false;
        w.canZoom = false;
        configure(w);
    });

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_blade_swings_from_its_raised_guard_only_when_it_shoots_from_the_block(bool shootFromBlock, bool swings)
    {
        using var s = new WeaponScene();
        WeaponBehavior knife = Blade(s, w => { w.zoomIsBlock = true; w.shootFromBlock = shootFromBlock; });
        s.Aim.Enabled = true;
        s.Select(knife, switching: false);
        s.PastLevelStart();
        s.Input.zoomHold = true;
        s.Step();
        // Confirms that the guard is up before the fire key goes down; otherwise the row without a
        // swing would prove nothing about blocking.
        Assert.True(s.Aim.Blocking);

        s.Input.fireHold = true;
        s.Step();
        s.Input.fireHold = false;
        Assert.Equal(swings, knife.WeaponAnimatorComponent!.GetBool("MeleeSwingLeft"));

        // Lowering the guard frees the blade again.
        s.Seconds(0.6f);
        WeaponScene.ResetTriggers(knife.WeaponAnimatorComponent!, WeaponScene.WeaponTriggers);
        s.Input.zoomHold = false;
        s.Input.fireHold = true;
        s.Step();
        s.Input.fireHold = false;
        // Either side counts, because the row that swung from the guard has used its left swing
        // and the other row has not.
        Assert.True(knife.WeaponAnimatorComponent!.GetBool("MeleeSwingLeft") || knife.WeaponAnimatorComponent!.GetBool("MeleeSwingRight"));
    }

    // the creature's backstab slow motion, the blade's → time slowed by the stab
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]   // the blade keeps its stabs at full speed
    [InlineData(false, true, false)]   // the creature does not slow time for a stab
    public void A_backstab_slows_time_when_both_the_creature_and_the_blade_allow_it(bool creature, bool blade, bool slowed)
    {
        using var s = new WeaponScene();
        WeaponBehavior knife = Blade(s, w => w.slomoBackstab = blade);
        s.Select(knife, switching: false);
        s.PastLevelStart();
        (NpcHealth health, _) = s.NpcBody(at: new Vector3(0f, 1.9f, 1.5f));
        health.sloMoBackstab = creature;
        AI ai = health.GetComponent<AI>()!;
        ai.playerIsBehind = true;
        ai.WeaponInventoryComponent = s.Inventory;

        s.Input.fireHold = true;
        s.Step();
        s.Input.fireHold = false;
        s.Seconds(0.15f);
        // 320 is 32 times the blade's damage of 10, so the rows that expect normal speed cannot
        // pass on an ordinary cut.
        Assert.True(health.hitPoints <= 1000f - 320f);   // it was a backstab either way
        Assert.Equal(slowed, s.Player.SlowMotionActive);
        Assert.Equal(slowed ? s.Player.slowMotionTimeScale : 1f, s.World.Time.TimeScale, 3);
    }
}
