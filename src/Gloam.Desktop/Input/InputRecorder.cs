using System.Globalization;
using System.Numerics;
using System.Text;

namespace Gloam.Desktop.Input;

/// <summary>
/// Writes down, frame by frame, what changed in the devices, as an input script: replayed with
/// the same frame time, seed and scene it gives the same session. Numbers are written in full
/// (the shortest text that reads back to the same float), so the replay is exact, not close.
/// </summary>
internal sealed class InputRecorder
{
    private readonly StringBuilder text = new();
    private readonly DeviceFrame previous = new();
    private int lastFrame;

    /// <param name="header">Comment lines put first (how to replay it); each is written after a <c>#</c>.</param>
    public InputRecorder(IEnumerable<string> header)
    {
        foreach (string line in header) text.Append("# ").Append(line).Append('\n');
    }

    /// <summary>The frames recorded so far; the recording ends after the last.</summary>
    public int LastFrame => lastFrame;

    /// <summary>Notes what frame <paramref name="frame"/> (from 1, one after the other) changed.</summary>
    public void Add(int frame, DeviceFrame now)
    {
        if (frame <= lastFrame) throw new InvalidOperationException($"frame {frame} was recorded after frame {lastFrame}");
        lastFrame = frame;
        if (now.ScreenSize != previous.ScreenSize) Line(frame, "size", now.ScreenSize);
        if (now.Pointer != previous.Pointer) Line(frame, "pointer", now.Pointer);
        for (int control = 1; control < DeviceFrame.ControlCount; control++)
        {
            bool held = now.IsHeld(control);
            if (held == previous.IsHeld(control)) continue;
            text.Append(CultureInfo.InvariantCulture, $"{frame} {(held ? "down" : "up")} {ControlNames.Name(control)}\n");
        }
        if (now.Movement != Vector2.Zero) Line(frame, "move", now.Movement);
        if (now.Wheel != 0f) text.Append(CultureInfo.InvariantCulture, $"{frame} wheel {now.Wheel}\n");
        previous.CopyFrom(now);
    }

    private void Line(int frame, string verb, Vector2 value) =>
        text.Append(CultureInfo.InvariantCulture, $"{frame} {verb} {value.X} {value.Y}\n");

    /// <summary>The whole recording, ending after the last frame recorded.</summary>
    public string Text() =>
        text.ToString() + (lastFrame > 0 ? $"{lastFrame.ToString(CultureInfo.InvariantCulture)} end\n" : "# no frame was run\n");

    /// <summary>
    /// Writes the recording to <paramref name="path"/> through a temporary file beside it, so a run
    /// killed while writing leaves whatever file was there before, never half of a new one.
    /// </summary>
    public void Save(string path)
    {
        string temp = path + ".tmp-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encoding.UTF8.GetBytes(Text()));
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left behind; the recording's own failure is what the caller reports.
            }
            throw;
        }
    }
}
