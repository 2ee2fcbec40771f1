namespace Gloam.Engine.Core;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// A world's log. Lines are kept exactly as given (rich-text tags and any language), written to the
/// console and, when set, a log file, and captured in memory for tests and the on-screen console.
/// </summary>
public sealed class LogBook : IDisposable
{
    private readonly List<LogLine> captured = new();
    private StreamWriter? file;

    public bool WriteToConsole { get; set; } = true;

    /// <summary>Keeps every line in <see cref="Lines"/> (on by default; the desktop turns it off).</summary>
    public bool Capture { get; set; } = true;

    public IReadOnlyList<LogLine> Lines => captured;

    public event Action<LogLine>? LineWritten;

    public void OpenFile(string path)
    {
        file?.Dispose();
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        file = new StreamWriter(path, append: false) { AutoFlush = true };
    }

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        if (Capture) captured.Add(line);
        if (WriteToConsole)
        {
            if (level == LogLevel.Info) Console.Out.WriteLine(text);
            else Console.Error.WriteLine(Prefix(level) + text);
        }
        file?.WriteLine(Prefix(level) + text);
        LineWritten?.Invoke(line);
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public bool Contains(string text)
    {
        foreach (LogLine l in captured)
            if (l.Text == text) return true;
        return false;
    }

    public int Count(LogLevel level)
    {
        int n = 0;
        foreach (LogLine l in captured)
            if (l.Level == level) n++;
        return n;
    }

    public void Clear() => captured.Clear();

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning: ",
        LogLevel.Error => "error: ",
        _ => "",
    };

    public void Dispose()
    {
        file?.Dispose();
        file = null;
    }
}

/// <summary>Writes to the log of the world running on this thread (or the console when there is none).</summary>
public static class Log
{
    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    private static void Write(LogLevel level, string text)
    {
        LogBook? book = World.Current?.Log;
        if (book != null)
        {
            book.Write(level, text);
            return;
        }
        (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(text);
    }
}
