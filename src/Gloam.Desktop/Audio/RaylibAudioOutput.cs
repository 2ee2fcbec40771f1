using System.Diagnostics;
using Gloam.Engine.Audio;
using Raylib_cs;

namespace Gloam.Desktop.Audio;

/// <summary>
/// Streams the mixer to the sound card through a Raylib audio stream of two sub-buffers. The main
/// thread refills a sub-buffer whenever the device has finished playing one, so the mixer never
/// runs on the audio thread and needs no locking. The clock counts the sub-buffers played,
/// smoothed between refills by the time since the last one.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    /// <summary>About 46 ms a sub-buffer: above every device period seen, so no buffer is padded with silence.</summary>
    public const int SubBufferFrames = 2048;

    private readonly float[] staging = new float[SubBufferFrames * 2];
    private AudioStream stream;
    private int staged;
    private long fills;
    private long lastFillTicks;
    private long reported;
    private bool closed;

    private RaylibAudioOutput(AudioStream stream) => this.stream = stream;

    public int SampleRate => AudioSystem.MixRate;

    public int FramesWanted => !closed && Raylib.IsAudioStreamProcessed(stream) ? SubBufferFrames - staged : 0;

    public long FramesConsumed
    {
        get
        {
            // The first two fills only prime the empty buffers; each later one means a sub-buffer was played.
            long played = Math.Max(0, fills - 2) * SubBufferFrames;
            if (fills > 2)
            {
                double since = Stopwatch.GetElapsedTime(lastFillTicks).TotalSeconds;
                played += (long)Math.Min(since * SampleRate, SubBufferFrames);
            }
            reported = Math.Max(reported, played);
            return reported;
        }
    }

    /// <summary>Opens the default device and a float stereo stream; null when either fails.</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return null;
        Raylib.SetAudioStreamBufferSizeDefault(SubBufferFrames);
        AudioStream s = Raylib.LoadAudioStream(AudioSystem.MixRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(s))
        {
            Raylib.CloseAudioDevice();
            return null;
        }
        Raylib.PlayAudioStream(s);
        return new RaylibAudioOutput(s);
    }

    public void Advance(double realSeconds) => Flush();

    public void Submit(ReadOnlySpan<float> stereo)
    {
        while (!closed && stereo.Length >= 2 && staged < SubBufferFrames)
        {
            int frames = Math.Min(stereo.Length / 2, SubBufferFrames - staged);
            stereo[..(frames * 2)].CopyTo(staging.AsSpan(staged * 2));
            staged += frames;
            stereo = stereo[(frames * 2)..];
            Flush();
        }
    }

    /// <summary>Hands a full sub-buffer to the device once it has room for it.</summary>
    private void Flush()
    {
        if (closed || staged < SubBufferFrames || !Raylib.IsAudioStreamProcessed(stream)) return;
        fixed (float* p = staging) Raylib.UpdateAudioStream(stream, p, SubBufferFrames);
        staged = 0;
        fills++;
        lastFillTicks = Stopwatch.GetTimestamp();
    }

    public void Close()
    {
        if (closed) return;
        closed = true;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
        stream = default;
    }
}
