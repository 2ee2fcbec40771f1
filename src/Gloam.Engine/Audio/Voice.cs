namespace Gloam.Engine.Audio;

/// <summary>
/// One sound being played: a source's main clip or one of its one-shots. Voices live in a fixed
/// pool owned by the mixer and are reused, so starting a sound allocates nothing.
/// </summary>
internal sealed class Voice
{
    public AudioSource? source;
    public AudioClip? clip;
    public bool active;
    public bool oneShot;
    public bool paused;

    /// <summary>Position in the clip, in clip frames (fractional while resampling).</summary>
    public double position;

    /// <summary>Audio-clock time the voice starts at; negative infinity once it is under way.</summary>
    public double startTime = double.NegativeInfinity;

    public float volumeScale = 1f;
    public int priority;
    public long serial;

    // Set once a frame from the source and listener; the mixer ramps towards them over a block.
    public float gainLeft, gainRight, targetLeft, targetRight;
    public double step;

    /// <summary>True until its first audible block, which starts at the target gains instead of ramping from silence.</summary>
    public bool fresh;

    public void Reset()
    {
        source = null;
        clip = null;
        active = false;
        oneShot = false;
        paused = false;
        position = 0;
        startTime = double.NegativeInfinity;
        volumeScale = 1f;
        priority = 0;
        gainLeft = gainRight = targetLeft = targetRight = 0f;
        step = 0;
        fresh = true;
    }
}
