using System.Text.Json;

namespace Gloam.Engine.Audio;

/// <summary>
/// Makes clips from a small description in content/sounds/NAME.synth.json, so the game has its
/// shots, clicks, steps, growls, drones and stingers without recorded files. The description:
/// <code>
/// {
///   "duration": 0.6,            seconds of the clip (required, up to 30)
///   "sampleRate": 44100,        8000..96000
///   "seed": 1,                  noise seed; the same file always renders the same samples
///   "gain": 1,                  master gain after the layers are summed
///   "normalize": 0.9,           optional: scale the result so its peak is this
///   "stereo": false,            two channels, each layer placed by its "pan"
///   "loopCrossfade": 0.5,       for looped clips: render this much longer and fold the tail over the
///                               start, so the end runs seamlessly into the beginning
///   "layers": [ LAYER, ... ]    summed; at least one
/// }
/// LAYER:
///   "type": "noise" | "tone"
///   noise: "color": "white" | "pink" | "brown"
///   tone:  "wave": "sine" | "square" | "saw" | "triangle", "frequency": Hz (required),
///          "sweepTo": Hz, "sweepTime": s (default: the whole layer), "sweepCurve": "exponential" | "linear",
///          "duty": 0.5 (square), "phase": 0..1, "vibrato": { "rate": Hz, "depth": semitones }
///   both:  "start": s, "length": s held before the release (default: to the clip's end),
///          "envelope": { "attack": s, "decay": s, "sustain": 0..1, "release": s, "curve": "exponential" | "linear" },
///          "gain": 1, "lowpass": Hz, "highpass": Hz (one-pole filters), "pan": -1..1,
///          "tremolo": { "rate": Hz, "depth": 0..1 }
/// </code>
/// Each layer draws its noise from its own stream (seed and position in the list), so adding a
/// layer leaves the others' samples as they were.
/// </summary>
internal static class Synthesiser
{
    private enum Source { White, Pink, Brown, Sine, Square, Saw, Triangle }

    private sealed class Layer
    {
        public Source source;
        public double frequency, sweepTo, sweepTime;
        public bool sweepLinear, sweeps;
        public double duty = 0.5, phase;
        public double vibratoRate, vibratoDepth, tremoloRate, tremoloDepth;
        public double start, length, attack, decay, sustain, release;
        public bool linearCurve;
        public double gain, lowpass, highpass, pan;
    }

    private sealed class Patch
    {
        public double duration, gain, normalize, crossfade;
        public int sampleRate, seed;
        public bool stereo;
        public readonly List<Layer> layers = new();
    }

    private static readonly string[] TopKeys = ["duration", "sampleRate", "seed", "gain", "normalize", "stereo", "loopCrossfade", "layers"];
    private static readonly string[] NoiseKeys = ["type", "color", "start", "length", "envelope", "gain", "lowpass", "highpass", "pan", "tremolo"];
    private static readonly string[] ToneKeys =
    [
        "type", "wave", "frequency", "sweepTo", "sweepTime", "sweepCurve", "duty", "phase", "vibrato",
        "start", "length", "envelope", "gain", "lowpass", "highpass", "pan", "tremolo",
    ];

    /// <summary>Reads and renders a description; throws <see cref="AssetFault"/> at the first fault.</summary>
    public static AudioClip Load(string name, string json)
    {
        using JsonDocument doc = AssetJson.Parse(json);
        Patch patch = Read(doc.RootElement);
        return Render(name, patch);
    }

