/*
 * Checks when an NPC speaks and which of its audio sources gives way to another. Talker builds a
 * motionless NPC with one clip per kind of line, and the tests call Voice directly, then read
 * PlayingClip and IsPlaying from the sources. Lines of a kind are held back for about two seconds,
 * so the tests run the clock for 2.1 s wherever a delay must have passed.
 */
using System.Numerics;
using Gloam.Engine.Audio;
using Gloam.Game.Ai;

namespace Gloam.Game.Tests.Ai;

public sealed class VoiceLinesTests
{
    /// <summary>
    /// At three seconds the clips outlast the 2.1 s waits. A line found silent after such a wait
    /// was therefore cut off and did not simply run out.
    /// </summary>
    private static readonly AudioClip Mutter = BehaviourScene.Clip("Mutter", 3f);
    private static readonly AudioClip Hum = BehaviourScene.Clip("Hum", 3f);
    private static readonly AudioClip Shout = BehaviourScene.Clip("Shout", 3f);
    private static readonly AudioClip Jeer = BehaviourScene.Clip("Jeer", 3f);

    private static AI Talker(AiScene s, Action<AI>? configure = null) => s.StillNpc(Vector3.Zero, configure: a =>
    {
        a.standSnds = [Mutter];
        a.patrolSnds = [Hum];
        a.tauntSnds = [Jeer];
        // A chance of 1 takes the luck out of the tests. The caller's configure runs last, so a
        // test can still override any of these values.
        a.standChance = a.patrolChance = a.tauntChance = 1f;
        a.standVol = 0.3f;
        a.standSndsDistance = 12f;
        configure?.Invoke(a);
    });

    [Theory]
    // stand lines on, chance, alert lines listed, alert given -> a stand line is said
    [InlineData(true, 1f, false, false, true)]
    [InlineData(false, 1f, false, false, false)]
    [InlineData(true, 0f, false, false, false)]
    [InlineData(true, 1f, true, false, false)]   // an NPC with an alert says nothing idle until it has given it
    [InlineData(true, 1f, true, true, true)]
    public void A_stand_line_needs_the_switch_the_chance_and_any_alert_given(bool on, float chance, bool alertListed, bool alertGiven, bool says)
    {
        using var s = new AiScene();
        AI ai = Talker(s, a =>
        {
            a.StandSounds = on;
            a.standChance = chance;
            if (alertListed) a.alertSnds = [Shout];
        });
        ai.alertTaunt = alertGiven;
        s.Seconds(2.1f);
        // A patrol line is already playing, which shows the second half of the rule: it is
        // silenced only when the stand line is really said.
        ai.vocalFxPatrol!.Play(Hum);

        ai.Voice.StandIdle();

        Assert.Equal(says ? Mutter : null, ai.vocalFxStand!.PlayingClip);
        Assert.Equal(!says, ai.vocalFxPatrol.IsPlaying);
        if (says) Assert.Equal((0.3f, 12f), (ai.vocalFxStand.volume, ai.vocalFxStand.maxDistance));
    }

    [Fact]
    public void Idle_lines_keep_their_delay_and_each_kind_silences_the_other()
    {
        using var s = new AiScene();
        AI ai = Talker(s);
        s.Seconds(2.1f);

        ai.Voice.StandIdle();
        // Without this stop the first line would still be playing, and the check could not tell a
        // refused second line from a repeated one.
        ai.vocalFxStand!.Stop();
        ai.Voice.StandIdle();
        Assert.False(ai.vocalFxStand.IsPlaying);   // within two seconds of the last

        // The patrol line comes at once although a stand line was just said, so the two kinds do
        // not share one delay.
        ai.Voice.PatrolIdle();
        Assert.Equal(Hum, ai.vocalFxPatrol!.PlayingClip);
        s.Seconds(2.1f);
        ai.Voice.StandIdle();
        Assert.Equal(Mutter, ai.vocalFxStand.PlayingClip);
        Assert.False(ai.vocalFxPatrol.IsPlaying);
    }

    [Fact]
    public void The_alert_comes_once_and_the_taunts_wait_their_delay_after_it()
    {
        using var s = new AiScene();
        AI ai = Talker(s, a => a.alertSnds = [Shout]);
        s.Seconds(2.1f);

        ai.Voice.Taunt();
        Assert.False(ai.vocalFx!.IsPlaying);   // no taunt before the alert
        ai.vocalFxStand!.Play(Mutter);
        ai.Voice.Alert();
        Assert.Equal(Shout, ai.vocalFx.PlayingClip);
        Assert.True(ai.alertTaunt);
        Assert.False(ai.vocalFxStand.IsPlaying);

        // Silencing the shout makes any new line audible to the check: the second alert is refused
        // because it was given, and the taunt because its delay counts from the alert.
        ai.vocalFx.Stop();
        ai.Voice.Alert();
        ai.Voice.Taunt();
        Assert.False(ai.vocalFx.IsPlaying);
        s.Seconds(2.1f);
        ai.Voice.Taunt();
        Assert.Equal(Jeer, ai.vocalFx.PlayingClip);
    }

    [Fact]
    public void A_hit_cuts_every_line_off_for_its_cry()
    {
        using var s = new AiScene();
        AI ai = Talker(s, a => a.HitSound = Shout);
        ai.vocalFx!.Play(Jeer);
        ai.vocalFxStand!.Play(Mutter);
        ai.vocalFxPatrol!.Play(Hum);

        ai.HitReaction();

        Assert.False(ai.vocalFx.IsPlaying || ai.vocalFxStand.IsPlaying || ai.vocalFxPatrol.IsPlaying);
        Assert.True(ai.vocalFxHit!.IsPlaying);
        Assert.Equal(1f, ai.vocalFxHit.volume);
        Assert.InRange(ai.vocalFxHit.pitch, VoiceLines.LowestPitch, 1f);
    }

    [Fact]
    public void A_watching_npc_mutters_now_and_then()
    {
        using var s = new AiScene();
        AI ai = s.Npc(new Vector3(3f, 0f, 3f), a =>
        {
            a.standSnds = [Mutter];
            a.standChance = 1f;
        });
        // Nothing calls Voice here. The line has to come from the stand-watch routine that the NPC
        // runs by itself.
        s.Seconds(2.5f);
        Assert.True(ai.IsRoutineRunning(AI.StandWatchRoutine));
        Assert.Equal(Mutter, ai.vocalFxStand!.PlayingClip);
    }
}
