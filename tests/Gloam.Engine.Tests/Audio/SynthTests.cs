/*
 * Checks the sound synthesiser by rendering short JSON descriptions and measuring the samples that
 * come back. Most tests hand a description to Make, which renders it under a temporary world, and
 * then judge the clip by its sign changes, its peak level or a sample-for-sample comparison.
 * Positions are sample indices at 44100 a second, so 4410 stands for a tenth of a second. The
 * tests of rejected descriptions and of the content folder's sounds build their own world, because
 * they need its log or its asset library.
 */
using System.Runtime.CompilerServices;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Data;

namespace Gloam.Engine.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// The synthesiser is not handed the world, yet its errors land in the log of the one just
    /// made, so the world must exist before the call. Those log lines become the failure message
    /// when no clip is returned. The clip is read after the world is disposed.
    /// </summary>
    private static AudioClip Make(string json)
    {
        using var w = new World(1);
        w.Log.WriteToConsole = false;
        AudioClip? clip = AudioAssets.Synthesise("t", json, "sounds/t.synth.json");
        Assert.True(clip != null, string.Join("\n", w.Log.Lines));
        return clip;
    }

    /// <summary>
    /// Counts sign changes between neighbours, with zero counted as positive, so a plain wave gives
    /// two per cycle. It walks raw sample indices, which match frames only in a mono clip.
    /// </summary>
    private static int Crossings(AudioClip c, int from, int to)
    {
        int n = 0;
        for (int i = from + 1; i < to; i++)
            if ((c.Samples[i - 1] < 0) != (c.Samples[i] < 0)) n++;
        return n;
    }

    /// <summary>
    /// Largest absolute sample in the half-open range from..to; an empty range gives 0.
    /// </summary>
    private static float Peak(AudioClip c, int from, int to)
    {
        float p = 0;
        for (int i = from; i < to; i++) p = Math.Max(p, Math.Abs(c.Samples[i]));
        return p;
    }

    [Theory]
    [InlineData("sine")]
    [InlineData("square")]
    [InlineData("saw")]
    [InlineData("triangle")]
    public void Tones_sound_at_their_frequency(string wave)
    {
        AudioClip c = Make($$$"""{"duration": 1, "layers": [{"type": "tone", "wave": "{{{wave}}}", "frequency": 220, "envelope": {"attack": 0, "release": 0}}]}""");
        Assert.Equal(44100, c.Frames);
        // 220 cycles with two crossings each make 440; the margin of 2 covers crossings lost or
        // gained at the clip's ends.
        Assert.InRange(Crossings(c, 0, c.Frames), 438, 442);
        Assert.InRange(Peak(c, 0, c.Frames), 0.95f, 1f);
    }

    [Fact]
    public void A_sweep_moves_the_frequency_from_start_to_end()
    {
        AudioClip c = Make("""{"duration": 1, "layers": [{"type": "tone", "frequency": 100, "sweepTo": 400, "sweepCurve": "linear", "envelope": {"attack": 0, "release": 0}}]}""");
        // Around 0.1 s the tone is near 130 Hz; around 0.9 s near 370 Hz.
        Assert.InRange(Crossings(c, 0, 8820) / 0.2 / 2, 120, 140);
        // Samples 35280 to 44100 are the last 0.2 s. Dividing the count by 0.2 gives crossings per
        // second, and by 2 gives hertz: 148 crossings would read as 370.
        Assert.InRange(Crossings(c, 35280, 44100) / 0.2 / 2, 360, 380);
    }

    [Fact]
    public void The_envelope_rises_holds_at_sustain_and_releases_to_silence()
    {
        // The release comes after the length, so the tone lasts 0.8 s in all: attack to sample
        // 4410, decay to 8820, sustain to 26460, release to 35280. At 441 Hz a cycle is 100
        // samples, so each window measured below holds several whole cycles and its peak follows
        // the envelope.
        AudioClip c = Make("""
            {"duration": 1, "layers": [{"type": "tone", "frequency": 441, "length": 0.6,
              "envelope": {"attack": 0.1, "decay": 0.1, "sustain": 0.5, "release": 0.2, "curve": "linear"}}]}
            """);
        Assert.InRange(Peak(c, 0, 2205), 0.4f, 0.55f);      // half way up the attack
        Assert.InRange(Peak(c, 4000, 4600), 0.95f, 1f);     // the top of the attack
        Assert.InRange(Peak(c, 13230, 22050), 0.49f, 0.51f);// sustained
        // Sample 30870 is 0.7 s, half way down from 0.5 to 0, so the level there is about 0.25.
        Assert.InRange(Peak(c, 30870, 31870), 0.2f, 0.27f); // half way through the release
        Assert.Equal(0f, Peak(c, 35300, 44100));            // finished
    }

    [Fact]
    public void The_same_file_renders_the_same_samples_and_the_seed_changes_the_noise()
    {
        const string a = """{"duration": 0.2, "seed": 4, "layers": [{"type": "noise", "color": "pink"}, {"type": "noise", "color": "brown", "gain": 0.5}]}""";
        const string b = """{"duration": 0.2, "seed": 5, "layers": [{"type": "noise", "color": "pink"}, {"type": "noise", "color": "brown", "gain": 0.5}]}""";
        // Both calls render from scratch in separate worlds, so equality here means the noise
        // depends on the description alone and not on earlier renders.
        Assert.Equal(Make(a).Samples.ToArray(), Make(a).Samples.ToArray());
        Assert.NotEqual(Make(a).Samples.ToArray(), Make(b).Samples.ToArray());
    }

    [Fact]
    public void Adding_a_layer_leaves_the_other_layers_noise_alone()
    {
        AudioClip one = Make("""{"duration": 0.1, "seed": 9, "layers": [{"type": "noise"}]}""");
        // The added layer has gain 0 and contributes no sound, so a difference could only come
        // from it disturbing the random numbers the first layer draws.
        AudioClip two = Make("""{"duration": 0.1, "seed": 9, "layers": [{"type": "noise"}, {"type": "noise", "gain": 0, "start": 0.05}]}""");
        Assert.Equal(one.Samples.ToArray(), two.Samples.ToArray());
    }

    /// <summary>
    /// The filter text is spliced in right after the color value, so it has to bring its own
    /// leading comma. For unfiltered white noise the expected ratio is 2/3 over 1/2, about 1.33,
    /// which sits inside 1.2 to 1.5.
    /// </summary>
    [Theory]
    [InlineData("white", "", 1.2, 1.5)] // independent samples: a mean step of 2/3 against a mean level of 1/2
    [InlineData("white", ", \"lowpass\": 500", 0.2, 0.5)]
    [InlineData("pink", "", 0.4, 1.0)]
    [InlineData("brown", "", 0.1, 0.3)]
    public void Filters_and_colours_take_out_high_frequencies(string color, string filter, double min, double max)
    {
        AudioClip c = Make($$$"""{"duration": 0.5, "normalize": 0.5, "layers": [{"type": "noise", "color": "{{{color}}}"{{{filter}}}}]}""");
        // Mean step between neighbouring samples, against the mean level: large for hiss, small for rumble.
        double step = 0, level = 0;
        for (int i = 1; i < c.Frames; i++)
        {
            step += Math.Abs(c.Samples[i] - c.Samples[i - 1]);
            level += Math.Abs(c.Samples[i]);
        }
        // Scaling the clip scales both sums alike, so the ratio does not depend on gain or
        // normalisation.
        Assert.InRange(step / level, min, max);
    }

    [Fact]
    public void A_loop_crossfade_makes_the_end_run_into_the_start()
    {
        const string noise = """{"duration": 0.5, "seed": 3, "layers": [{"type": "noise", "color": "brown", "envelope": {"attack": 0, "release": 0}}]}""";
        AudioClip plain = Make(noise);
        // Slipping the key in before the seed keeps the two descriptions otherwise identical. The
        // crossfade of 0.1 s covers the first 4410 samples, which is where the last comparison
        // starts.
        AudioClip looped = Make(noise.Replace("\"seed\"", "\"loopCrossfade\": 0.1, \"seed\"", StringComparison.Ordinal));
        Assert.Equal(plain.Frames, looped.Frames);

        double typicalStep = 0;
        for (int i = 1; i < looped.Frames; i++) typicalStep += Math.Abs(looped.Samples[i] - looped.Samples[i - 1]);
        typicalStep /= looped.Frames - 1;
        // On repeat, the last sample is followed by the first, so that jump is measured against
        // the average step inside the clip. Single steps of noise vary, hence the allowance of
        // three times the average.
        Assert.True(Math.Abs(looped.Samples[0] - looped.Samples[^1]) < 3 * typicalStep);
        // Past the fold the clip is as rendered.
        Assert.Equal(plain.Samples[4410..].ToArray(), looped.Samples[4410..].ToArray());
    }

    [Fact]
    public void A_high_pass_filter_removes_a_steady_offset()
    {
        // A 1 Hz square is a steady level for half a second: a high-pass lets it decay away.
        AudioClip c = Make("""{"duration": 0.4, "layers": [{"type": "tone", "wave": "square", "frequency": 1, "highpass": 50, "envelope": {"attack": 0, "release": 0}}]}""");
        // The square first flips at 0.5 s, after this 0.4 s clip has ended, so the level is
        // constant throughout. Measuring from 0.2 s leaves out the filter's response to the onset.
        Assert.True(Peak(c, 8820, 17640) < 0.01f);
    }

    [Fact]
    public void Stereo_layers_are_placed_by_pan_and_normalize_sets_the_peak()
    {
        AudioClip c = Make("""
            {"duration": 0.1, "stereo": true, "normalize": 0.8, "layers": [
              {"type": "tone", "frequency": 440, "pan": -1, "envelope": {"attack": 0, "release": 0}}]}
            """);
        Assert.Equal(2, c.Channels);
        // The channels are measured apart through GetSample, because Peak would merge them into
        // one figure and hide a leak to the right.
        float left = 0, right = 0;
        for (int i = 0; i < c.Frames; i++)
        {
            left = Math.Max(left, Math.Abs(c.GetSample(i, 0)));
            right = Math.Max(right, Math.Abs(c.GetSample(i, 1)));
        }
        Assert.Equal(0.8f, left, 4);
        Assert.Equal(0f, right);
    }

    /// <summary>
    /// Each row pairs a description with text its error must contain: the path of the offending
    /// key, then usually what was expected and what was found. The last row is cut off before its
    /// closing brackets, so it fails as JSON before any key can be checked.
    /// </summary>
    [Theory]
    [InlineData("""{"layers": [{"type": "noise"}]}""", "duration: expected a number from 0.001 to 30, got nothing")]
    [InlineData("""{"duration": 0, "layers": [{"type": "noise"}]}""", "duration: expected a number from 0.001 to 30, got 0")]
    [InlineData("""{"duration": 1}""", "layers: expected a list, got nothing")]
    [InlineData("""{"duration": 1, "layers": []}""", "layers: expected at least one layer")]
    [InlineData("""{"duration": 1, "lenght": 2, "layers": [{"type": "noise"}]}""", "lenght: unknown key")]
    [InlineData("""{"duration": 1, "layers": [{"type": "buzz"}]}""", "layers[0].type: expected one of noise, tone, got \"buzz\"")]
    [InlineData("""{"duration": 1, "layers": [{"type": "tone"}]}""", "layers[0].frequency: expected a number from 1 to 20000, got nothing")]
    [InlineData("""{"duration": 1, "layers": [{"type": "tone", "frequency": -5}]}""", "layers[0].frequency: expected a number from 1 to 20000, got -5")]
    [InlineData("""{"duration": 1, "layers": [{"type": "noise", "frequency": 5}]}""", "layers[0].frequency: unknown key")]
    [InlineData("""{"duration": 1, "layers": [{"type": "noise", "color": "blue"}]}""", "layers[0].color: expected one of white, pink, brown")]
    [InlineData("""{"duration": 1, "layers": [{"type": "noise", "envelope": {"sustain": 2}}]}""", "layers[0].envelope.sustain: expected a number from 0 to 1, got 2")]
    [InlineData("""{"duration": 1, "layers": [{"type": "noise", "pan": 1}]}""", "layers[0].pan: expected no pan in a mono clip")]
    [InlineData("""{"duration": 1, "layers": [{"type": "noise", "gain": "loud"}]}""", "layers[0].gain: expected a number from 0 to 16, got \"loud\"")]
    [InlineData("""[1, 2]""", "(file): expected an object, got a list")]
    [InlineData("""{"duration": 1, "layers": [{"type": "noise"}""", "not valid JSON")]
    public void A_bad_description_gives_one_line_naming_the_fault_and_no_clip(string json, string fault)
    {
        using var w = new World(1);
        w.Log.WriteToConsole = false;
        Assert.Null(AudioAssets.Synthesise("t", json, "sounds/t.synth.json"));
        // Exactly one line may be logged, so a fault must not set off follow-up errors.
        LogLine line = Assert.Single(w.Log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("sounds/t.synth.json: ", line.Text);
        Assert.Contains(fault, line.Text);
    }

    public static TheoryData<string> ShippedSounds() => new() { "Gunshot", "EmptyClick", "Footstep", "Growl", "Drone", "Stinger" };

    [Theory]
    [MemberData(nameof(ShippedSounds))]
    public void The_shipped_sounds_load_and_are_audible(string name)
    {
        using var w = new World(1);
        w.Log.WriteToConsole = false;
        // The library must be attached and the audio types registered before Get can turn a name
        // into a clip.
        w.Assets = new AssetLibrary(ContentFolder());
        AudioAssets.Register(w.Assets);
        AudioClip? c = w.Assets.Get<AudioClip>(name);
        Assert.True(c != null, string.Join("\n", w.Log.Lines));
        // Samples.Length rather than Frames, so that a stereo clip is measured to its end in both
        // channels.
        Assert.InRange(Peak(c, 0, c.Samples.Length), 0.2f, 1f);
    }

    /// <summary>The game's content folder in this checkout.</summary>
    internal static string ContentFolder([CallerFilePath] string thisFile = "")
    {
        // The compiler fills thisFile with the path of the calling source file, and the search
        // climbs from there to the first ancestor that holds the content folder. It therefore
        // works from any build output directory, as long as the sources are still where they were
        // compiled.
        for (DirectoryInfo? d = new FileInfo(thisFile).Directory; d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "src", "Gloam.Desktop", "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("no src/Gloam.Desktop/content above " + thisFile);
    }
}
