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

    private const double FixedOne = 4294967296.0;
    private const float FixedFraction = 1f / 4294967296f;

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

    private unsafe void MixVoice(Voice v, Span<float> output, int offset, int frames)
    {
        AudioClip clip = v.clip!;
        float[] data = clip.Data;
        int length = clip.Frames;
        bool stereo = clip.Channels == 2;
        bool loop = !v.oneShot && v.source!.loop;
        double step = v.step;
        double pos = v.position;
        double last = length - 1; // the last position whose next sample is still inside the clip

        float gl = v.fresh ? v.targetLeft : v.gainLeft;
        float gr = v.fresh ? v.targetRight : v.gainRight;
        int span = frames - offset;
        float dl = span > 0 ? (v.targetLeft - gl) / span : 0f;
        float dr = span > 0 ? (v.targetRight - gr) / span : 0f;
        v.fresh = false;

        bool ended = false;
        fixed (float* src = data)
        fixed (float* dst = output)
        {
            int i = offset;
            while (i < frames)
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

                // How many frames can be read without meeting the clip's end; rounded down, so the
                // sum of steps drifting in the last bit can never carry a read past it.
                int run = frames - i;
                int safe = 0;
                if (pos < last)
                {
                    if (step > 0) safe = (int)Math.Min(run, (last - pos) / step);
                    else if (step < 0) safe = (int)Math.Min(run, pos / -step);
                    else safe = run;
                }

                if (safe > 0)
                {
                    // Inside the stretch the position runs in 32.32 fixed point: integer steps keep
                    // the loop free of the float conversions that would otherwise bound it.
                    long fp = (long)(pos * FixedOne);
                    long fstep = (long)Math.Round(step * FixedOne);
                    fp = stereo
                        ? RunStereo(src, dst + 2 * i, safe, fp, fstep, ref gl, ref gr, dl, dr)
                        : RunMono(src, dst + 2 * i, safe, fp, fstep, ref gl, ref gr, dl, dr);
                    pos = fp / FixedOne;
                    i += safe;
                    continue;
                }

                // A frame next to the clip's end: its neighbour is the first frame when looping,
                // itself otherwise.
                int j0 = (int)pos;
                float f = (float)(pos - j0);
                int j1 = j0 + 1;
                if (j1 >= length) j1 = loop ? 0 : j0;
                float left, right;
                if (!stereo)
                {
                    float a = src[j0], b = src[j1];
                    left = right = a + (b - a) * f;
                }
                else
                {
                    int a = j0 * 2, b = j1 * 2;
                    left = src[a] + (src[b] - src[a]) * f;
                    right = src[a + 1] + (src[b + 1] - src[a + 1]) * f;
                }
                dst[2 * i] += left * gl;
                dst[2 * i + 1] += right * gr;
                gl += dl;
                gr += dr;
                pos += step;
                i++;
            }
        }
        // A voice that ends exactly on the block's last frame is noticed now, not one block late.
        if (!ended && !loop && (pos >= length || pos < 0)) ended = true;

        v.position = pos;
        v.gainLeft = v.targetLeft;
        v.gainRight = v.targetRight;
        if (ended) End(v);
    }

    // The hot loops live in methods of their own, so their few locals stay in registers.
    private static unsafe long RunMono(float* src, float* o, int count, long fp, long fstep, ref float gainLeft, ref float gainRight, float dl, float dr)
    {
        float gl = gainLeft, gr = gainRight;
        for (int k = 0; k < count; k++)
        {
            int i0 = (int)(fp >> 32);
            float frac = (uint)fp * FixedFraction;
            float a = src[i0];
            float x = a + (src[i0 + 1] - a) * frac;
            o[0] += x * gl;
            o[1] += x * gr;
            o += 2;
            gl += dl;
            gr += dr;
            fp += fstep;
        }
        gainLeft = gl;
        gainRight = gr;
        return fp;
    }

    private static unsafe long RunStereo(float* src, float* o, int count, long fp, long fstep, ref float gainLeft, ref float gainRight, float dl, float dr)
    {
        float gl = gainLeft, gr = gainRight;
        for (int k = 0; k < count; k++)
        {
            int i0 = (int)(fp >> 32);
            float frac = (uint)fp * FixedFraction;
            float* q = src + 2 * i0;
            o[0] += (q[0] + (q[2] - q[0]) * frac) * gl;
            o[1] += (q[1] + (q[3] - q[1]) * frac) * gr;
            o += 2;
            gl += dl;
            gr += dr;
            fp += fstep;
        }
        gainLeft = gl;
        gainRight = gr;
        return fp;
    }
}
