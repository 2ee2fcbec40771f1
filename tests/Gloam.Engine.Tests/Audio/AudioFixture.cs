using System.Numerics;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;

namespace Gloam.Engine.Tests.Audio;

/// <summary>An output that keeps everything the mixer submits, consuming at the pace of the world's real frame time.</summary>
public sealed class RecordingOutput : IAudioOutput
{
    private double owed;

    public List<float> Samples { get; } = new();

    public int SampleRate => AudioSystem.MixRate;

    public int FramesWanted => (int)Math.Floor(owed);

    public long FramesConsumed { get; private set; }

    public int Frames => Samples.Count / 2;

    public void Advance(double realSeconds) => owed += realSeconds * SampleRate;

    public void Submit(ReadOnlySpan<float> stereo)
    {
        foreach (float s in stereo) Samples.Add(s);
        FramesConsumed += stereo.Length / 2;
        owed -= stereo.Length / 2;
    }

    public float Left(int frame) => Samples[2 * frame];

    public float Right(int frame) => Samples[2 * frame + 1];

    /// <summary>The first frame at or after <paramref name="from"/> where either channel is not silent; -1 if none.</summary>
    public int FirstSound(int from = 0)
    {
        for (int f = from; f < Frames; f++)
            if (Math.Abs(Left(f)) > 1e-6f || Math.Abs(Right(f)) > 1e-6f) return f;
        return -1;
    }

    /// <summary>Frames from <paramref name="from"/> on that are not silent.</summary>
    public int SoundingFrames(int from = 0)
    {
        int n = 0;
        for (int f = from; f < Frames; f++)
            if (Math.Abs(Left(f)) > 1e-6f || Math.Abs(Right(f)) > 1e-6f) n++;
        return n;
    }
}

/// <summary>A world with a recording audio output and a listener at the origin looking along +Z.</summary>
public sealed class AudioFixture : IDisposable
{
    public const float Frame = 1f / 50f;

    public AudioFixture(bool listener = true)
    {
        World = new World(7);
        World.Log.WriteToConsole = false;
        Output = new RecordingOutput();
        System = new AudioSystem(World, Output);
        World.AddModule(System);
        if (listener) Listener = World.CreateObject("Camera").AddComponent<AudioListener>();
    }

    public World World { get; }

    public RecordingOutput Output { get; }

    public AudioSystem System { get; }

    public AudioListener? Listener { get; }

    /// <summary>A mono clip of one constant level: what the mix outputs is then gain times level.</summary>
    public static AudioClip Constant(float level, double seconds, int rate = AudioSystem.MixRate, string name = "dc")
    {
        var s = new float[(int)Math.Round(seconds * rate)];
        Array.Fill(s, level);
        return AudioClip.FromMono(name, rate, s);
    }

    /// <summary>A mono clip whose sample i is i / frames: its position can be read back from the output.</summary>
    public static AudioClip Ramp(int frames, string name = "ramp")
    {
        var s = new float[frames];
        for (int i = 0; i < frames; i++) s[i] = i / (float)frames;
        return AudioClip.FromMono(name, AudioSystem.MixRate, s);
    }

    /// <summary>A source (not yet playing) on a new object at <paramref name="position"/>.</summary>
    public AudioSource Source(AudioClip? clip, Vector3 position = default, Action<AudioSource>? setup = null, string name = "Speaker")
    {
        SceneObject o = ObjectTemplate.CreateObject(name);
        var s = new AudioSource { clip = clip, playOnAwake = false };
        setup?.Invoke(s);
        o.AddComponent(s);
        return World.Instantiate(o, position, Quaternion.Identity).GetComponent<AudioSource>()!;
    }

    public void Run(double seconds)
    {
        int frames = (int)Math.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) World.Step(Frame);
    }

    public void Dispose() => World.Dispose();
}
