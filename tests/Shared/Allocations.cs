namespace Gloam.Testing;

/// <summary>Measures what a piece of steady-state work allocates on the calling thread.</summary>
public static class Allocations
{
    /// <summary>
    /// The least a window of work allocated over several windows. One-off work of a busy runtime
    /// (a method compiled again at a higher tier, a type loaded late, a cache filled by another
    /// test) lands in one window at most, while a real allocation shows in every window.
    /// </summary>
    public static long Least(Action window, int windows = 4)
    {
        long least = long.MaxValue;
        for (int i = 0; i < windows; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
