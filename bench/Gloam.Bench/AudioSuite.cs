/*
 * Measures audio mixing and animator cost by building small worlds in code and handing each to
 * FrameTimer, which warms, steps and disposes it. Every figure therefore needs a freshly built
 * world. The mixing figures come from the difference between a world with voices and one without,
 * while the animator figure is a whole frame divided by the number of animators.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gloam.Engine.Animation;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;

namespace Gloam.Bench;

/// <summary>
/// The cost of sound and animation per frame: the mixer with many 3D voices playing (per voice
/// per mixed frame, and per game frame), what a frame allocates while they play, and an
/// animator's state machine step. Each world is warmed first; medians keep a stray pause out.
/// </summary>
[Suite("audio")]
internal sealed class AudioSuite : ISuite
{
    private const float FrameTime = FrameTimer.FrameTime;
    private const int Voices = 64;
    private const int Animators = 2_000;
    private const int MeasuredFrames = 2_000;

    public void Run(TextWriter output)
    {
        // The world with no voices has the same listener and mixer, so subtracting its median
        // leaves what the voices add. The medians come from separate runs, so noise shifts the
        // difference.
        double mixFrameNs = FrameTimer.MedianFrameNs(BuildMixWorld(Voices), MeasuredFrames) - FrameTimer.MedianFrameNs(BuildMixWorld(0), MeasuredFrames);
        // Mixed sample frames in one game frame: a mix rate of 48,000, for instance, would give
        // 48,000 / 60 = 800.
        double framesPerGameFrame = AudioSystem.MixRate * (double)FrameTime;
        double voiceFrameNs = mixFrameNs / Voices / framesPerGameFrame;
        double allocBytes = FrameTimer.AllocatedPerFrame(BuildMixWorld(Voices), MeasuredFrames);
        // Nothing is subtracted here, so the loop's fixed cost per frame is spread over the
        // animators too.
        double animatorNs = FrameTimer.MedianFrameNs(BuildAnimatorWorld(), MeasuredFrames) / Animators;

        output.WriteLine(Line("audio.mix_frame_us_64_voices", mixFrameNs / 1000.0, "0.0", "us"));
        output.WriteLine(Line("audio.voice_frame_ns", voiceFrameNs, "0.00", "ns"));
        output.WriteLine(Line("audio.alloc_bytes", allocBytes, "0.##", "B"));
        output.WriteLine(Line("animation.animator_update_ns", animatorNs, "0.0", "ns"));
    }

    private static string Line(string name, double value, string format, string unit) =>
        string.Create(CultureInfo.InvariantCulture, $"{name} {value.ToString(format, CultureInfo.InvariantCulture)} {unit}");

    private static World BuildMixWorld(int voices)
    {
        var world = new World(1);
        world.Log.WriteToConsole = false;
        world.GetOrAddModule<AudioSystem>();
        world.CreateObject("Camera").AddComponent<AudioListener>();
        var samples = new float[AudioSystem.MixRate * 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.05f) * 0.1f;
        AudioClip clip = AudioClip.FromMono("tone", AudioSystem.MixRate, samples);
        for (int i = 0; i < voices; i++)
        {
            SceneObject o = world.CreateObject("Speaker");
            // Rows of eight: voice 0 sits at (-4, 0, 1) and voice 63 at (3, 0, 8).
            o.Position = new Vector3(i % 8 - 4, 0, i / 8 + 1);
            var s = o.AddComponent<AudioSource>();
            s.clip = clip;
            // The clip holds two seconds but the measured frames cover about 33, so voices that
            // did not loop would end early and leave silence to be timed.
            s.loop = true;
            s.spatialBlend = 1f;
            s.pitch = 0.8f + 0.01f * i;
            s.Play();
        }
        return world;
    }

    private static World BuildAnimatorWorld()
    {
        var world = new World(2);
        world.Log.WriteToConsole = false;
        AnimatorController controller = AnimationAssets.Parse("Bench", """
            { "parameters": [ { "name": "Speed", "type": "float" }, { "name": "Attack", "type": "trigger" }, { "name": "Dead", "type": "bool" } ],
              "layers": [ { "states": [ { "name": "Idle", "length": 2, "loop": true }, { "name": "Walk", "length": 1, "loop": true },
                                        { "name": "Attack", "length": 0.5 }, { "name": "Death", "length": 1 } ],
                "transitions": [
                  { "from": "*", "to": "Death", "conditions": [ { "parameter": "Dead", "mode": "true" } ] },
                  { "from": "Idle", "to": "Walk", "duration": 0.2, "conditions": [ { "parameter": "Speed", "mode": "greater", "value": 0.5 } ] },
                  { "from": "Walk", "to": "Idle", "duration": 0.2, "conditions": [ { "parameter": "Speed", "mode": "less", "value": 0.5 } ] },
                  { "from": "Walk", "to": "Attack", "conditions": [ { "parameter": "Attack", "mode": "set" } ] },
                  { "from": "Attack", "to": "Walk", "exitTime": 1, "duration": 0.1 } ] } ] }
            """, "bench")!;
        for (int i = 0; i < Animators; i++)
        {
            var a = world.CreateObject("Creature").AddComponent<Animator>();
            a.runtimeAnimatorController = controller;
            // Alternates 0 and 1 around the 0.5 threshold, so odd animators meet the Idle to Walk
            // condition and even ones do not. Attack and Dead are never set.
            a.SetFloat("Speed", i % 2);
        }
        return world;
    }



}
