/*
 * Checks that footsteps follow the chosen travel speed and end after a halt, by running frames and
 * counting how often the footstep source starts to play.
 */
using System.Numerics;
using Gloam.Engine.Audio;
using Gloam.Game.Ai;
using Gloam.Game.Tests.Kit;

namespace Gloam.Game.Tests.Ai;

public sealed class TravelTests
{
    [Theory]
    // speed chosen, seconds between steps
    [InlineData(6f, 0.4f)]   // running
    [InlineData(1f, 0.7f)]   // walking
    public void Footsteps_keep_the_rhythm_of_the_travel_and_stop_when_it_halts(float speed, float interval)
    {
        using var s = new AiScene();
        // The clip must end well before the next step is due, or the source would never fall
        // silent and Steps would count several steps as one.
        AudioClip step = BehaviourScene.Clip("Step", 0.05f);
        AI ai = s.Walker(new Vector3(5f, 0f, 5f), a =>
        {
            a.footSteps = [step];
            a.footStepVol = 0.25f;
            a.runStepTime = 0.4f;
            a.walkStepTime = 0.7f;
        });
        ai.speedAmt = speed;
        ai.Travel.To(new Vector3(-20f, 0f, -20f));

        // Four intervals hold four steps, or five when one falls at each end of the window.
        Assert.InRange(Steps(s, ai, 4f * interval), 4, 5);
        Assert.Equal(0.25f, ai.footstepsFx!.volume);

        ai.Travel.Halt();
        ai.Travel.SetSpeed(0f);
        s.Seconds(interval);   // the step already waited for may still come
        Assert.Equal(0, Steps(s, ai, 2f));
    }

    /// <summary>Footsteps begun over the next <paramref name="seconds"/>.</summary>
    private static int Steps(AiScene s, AI ai, float seconds)
    {
        int steps = 0;
        // Starting from the present state keeps a step that is already sounding out of the count.
        // Only a change from silent to playing adds one.
        bool was = ai.footstepsFx!.IsPlaying;
        for (int frame = (int)MathF.Round(seconds / KitScene.Frame); frame > 0; frame--)
        {
            s.Kit.Steps(1);
            bool now = ai.footstepsFx.IsPlaying;
            if (now && !was) steps++;
            was = now;
        }
        return steps;
    }
}
