/*
 * Tests two scene components: one that switches off collisions between two physics layers, and one
 * that makes a lamp flicker by random draws. The layer tests drop a crate over a shelf or ask
 * PhysicsWorld for the rule directly. The flicker tests share Lamp, which builds a light with a
 * glow, and read the number drawn from lightRandom after a step. Chances are checked as shares
 * over many frames, and repeatability by reseeding the world's random source.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Game.Tests.Kit;
using Gloam.Game.WorldObjects;

namespace Gloam.Game.Tests.WorldObjects;

/// <summary>Layer pairs that stop colliding, and lamps that flicker.</summary>
public sealed class SceneToolTests
{
    // ignored pair, the falling crate's layer, the shelf's layer → the crate falls through the shelf
    [Theory]
    [InlineData(9, 9, 9, 9, true)]
    [InlineData(9, 10, 9, 10, true)]
    [InlineData(9, 10, 10, 9, true)]
    [InlineData(9, 10, 9, 9, false)]
    [InlineData(9, 9, 9, 0, false)]
    public void Bodies_of_an_ignored_layer_pair_pass_through_each_other(int layer1, int layer2, int crateLayer, int shelfLayer, bool through)
    {
        using var s = new KitScene(withPlayer: false);
        SceneObject rule = s.World.CreateObject("Debris");
        var ignore = rule.AddComponent<IgnoreLayerPairCollision>();
        // The rows cover a layer paired with itself, a pair met in either order, and crates
        // sharing just one layer with the pair, which must still land.
        ignore.Layer1 = layer1;
        ignore.Layer2 = layer2;
        SceneObject shelf = s.Box("Shelf", new Vector3(0f, 4f, 0f), new Vector3(2f, 0.2f, 2f));
        shelf.Layer = shelfLayer;
        SceneObject crate = s.Box("Crate", new Vector3(0f, 5f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        crate.Layer = crateLayer;
        crate.AddComponent<Rigidbody>();

        s.Seconds(2f);

        // A crate that lands rests at about 4.35, the shelf's top at 4.1 plus half its own height,
        // so a height under 3 means it went through.
        Assert.Equal(through, crate.Position.Y < 3f);
    }

    [Fact]
    public void The_rule_outlives_the_component_and_its_level()
    {
        using var s = new KitScene(withPlayer: false);
        SceneObject rule = s.World.CreateObject("Debris");
        var ignore = rule.AddComponent<IgnoreLayerPairCollision>();
        ignore.Layer1 = 8;
        ignore.Layer2 = 8;
        s.Steps(1);
        s.World.Destroy(rule);
        s.Steps(1);
        // The rule is held by the physics module, so neither destroying the object that set it nor
        // loading another level takes it back.
        Assert.True(s.World.GetModule<PhysicsWorld>()!.GetIgnoreLayerCollision(8, 8));
        Assert.True(s.World.Scenes.LoadSceneNow("alpha").Ok);
        s.Steps(1);
        Assert.True(s.World.GetModule<PhysicsWorld>()!.GetIgnoreLayerCollision(8, 8));
        // A pair that was not named still collides, so the rule has not spread to the rest of
        // layer 8.
        Assert.False(s.World.GetModule<PhysicsWorld>()!.GetIgnoreLayerCollision(8, 0));
    }

    private static (LightFlicker Flicker, Light Lamp, ParticleEmitter Glow) Lamp(KitScene s, int flickerDelay)
    {
        SceneObject lampObj = s.World.CreateObject("Lamp");
        Light lamp = lampObj.AddComponent<Light>();
        // The starting intensity of 3 is neither the 0 of a lamp put out nor the 5 of one lit, so
        // an untouched lamp can be told apart.
        lamp.intensity = 3f;
        ParticleEmitter glow = s.World.CreateObject("Glow", lampObj).AddComponent<ParticleEmitter>();
        LightFlicker flicker = lampObj.AddComponent<LightFlicker>();
        flicker.lightElement = lampObj;
        flicker.lightParticle = glow;
        flicker.flickerDelay = flickerDelay;
        return (flicker, lamp, glow);
    }

    // the draw's size → share of frames that put the lamp out, that light it
    [Theory]
    [InlineData(5, 0.2f, 0.2f)]
    [InlineData(3, 1f / 3f, 1f / 3f)]
    [InlineData(2, 0.5f, 0f)]
    [InlineData(1, 0f, 0f)]
    [InlineData(0, 0f, 0f)]
    [InlineData(-4, 0f, 0f)]
    public void A_lamp_goes_out_and_comes_on_with_the_chances_its_draw_gives(int flickerDelay, float outShare, float onShare)
    {
        using var s = new KitScene(withPlayer: false);
        var (flicker, lamp, glow) = Lamp(s, flickerDelay);
        // A draw of size n gives 0 to n - 1. Size 1 changes nothing, size 2 adds the number that
        // puts the lamp out and size 3 the one that lights it, so size 5 gives each a share of 1 /
        // 5. Over 3000 frames the standard deviation is below 0.01, well inside the 0.04 allowed.
        const int Frames = 3000;
        int off = 0, on = 0;
        s.Steps(1);
        for (int i = 0; i < Frames; i++)
        {
            // Light and glow are reset before each step, so what is read afterwards is the work of
            // that one frame.
            lamp.intensity = 3f;
            glow.startColor = Color.Black;
            s.Steps(1);
            // Sizes of zero and below must draw 0, which the Max expresses as the range 0 to 0.
            Assert.InRange(flicker.lightRandom, 0, Math.Max(0, flickerDelay - 1));
            if (lamp.intensity == 0f)
            {
                off++;
                Assert.Equal(new Color(23f / 255f, 20f / 255f, 10f / 255f, 1f), glow.startColor);
            }
            else if (lamp.intensity == 5f)
            {
                on++;
                Assert.Equal(new Color(1f, 1f, 128f / 255f, 1f), glow.startColor);
            }
            else Assert.Equal(Color.Black, glow.startColor);
        }
        Assert.InRange(off / (float)Frames, outShare - 0.04f, outShare + 0.04f);
        Assert.InRange(on / (float)Frames, onShare - 0.04f, onShare + 0.04f);
    }

    private static List<int> Draws(int seed, int frames)
    {
        using var s = new KitScene(withPlayer: false);
        // Reseeding comes before the lamp is made and stepped, so its first draw already comes
        // from the given seed.
        s.World.Random.Reseed(seed);
        var (flicker, _, _) = Lamp(s, 5);
        var draws = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            s.Steps(1);
            draws.Add(flicker.lightRandom);
        }
        return draws;
    }

    [Fact]
    public void A_seed_gives_the_same_flicker_and_another_seed_another()
    {
        Assert.Equal(Draws(4, 200), Draws(4, 200));
        Assert.NotEqual(Draws(4, 200), Draws(5, 200));
    }

    [Fact]
    public void A_lamp_without_a_light_or_glow_says_so_once_and_stays_as_it_is()
    {
        using var s = new KitScene(withPlayer: false);
        SceneObject bare = s.World.CreateObject("Bare");
        LightFlicker noLight = bare.AddComponent<LightFlicker>();
        // Here the reference is set but the object it names has no Light, which calls for a
        // different message than an empty field.
        noLight.lightElement = bare;
        noLight.lightParticle = s.World.CreateObject("Glow").AddComponent<ParticleEmitter>();
        var (noGlow, lamp, _) = Lamp(s, 3);
        // The glow is removed before the first step, so the component finds it missing when it
        // starts.
        noGlow.lightParticle = null;
        s.Steps(100);
        // With a size of 3, a working flicker would almost surely have changed the intensity
        // within 100 frames.
        Assert.Equal(3f, lamp.intensity);
        Assert.Equal(2, s.World.Log.Count(LogLevel.Warning));
        Assert.True(s.World.Log.Contains("LightFlicker on 'Bare': its lightElement 'Bare' has no Light; it does nothing."));
        Assert.True(s.World.Log.Contains("LightFlicker on 'Lamp' has no lightParticle set; it does nothing."));
    }
}
