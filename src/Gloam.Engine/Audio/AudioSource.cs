using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Engine.Audio;

/// <summary>
/// Plays clips from its object: a main clip (<see cref="Play()"/>, looping or not) and any number
/// of overlapping one-shots. Heard flat (2D) or placed in the world relative to the listener (3D,
/// by <see cref="spatialBlend"/>), with distance roll-off, stereo pan and a Doppler shift.
/// Plays when enabled if <see cref="playOnAwake"/> and a clip are set; a disabled or inactive
/// source is silent (disabling stops it).
/// </summary>
public sealed class AudioSource : Component
{
    private const float SpeedOfSound = 343f;

    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;

    /// <summary>0 heard flat, 1 fully placed in the world.</summary>
    public float spatialBlend;

    /// <summary>-1 left .. 1 right, for the flat part of the sound.</summary>
    public float panStereo;
    public RolloffMode rolloffMode = RolloffMode.Logarithmic;
    public float minDistance = 1f;
    public float maxDistance = 500f;
    public float dopplerLevel = 1f;

    // The mix has no effect chain or reverb zones yet; these keep the level data's choices for when it does.
    public bool bypassEffects;
    public bool bypassListenerEffects;
    public bool bypassReverbZones;

    public bool playOnAwake = true;
    public VelocityUpdateMode velocityUpdateMode = VelocityUpdateMode.Auto;
    public bool mute;

    /// <summary>0 most important .. 256 least; decides which sounds give way when every voice is busy.</summary>
    public int priority = 128;

    private Voice? main;
    private int voices;
    private bool paused;
    private double pendingTime;
    private bool mutedByHierarchy;
    private bool warnedInactive;
    private bool warnedNoClip;
    private bool replacing;
    internal bool destroyWhenDone;
    private long motionStamp;
    private bool hasLastPosition;
    private Vector3 lastPosition;
    private Vector3 velocity;

    /// <summary>True while the main clip or a one-shot is playing (a scheduled start counts), and not paused.</summary>
    public bool IsPlaying => voices > 0 && !paused;

    /// <summary>Position in the main clip, in seconds of the clip; set it to jump (before or during play).</summary>
    public float Time
    {
        get
        {
            if (main is { clip: not null }) return (float)(main.position / main.clip.SampleRate);
            return (float)pendingTime;
        }
        set
        {
            if (!float.IsFinite(value)) return;
            if (main is { clip: not null })
            {
                AudioClip c = main.clip;
                main.position = Math.Clamp(value * (double)c.SampleRate, 0, Math.Max(0, c.Frames - 1));
            }
            else pendingTime = Math.Max(0, value);
        }
    }

    /// <summary>The clip the main voice is playing (it keeps playing if <see cref="clip"/> changes meanwhile).</summary>
    public AudioClip? PlayingClip => main?.clip;

    // ---- playing ----

    /// <summary>Starts the clip from the beginning (or from a <see cref="Time"/> set beforehand); a paused source resumes its one-shots.</summary>
    public void Play() => StartMain(double.NegativeInfinity);

    /// <summary>Sets the clip and plays it.</summary>
    public void Play(AudioClip? newClip)
    {
        clip = newClip;
        Play();
    }

    /// <summary>Starts the clip when the audio clock reaches <paramref name="audioClockTime"/>, on that exact sample; at once if it has passed.</summary>
    public void PlayScheduled(double audioClockTime)
    {
        if (!double.IsFinite(audioClockTime))
        {
            World.Log.Write(LogLevel.Warning, $"AudioSource on '{Host.Path}': PlayScheduled needs a finite clock time; ignored.");
            return;
        }
        StartMain(audioClockTime);
    }

    /// <summary>Starts the clip after <paramref name="delaySeconds"/> of audio clock.</summary>
    public void PlayDelayed(float delaySeconds) => PlayScheduled(World.GetOrAddModule<AudioSystem>().Time + Math.Max(0f, delaySeconds));

