using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Kit.Player;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// A hazard that gives itself away: its lamp (<see cref="blinkObject"/>) blinks slowly all the
/// time, and once the player comes within <see cref="warnRadius"/> it blinks faster the closer
/// they are and beeps with each blink, so a mine is read before it is stepped on. It goes quiet
/// with its object (a mine that has gone off) and for a dead player.
/// </summary>
public sealed class ProximityWarning : Component
{
    public float warnRadius = 5f;

    /// <summary>The lamp switched on for each blink (a small glowing part with its own light).</summary>
    public SceneObject? blinkObject;
    public float blinkTime = 0.08f;

    /// <summary>Seconds between blinks while nobody is near.</summary>
    public float idleInterval = 1.6f;

    /// <summary>Seconds between blinks at the edge of <see cref="warnRadius"/> and right on top of the hazard.</summary>
    public float farInterval = 0.9f;
    public float nearInterval = 0.12f;

    public AudioClip? beepSound;
    public float beepVolume = 0.6f;

    /// <summary>Where the beep plays; the one on this object when left empty.</summary>
    public AudioSource? audioSource;

    /// <summary>True while the player is within the warning radius.</summary>
    public bool playerNear;

    /// <summary>Beeps given so far.</summary>
    public int beeps;

    private FirstPersonPlayer? player;
    private float untilBlink;
    private float litLeft;

    protected override void OnFirstEnabled()
    {
        audioSource ??= GetComponent<AudioSource>();
        SetLit(false);
    }

    protected override void OnDisabled() => SetLit(false);

    protected override void OnUpdate()
    {
        float dt = World.Time.FrameTime;
        if (dt <= 0f) return;
        if (litLeft > 0f)
        {
            litLeft -= dt;
            if (litLeft <= 0f) SetLit(false);
        }
        float distance = PlayerDistance();
        float radius = float.IsFinite(warnRadius) ? MathF.Max(0f, warnRadius) : 0f;
        playerNear = distance < radius;
        float interval = playerNear ? Maths.Lerp(nearInterval, farInterval, distance / radius) : idleInterval;
        interval = float.IsFinite(interval) ? MathF.Max(0.05f, interval) : 1f;
        untilBlink = MathF.Min(untilBlink, interval);   // stepping closer brings the next blink forward
        untilBlink -= dt;
        if (untilBlink > 0f) return;
        untilBlink = interval;
        SetLit(true);
        litLeft = MathF.Max(dt, blinkTime);
        if (playerNear && beepSound != null && audioSource.Alive())
        {
            audioSource.PlayOneShot(beepSound, beepVolume);
            beeps++;
        }
    }

    private float PlayerDistance()
    {
        if (!player.Alive())
        {
            player = World.FindWithTag("Player")?.GetComponent<FirstPersonPlayer>();
            if (!player.Alive()) return float.PositiveInfinity;
        }
        if (player.IsDead) return float.PositiveInfinity;
        return System.Numerics.Vector3.Distance(player.Host.Position, Host.Position);
    }

    private void SetLit(bool lit)
    {
        if (blinkObject.Alive() && blinkObject.ActiveSelf != lit) blinkObject.SetActive(lit);
    }
}
