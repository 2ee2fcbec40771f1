/*
 * Sets off explosions in a test scene, steps the clock by hand and reads back what can be seen of
 * them. Each test calls Explosion.Detonate; the first three then fetch the BlastEffects module
 * from the world, after the first blast rather than before it. They follow one blast from fireball
 * to cleared debris, the reuse of a fixed number of slots, and the rebuilding of slots after a
 * scene load. The last test looks at the player camera instead, whose shake depends on the
 * distance to the blast. One scene step is 0.02 s, so step counts stand for moments in a blast's
 * life.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Kit.Fx;
using Gloam.Kit.Player;
using Gloam.Testing;

namespace Gloam.Game.Tests.Kit.Fx;

public sealed class BlastTests
{
    /// <summary>
    /// Shared by all the tests here. The flash intensity of 4 is the value the first test expects
    /// at the moment of the blast, and the upper bound of 3.9 later on proves that it has begun to
    /// fade.
    /// </summary>
    private static readonly ExplosionSettings Barrel = new(5f, 0f, 0f, 0f, LayerMask.Default, FlashIntensity: 4f, FlashRange: 12f, FlashTime: 0.15f);

    [Fact]
    public void A_blast_swells_a_fireball_flashes_and_fades_rolls_smoke_and_throws_debris_that_comes_down()
    {
        using var s = new KitScene(withPlayer: false);
        Vector3 centre = new(0f, 0.5f, 10f);
        Explosion.Detonate(s.World, null, centre, Barrel, fromPlayer: false);
        BlastEffects fx = s.World.GetModule<BlastEffects>()!;
        ParticleEmitter fire = fx.LastFire!;
        Light flash = fx.LastFlash!;
        // Checked before any step: the fireball is emitted whole inside Detonate, while the smoke
        // emitter exists but is still empty.
        Assert.Equal(fire.maxParticles, fire.ParticleCount);
        Assert.True(flash.Enabled);
        Assert.Equal(4f, flash.intensity);
        Assert.Equal(0, fx.LastSmoke!.ParticleCount);

        s.Steps(5); // 0.1 s: the ball has swollen and moved out from the centre
        Assert.True(fire.SizeAt(fire.GetParticleAge(0)) > fire.startSize);
        // It lifts off: no puff has sunk to the centre's height, where a blast on the floor would cut it flat.
        float lowest = Enumerable.Range(0, fire.ParticleCount).Min(i => fire.GetParticlePosition(i).Y);
        Assert.True(lowest > centre.Y + 0.2f, $"a puff of the fireball is down at {lowest} m");
        s.Steps(17); // 0.44 s: smoke rolls, the flash is dying away
        Assert.True(fx.LastSmoke.ParticleCount > 0);
        Assert.InRange(flash.intensity, 0.01f, 3.9f);
        s.Steps(15); // 0.74 s: the flash is out
        Assert.False(flash.Enabled);

        IReadOnlyList<SceneObject> debris = fx.LastDebris;
        Assert.Equal(BlastEffects.DebrisPerBlast, debris.Count);
        foreach (SceneObject d in debris)
        {
            Assert.True(d.ActiveSelf);
            Vector3 flat = d.Position - centre;
            // Height is dropped so that only the throw outwards counts, not how high a piece is
            // flying at this moment.
            flat.Y = 0f;
            Assert.True(flat.Length() > 1.5f, $"a piece only reached {flat.Length()} m out");
        }
        // About 3.2 s after the blast the pieces must lie at floor height, yet still exist; the
        // slot is given up only by the check 1.5 s later.
        s.Seconds(2.5f);
        foreach (SceneObject d in debris) Assert.InRange(d.Position.Y, -0.05f, 0.6f);
        Assert.Equal(0, fire.ParticleCount);

        s.Seconds(1.5f);
        Assert.Equal(0, fx.LiveCount);
        Assert.All(debris, d => Assert.False(d.ActiveSelf));
        Assert.Equal(0, s.World.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void Blasts_beyond_the_slots_reuse_the_oldest_and_a_frame_after_them_allocates_nothing()
    {
        using var s = new KitScene(withPlayer: false);
        // One blast more than there are slots, 20 m apart so that a position tells which blast
        // owns a slot. The last has i = 4 and stands at x = 80, which is where slot 0 must be
        // found.
        for (int i = 0; i < BlastEffects.Slots + 1; i++)
            Explosion.Detonate(s.World, null, new Vector3(i * 20f, 0.5f, 10f), Barrel, fromPlayer: false);
        BlastEffects fx = s.World.GetModule<BlastEffects>()!;
        Assert.Equal(BlastEffects.Slots, fx.LiveCount);
        Assert.Equal(80f, fx.SlotRoot(0)!.Position.X); // the fifth took the first slot
        Assert.Equal(BlastEffects.Slots, s.World.FindComponents<Light>().Count);

        // Five seconds outlast every blast, so the measured windows cover the idle module and not
        // blasts in flight.
        s.Seconds(5f);
        Assert.Equal(0, Allocations.Least(() => s.Steps(40), windows: 3));
    }

    [Fact]
    public void A_blast_after_a_scene_load_builds_its_slot_again()
    {
        using var s = new KitScene(withPlayer: false, scene: "alpha");
        Explosion.Detonate(s.World, null, new Vector3(0f, 0.5f, 4f), Barrel, fromPlayer: false);
        BlastEffects fx = s.World.GetModule<BlastEffects>()!;
        SceneObject first = fx.SlotRoot(0)!;
        s.Steps(2);
        Assert.True(s.World.Scenes.LoadSceneNow("beta").Ok);
        Assert.False(first.Alive());
        s.Steps(2);
        Assert.Equal(0, fx.LiveCount);
        // Filling every slot makes sure that slot 0, whose object went with the old scene, is
        // among those used again.
        for (int i = 0; i < BlastEffects.Slots; i++)
            Explosion.Detonate(s.World, null, new Vector3(i, 0.5f, 4f), Barrel, fromPlayer: false);
        Assert.True(fx.SlotRoot(0).Alive());
        Assert.True(fx.LastFlash!.Enabled);
        s.Steps(10);
        Assert.Equal(0, s.World.Log.Count(LogLevel.Error) + s.World.Lifecycle.FaultCount);
    }

    [Theory]
    [InlineData(3f, true)]
    [InlineData(9f, true)]
    [InlineData(40f, false)]
    public void The_view_shakes_by_how_near_the_blast_is_and_settles_back(float distance, bool shakes)
    {
        using var s = new KitScene();
        PlayerCamera cam = s.Camera.AddComponent<PlayerCamera>();
        s.Steps(2);
        // Taken after two steps, as the pose the camera must return to once the shake is over.
        Quaternion rest = s.Camera.LocalRotation;
        Vector3 at = s.Camera.Position + new Vector3(0f, -1f, distance);
        Explosion.Detonate(s.World, null, at, Barrel, fromPlayer: false);
        s.Steps(3);
        Assert.Equal(shakes, cam.ShakeNow > 0f);
        if (shakes) Assert.NotEqual(rest, s.Camera.LocalRotation);
        float near = cam.ShakeNow;
        s.Seconds(1f);
        Assert.Equal(0f, cam.ShakeNow);
        // A dot product near 1 means the two rotations agree, so no leftover tilt stays in the
        // view.
        Assert.True(Quaternion.Dot(rest, s.Camera.LocalRotation) > 0.99999f);
        if (distance == 3f)
        {
            // Nearer shakes harder: a second blast farther off does not weaken a fresh near one.
            Explosion.Detonate(s.World, null, at, Barrel, fromPlayer: false);
            s.Steps(1);
            float first = cam.ShakeNow;
            Explosion.Detonate(s.World, null, s.Camera.Position + new Vector3(0f, 0f, 9f), Barrel, fromPlayer: false);
            // No step runs between the second blast and this check, so the shake has had no time
            // to decay and any drop would come from the farther blast.
            Assert.True(cam.ShakeNow >= first - 1e-4f && near > 0f);
        }
    }
}
