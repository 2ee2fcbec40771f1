using System.Diagnostics.Tracing;
using System.Globalization;

namespace Gloam.Bench;

/// <summary>
/// Names what a long run allocates: the runtime reports a sample of its allocations (about one
/// every 100 KB, keyword 0x1 at verbose level) with the allocated type, and this listener counts the
/// samples by type and by whether they came from the thread that runs the frames. A steady run of a
/// few bytes a frame needs tens of thousands of frames before the samples say anything.
/// </summary>
internal sealed class AllocationTrace : EventListener
{
    /// <summary>Marks the measured frames for a trace taken from outside (dotnet-trace with the provider Gloam-Bench).</summary>
    [EventSource(Name = "Gloam-Bench")]
    private sealed class MeasureMarks : EventSource
    {
        public static readonly MeasureMarks Log = new();

        [Event(1)]
        public void Start() => WriteEvent(1);

        [Event(2)]
        public void Stop() => WriteEvent(2);
    }

    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, (int FrameThread, int Other, long Bytes)> byType = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private long frameThread = -1;
    private bool tracing;

    // The frames that allocated on the frame thread, in order: which frame and how much.
    private readonly List<(int Frame, long Bytes)> frames = new(4096);

    /// <summary>Notes what one frame allocated on the frame thread (nothing is kept for a frame that allocated nothing).</summary>
    public void NoteFrame(int frame, long bytes)
    {
        if (bytes != 0 && frames.Count < frames.Capacity) frames.Add((frame, bytes));
    }

    /// <summary>Samples from now on count as the frame thread's when they come from the calling thread.</summary>
    public void MarkFrameThread()
    {
        lock (gate)
        {
            byType.Clear();
            frames.Clear();
            frameThread = CurrentOsThreadId();
            tracing = true;
        }
        MeasureMarks.Log.Start();
    }

    /// <summary>The measured frames are over: an outside trace of the run may leave what follows out.</summary>
    public void EndMeasure()
    {
        MeasureMarks.Log.Stop();
        lock (gate) tracing = false;
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int nameAt = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        int amountAt = e.PayloadNames?.IndexOf("AllocationAmount64") ?? -1;
        string type = nameAt >= 0 ? e.Payload[nameAt] as string ?? "?" : "?";
        long bytes = amountAt >= 0 && e.Payload[amountAt] is ulong u ? (long)u : 0;
        lock (gate)
        {
            if (!tracing) return;
            bool mine = e.OSThreadId == frameThread;
            byType.TryGetValue(type, out var c);
            byType[type] = mine ? (c.FrameThread + 1, c.Other, c.Bytes + bytes) : (c.FrameThread, c.Other + 1, c.Bytes + bytes);
        }
    }

    public void Report(TextWriter output, string prefix)
    {
        lock (gate)
        {
            var rows = new List<KeyValuePair<string, (int FrameThread, int Other, long Bytes)>>(byType);
            rows.Sort((a, b) => (b.Value.FrameThread + b.Value.Other).CompareTo(a.Value.FrameThread + a.Value.Other));
            foreach (var row in rows)
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{prefix}.alloc_sample {row.Key} frame_thread={row.Value.FrameThread} other_threads={row.Value.Other} sampled_bytes={row.Value.Bytes}"));
            if (rows.Count == 0) output.WriteLine(prefix + ".alloc_sample none");
            var text = new System.Text.StringBuilder();
            foreach ((int frame, long bytes) in frames) text.Append(CultureInfo.InvariantCulture, $" {frame}:{bytes}");
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{prefix}.allocating_frames {frames.Count}{text}"));
        }
    }

    // The runtime's samples carry the operating system's thread id; where it cannot be read, every
    // sample counts as another thread's.
    private static long CurrentOsThreadId()
    {
        try
        {
            return OperatingSystem.IsLinux() ? Interop.GetTid() : -1;
        }
        catch (EntryPointNotFoundException)
        {
            return -1;
        }
        catch (DllNotFoundException)
        {
            return -1;
        }
    }

    private static class Interop
    {
        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
        public static extern int GetTid();
    }
}
