namespace Gloam.Engine.Audio;

/// <summary>
/// Consumes sound at the pace real time passes and discards it, so the audio clock, scheduled
/// sounds and the ends of clips behave as with a device. Driven by the world's real frame time,
/// it is deterministic in headless runs.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private double owed;
    private long consumed;

    public SilentAudioOutput(int sampleRate = AudioSystem.MixRate)
    {
        if (sampleRate is < 1000 or > 384_000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    public int FramesWanted => (int)Math.Min(int.MaxValue, Math.Floor(owed));

    public long FramesConsumed => consumed;

    public void Advance(double realSeconds)
    {
        if (double.IsFinite(realSeconds) && realSeconds > 0) owed += realSeconds * SampleRate;
    }

    public void Submit(ReadOnlySpan<float> stereo)
    {
        int frames = stereo.Length / 2;
        consumed += frames;
        owed = Math.Max(0, owed - frames);
    }
}
