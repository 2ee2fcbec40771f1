/*
 * Follows fire-on-release weapons from the held trigger, through pull and release timers, to a
 * projectile taken from an ObjectPool and its flight, impact or explosion. Pool must run before a
 * weapon launches, because weapons name their projectile by entry index, and PastLevelStart comes
 * before input is given. Holding builds fireHoldMult, which ProjectileLaunch turns into force and
 * fuse time. The bow tests share the Bow recipe, some grenade tests spawn straight from the pool,
 * and the offhand test runs the whole weapon switch around a throw.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Game.Weapons;
using Gloam.Kit.Fx;
using Gloam.Kit.Npc;
using Gloam.Kit.Projectiles;

namespace Gloam.Game.Tests.Weapons;

/// <summary>The pull, hold and release of bows and thrown weapons, and the projectiles they launch.</summary>
public sealed class ReleaseWeaponTests
{
    /// <summary>
    /// These indices must match the order in which Pool adds its entries, since weapons and Spawn
    /// look projectiles up by position.
    /// </summary>
    public const int ArrowEntry = 1;
    public const int GrenadeEntry = 2;

    /// <summary>A pool with an unused entry 0 (0 means "no projectile"), arrows at 1 and grenades at 2.</summary>
    internal static ObjectPool Pool(WeaponScene s)
    {
        SceneObject arrow = ObjectTemplate.CreateObject("Arrow");
        arrow.AddComponent<BoxCollider>().size = new Vector3(0.05f, 0.05f, 0.6f);
        // The arrow's collider is a trigger and so gives no solid contact; its hits are governed
        // by hitMask. The grenade below keeps a solid sphere, which is what lets it bounce.
        arrow.GetComponent<BoxCollider>()!.isTrigger = true;
        arrow.AddComponent<Rigidbody>().mass = 0.1f;
        arrow.AddComponent<ArrowProjectile>().hitMask = LayerMask.Of(0, 1, WeaponBehavior.NpcBodyLayer);

        SceneObject grenade = ObjectTemplate.CreateObject("Grenade");
        grenade.AddComponent<SphereCollider>().radius = 0.08f;
        grenade.AddComponent<Rigidbody>().mass = 0.4f;
        ThrownGrenade g = grenade.AddComponent<ThrownGrenade>();
        // The blast mask includes the player's layer, which the arrow's hit mask leaves out.
        g.blastMask = LayerMask.Of(0, 1, WeaponScene.PlayerLayer, WeaponBehavior.NpcBodyLayer);

        SceneObject poolObj = s.World.CreateObject("Pool");
        // The pool object stays inactive until its entry list is complete, so the pool does not
        // start on a partial list. The step after activation gives it a frame to start before a
        // test spawns from it.
        poolObj.SetActive(false);
        ObjectPool pool = poolObj.AddComponent<ObjectPool>();
        pool.entries.Add(new PoolEntry { template = new ObjectTemplate("Nothing", ObjectTemplate.CreateObject("Nothing")), count = 1 });
        pool.entries.Add(new PoolEntry { template = new ObjectTemplate("Arrow", arrow), count = 4 });
        pool.entries.Add(new PoolEntry { template = new ObjectTemplate("Grenade", grenade), count = 4 });
        poolObj.SetActive(true);
        s.Step();
        return pool;
    }

    /// <summary>
    /// The callback runs last, so a test can override any of these defaults. Pull and release take
    /// 0.5 s each and a full hold takes 3 s. With pull force on, the launch force is 4 times the
    /// hold plus 1.5.
    /// </summary>
    private static WeaponBehavior Bow(WeaponScene s, Action<WeaponBehavior>? more = null) => s.AddWeapon("Bow", w =>
    {
        w.fireOnRelease = true;
        w.projectilePoolIndex = ArrowEntry;
        w.projectileForce = 4f;
        w.pullProjectileForce = true;
        w.minimumProjForce = 1.5f;
        w.pullTime = 0.5f;
        w.releaseTime = 0.5f;
        w.maxHoldTime = 3f;
        w.doReload = false;
        w.ammo = 10;
        w.fireRate = 0.3f;
        w.semiAuto = true;
        w.useWeaponKick = false;
        more?.Invoke(w);
    });

    [Fact]
    public void A_pull_let_go_early_releases_at_the_pull_time_and_the_arrow_carries_the_hold_reached()
    {
        using var s = new WeaponScene();
        ObjectPool pool = Pool(s);
        WeaponBehavior w = Bow(s);
        s.Select(w, switching: false);
        s.PastLevelStart();

        s.Input.fireHold = true;
        s.Step();
        float pullStart = w.pullTimer;
        Assert.True(w.fireOnReleaseState);
        Assert.True(w.WeaponAnimatorComponent!.GetBool("Pull"));
        s.Seconds(0.2f);
        s.Input.fireHold = false;
        // Read after the key is let go but before the next step, so it is still the value of the
        // last held frame: 0.2 s out of 3 s, about 0.067. The later checks compare the arrow
        // against this reading.
        float held = w.fireHoldMult;
        Assert.InRange(held, 0.2f / 3f - 0.01f, 0.2f / 3f + 0.01f);

        s.Seconds(0.2f);
        Assert.True(w.fireOnReleaseState); // held armed until the pull time has passed
        s.Seconds(0.15f);
        Assert.False(w.fireOnReleaseState);
        // The release is timed from the start of the pull and not from the moment the key went up
        // at 0.2 s. Two frames of slack allow for the step grid.
        Assert.InRange(w.releaseTimer - pullStart, 0.5f, 0.5f + 2 * WeaponScene.Frame);
        Assert.Equal(10, w.ammo);

        // This brings the clock to about 1.0 s after the pull began, just short of pull time plus
        // release time. The next 0.1 s crosses it, and ammo drops with the launch.
        s.Seconds(0.45f);
        Assert.Equal(10, w.ammo); // the arrow waits for the release animation
        s.Seconds(0.1f);
        Assert.Equal(9, w.ammo);
        ArrowProjectile arrow = w.projectile!.GetComponent<ArrowProjectile>()!;
        Assert.Equal(held, arrow.velFactor, 3);
        Assert.Equal(arrow.damageAdd * held, arrow.damageAddAmt, 3);
        Assert.Equal(ArrowEntry, arrow.objectPoolIndex);
        // With a hold near 0.067 this is about 4 × 0.067 + 1.5 = 1.77.
        Assert.Equal(4f * held + 1.5f, w.projectileForceAmt, 3);
        Assert.Equal(0f, w.fireHoldMult);
        Assert.True(w.projectile.ActiveSelf);
        // The count is still four with one arrow launched, so the shot took an existing copy
        // instead of adding one.
        Assert.Equal(4, pool.CountAlive(ArrowEntry));
    }

    /// <summary>
    /// The expected values follow fuseTime × (1 - hold) + 0.2. A 3 s fuse with a hold of 0.5 leaves
    /// 1.5 + 0.2 = 1.7 s, and the 0.2 remains even at full hold.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 0.2f)]      // held to the end: goes off shortly after the throw
    [InlineData(2f, 0f, 2.2f)]      // a quick throw: nearly the whole fuse
    [InlineData(3f, 0.5f, 1.7f)]
    public void The_fuse_burns_down_while_the_throw_is_held(float fuseTime, float hold, float fuse) =>
        Assert.Equal(fuse, ProjectileLaunch.Fuse(fuseTime, hold), 4);

    /// <summary>
    /// With pull force the result is force × hold + min, so a full hold gives 10 + 1.5 = 11.5,
    /// above the configured force. Without it the force passes through and the minimum is not
    /// added.
    /// </summary>
    [Theory]
    [InlineData(10f, false, 1.5f, 0f, 10f)]   // without pull force the hold does not matter
    [InlineData(10f, true, 1.5f, 0f, 1.5f)]   // no hold still throws with the minimum
    [InlineData(10f, true, 1.5f, 1f, 11.5f)]
    public void The_launch_force_follows_the_hold_with_a_floor(float force, bool pull, float min, float hold, float expected) =>
        Assert.Equal(expected, ProjectileLaunch.Force(force, pull, min, hold), 4);

    /// <summary>
    /// The bow's number comes from the order of adding: alone it is 0, and after the unarmed
    /// "Hands" it is 1. The Neutral trigger is expected for the nonzero number.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void Cancelling_a_pull_returns_to_idle_and_only_a_real_weapon_goes_neutral(int number, bool neutral)
    {
        using var s = new WeaponScene();
        Pool(s);
        if (number == 1) s.AddWeapon("Hands", x => x.unarmed = true);
        WeaponBehavior w = Bow(s);
        s.Select(w, switching: false);
        s.PastLevelStart();
        s.Input.fireHold = true;
        s.Seconds(0.3f);
        Assert.True(w.fireOnReleaseState);
        // Clearing the triggers first means that a Neutral seen afterwards was set by
        // CancelWeaponPull and not left over from selection. The cancel comes 0.3 s into a 0.5 s
        // pull, while the weapon is still armed.
        WeaponScene.ResetTriggers(w.WeaponAnimatorComponent!, WeaponScene.WeaponTriggers);

        w.CancelWeaponPull(true);
        Assert.Equal(number, w.weaponNumber);
        Assert.False(w.fireOnReleaseState || w.pullAnimState || w.releaseAnimState);
        Assert.Equal(0f, w.fireHoldMult);
        Assert.Equal(neutral, w.WeaponAnimatorComponent!.GetBool("Neutral"));
    }

    [Fact]
    public void An_arrow_flies_under_gravity_sticks_in_the_body_and_hurts_it_through_its_part()
    {
        using var s = new WeaponScene();
        Pool(s);
        WeaponBehavior w = Bow(s, x => x.projectileForce = 6f);
        s.Select(w, switching: false);
        s.PastLevelStart();
        (NpcHealth health, _) = s.NpcBody(at: new Vector3(0f, 1.6f, 8f), size: new Vector3(2f, 3f, 0.5f));

        s.Input.fireHold = true;
        // Holding 1.5 s of the 3 s maximum gives a hold near 0.5, so the force is about 6 × 0.5 +
        // 1.5 = 4.5. The pull time has already passed when the key goes up, so the 1.1 s wait
        // covers the 0.5 s release and the launch.
        s.Seconds(1.5f);
        s.Input.fireHold = false;
        s.Seconds(1.1f);
        ArrowProjectile arrow = w.projectile!.GetComponent<ArrowProjectile>()!;
        s.Seconds(1.5f);
        Assert.False(arrow.Flying);
        Assert.Equal(health.Host, arrow.stuckIn);
        Assert.True(arrow.Host.Position.Y < 1.9f); // it dropped on the way
        Assert.True(health.hitPoints < 1000f);
        // The exact comparison half a second later shows that the stuck arrow no longer falls or
        // drifts on a body that stands still.
        Vector3 stuckAt = arrow.Host.Position;
        s.Seconds(0.5f);
        Assert.Equal(stuckAt, arrow.Host.Position);
    }

    [Fact]
    public void A_dropped_grenade_bounces_off_the_floor()
    {
        using var s = new WeaponScene();
        ObjectPool pool = Pool(s);
        // Centred at -0.25 and 0.5 thick, the floor has its top surface at height 0.
        s.Target("Floor", 0, at: new Vector3(0f, -0.25f, 5f), size: new Vector3(20f, 0.5f, 20f));
        SceneObject g = pool.Spawn(GrenadeEntry, new Vector3(0f, 2f, 5f), Quaternion.Identity)!;
        // The long fuse keeps the explosion out of the bounce being measured.
        g.GetComponent<ThrownGrenade>()!.fuseTimeAmt = 10f;
        Rigidbody body = g.GetComponent<Rigidbody>()!;
        // The grenade is dropped without a push, so upward velocity can come only from the floor.
        // The threshold of 1 separates a real bounce from contact jitter.
        float highestUp = 0f;
        for (int i = 0; i < 90; i++)
        {
            s.Step();
            highestUp = MathF.Max(highestUp, body.Velocity.Y);
        }
        Assert.True(highestUp > 1f, $"never rose again (best {highestUp})");
        // A small depth is tolerated, but a grenade that fell through the floor would be far below
        // this.
        Assert.True(g.Position.Y > -0.1f);
    }

    [Fact]
    public void A_grenade_explodes_when_its_fuse_ends_and_hurts_what_is_in_its_radius()
    {
        using var s = new WeaponScene();
        ObjectPool pool = Pool(s);
        s.Target("Floor", 0, at: new Vector3(0f, -0.25f, 5f), size: new Vector3(20f, 0.5f, 20f));
        (NpcHealth near, _) = s.NpcBody(at: new Vector3(0f, 1f, 4f));
        (NpcHealth far, _) = s.NpcBody(at: new Vector3(30f, 1f, 4f));
        SceneObject? g = pool.Spawn(GrenadeEntry, new Vector3(0f, 1f, 3f), Quaternion.Identity);
        ThrownGrenade grenade = g!.GetComponent<ThrownGrenade>()!;
        // Set after the spawn, because no weapon launch supplies the fuse here. At 0.4 s the
        // grenade must still be armed, and at 0.6 s it must have gone off.
        grenade.fuseTimeAmt = 0.5f;
        s.Seconds(0.4f);
        Assert.True(grenade.Armed);
        Assert.Equal(1000f, near.hitPoints);
        s.Seconds(0.2f);
        Assert.False(grenade.Armed);
        Assert.False(g.ActiveSelf); // back in the pool
        Assert.True(near.hitPoints < 1000f);
        Assert.Equal(1000f, far.hitPoints);
    }
}

/// <summary>
/// Runs a grenade throw from the offhand through its whole cycle: rifle down, grenade weapon up,
/// pull, release, then the rifle again. It borrows the pool and the grenade index from
/// ReleaseWeaponTests.
/// </summary>
public sealed class OffhandThrowTests
{
    [Fact]
    public void The_grenade_key_throws_from_the_offhand_and_the_rifle_comes_back_quickly_without_its_ready_sound()
    {
        using var s = new WeaponScene();
        ReleaseWeaponTests.Pool(s);
        WeaponBehavior rifle = s.AddWeapon("Rifle", x =>
        {
            x.haveWeapon = true;
            x.readyTime = 0.6f;
        });
        WeaponBehavior frag = s.AddWeapon("Frag", x =>
        {
            x.haveWeapon = true;
            x.fireOnRelease = true;
            x.projectilePoolIndex = ReleaseWeaponTests.GrenadeEntry;
            x.projectileForce = 6f;
            x.fuseTime = 3f;
            x.doReload = false;
            x.ammo = 3;
            x.readyTime = 0.3f;
            x.pullTime = 0.3f;
            x.releaseTime = 0.3f;
            x.useWeaponKick = false;
        });
        // The grenade key finds its weapon through this number, so it has to be set before the key
        // is pressed.
        s.Inventory.grenadeWeapon = frag.weaponNumber;
        s.Select(rifle, switching: false);
        s.PastLevelStart();

        s.Input.grenadeHold = true;
        s.Step();
        Assert.True(s.Inventory.offhandThrowActive);
        Assert.True(s.Inventory.pullGrenadeState);
        // Half a second is enough to bring the grenade weapon up and start its pull while the key
        // is held. The release below then has an armed throw to let go.
        s.Seconds(0.5f);
        Assert.Equal(frag.weaponNumber, s.Inventory.currentWeapon);
        Assert.False(frag.isOffhandThrow); // brought up for the throw, it keeps its full ready time
        Assert.False(frag.WeaponAnimatorComponent!.GetBool("Ready"));
        Assert.True(frag.fireOnReleaseState);
        s.Input.grenadeHold = false;

        s.Seconds(1.5f);
        Assert.Equal(2, frag.ammo);
        ThrownGrenade grenade = frag.projectile!.GetComponent<ThrownGrenade>()!;
        // The bounds are the two ends of the fuse rule for a 3 s fuse: 0.2 s after a full hold and
        // 3.2 s after none.
        Assert.InRange(grenade.fuseTimeAmt, 0.2f, 3.2f);
        s.Seconds(0.5f);
        Assert.Equal(rifle.weaponNumber, s.Inventory.currentWeapon);
        Assert.False(s.Inventory.offhandThrowActive);
        // IsReady is asked about a moment ahead: the rifle's 0.6 s ready time scaled by
        // offhandThrowReadyMod. It must be ready by then, which is the shortened return after an
        // offhand throw.
        Assert.True(rifle.readiness.IsReady(s.Now + 0.6f * rifle.offhandThrowReadyMod));
    }
}
