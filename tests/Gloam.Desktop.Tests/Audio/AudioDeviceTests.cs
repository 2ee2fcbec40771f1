/*
 * Opens and closes the audio device on a world and checks that it falls back to silent output
 * while the clock keeps running. It passes with or without a sound device, taking a different
 * branch for each.
 */
using Gloam.Desktop.Audio;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;

namespace Gloam.Desktop.Tests.Audio;

public class AudioDeviceTests
{
    [Fact]
    public void Opening_gives_the_device_or_one_line_and_a_silent_world_whose_clock_runs()
    {
        using var w = new World(1);
        w.Log.WriteToConsole = false;
        AudioDevice.TryOpen(w);
        // The second call must add no further log line.
        AudioDevice.TryOpen(w);
        AudioSystem system = w.GetModule<AudioSystem>()!;
        if (system.Output is SilentAudioOutput)
        {
            LogLine line = Assert.Single(w.Log.Lines);
            Assert.Equal(AudioDevice.NoDeviceMessage, line.Text);
            Assert.Equal("No sound device: playing silently.", line.Text);
        }
        else Assert.Empty(w.Log.Lines);

        var source = w.CreateObject("S").AddComponent<AudioSource>();
        source.clip = AudioClip.FromMono("blip", AudioSystem.MixRate, new float[4410]);
        source.Play();
        AudioDevice.Close(w);
        Assert.IsType<SilentAudioOutput>(system.Output);
        double before = system.Time;
        w.Run(0.5f, 0.02f);
        // Twenty-five steps of 0.02 advance the clock by 0.5, compared to two decimals.
        Assert.Equal(before + 0.5, system.Time, 2);
        Assert.False(source.IsPlaying);
    }
}
