using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Engine.Audio;

/// <summary>Where the ears are for this frame's mix.</summary>
internal readonly struct ListenerPose(bool present, Vector3 position, Quaternion inverseRotation, Vector3 velocity)
{
    public readonly bool Present = present;
    public readonly Vector3 Position = position;
    public readonly Quaternion InverseRotation = inverseRotation;
    public readonly Vector3 Velocity = velocity;
}

/// <summary>
/// A world's sound: the audio clock, the listeners, and the mixer feeding an output. Once a frame,
/// after the after-frame updates, it measures where sources and the listener are, then mixes as
/// many frames as the output wants. The clock counts the frames the output consumed, so a sound
/// scheduled for a clock time starts on that exact sample of the mix.
/// </summary>
public sealed class AudioSystem : IOnDemandModule<AudioSystem>
{
    /// <summary>The mix rate outputs are expected to run at.</summary>
    public const int MixRate = 44100;

    public const int DefaultMaxVoices = 128;

    private readonly World world;
    private readonly Mixer mixer;
    private readonly List<AudioListener> listeners = new();

    // Speakers of sounds played at a point, switched off when their clip ended and handed out again,
    // so a fight's hit and death sounds make no garbage. As many are kept as there are voices: no
    // more can sound at once, and with fewer kept a busy fight (a volley of blasts and bounces)
    // threw speakers away after each peak only to build them again at the next.
    internal readonly List<AudioSource> parkedSpeakers = new();
    internal int MaxParkedSpeakers => mixer.MaxVoices;

    // Filled and read by one hierarchy mute at a time.
    internal readonly List<AudioSource> hierarchyScratch = new();
    private IAudioOutput output;
    private double timelineStart;
    private long mixedSinceSwap;
    private long consumedAtSwap;
    private long frameStamp;
    private long stepStamp;
    private AudioListener? trackedListener;
    private Vector3 listenerLastPosition;
    private Vector3 listenerVelocity;
    private bool warnedNoListener;
    private bool warnedVoices;
    private float masterVolume = 1f;

