using System.Globalization;

namespace Gloam.Engine.Platform;

/// <summary>
/// Writing and reading a file of the player's (preferences, save slots) when more than one copy of
/// the game may use the same data folder, and any of them may be killed mid-save.
///
/// A save writes a temporary file of its own (named for this process and this save, so two writers
/// never share one), flushes it to the disk and renames it over the real file. The rename is the
/// only moment the real file changes, and it swaps a complete file for a complete file: a reader
/// sees the old one or the new one, never half of either, and the last save to finish is the one
/// that stays. A reader opens the file sharing everything, so no writer refuses it.
/// </summary>
internal static class UserFile
{
    /// <summary>The suffix every temporary file ends with, after the real file's name and a unique part.</summary>
    public const string TemporarySuffix = ".tmp";

    /// <summary>A temporary file this old belonged to a save that was killed: no save takes this long.</summary>
    public static readonly TimeSpan AbandonedAfter = TimeSpan.FromMinutes(10);

    private const int Attempts = 8;

    /// <summary>A temporary name beside <paramref name="path"/> that no other writer, in this process or another, uses.</summary>
    public static string TemporaryPathFor(string path) =>
        $"{path}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}-{Guid.NewGuid():N}{TemporarySuffix}";

    /// <summary>
    /// Replaces the file with <paramref name="bytes"/> all at once. <paramref name="beforeReplace"/>
    /// runs once the new content is safely on the disk, just before it takes the real name.
    /// Throws what the file system threw, after removing its own temporary file.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Action? beforeReplace = null)
    {
        string temp = TemporaryPathFor(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke();
            Retry(() => File.Move(temp, path, overwrite: true));
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>The file's bytes, or null when there is no file. Throws when it exists but cannot be read.</summary>
    public static byte[]? Read(string path)
    {
        byte[]? bytes = null;
        Retry(() =>
        {
            try
            {
                // Sharing writes and deletes as well: a writer renaming over the file must never find it held.
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var copy = new MemoryStream(stream.CanSeek ? (int)Math.Min(stream.Length, int.MaxValue) : 0);
                stream.CopyTo(copy);
                bytes = copy.ToArray();
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                bytes = null;
            }
        });
        return bytes;
    }

    /// <summary>Removes the temporary files that saves killed long ago left beside <paramref name="path"/>.</summary>
    public static void RemoveAbandoned(string path)
    {
        string? folder = Path.GetDirectoryName(path);
        if (folder == null || !Directory.Exists(folder)) return;
        try
        {
            DateTime before = DateTime.UtcNow - AbandonedAfter;
            foreach (string file in Directory.EnumerateFiles(folder, Path.GetFileName(path) + ".*" + TemporarySuffix))
            {
                if (File.GetLastWriteTimeUtc(file) < before) TryDelete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Runs a file operation again after a short wait when another process holds the file for a
    /// moment (some systems refuse a rename over a file being read, or a read of one being renamed).
    /// </summary>
    private static void Retry(Action operation)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                operation();
                return;
            }
            catch (Exception e) when (attempt < Attempts && e is IOException or UnauthorizedAccessException && e is not FileNotFoundException and not DirectoryNotFoundException)
            {
                Thread.Sleep(attempt * 5);
            }
        }
    }
}