    private static Patch Read(JsonElement root)
    {
        AssetJson.RequireObject(root, "(file)");
        AssetJson.OnlyKeys(root, "", TopKeys);
        var p = new Patch
        {
            duration = AssetJson.Number(root, "", "duration", 0, 0.001, 30, required: true),
            sampleRate = AssetJson.Integer(root, "", "sampleRate", 44100, 8000, 96000),
            seed = AssetJson.Integer(root, "", "seed", 0, int.MinValue, int.MaxValue),
            gain = AssetJson.Number(root, "", "gain", 1, 0, 16),
            normalize = AssetJson.Number(root, "", "normalize", 0, 0.01, 1),
            stereo = AssetJson.Bool(root, "", "stereo", false),
        };
        p.crossfade = AssetJson.Number(root, "", "loopCrossfade", 0, 0, p.duration);
        int i = 0;
        foreach (JsonElement el in AssetJson.Array(root, "", "layers", required: true))
        {
            p.layers.Add(ReadLayer(el, $"layers[{i}]", p));
            i++;
        }
        if (p.layers.Count == 0) throw new AssetFault("layers: expected at least one layer, got an empty list");
        return p;
    }

    private static Layer ReadLayer(JsonElement el, string at, Patch patch)
    {
        AssetJson.RequireObject(el, at);
        bool tone = AssetJson.Choice(el, at, "type", -1, "noise", "tone") == 1;
        AssetJson.OnlyKeys(el, at, tone ? ToneKeys : NoiseKeys);
        var l = new Layer();
        if (tone)
        {
            l.source = Source.Sine + AssetJson.Choice(el, at, "wave", 0, "sine", "square", "saw", "triangle");
            l.frequency = AssetJson.Number(el, at, "frequency", 0, 1, 20000, required: true);
            l.sweeps = AssetJson.Has(el, "sweepTo");
            l.sweepTo = AssetJson.Number(el, at, "sweepTo", l.frequency, 1, 20000);
            l.sweepLinear = AssetJson.Choice(el, at, "sweepCurve", 0, "exponential", "linear") == 1;
            l.duty = AssetJson.Number(el, at, "duty", 0.5, 0.01, 0.99);
            l.phase = AssetJson.Number(el, at, "phase", 0, 0, 1);
            if (AssetJson.Has(el, "vibrato"))
            {
                JsonElement v = el.GetProperty("vibrato");
                string vat = at + ".vibrato";
                AssetJson.RequireObject(v, vat);
                AssetJson.OnlyKeys(v, vat, "rate", "depth");
                l.vibratoRate = AssetJson.Number(v, vat, "rate", 5, 0, 100);
                l.vibratoDepth = AssetJson.Number(v, vat, "depth", 0.5, 0, 24);
            }
        }
        else
        {
            l.source = Source.White + AssetJson.Choice(el, at, "color", 0, "white", "pink", "brown");
        }

        l.attack = 0.002;
        l.decay = 0;
        l.sustain = 1;
        l.release = 0.005;
        if (AssetJson.Has(el, "envelope"))
        {
            JsonElement e = el.GetProperty("envelope");
            string eat = at + ".envelope";
            AssetJson.RequireObject(e, eat);
            AssetJson.OnlyKeys(e, eat, "attack", "decay", "sustain", "release", "curve");
            l.attack = AssetJson.Number(e, eat, "attack", l.attack, 0, 30);
            l.decay = AssetJson.Number(e, eat, "decay", l.decay, 0, 30);
            l.sustain = AssetJson.Number(e, eat, "sustain", l.sustain, 0, 1);
            l.release = AssetJson.Number(e, eat, "release", l.release, 0, 30);
            l.linearCurve = AssetJson.Choice(e, eat, "curve", 0, "exponential", "linear") == 1;
        }
        l.start = AssetJson.Number(el, at, "start", 0, 0, patch.duration);
        double rendered = patch.duration + patch.crossfade;
        l.length = AssetJson.Number(el, at, "length", Math.Max(0, rendered - l.start - l.release), 0, 30);
        l.sweepTime = AssetJson.Number(el, at, "sweepTime", Math.Max(1e-3, l.length + l.release), 0.001, 30);
        l.gain = AssetJson.Number(el, at, "gain", 1, 0, 16);
        l.lowpass = AssetJson.Number(el, at, "lowpass", 0, 10, 40000);
        l.highpass = AssetJson.Number(el, at, "highpass", 0, 10, 40000);
        if (AssetJson.Has(el, "pan") && !patch.stereo)
            throw new AssetFault($"{at}.pan: expected no pan in a mono clip (set \"stereo\": true), got {AssetJson.Describe(el.GetProperty("pan"))}");
        l.pan = AssetJson.Number(el, at, "pan", 0, -1, 1);
        if (AssetJson.Has(el, "tremolo"))
        {
            JsonElement t = el.GetProperty("tremolo");
            string tat = at + ".tremolo";
            AssetJson.RequireObject(t, tat);
            AssetJson.OnlyKeys(t, tat, "rate", "depth");
            l.tremoloRate = AssetJson.Number(t, tat, "rate", 8, 0, 200);
            l.tremoloDepth = AssetJson.Number(t, tat, "depth", 0.5, 0, 1);
        }
        return l;
    }