    /// <summary>
    /// Plays a clip once over whatever is playing, at this source's place and settings; it is not
    /// looped and cannot be seeked. A paused source resumes.
    /// </summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (!CanPlay("PlayOneShot")) return;
        if (oneShotClip == null)
        {
            World.Log.Write(LogLevel.Warning, $"AudioSource on '{Host.Path}': PlayOneShot was given no clip.");
            return;
        }
        Resume();
        ForgetMotionIfSilent();
        AudioSystem system = World.GetOrAddModule<AudioSystem>();
        Voice? v = system.StartVoice(this, oneShotClip, oneShot: true, float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f,
            double.NegativeInfinity, StartPosition(oneShotClip, 0));
        if (v != null) voices++;
    }

    /// <summary>Stops the main clip and every one-shot; the next <see cref="Play()"/> starts from the beginning.</summary>
    public void Stop()
    {
        pendingTime = 0;
        paused = false;
        if (voices > 0) World.GetModule<AudioSystem>()?.ForVoicesOf(this, end: true, pause: false);
        main = null;
        voices = 0;
    }

    /// <summary>Holds every sound of this source where it is.</summary>
    public void Pause()
    {
        if (paused || voices == 0) return;
        paused = true;
        World.GetModule<AudioSystem>()?.ForVoicesOf(this, end: false, pause: true);
    }

    public void UnPause()
    {
        if (!paused) return;
        Resume();
    }

    private void Resume()
    {
        if (!paused) return;
        paused = false;
        World.GetModule<AudioSystem>()?.ForVoicesOf(this, end: false, pause: false);
    }

    private void StartMain(double startTime)
    {
        if (!CanPlay("Play")) return;
        if (clip == null)
        {
            if (!warnedNoClip)
            {
                warnedNoClip = true;
                World.Log.Write(LogLevel.Warning, $"AudioSource on '{Host.Path}' was asked to play with no clip.");
            }
            return;
        }
        AudioSystem system = World.GetOrAddModule<AudioSystem>();
        if (main != null)
        {
            // Restarting is not finishing: a self-removing source must not take it as its end.
            replacing = true;
            system.EndVoice(main);
            replacing = false;
        }
        Resume();
        ForgetMotionIfSilent();
        double from = pendingTime;
        pendingTime = 0;
        main = system.StartVoice(this, clip, oneShot: false, 1f, startTime, StartPosition(clip, from));
        if (main != null) voices++;
    }

    // A source that was silent may have been moved anywhere meanwhile; measuring from its old place would read as a jump in speed.
    private void ForgetMotionIfSilent()
    {
        if (voices == 0) hasLastPosition = false;
    }

    private double StartPosition(AudioClip c, double seconds)
    {
        double frame = Math.Clamp(seconds * c.SampleRate, 0, Math.Max(0, c.Frames - 1));
        // Played backwards, a clip starts from its end.
        if (pitch < 0 && frame == 0) frame = c.Frames - 1e-6;
        return frame;
    }

    private bool CanPlay(string what)
    {
        if (IsActiveAndEnabled) return true;
        if (!warnedInactive)
        {
            warnedInactive = true;
            (Host.World ?? World.Current)?.Log.Write(LogLevel.Warning, $"AudioSource on '{Host.Path}' is disabled or inactive; {what} ignored.");
        }
        return false;
    }

    // ---- one-off sounds ----

    /// <summary>The name of the objects that speak sounds played at a point.</summary>
    public const string OneShotObjectName = "One shot audio";

    /// <summary>Plays a clip at a world position from a speaker object that is switched off when the clip ends and used again for a later sound.</summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f) =>
        PlayClipAt(clip, position, volume, 1f, 1f, 1f, 500f, RolloffMode.Logarithmic);

    /// <summary>
    /// As <see cref="PlayClipAtPoint(AudioClip?, Vector3, float)"/>, with the placement settings. With
    /// distances given the fall-off is linear, so the sound is gone at <paramref name="maxDistance"/>.
    /// </summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume, float spatialBlend, float pitch, float minDistance, float maxDistance) =>
        PlayClipAt(clip, position, volume, spatialBlend, pitch, minDistance, maxDistance, RolloffMode.Linear);

    private static AudioSource? PlayClipAt(AudioClip? clip, Vector3 position, float volume, float spatialBlend, float pitch, float minDistance, float maxDistance, RolloffMode rolloff)
    {
        World? world = World.Current;
        if (world == null || clip == null)
        {
            Log.Warning(clip == null ? "PlayClipAtPoint was given no clip." : "PlayClipAtPoint needs a running world.");
            return null;
        }
        AudioSystem system = world.GetOrAddModule<AudioSystem>();
        AudioSource? s = null;
        while (s == null && system.parkedSpeakers.Count > 0)
        {
            AudioSource parked = system.parkedSpeakers[^1];
            system.parkedSpeakers.RemoveAt(system.parkedSpeakers.Count - 1);
            if (parked.Alive() && !parked.Host.ActiveSelf) s = parked;
        }
        SceneObject o;
        if (s != null)
        {
            o = s.Host;
            o.Position = position;
            o.SetActive(true);
        }
        else
        {
            o = world.CreateObject(OneShotObjectName);
            o.Position = position;
            s = o.AddComponent<AudioSource>();
            s.playOnAwake = false;
        }
        s.clip = clip;
        s.volume = volume;
        s.spatialBlend = spatialBlend;
        s.pitch = pitch;
        s.minDistance = minDistance;
        s.maxDistance = maxDistance;
        s.rolloffMode = rolloff;
        s.destroyWhenDone = true;
        s.Play();
        if (!s.IsPlaying) s.Retire();
        return s;
    }

    // ---- hierarchies ----

    /// <summary>Mutes every enabled source on active objects at and below <paramref name="root"/>; returns how many it muted.</summary>
    public static int MuteHierarchy(SceneObject root) => SetHierarchyMuted(root, true);

    /// <summary>Unmutes the sources <see cref="MuteHierarchy"/> muted (ones muted otherwise stay muted); returns how many.</summary>
    public static int UnmuteHierarchy(SceneObject root) => SetHierarchyMuted(root, false);

    private static int SetHierarchyMuted(SceneObject root, bool muted)
    {
        if (!root.Alive()) return 0;
        // Template objects belong to no world; their sources are muted all the same, through a list of their own.
        List<AudioSource> found = root.World?.GetOrAddModule<AudioSystem>().hierarchyScratch ?? new List<AudioSource>();
        root.GetComponentsInChildren(found);
        int n = 0;
        foreach (AudioSource s in found)
        {
            if (!s.IsActiveAndEnabled) continue;
            if (muted && !s.mute)
            {
                s.mute = true;
                s.mutedByHierarchy = true;
                n++;
            }
            else if (!muted && s.mutedByHierarchy)
            {
                s.mute = false;
                s.mutedByHierarchy = false;
                n++;
            }
        }
        found.Clear();
        return n;
    }

    // ---- placement ----

    /// <summary>Gain from distance alone (0..1) under this source's roll-off settings.</summary>
    public float AttenuationAt(float distance)
    {
        float min = Math.Max(0f, minDistance), max = Math.Max(min, maxDistance);
        if (!float.IsFinite(distance)) return 0f;
        if (rolloffMode == RolloffMode.Linear)
        {
            if (distance <= min) return 1f;
            if (distance >= max) return 0f;
            return 1f - (distance - min) / (max - min);
        }
        min = Math.Max(min, 1e-3f);
        max = Math.Max(min, max);
        return min / Math.Clamp(distance, min, max);
    }

    /// <summary>Works out a voice's gains and resampling step for this frame.</summary>
    internal void ComputeMix(AudioSystem system, Voice v, in ListenerPose ear)
    {
        float gain = mute ? 0f : Clamp01(volume) * v.volumeScale * system.MasterVolume;
        float blend = Clamp01(spatialBlend);
        float pan = float.IsFinite(panStereo) ? Math.Clamp(panStereo, -1f, 1f) : 0f;
        float pitchNow = float.IsFinite(pitch) ? Math.Clamp(pitch, -3f, 3f) : 1f;
        double doppler = 1.0;

        if (blend > 0f)
        {
            if (!ear.Present) system.NoteMissingListener(this);
            else
            {
                Vector3 toSource = Host.Position - ear.Position;
                float distance = toSource.Length();
                float attenuation = AttenuationAt(distance);
                float pan3 = 0f;
                if (distance > 1e-4f)
                {
                    Vector3 local = Vector3.Transform(toSource, ear.InverseRotation);
                    pan3 = Math.Clamp(local.X / distance, -1f, 1f);
                    doppler = DopplerFactor(toSource / distance, ear.Velocity, blend);
                }
                gain *= 1f - blend + blend * attenuation;
                pan = pan * (1f - blend) + pan3 * blend;
            }
        }

        // Balance panning: centred is full level in both ears, hard right silences the left.
        v.targetLeft = gain * Math.Min(1f, 1f - pan);
        v.targetRight = gain * Math.Min(1f, 1f + pan);
        v.step = v.clip == null ? 0 : v.clip.SampleRate / (double)system.SampleRate * pitchNow * doppler;
    }

    private double DopplerFactor(Vector3 direction, Vector3 earVelocity, float blend)
    {
        float level = float.IsFinite(dopplerLevel) ? Math.Clamp(dopplerLevel, 0f, 5f) : 0f;
        if (level <= 0f) return 1.0;
        const float limit = SpeedOfSound * 0.9f;
        // Positive: the source moves away from the ear / the ear moves towards the source.
        float away = Math.Clamp(Vector3.Dot(velocity, direction) * level, -limit, limit);
        float towards = Math.Clamp(Vector3.Dot(earVelocity, direction) * level, -limit, limit);
        double factor = (SpeedOfSound + towards) / (SpeedOfSound + away);
        return 1.0 + (factor - 1.0) * blend;
    }

    /// <summary>Measures velocity from the movement since the last sample; each stamp counts once.</summary>
    internal void SampleMotion(long stamp, float dt)
    {
        if (stamp == motionStamp) return;
        motionStamp = stamp;
        Vector3 p = Host.Position;
        velocity = hasLastPosition && dt > 1e-6f ? (p - lastPosition) / dt : Vector3.Zero;
        lastPosition = p;
        hasLastPosition = true;
    }

    internal void VoiceEnded(Voice v)
    {
        if (voices > 0) voices--;
        if (ReferenceEquals(v, main)) main = null;
        if (voices == 0)
        {
            paused = false;
            // At the end of the frame: the voice may end while the mixer is working through its voices.
            if (destroyWhenDone && !replacing && Host.Alive()) World.AtEndOfFrame(retire ??= Retire);
        }
    }

    // A speaker of a sound played at a point whose clip has ended: switched off and kept for the
    // next such sound, or removed when enough are kept already.
    private Action? retire;

    private void Retire()
    {
        if (!Host.Alive() || !Host.ActiveSelf || IsPlaying) return;
        AudioSystem system = World.GetOrAddModule<AudioSystem>();
        if (system.parkedSpeakers.Count >= system.MaxParkedSpeakers || Host.Parent != null)
        {
            World.Destroy(Host);
            return;
        }
        Host.SetActive(false);
        system.parkedSpeakers.Add(this);
    }

    private static float Clamp01(float x) => float.IsFinite(x) ? Math.Clamp(x, 0f, 1f) : 0f;

    // ---- moments ----

    protected internal override void OnEnabled()
    {
        World.GetOrAddModule<AudioSystem>();
        hasLastPosition = false;
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDestroyed()
    {
        if (destroyWhenDone && World.GetModule<AudioSystem>() is { } system) system.parkedSpeakers.Remove(this);
    }

    protected internal override void OnDisabled()
    {
        bool destroyAfter = destroyWhenDone;
        destroyWhenDone = false;
        Stop();
        destroyWhenDone = destroyAfter;
    }
}
