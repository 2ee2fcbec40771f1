/*
 * Checks LegacyAnimation by playing short clips in a stepped world and reading back time, weight
 * and playing state. Make builds a template, instantiates it and returns the live component with
 * its world, which the calling test must dispose. Time moves forward when World.Run steps, so the
 * values asserted are sums of 0.02 s frames.
 */
using Gloam.Engine.Animation;
using Gloam.Engine.Core;

namespace Gloam.Engine.Tests.Animation;

public class LegacyAnimationTests
{
    private const float Frame = 0.02f;

    /// <summary>
    /// The component returned belongs to the instance, not to the template. The three clips differ
    /// in one respect each: Open plays once, Creak loops, Slam runs at double speed.
    /// </summary>
    private static (World World, LegacyAnimation Animation) Make(string autoClip = "")
    {
        var w = new World(1);
        w.Log.WriteToConsole = false;
        SceneObject template = ObjectTemplate.CreateObject("Door");
        template.AddComponent(new LegacyAnimation
        {
            clip = autoClip,
            clips =
            {
                new LegacyClip { name = "Open", length = 0.5f },
                new LegacyClip { name = "Creak", length = 0.4f, loop = true },
                new LegacyClip { name = "Slam", length = 0.2f, speed = 2f },
            },
        });
        return (w, w.Instantiate(template).GetComponent<LegacyAnimation>()!);
    }

    [Fact]
    public void A_clip_plays_to_its_end_and_holds_there()
    {
        var (w, a) = Make();
        using World _ = w;
        Assert.False(a.IsAnyPlaying);
        Assert.True(a.Play("Open"));
        w.Run(0.3f, Frame);
        Assert.True(a.IsPlaying("Open"));
        Assert.Equal(0.3f, a.CurrentTime, 4);
        Assert.Equal(0.6f, a.CurrentNormalizedTime, 4);

        w.Run(0.3f, Frame);
        Assert.False(a.IsPlaying("Open"));
        Assert.Equal("Open", a.CurrentClip);
        // 0.6 s have run on a 0.5 s clip, so the time is held at the length exactly.
        Assert.Equal(0.5f, a.CurrentTime);
    }

    [Fact]
    public void Looping_clips_wrap_speed_scales_and_playing_again_carries_on()
    {
        var (w, a) = Make();
        using World _ = w;
        a.Play("Creak");
        w.Run(1.0f, Frame);
        Assert.True(a.IsPlaying("Creak"));
        // 1.0 s on a 0.4 s loop is two full passes and 0.2 s into the third.
        Assert.Equal(0.2f, a.CurrentTime, 4);
        a.Play("Creak");
        Assert.Equal(0.2f, a.CurrentTime, 4);

        a.Play("Slam");
        w.Run(0.06f, Frame);
        // Three frames make 0.06 s, doubled by the clip's speed.
        Assert.Equal(0.12f, a.CurrentTime, 4);
        a.Stop();
        Assert.False(a.IsAnyPlaying);
    }

    [Fact]
    public void A_cross_fade_plays_both_clips_until_the_fade_ends()
    {
        var (w, a) = Make();
        using World _ = w;
        a.Play("Creak");
        w.Run(0.1f, Frame);
        a.CrossFade("Open", 0.2f);
        w.Run(0.1f, Frame);
        Assert.True(a.IsPlaying("Open"));
        Assert.True(a.IsPlaying("Creak"));
        Assert.Equal("Creak", a.FadingClip);
        // Half of the 0.2 s fade has passed. Creak keeps advancing meanwhile: 0.1 s before the
        // fade plus 0.1 s during it.
        Assert.Equal(0.5f, a.Weight, 3);
        Assert.Equal(0.2f, a.FadingTime, 3);

        // Brings the fade to 0.22 s, past its end. Creak loops, so it is the fade that stops it.
        w.Run(0.12f, Frame);
        Assert.False(a.IsPlaying("Creak"));
        Assert.Null(a.FadingClip);
        Assert.Equal(1f, a.Weight);
        Assert.Equal("Open", a.CurrentClip);
    }

    [Fact]
    public void The_default_clip_plays_automatically()
    {
        var (w, a) = Make("Creak");
        using World _ = w;
        Assert.True(a.IsPlaying("Creak"));
    }

    [Fact]
    public void An_unknown_clip_is_refused_with_one_warning()
    {
        var (w, a) = Make();
        using World _ = w;
        Assert.False(a.Play("Shatter"));
        a.CrossFade("Shatter", 0.1f);
        Assert.False(a.IsAnyPlaying);
        // Two refused requests for the same name leave one line.
        Assert.Single(w.Log.Lines);
    }

    [Fact]
    public void Copies_get_their_own_clip_list()
    {
        var (w, a) = Make();
        using World _ = w;
        // Instantiating a live object must copy the clips themselves, or this edit would show
        // through in the first component.
        LegacyAnimation b = w.Instantiate(a.Host).GetComponent<LegacyAnimation>()!;
        b.clips[0].length = 3f;
        Assert.Equal(0.5f, a.Length("Open"));
        Assert.Equal(3f, b.Length("Open"));
    }
}