    private static AudioClip Render(string name, Patch p)
    {
        int channels = p.stereo ? 2 : 1;
        int frames = Math.Max(1, (int)Math.Round(p.duration * p.sampleRate));
        int fold = (int)Math.Round(p.crossfade * p.sampleRate);
        var mix = new double[(frames + fold) * channels];
        for (int i = 0; i < p.layers.Count; i++) RenderLayer(p.layers[i], p, i, mix, frames + fold, channels);
        // The frames after the end fade out over the start as the start fades in, so the last frame
        // leads into the first exactly as it led into the frame after it.
        for (int n = 0; n < fold; n++)
        {
            double w = n / (double)fold;
            for (int c = 0; c < channels; c++)
                mix[n * channels + c] = mix[n * channels + c] * w + mix[(frames + n) * channels + c] * (1 - w);
        }
        if (fold > 0) Array.Resize(ref mix, frames * channels);

        double peak = 0;
        for (int i = 0; i < mix.Length; i++) peak = Math.Max(peak, Math.Abs(mix[i] * p.gain));
        double scale = p.gain;
        if (p.normalize > 0 && peak > 1e-12) scale *= p.normalize / peak;
        var samples = new float[mix.Length];
        for (int i = 0; i < mix.Length; i++) samples[i] = (float)Math.Clamp(mix[i] * scale, -1.0, 1.0);
        return new AudioClip(name, channels, p.sampleRate, samples);
    }

    private static void RenderLayer(Layer l, Patch p, int index, double[] mix, int frames, int channels)
    {
        double rate = p.sampleRate;
        int first = (int)Math.Round(l.start * rate);
        int last = (int)Math.Min(frames, first + Math.Ceiling((l.length + l.release) * rate));
        if (first >= last) return;

        var noise = new NoiseStream(p.seed, index);
        double phase = l.phase;
        double lowState = 0, highState = 0;
        double lowA = l.lowpass > 0 ? OnePole(l.lowpass, rate) : 0;
        double highA = l.highpass > 0 ? OnePole(l.highpass, rate) : 0;
        // Balance panning keeps a centred layer at full level in both channels.
        double left = l.gain * Math.Min(1, 1 - l.pan), right = l.gain * Math.Min(1, 1 + l.pan);
        double releaseFrom = Level(l, l.length);

        for (int n = first; n < last; n++)
        {
            double t = (n - first) / rate;
            double x;
            if (l.source <= Source.Brown) x = noise.Next(l.source);
            else
            {
                double f = Frequency(l, t);
                double dt = f / rate;
                x = Wave(l.source, phase, dt, l.duty);
                phase += dt;
                phase -= Math.Floor(phase);
            }
            if (lowA > 0)
            {
                lowState += lowA * (x - lowState);
                x = lowState;
            }
            if (highA > 0)
            {
                highState += highA * (x - highState);
                x -= highState;
            }
            double env = t < l.length ? Level(l, t) : releaseFrom * Fall(l, l.release <= 0 ? 1 : (t - l.length) / l.release);
            if (l.tremoloDepth > 0) env *= 1 - l.tremoloDepth * (0.5 + 0.5 * Math.Sin(2 * Math.PI * l.tremoloRate * t));
            x *= env;
            if (channels == 1) mix[n] += x * l.gain;
            else
            {
                mix[2 * n] += x * left;
                mix[2 * n + 1] += x * right;
            }
        }
    }

