using Gloam.Engine.Core;

namespace Gloam.Engine.Audio;

/// <summary>
/// A sound held in memory as float samples in -1..1, interleaved when stereo. Clips are shared
/// assets: every source playing one reads the same samples, so they are never changed after load.
/// </summary>
public sealed class AudioClip : IAsset
{
    private readonly float[] samples;

    /// <param name="samples">Interleaved samples; their count must be a whole number of frames.</param>
    public AudioClip(string name, int channels, int sampleRate, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "a clip has one or two channels");
        if (sampleRate is < 1000 or > 384_000) throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate outside 1000..384000");
        if (samples.Length % channels != 0) throw new ArgumentException("the samples are not a whole number of frames", nameof(samples));
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        this.samples = samples;
        Frames = samples.Length / channels;
    }

    public string Name { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    /// <summary>Samples per channel.</summary>
    public int Frames { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)LengthPrecise;

    public double LengthPrecise => Frames / (double)SampleRate;

    /// <summary>The interleaved samples.</summary>
    public ReadOnlySpan<float> Samples => samples;

    internal float[] Data => samples;

    public float GetSample(int frame, int channel) => samples[frame * Channels + channel];

    /// <summary>A mono clip from samples made in code (tests, procedural sounds).</summary>
    public static AudioClip FromMono(string name, int sampleRate, float[] samples) => new(name, 1, sampleRate, samples);

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