    /// <summary>
    /// A world's sound through <paramref name="output"/>, to add at set-up with
    /// <c>world.AddModule</c> when it needs a voice count of its own; otherwise a world makes a
    /// silent one on first use (<c>world.GetOrAddModule&lt;AudioSystem&gt;()</c>) and a device is
    /// given to it with <see cref="SetOutput"/>.
    /// </summary>
    public AudioSystem(World world, IAudioOutput output, int maxVoices = DefaultMaxVoices)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(output);
        this.world = world;
        this.output = output;
        mixer = new Mixer(maxVoices);
        consumedAtSwap = output.FramesConsumed;
        AudioAssets.Register(world.Assets);
    }

    static AudioSystem IOnDemandModule<AudioSystem>.Create(World world) => new(world, new SilentAudioOutput());

    /// <summary>The audio clock of the world running on this thread, in seconds (0 without one).</summary>
    public static double DspTime => World.Current?.GetModule<AudioSystem>()?.Time ?? 0.0;

    /// <summary>The audio clock in seconds: how much sound the output has consumed.</summary>
    public double Time => timelineStart + (output.FramesConsumed - consumedAtSwap) / (double)output.SampleRate;

    /// <summary>The clock time of the next frame to be mixed (ahead of <see cref="Time"/> by what the device buffers).</summary>
    public double MixedTime => timelineStart + mixedSinceSwap / (double)output.SampleRate;

    public IAudioOutput Output => output;

    public int SampleRate => output.SampleRate;

    /// <summary>The listener the mix is heard from: the first enabled one.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[0] : null;

    /// <summary>Scales everything heard (0..1).</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : masterVolume;
    }

    /// <summary>Silences the mix and holds every voice where it is; the clock goes on.</summary>
    public bool Paused { get; set; }

    /// <summary>Voices playing now (main clips and one-shots).</summary>
    public int ActiveVoices => mixer.ActiveCount;

    public int MaxVoices => mixer.MaxVoices;

    /// <summary>Switches to another output; the clock carries on from the time already mixed.</summary>
    public void SetOutput(IAudioOutput next)
    {
        ArgumentNullException.ThrowIfNull(next);
        if (ReferenceEquals(next, output)) return;
        double now = MixedTime;
        IAudioOutput old = output;
        output = next;
        timelineStart = now;
        mixedSinceSwap = 0;
        consumedAtSwap = next.FramesConsumed;
        try { old.Close(); }
        catch (Exception e) { world.Log.Write(LogLevel.Warning, $"Audio output {old.GetType().Name} failed to close: {e.Message}"); }
    }

    // ---- listeners ----

    internal void AddListener(AudioListener listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => listeners.Remove(listener);

    // ---- voices ----

    internal Voice? StartVoice(AudioSource source, AudioClip clip, bool oneShot, float volumeScale, double startTime, double startPosition)
    {
        Voice? v = mixer.Acquire(source.priority);
        if (v == null)
        {
            if (!warnedVoices)
            {
                warnedVoices = true;
                world.Log.Write(LogLevel.Warning, $"All {mixer.MaxVoices} voices are busy with more important sounds; '{clip.Name}' on '{source.Host.Path}' was not played.");
            }
            return null;
        }
        v.source = source;
        v.clip = clip;
        v.oneShot = oneShot;
        v.volumeScale = volumeScale;
        v.startTime = startTime;
        v.position = startPosition;
        // Gains and step for the first block are worked out at once, so a sound started after this
        // frame's mix still starts at its proper level.
        source.ComputeMix(this, v, Pose());
        return v;
    }

    internal void EndVoice(Voice v) => mixer.End(v);

    /// <summary>Every voice of <paramref name="source"/>: ends them, or sets their pause.</summary>
    internal void ForVoicesOf(AudioSource source, bool end, bool pause)
    {
        foreach (Voice v in mixer.Voices)
        {
            if (!v.active || v.source != source) continue;
            if (end) mixer.End(v);
            else v.paused = pause;
        }
    }

    // ---- the frame ----

    void IFrameModule.PhysicsStep(float step)
    {
        stepStamp++;
        if (mixer.ActiveCount == 0) return;
        foreach (Voice v in mixer.Voices)
        {
            if (v.active && v.source.Alive() && v.source.velocityUpdateMode == VelocityUpdateMode.Fixed)
                v.source.SampleMotion(-stepStamp, step);
        }
    }

    void IFrameModule.AfterUpdate(float frameTime)
    {
        frameStamp++;
        output.Advance(world.Time.RealFrameTime);
        TrackListener(frameTime);
        ListenerPose pose = Pose();
        if (mixer.ActiveCount > 0)
        {
            foreach (Voice v in mixer.Voices)
            {
                if (!v.active) continue;
                AudioSource? s = v.source;
                if (!s.Alive())
                {
                    mixer.End(v);
                    continue;
                }
                if (s.velocityUpdateMode != VelocityUpdateMode.Fixed) s.SampleMotion(frameStamp, frameTime);
                s.ComputeMix(this, v, pose);
            }
        }
        int rate = output.SampleRate;
        int wanted, guard = 0;
        while ((wanted = output.FramesWanted) > 0 && guard++ < 256)
        {
            int n = Math.Min(wanted, Mixer.BlockFrames);
            ReadOnlySpan<float> block = mixer.Render(n, mixedSinceSwap, timelineStart, rate, Paused);
            output.Submit(block);
            mixedSinceSwap += n;
        }
    }

    void IFrameModule.Shutdown()
    {
        foreach (Voice v in mixer.Voices) mixer.End(v);
        try { output.Close(); }
        catch (Exception e) { world.Log.Write(LogLevel.Warning, $"Audio output {output.GetType().Name} failed to close: {e.Message}"); }
    }

    private void TrackListener(float frameTime)
    {
        AudioListener? l = Listener;
        if (l == null || !l.Alive())
        {
            trackedListener = null;
            listenerVelocity = Vector3.Zero;
            return;
        }
        Vector3 p = l.Host.Position;
        if (!ReferenceEquals(l, trackedListener)) listenerVelocity = Vector3.Zero;
        else if (frameTime > 1e-6f) listenerVelocity = (p - listenerLastPosition) / frameTime;
        trackedListener = l;
        listenerLastPosition = p;
    }

    internal ListenerPose Pose()
    {
        AudioListener? l = Listener;
        if (l == null || !l.Alive()) return default;
        return new ListenerPose(true, l.Host.Position, Quaternion.Inverse(l.Host.Rotation),
            ReferenceEquals(l, trackedListener) ? listenerVelocity : Vector3.Zero);
    }

    /// <summary>Says once that 3D sounds have no ears to be placed against.</summary>
    internal void NoteMissingListener(AudioSource source)
    {
        if (warnedNoListener) return;
        warnedNoListener = true;
        world.Log.Write(LogLevel.Warning, $"No enabled audio listener: 3D sounds such as '{source.Host.Path}' play unplaced.");
    }
}
