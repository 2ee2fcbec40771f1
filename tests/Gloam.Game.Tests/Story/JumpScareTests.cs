/*
 * Checks that a jump scare shows its object and plays its sound, then goes away together with its
 * volume. The nested rig builds a trigger box with the component and a hidden-until-played object,
 * and the tests drive it by moving the player in or by calling PlayJumpScare directly. Results are
 * read only after stepping the scene, since showing and hiding happen over frames.
 */
using System.Numerics;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Game.Story;
using Gloam.Game.Tests.Kit;

namespace Gloam.Game.Tests.Story;

/// <summary>Jump scares set off by bodies entering their volume, on fixed 0.02 s frames.</summary>
public sealed class JumpScareTests
{
    private sealed class Scare
    {
        public readonly JumpScare Component;
        public readonly SceneObject Scary;
        public readonly AudioSource Sound;

        public Scare(KitScene s, float display = 3f)
        {
            Scary = s.World.CreateObject("Face");
            SceneObject volume = s.World.CreateObject("Scare");
            volume.Position = new Vector3(0f, 1f, 6f);
            var box = volume.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(2f, 2f, 2f);
            Sound = volume.AddComponent<AudioSource>();
            Sound.playOnAwake = false;
            // Five silent seconds at 8000 samples a second, longer than the default 3 s display,
            // so the sound cannot run out first.
            Sound.clip = AudioClip.FromMono("Scream", 8000, new float[8000 * 5]);
            Component = volume.AddComponent<JumpScare>();
            Component.ScaryObject = Scary;
            Component.DisplayTime = display;
            Component.optionalSoundAudioSource = Sound;
        }
    }

    [Fact]
    public void The_player_walking_in_shows_the_scare_once_and_it_goes_with_its_volume()
    {
        using var s = new KitScene();
        var scare = new Scare(s);
        s.Steps(1);
        Assert.False(scare.Scary.ActiveSelf);

        // The centre of the box, which spans z 5 to 7; the steps after it let the physics report
        // the entry.
        s.PlayerObj.Position = new Vector3(0f, 1f, 6f);
        s.Steps(3);
        Assert.True(scare.Scary.ActiveSelf);
        Assert.True(scare.Sound.IsPlaying);
        s.Seconds(3.1f);
        Assert.False(scare.Scary.ActiveSelf);
        Assert.False(scare.Component.Host.ActiveSelf);
    }

    [Fact]
    public void A_second_entry_plays_again_but_the_scare_still_ends_after_the_first()
    {
        using var s = new KitScene(withPlayer: false);
        var scare = new Scare(s);
        s.Steps(1);
        scare.Component.PlayJumpScare();
        s.Seconds(1f);
        scare.Sound.Stop();
        scare.Component.PlayJumpScare();
        Assert.True(scare.Sound.IsPlaying);
        // 1 s + 2.05 s is 3.05 s after the first play but only 2.05 s after the second, so a
        // restarted 3 s display would still be showing.
        s.Seconds(2.05f);
        Assert.False(scare.Scary.ActiveSelf);
        Assert.False(scare.Component.Host.ActiveSelf);
    }

    [Fact]
    public void A_scare_of_no_time_shows_for_one_frame_and_one_without_its_object_says_so_once_and_does_nothing()
    {
        using var s = new KitScene(withPlayer: false);
        var scare = new Scare(s, display: 0f);
        s.Steps(1);
        scare.Component.PlayJumpScare();
        Assert.True(scare.Scary.ActiveSelf);
        s.Steps(1);
        Assert.False(scare.Scary.ActiveSelf);

        var empty = s.World.CreateObject("Empty").AddComponent<JumpScare>();
        s.Steps(1);
        empty.PlayJumpScare();
        s.Steps(1);
        // The count covers the whole world, so the zero-time scare above must not have warned
        // either.
        Assert.Equal(1, s.World.Log.Count(LogLevel.Warning));
        Assert.True(empty.Host.ActiveSelf);
    }
}
