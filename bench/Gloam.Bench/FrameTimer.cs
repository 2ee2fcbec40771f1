/*
 * Steps a world at a fixed 60 frames per second and reduces the run to one number, either median
 * time or mean allocation. Both measuring methods take ownership of the world, warm it first and
 * dispose it even if a step throws.
 */
using System.Diagnostics;
using Gloam.Engine.Core;

namespace Gloam.Bench;

/// <summary>Warms a world up, then times its frames or counts what they allocate. The world is disposed after.</summary>
internal static class FrameTimer
{
    public const float FrameTime = 1f / 60f;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1.5);

    /// <summary>
    /// Lasts a fixed real time, so the number of steps, and the simulated time reached, depends on
    /// the machine.
    /// </summary>
    public static void Warm(World world)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < WarmUp) world.Step(FrameTime);
    }

    public static double MedianFrameNs(World world, int frames)
    {
        using (world)
        {
            Warm(world);
            var ticks = new long[frames];
            for (int i = 0; i < frames; i++)
            {
                long start = Stopwatch.GetTimestamp();
                world.Step(FrameTime);
                ticks[i] = Stopwatch.GetTimestamp() - start;
            }
            Array.Sort(ticks);
            // With 2,000 frames this averages entries 999 and 1000; with an odd count both indices
            // meet.
            double median = (ticks[(frames - 1) / 2] + ticks[frames / 2]) / 2.0;
            return median * 1e9 / Stopwatch.Frequency;
        }
    }

    public static double AllocatedPerFrame(World world, int frames)
    {
        using (world)
        {
            Warm(world);
            // Counts the calling thread only.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) world.Step(FrameTime);
            return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        }
    }
}
