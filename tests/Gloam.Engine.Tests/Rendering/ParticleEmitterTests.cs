/*
 * Checks a particle emitter from emission through movement and expiry to what the render queue
 * draws. Scene builds a world with a main camera and one emitter, applies the test's settings and
 * steps once; the tests then emit, step in 0.02 s frames and count particles or read their
 * positions. Those about appearance also call Collect on a RenderQueue, because fading, growth and
 * placement are read from its Particles list.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;

namespace Gloam.Engine.Tests.Rendering;

public class ParticleEmitterTests
{
    private const float Frame = 0.02f;

    /// <summary>
    /// Setup runs before the first step, so the emitter never steps with settings the test did not
    /// choose. The caller owns the returned world and must dispose it.
    /// </summary>
    private static (World World, ParticleEmitter Emitter) Scene(Action<ParticleEmitter>? setup = null)
    {
        var w = new World(5);
        w.Log.WriteToConsole = false;
        SceneObject cam = w.CreateObject("Cam");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        SceneObject o = w.CreateObject("Smoke");
        o.Position = new Vector3(0f, 0f, 5f);
        ParticleEmitter e = o.AddComponent<ParticleEmitter>();
        setup?.Invoke(e);
        w.Step(Frame);
        return (w, e);
    }

    [Theory]
    [InlineData(10f, 10)]
    [InlineData(2.5f, 2)]   // halves go to the even neighbour
    [InlineData(3.5f, 4)]
    [InlineData(0.4f, 0)]
    public void A_burst_emits_the_rate_rounded_half_to_even(float rate, int expected)
    {
        (World w, ParticleEmitter e) = Scene(p => p.emissionRate = rate);
        using (w)
        {
            e.EmitBurst();
            Assert.Equal(expected, e.ParticleCount);
        }
    }

    [Fact]
    public void Particles_expire_after_their_lifetime_and_the_buffer_never_grows_past_its_capacity()
    {
        (World w, ParticleEmitter e) = Scene(p =>
        {
            p.lifetime = 0.5f;
            p.maxParticles = 16;
        });
        using (w)
        {
            e.Emit(10);
            e.Emit(10);
            // Two bursts of 10 ask for 20, but the count stops at the cap of 16.
            Assert.Equal(16, e.ParticleCount);
            Assert.Equal(16, e.Capacity);
            for (int i = 0; i < 20; i++) w.Step(Frame); // 0.4 s
            Assert.Equal(16, e.ParticleCount);
            // Six more frames bring the age to 26 × 0.02 = 0.52 s, past the 0.5 s lifetime.
            // Emitting 3 afterwards shows that the expired slots can be used again.
            for (int i = 0; i < 6; i++) w.Step(Frame);  // past 0.5 s
            Assert.Equal(0, e.ParticleCount);
            e.Emit(3);
            Assert.Equal(3, e.ParticleCount);
        }
    }

    [Fact]
    public void A_looping_emitter_keeps_its_rate_while_emitting_and_stops_when_told()
    {
        (World w, ParticleEmitter e) = Scene(p =>
        {
            p.looping = true;
            p.emissionRate = 50f;
            p.lifetime = 10f;
            p.maxParticles = 500;
        });
        using (w)
        {
            for (int i = 0; i < 50; i++) w.Step(Frame); // one second
            // 50 per second for one second is about 50, and the step inside Scene can add one
            // more. The 10 s lifetime and the cap of 500 keep expiry and overflow out of the
            // count.
            Assert.InRange(e.ParticleCount, 48, 51);
            e.emitting = false;
            int before = e.ParticleCount;
            for (int i = 0; i < 10; i++) w.Step(Frame);
            // Nothing expires within these 0.2 s, so an unchanged count shows that emission
            // stopped while living particles stayed.
            Assert.Equal(before, e.ParticleCount);
        }
    }

    [Fact]
    public void Particles_fly_in_the_cone_fall_with_gravity_and_world_space_ones_stay_behind_when_the_emitter_moves()
    {
        (World w, ParticleEmitter e) = Scene(p =>
        {
            p.spread = 10f;
            p.startSpeed = 2f;
            p.lifetime = 5f;
        });
        using (w)
        {
            e.Emit(20);
            for (int i = 0; i < 25; i++) w.Step(Frame); // 0.5 s: about a metre along +Z
            for (int i = 0; i < e.ParticleCount; i++)
            {
                Vector3 d = e.GetParticlePosition(i) - new Vector3(0f, 0f, 5f);
                // Rounding can push the normalised Z just past 1, where Acos returns NaN, hence
                // the clamp. The limit of 10.5 leaves half a degree over the spread of 10.
                float angle = MathF.Acos(Math.Clamp(Vector3.Normalize(d).Z, -1f, 1f)) * Maths.Rad2Deg;
                Assert.InRange(angle, 0f, 10.5f);
                Assert.InRange(d.Length(), 0.95f, 1.05f);
            }
            e.Host.Position += new Vector3(100f, 0f, 0f);
            var q = new RenderQueue();
            q.Collect(w);
            Assert.Equal(20, q.Particles.Count);
            // After about a metre of flight within the cone, X is at most some 0.2 m. Particles
            // that followed the emitter would be near 100.
            Assert.All(q.Particles, p => Assert.True(p.Position.X < 1f));
        }

        (World w2, ParticleEmitter local) = Scene(p =>
        {
            p.worldSpace = false;
            p.startSpeed = 0f;
            p.gravity = new Vector3(0f, -10f, 0f);
            p.lifetime = 5f;
        });
        using (w2)
        {
            local.Emit(1);
            for (int i = 0; i < 50; i++) w2.Step(Frame);
            // Fifty steps of 0.02 s give 4.9 m or 5.1 m instead of exactly 5, depending on whether
            // position or velocity is updated first, and the range admits both.
            Assert.InRange(local.GetParticlePosition(0).Y, -5.3f, -4.8f); // ½·g·t² after 1 s
            local.Host.Position = new Vector3(100f, 0f, 0f);
            var q = new RenderQueue();
            q.Collect(w2);
            // With worldSpace off the particle is carried along with its emitter, so it is drawn
            // near X = 100.
            Assert.InRange(q.Particles[0].Position.X, 99.9f, 100.1f);
        }
    }

    [Fact]
    public void The_queue_fades_colour_and_grows_size_over_life_and_uses_the_material_tint_when_there_is_one()
    {
        (World w, ParticleEmitter e) = Scene(p =>
        {
            p.lifetime = 1f;
            p.startSize = 0.1f;
            p.endSize = 0.5f;
            p.startColor = new Color(1f, 0f, 0f, 1f);
            p.endColor = new Color(0f, 0f, 1f, 0f);
        });
        using (w)
        {
            e.Emit(1);
            // 25 frames are 0.5 s, half the lifetime, so size is 0.1 + 0.5 × (0.5 - 0.1) = 0.3,
            // and red and alpha have both fallen from 1 to 0.5.
            for (int i = 0; i < 25; i++) w.Step(Frame);
            var q = new RenderQueue();
            q.Collect(w);
            ParticleDraw d = Assert.Single(q.Particles);
            Assert.Equal(0.3f, d.Size, 0.02f);
            Assert.Equal(0.5f, d.Color.a, 0.02f);
            Assert.Equal(0.5f, d.Color.r, 0.02f);

            var m = new Material("Smoke", "Particles/Additive");
            m.SetColor(Material.TintProperty, new Color(0.2f, 0.4f, 0.6f, 0.8f));
            e.material = m;
            q.Collect(w);
            d = Assert.Single(q.Particles);
            // The tint's red arrives as 0.2, not halved by the faded start colour; only alpha
            // still follows the fade.
            Assert.Equal(0.2f, d.Color.r, 0.001f);
            Assert.Equal(0.4f, d.Color.a, 0.02f); // the tint's 0.8 at half strength

            e.Host.SetActive(false);
            // Collect replaces the previous frame's contents, so an inactive host leaves the list
            // empty rather than holding the old particle.
            q.Collect(w);
            Assert.Empty(q.Particles);
        }
    }

    [Fact]
    public void Emitting_stepping_and_gathering_allocate_nothing_once_warm()
    {
        (World w, ParticleEmitter e) = Scene(p =>
        {
            p.looping = true;
            p.emissionRate = 200f;
            p.lifetime = 0.3f;
            p.maxParticles = 128;
            p.gravity = new Vector3(0f, -9.8f, 0f);
        });
        using (w)
        {
            var q = new RenderQueue();
            int framesThatAllocated = 0;
            long allocated = 0;
            for (int frame = 0; frame < 120; frame++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                // Each burst asks for 200 with room for 128, so the measured frames include a full
                // buffer.
                e.EmitBurst();
                w.Step(Frame);
                q.Collect(w);
                long used = GC.GetAllocatedBytesForCurrentThread() - before;
                // The 30 skipped frames last 0.6 s, twice the particle lifetime, so expiry and
                // reuse have already happened before counting starts.
                if (frame >= 30 && used > 0)
                {
                    framesThatAllocated++;
                    allocated += used;
                }
            }
            Assert.True(e.ParticleCount > 0);
            Assert.True(framesThatAllocated <= 2, $"{framesThatAllocated} of 90 warm frames allocated, {allocated} bytes in all");
        }
    }
}
