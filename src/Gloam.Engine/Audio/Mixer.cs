using Gloam.Engine.Core;

namespace Gloam.Engine.Audio;

/// <summary>
/// Sums the playing voices into interleaved float stereo, one block at a time: each voice is
/// resampled by linear interpolation (clip rate and pitch), scaled by gains that ramp across the
/// block so volume and pan changes do not click, and started on its exact scheduled frame.
/// Nothing here allocates once built.
/// </summary>
internal sealed class Mixer
{
    public const int BlockFrames = 512;

    private readonly Voice[] voices;
    private readonly float[] block = new float[BlockFrames * 2];
    private long serials;
    private int activeCount;

    public Mixer(int maxVoices)
    {
        voices = new Voice[Math.Max(1, maxVoices)];
        for (int i = 0; i < voices.Length; i++)
        {
            voices[i] = new Voice();
            voices[i].Reset();
        }
    }

    public int MaxVoices => voices.Length;

    public int ActiveCount => activeCount;

    public Voice[] Voices => voices;

    /// <summary>
    /// A voice for a new sound: a free one, or the least important playing one when the pool is full
    /// (highest priority number, oldest first) if it matters no more than the new sound. Null when
    /// every voice outranks it.
    /// </summary>
    public Voice? Acquire(int priority)
    {
        Voice? victim = null;
        foreach (Voice v in voices)
        {
            if (!v.active) return Take(v, priority);
            if (victim == null || v.priority > victim.priority || (v.priority == victim.priority && v.serial < victim.serial)) victim = v;
        }
        if (victim == null || victim.priority < priority) return null;
        End(victim);
        return Take(victim, priority);
    }

    private Voice Take(Voice v, int priority)
    {
        v.Reset();
        v.active = true;
        v.priority = priority;
        v.serial = ++serials;
        activeCount++;
        return v;
    }

    /// <summary>Ends a voice and tells its source.</summary>
    public void End(Voice v)
    {
        if (!v.active) return;
        AudioSource? owner = v.source;
        v.Reset();
        activeCount--;
        owner?.VoiceEnded(v);
    }

    /// <summary>
    /// Renders <paramref name="frames"/> (at most <see cref="BlockFrames"/>) frames starting at frame
    /// <paramref name="firstFrame"/> of a timeline whose frame 0 is clock time <paramref name="timelineStart"/>.
    /// </summary>
    public ReadOnlySpan<float> Render(int frames, long firstFrame, double timelineStart, int rate, bool silent)
    {
        frames = Math.Clamp(frames, 0, BlockFrames);
        Span<float> output = block.AsSpan(0, frames * 2);
        output.Clear();
        if (silent || activeCount == 0) return output;

        foreach (Voice v in voices)
        {
            if (!v.active || v.paused) continue;
            if (v.clip == null || !v.source.Alive())
            {
                End(v);
                continue;
            }
            int offset = 0;
            if (!double.IsNegativeInfinity(v.startTime))
            {
                double startFrame = Math.Round((v.startTime - timelineStart) * rate);
                if (startFrame >= firstFrame + frames) continue;
                if (startFrame > firstFrame) offset = (int)(startFrame - firstFrame);
                v.startTime = double.NegativeInfinity;
            }
            MixVoice(v, output, offset, frames);
        }
        for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
        return output;
    }

    private void MixVoice(Voice v, Span<float> output, int offset, int frames)
    {
        AudioClip clip = v.clip!;
        float[] data = clip.Data;
        int length = clip.Frames;
        int channels = clip.Channels;
        bool loop = !v.oneShot && v.source!.loop;
        double step = v.step;
        double pos = v.position;

        float gl = v.fresh ? v.targetLeft : v.gainLeft;
        float gr = v.fresh ? v.targetRight : v.gainRight;
        int span = frames - offset;
        float dl = span > 0 ? (v.targetLeft - gl) / span : 0f;
        float dr = span > 0 ? (v.targetRight - gr) / span : 0f;
        v.fresh = false;

        bool ended = false;
        for (int i = offset; i < frames; i++)
        {
            if (pos >= length || pos < 0)
            {
                if (!loop)
                {
                    ended = true;
                    break;
                }
                pos %= length;
                if (pos < 0) pos += length;
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= length) i1 = loop ? 0 : i0;
            float left, right;
            if (channels == 1)
            {
                float a = data[i0], b = data[i1];
                left = right = a + (b - a) * frac;
            }
            else
            {
                int a = i0 * 2, b = i1 * 2;
                left = data[a] + (data[b] - data[a]) * frac;
                right = data[a + 1] + (data[b + 1] - data[a + 1]) * frac;
            }
            output[2 * i] += left * gl;
            output[2 * i + 1] += right * gr;
            gl += dl;
            gr += dr;
            pos += step;
        }
        // A voice that ends exactly on the block's last frame is noticed now, not one block late.
        if (!ended && !loop && (pos >= length || pos < 0)) ended = true;

        v.position = pos;
        v.gainLeft = v.targetLeft;
        v.gainRight = v.targetRight;
        if (ended) End(v);
    }
}
