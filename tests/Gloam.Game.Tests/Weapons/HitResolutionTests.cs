/*
 * Fires weapons at bodies and walls placed in a WeaponScene and judges the result by hit points,
 * strike counts and drawn impacts. Armed builds the scene, selects the weapon and lets half a
 * second pass; each test then places its targets, holds the trigger and compares the body's health
 * with its starting 1000. Targets must stand before the trigger is held, since the outcome is read
 * straight afterwards.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Game.Weapons;
using Gloam.Kit.Fx;

namespace Gloam.Game.Tests.Weapons;

/// <summary>What the pellets strike and what that does, seen on the struck bodies and the impacts drawn.</summary>
public sealed class HitResolutionTests
{
    /// <summary>
    /// The scene comes back undisposed and passes to the caller, which has to wrap it in using; the
    /// weapon lives in that scene.
    /// </summary>
    private static (WeaponScene Scene, WeaponBehavior Weapon) Armed(Action<WeaponBehavior>? configure = null)
    {
        var s = new WeaponScene();
        WeaponBehavior w = s.AddWeapon(configure: configure);
        s.Select(w, switching: false);
        s.Seconds(0.5f); // past the settling time the first frame stamps
        return (s, w);
    }

    [Fact]
    public void Every_pellet_of_a_shotgun_counts_its_flesh_strike()
    {
        (WeaponScene s, WeaponBehavior w) = Armed(x =>
        {
            x.projectileCount = 8;
            x.semiAuto = true;
        });
        using (s)
        {
            HitEffects effects = s.World.CreateObject("Hit Effects").AddComponent<HitEffects>();
            (var health, _) = s.NpcBody();
            // Stands behind the body and reaches 20 m to each side of the centre line, so
            // spreading pellets still meet it once the body is gone.
            SceneObject wall = s.Target("Wall", 0, new Vector3(0f, 1.6f, 30f), size: new Vector3(40f, 40f, 1f));
            s.Step(1);
            s.HoldFire(1);
            // Eight pellets into flesh: each one strikes (through the body's health and its hit
            // location) but only three impacts are shown.
            Assert.Equal(1000f - 8 * (10f + 10f), health.hitPoints, 3);
            Assert.Equal(8, w.hits.FleshStrikes);
            Assert.Equal(3, effects.ImpactCount);

            // Into a wall every pellet shows its impact.
            s.World.Destroy(health.Host);
            s.Seconds(1f);
            s.HoldFire(1);
            // The count runs on from the first shot: 3 flesh impacts plus 8 on the wall make 11.
            Assert.Equal(3 + 8, effects.ImpactCount);
            Assert.True(wall.Alive());
        }
    }

    [Fact]
    public void A_layer_13_body_with_health_and_a_hit_location_takes_damage_through_both()
    {
        (WeaponScene s, WeaponBehavior w) = Armed(x => x.semiAuto = true);
        using (s)
        {
            (var health, var location) = s.NpcBody();
            // Scales only the hit location's share: 10 through the health plus 10 * 2 through the
            // location leaves 970.
            location.damageMultiplier = 2f;
            s.HoldFire(1);
            Assert.Equal(1000f - 10f - 20f, health.hitPoints, 3);
            Assert.Equal(s.Now, s.Player.hitMarkerTime, 3);
        }
    }

    [Theory]
    [InlineData(1.0f, true)]
    [InlineData(3.0f, false)]
    public void In_third_person_an_obstacle_near_the_chest_takes_the_hit(float obstacleZ, bool struck)
    {
        (WeaponScene s, WeaponBehavior w) = Armed(x => x.semiAuto = true);
        using (s)
        {
            s.Target("Wall", 0, new Vector3(0f, 1.9f, 10f));
            // Low and thin: on the line from the chest, below the camera's line.
            (var health, _) = s.NpcBody(new Vector3(0f, 1.78f + obstacleZ * 0.01f, obstacleZ), new Vector3(0.4f, 0.12f, 0.2f));
            // The body just placed is centred at 1.79 m high for the 1 m row and 1.81 m for the 3
            // m row. With a height of 0.12 its top stays at 1.85 or 1.87, under the wall's centre
            // at 1.9.
            s.Rig.thirdPersonActive = true;
            s.Step();
            s.HoldFire(1);
            // A round is spent in both rows, so the unharmed body at 3 m was missed and not merely
            // spared by a silent gun.
            Assert.Equal(29, w.bulletsLeft);
            Assert.Equal(struck, health.hitPoints < 1000f);
        }
    }

    [Theory]
    [InlineData("Water", true)]
    [InlineData("Untagged", false)]
    public void Shots_through_water_take_a_second_cast_past_the_surface(string surfaceTag, bool reachesBody)
    {
        (WeaponScene s, WeaponBehavior w) = Armed(x =>
        {
            x.semiAuto = true;
            x.bulletMask = Gloam.Engine.Core.LayerMask.Of(WeaponBehavior.DefaultLayer, WeaponBehavior.NpcBodyLayer, WeaponBehavior.LiquidLayer);
        });
        using (s)
        {
            // Layer, place and trigger flag are the same in both rows; the tag alone decides
            // whether the shot goes on to the body.
            s.Target("Water", WeaponBehavior.LiquidLayer, new Vector3(0f, 1.9f, 4f), tag: surfaceTag, trigger: true);
            (var health, _) = s.NpcBody();
            s.HoldFire(1);
            Assert.Equal(reachesBody, health.hitPoints < 1000f);
        }
    }
}
