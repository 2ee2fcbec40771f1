using Gloam.Engine.Audio;
using Gloam.Engine.Core;

namespace Gloam.Game.Ai;

/// <summary>
/// What one NPC says, on its emitters: idle lines while it stands or patrols, taunts and the alert
/// in a fight, the cry of a hit and of a jump, and its answers to the player's orders. Starting one
/// kind of line silences the others, so an NPC never talks over itself.
/// </summary>
internal sealed class VoiceLines(AI ai)
{
    public const float LowestPitch = 0.94f;

    /// <summary>A stand line, at most every <see cref="AI.standDelay"/> seconds and by chance.</summary>
    public void StandIdle()
    {
        if (!ai.StandSounds) return;
        float now = ai.World.Time.Now;
        if (now <= ai.laststandTime + ai.standDelay) return;
        if (!IdleLineAllowed(ai.standChance, ai.standSnds)) return;
        Play(ai.vocalFxStand, ai.standSnds, ai.standVol, ai.standSndsDistance);
        ai.laststandTime = now;
        Silence(ai.vocalFx);
        Silence(ai.vocalFxPatrol);
    }

    /// <summary>A patrol line, at most every <see cref="AI.patrolDelay"/> seconds and by chance.</summary>
    public void PatrolIdle()
    {
        if (!ai.PatrolSounds) return;
        float now = ai.World.Time.Now;
        if (now <= ai.lastPatrolTime + ai.patrolDelay) return;
        if (!IdleLineAllowed(ai.patrolChance, ai.patrolSnds)) return;
        Play(ai.vocalFxPatrol, ai.patrolSnds, ai.patrolVol, ai.patrolSndsDistance);
        ai.lastPatrolTime = now;
        Silence(ai.vocalFx);
        Silence(ai.vocalFxStand);
    }

    /// <summary>A taunt in a fight, at most every <see cref="AI.tauntDelay"/> seconds, once the alert was given.</summary>
    public void Taunt()
    {
        float now = ai.World.Time.Now;
        if (now <= ai.lastTauntTime + ai.tauntDelay) return;
        if (!(ai.World.Random.Value < ai.tauntChance) || !AlertGiven || ai.tauntSnds.Length == 0) return;
        Play(ai.vocalFx, ai.tauntSnds, ai.tauntVol, ai.tauntSndsDistance);
        ai.lastTauntTime = now;
        Silence(ai.vocalFxStand);
        Silence(ai.vocalFxPatrol);
    }

    /// <summary>The alert, once per fight; the taunts wait their delay after it.</summary>
    public void Alert()
    {
        if (AlertGiven) return;
        AudioSource? voice = ai.vocalFx;
        if (voice.Alive())
        {
            voice.volume = ai.alertVol;
            voice.pitch = ai.World.Random.Range(LowestPitch, 1f);
            voice.spatialBlend = 1f;
            voice.Play(ai.alertSnds[ai.World.Random.Range(0, ai.alertSnds.Length)]);
        }
        ai.lastTauntTime = ai.World.Time.Now;
        ai.alertTaunt = true;
        Silence(ai.vocalFxStand);
        Silence(ai.vocalFxPatrol);
    }

    /// <summary>An attack that cancels taunts cuts every line off as it strikes.</summary>
    public void CutOffForAttack()
    {
        if (!ai.cancelAttackTaunt) return;
        Silence(ai.vocalFx);
        Silence(ai.vocalFxStand);
        Silence(ai.vocalFxPatrol);
    }

    /// <summary>The cry of a hit: every other line stops, and the hit sound plays at full volume.</summary>
    public void HitCry()
    {
        Silence(ai.vocalFxStand);
        Silence(ai.vocalFxPatrol);
        Silence(ai.vocalFx);
        AudioSource? cry = ai.vocalFxHit;
        if (!cry.Alive()) return;
        cry.volume = 1f;
        // Drawn whether or not there is a hit sound, so the seeded sequence does not depend on the level's clips.
        cry.pitch = ai.World.Random.Range(LowestPitch, 1f);
        cry.spatialBlend = 1f;
        if (ai.HitSound != null) cry.PlayOneShot(ai.HitSound);
    }

    public void JumpCry()
    {
        if (ai.vocalFx.Alive()) ai.vocalFx.PlayOneShot(ai.JumpSound);
    }

    /// <summary>One of the answers to the player's orders, over whatever else it says.</summary>
    public void Answer(AudioClip? clip)
    {
        AudioSource? voice = ai.vocalFx;
        if (clip == null || !voice.Alive()) return;
        voice.pitch = ai.World.Random.Range(LowestPitch, 1f);
        voice.spatialBlend = 1f;
        voice.PlayOneShot(clip);
    }

    public void Stop() => Silence(ai.vocalFx);

    /// <summary>Without alert lines there is no alert to wait for.</summary>
    private bool AlertGiven => ai.alertTaunt || ai.alertSnds.Length == 0;

    // The random draw comes first, as with every chance roll, so a seeded level draws the same numbers.
    private bool IdleLineAllowed(float chance, AudioClip[] clips) => ai.World.Random.Value < chance && AlertGiven && clips.Length > 0;

    private static void Play(AudioSource? emitter, AudioClip[] clips, float volume, float maxDistance)
    {
        if (!emitter.Alive()) return;
        emitter.volume = volume;
        emitter.maxDistance = maxDistance;
        emitter.pitch = emitter.World.Random.Range(LowestPitch, 1f);
        emitter.spatialBlend = 1f;
        emitter.Play(clips[emitter.World.Random.Range(0, clips.Length)]);
    }

    private static void Silence(AudioSource? emitter)
    {
        if (emitter.Alive()) emitter.Stop();
    }
}