    private static double Frequency(Layer l, double t)
    {
        double f = l.frequency;
        if (l.sweeps)
        {
            double x = Math.Min(1, t / l.sweepTime);
            f = l.sweepLinear ? l.frequency + (l.sweepTo - l.frequency) * x : l.frequency * Math.Pow(l.sweepTo / l.frequency, x);
        }
        if (l.vibratoDepth > 0) f *= Math.Pow(2, l.vibratoDepth / 12 * Math.Sin(2 * Math.PI * l.vibratoRate * t));
        return f;
    }

    /// <summary>The envelope before the release: attack, decay to the sustain level, hold.</summary>
    private static double Level(Layer l, double t)
    {
        if (t < l.attack) return t / l.attack;
        t -= l.attack;
        if (t < l.decay) return l.sustain + (1 - l.sustain) * Fall(l, t / l.decay);
        return l.sustain;
    }

    /// <summary>1 at x = 0 down to 0 at x = 1; the exponential shape is what struck things sound like.</summary>
    private static double Fall(Layer l, double x)
    {
        if (x >= 1) return 0;
        if (l.linearCurve) return 1 - x;
        const double k = 5, end = 0.006737946999085467; // e^-5
        return (Math.Exp(-k * x) - end) / (1 - end);
    }

    private static double Wave(Source s, double phase, double dt, double duty) => s switch
    {
        Source.Sine => Math.Sin(2 * Math.PI * phase),
        Source.Saw => 2 * phase - 1 - Blep(phase, dt),
        Source.Square => (phase < duty ? 1 : -1) + Blep(phase, dt) - Blep(Frac(phase + 1 - duty), dt),
        _ => 4 * Math.Abs(phase - 0.5) - 1,
    };

    // Smooths each jump of the saw and square over one sample so high notes do not fold back as noise.
    private static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    private static double Frac(double x) => x - Math.Floor(x);

    private static double OnePole(double cutoff, double rate) => 1 - Math.Exp(-2 * Math.PI * cutoff / rate);

    /// <summary>Seeded noise of three colours; its own generator so results never depend on the runtime's.</summary>
    private struct NoiseStream
    {
        private uint state;
        private double b0, b1, b2, b3, b4, b5, b6, brown;

        public NoiseStream(int seed, int layer)
        {
            state = unchecked((uint)seed * 0x9E3779B9u + (uint)(layer + 1) * 0x85EBCA6Bu);
            state ^= state >> 16;
            if (state == 0) state = 0x6D2B79F5u;
            b0 = b1 = b2 = b3 = b4 = b5 = b6 = brown = 0;
        }

        private double White()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state >> 8) * (2.0 / 16777216.0) - 1.0;
        }

        public double Next(Source colour)
        {
            double w = White();
            switch (colour)
            {
                case Source.White: return w;
                case Source.Pink:
                    b0 = 0.99886 * b0 + w * 0.0555179;
                    b1 = 0.99332 * b1 + w * 0.0750759;
                    b2 = 0.96900 * b2 + w * 0.1538520;
                    b3 = 0.86650 * b3 + w * 0.3104856;
                    b4 = 0.55000 * b4 + w * 0.5329522;
                    b5 = -0.7616 * b5 - w * 0.0168980;
                    double pink = b0 + b1 + b2 + b3 + b4 + b5 + b6 + w * 0.5362;
                    b6 = w * 0.115926;
                    return pink * 0.11;
                default:
                    brown = (brown + 0.02 * w) / 1.02;
                    return brown * 3.5;
            }
        }
    }
}
