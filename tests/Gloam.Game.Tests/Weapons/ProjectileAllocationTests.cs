/*
 * Keeps pooled arrows and grenades flying at NPC bodies and walls, and requires that steady play
 * allocates no memory. Volley.Keep refills empty slots from the pool before every step, while the
 * local Frames function pairs it with the scene's step. A long warm-up comes first, so that
 * one-time allocations are over before the measured windows start. Volley runs inside those
 * windows too, so anything it allocates counts against the result.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Game;
using Gloam.Kit.Fx;
using Gloam.Kit.Npc;
using Gloam.Kit.Projectiles;

namespace Gloam.Game.Tests.Weapons;

public sealed class ProjectileAllocationTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "shipped-content");

    /// <summary>
    /// Arrows and grenades of the shipped templates kept in the air from a pool: arrows into a row of
    /// NPC bodies and a wall (they stick, hurt and go back), grenades bouncing and blowing up among
    /// the bodies with their sounds and flashes.
    /// </summary>
    private sealed class Volley
    {
        private readonly ObjectPool pool;
        /// <summary>
        /// A slot is null until its first successful spawn and afterwards keeps its last
        /// projectile, which may since have become inactive.
        /// </summary>
        private readonly ArrowProjectile?[] arrows = new ArrowProjectile?[12];
        private readonly ThrownGrenade?[] grenades = new ThrownGrenade?[6];
        private int shot;

        public Volley(ObjectPool pool) => this.pool = pool;

        public int Stuck { get; private set; }

        /// <summary>
        /// Goes over every slot once: projectiles still flying or armed are left alone, the others
        /// are replaced. When a spawn yields nothing the slot stays as it was and is tried again on
        /// the next call.
        /// </summary>
        public void Keep()
        {
            for (int i = 0; i < arrows.Length; i++)
            {
                ArrowProjectile? a = arrows[i];
                if (a != null && a.Host.ActiveSelf && a.Flying) continue;
                // Active but no longer flying means the arrow has stuck. It is counted and handed
                // back before the spawn below, so its copy is free again for this same pass.
                if (a != null && a.Host.ActiveSelf)
                {
                    Stuck++;
                    a.ReturnToPool();
                }
                shot++;
                // The shared shot counter spreads the arrows over seven lanes, x from -3 to 3;
                // shot 1 starts at -2.
                var from = new Vector3((shot % 7) - 3f, 1.5f, -4f);
                // The first argument is the template's position in pool.entries: 1 for the arrow
                // here and 2 for the grenade below. Reordering the entries would spawn the wrong
                // thing.
                SceneObject? o = pool.Spawn(1, from, Quaternion.Identity);
                a = o?.GetComponent<ArrowProjectile>();
                if (a == null) continue;
                a.InitializeProjectile();
                o!.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0.5f, 30f);
                arrows[i] = a;
            }
            for (int i = 0; i < grenades.Length; i++)
            {
                ThrownGrenade? g = grenades[i];
                if (g != null && g.Host.ActiveSelf && g.Armed) continue;
                shot++;
                SceneObject? o = pool.Spawn(2, new Vector3((shot % 5) - 2f, 1.6f, -3f), Quaternion.Identity);
                g = o?.GetComponent<ThrownGrenade>();
                if (g == null) continue;
                // Fuses run from 1.2 to 1.8 s so that the blasts are staggered. If the first pass
                // fills all twelve arrows, the first grenade is shot 13 and gets 1.2 + 1 * 0.2 =
                // 1.4 s.
                g.fuseTimeAmt = 1.2f + (shot % 4) * 0.2f;
                o!.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 3f, 5f);
                grenades[i] = g;
            }
        }
    }

    [Fact]
    public void Arrows_and_grenades_kept_in_flight_from_the_pool_allocate_nothing_in_the_steady_frame()
    {
        using var s = new WeaponScene();
        s.World.Assets = GameSetup.ContentLibrary(Content);
        s.Target("Floor", 0, new Vector3(0f, -0.5f, 5f), size: new Vector3(30f, 1f, 40f));
        s.Target("Wall", 0, new Vector3(0f, 2f, 12f), size: new Vector3(30f, 4f, 0.5f));
        var bodies = new List<NpcHealth>();
        for (int i = 0; i < 4; i++)
        {
            (NpcHealth health, _) = s.NpcBody(at: new Vector3(i * 2f - 3f, 1f, 6f), size: new Vector3(0.8f, 2f, 0.5f));
            // High enough for the bodies to outlast the whole bombardment and remain as targets.
            health.hitPoints = 1e9f;
            bodies.Add(health);
        }
        SceneObject poolObj = s.World.CreateObject("ObjectPool");
        // Held inactive while the entries are added, so the pool meets a complete list when it is
        // switched on.
        poolObj.SetActive(false);
        ObjectPool pool = poolObj.AddComponent<ObjectPool>();
        pool.entries.Add(new PoolEntry { template = s.World.Assets.Get<ObjectTemplate>("Shell"), count = 1 });
        pool.entries.Add(new PoolEntry { template = s.World.Assets.Get<ObjectTemplate>("Arrow"), count = 16 });
        pool.entries.Add(new PoolEntry { template = s.World.Assets.Get<ObjectTemplate>("Grenade"), count = 8 });
        poolObj.SetActive(true);

        var volley = new Volley(pool);
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                volley.Keep();
                s.Step();
            }
        }
        Frames(600);   // every pooled copy has flown, stuck and blown up, and the one-shot speakers are made
        Assert.True(volley.Stuck > 20, $"{volley.Stuck} arrows stuck");
        Assert.True(bodies.TrueForAll(b => b.hitPoints < 1e9f), "an NPC body was never hurt");

        // Takes the lowest figure of three windows of 120 frames, so a stray allocation in one
        // window does not fail the test, but one that recurs in each does.
        Assert.Equal(0, Allocations.Least(() => Frames(120), windows: 3));
        Assert.DoesNotContain(s.World.Log.Lines, l => l.Level >= LogLevel.Warning && (l.Text.Contains("Pool", StringComparison.Ordinal) || l.Text.Contains("Arrow", StringComparison.Ordinal) || l.Text.Contains("Grenade", StringComparison.Ordinal)));
    }
}
