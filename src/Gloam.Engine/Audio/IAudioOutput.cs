namespace Gloam.Engine.Audio;

/// <summary>
/// Where the mixer's sound goes: a sound device, or nowhere. The mixer asks how many frames the
/// output can take, renders that many as interleaved float stereo and submits them. The output is
/// also the audio clock: the frames it has consumed are the time the listener has heard.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Frames per second the output plays.</summary>
    int SampleRate { get; }

    /// <summary>Stereo frames the output can take now; the mixer submits until this reaches 0.</summary>
    int FramesWanted { get; }

    /// <summary>Interleaved stereo samples (left, right), a whole number of frames.</summary>
    void Submit(ReadOnlySpan<float> stereo);

    /// <summary>Frames consumed since the output opened: the clock source.</summary>
    long FramesConsumed { get; }

    /// <summary>Called once a frame with the real time that passed, before the mixer asks for frames.</summary>
    void Advance(double realSeconds) { }

    /// <summary>Releases the device, if any; the output is not used again.</summary>
    void Close() { }
}
