using System.Diagnostics;
using System.Globalization;

namespace Gloam.Desktop.Rendering;

/// <summary>
/// The window's own figures for --measure: frames per second counted after the first second, the
/// time from the process's start to the first drawn frame, the longest frame after the first
/// (a level change shows there), and the longest level change: from the load's start to the end of
/// the new level's first frame (its first step, drawn and shown).
/// </summary>
internal sealed class FrameMeter
{
    private const double WarmUpSeconds = 1.0;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double firstFrame = -1;
    private double last;
    private double longest;
    private double countFrom = -1;
    private long frames;
    private long framesAtCount;
    private double changeFrom = -1;
    private int framesSinceLoaded = -1;
    private double longestChange = -1;

    /// <summary>A level's load has begun (at the end of a frame's step).</summary>
    public void LoadStarted()
    {
        changeFrom = clock.Elapsed.TotalSeconds;
        framesSinceLoaded = -1;
    }

    /// <summary>The level is in; the frame under way draws it, and the next one is its first.</summary>
    public void LevelLoaded()
    {
        if (changeFrom >= 0) framesSinceLoaded = 0;
    }

    /// <summary>Called after each frame is shown.</summary>
    public void FrameShown()
    {
        double now = clock.Elapsed.TotalSeconds;
        frames++;
        if (firstFrame < 0)
        {
            firstFrame = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
            countFrom = now + WarmUpSeconds;
        }
        else longest = Math.Max(longest, now - last);
        if (framesAtCount == 0 && now >= countFrom) framesAtCount = frames;
        if (framesSinceLoaded >= 0 && ++framesSinceLoaded == 2)
        {
            longestChange = Math.Max(longestChange, now - changeFrom);
            changeFrom = -1;
            framesSinceLoaded = -1;
        }
        last = now;
    }

    public void Write(TextWriter output)
    {
        double counted = last - countFrom;
        double fps = framesAtCount > 0 && counted > 0 ? (frames - framesAtCount) / counted : 0;
        CultureInfo c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(c, $"fps {fps:0.0}"));
        output.WriteLine(string.Create(c, $"first_frame_s {firstFrame:0.000}"));
        output.WriteLine(string.Create(c, $"frame_max_ms {longest * 1000:0.0}"));
        if (longestChange >= 0) output.WriteLine(string.Create(c, $"level_change_ms {longestChange * 1000:0.0}"));
    }
}
