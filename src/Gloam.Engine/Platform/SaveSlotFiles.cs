using System.Globalization;
using Gloam.Engine.Core;

namespace Gloam.Engine.Platform;

/// <summary>
/// The files behind numbered save slots: one file a slot (<c>slot-N.json</c>) in a folder, the
/// <c>saves</c> folder of the user's data folder by default. What a slot holds is its store's
/// business; these files are written and read the way the preferences are (<see cref="UserFile"/>),
/// so a save killed halfway leaves the slot's previous save in force, copies of the game sharing
/// the folder never break each other's saves, and the last save of a slot to finish is the one kept.
/// </summary>
public sealed class SaveSlotFiles
{
    public const string FolderName = "saves";

    /// <summary>Slots are build indices: from 0 to this.</summary>
    public const int MaxSlot = 9999;

    private readonly LogBook? log;

    /// <param name="folder">Where the slot files live; null means <c>saves</c> in <see cref="UserData.Folder"/>.</param>
    /// <param name="log">Where faults go; null means the log of the world running on this thread.</param>
    public SaveSlotFiles(string? folder = null, LogBook? log = null)
    {
        Folder = string.IsNullOrEmpty(folder) ? Path.Combine(UserData.Folder, FolderName) : Path.GetFullPath(folder);
        this.log = log;
    }

    public string Folder { get; }

    /// <summary>The slot's file; null for a slot number out of range.</summary>
    public string? PathOf(int slot) =>
        slot is >= 0 and <= MaxSlot ? Path.Combine(Folder, $"slot-{slot.ToString(CultureInfo.InvariantCulture)}.json") : null;

    public bool Has(int slot) => PathOf(slot) is { } path && File.Exists(path);

    /// <summary>Replaces the slot's content as one whole. False, with one error line, when it could not.</summary>
    public bool Write(int slot, ReadOnlySpan<byte> content)
    {
        string? path = Checked(slot);
        if (path == null) return false;
        try
        {
            Directory.CreateDirectory(Folder);
            UserFile.Write(path, content);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Report(LogLevel.Error, $"Could not save slot {slot} to '{path}': {e.Message}");
            return false;
        }
        UserFile.RemoveAbandoned(path);
        return true;
    }

    /// <summary>The slot's content as its last finished save left it; null when the slot is empty or cannot be read (with a warning).</summary>
    public byte[]? Read(int slot)
    {
        string? path = Checked(slot);
        if (path == null) return null;
        try { return UserFile.Read(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(LogLevel.Warning, $"Save slot {slot} ('{path}') could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Empties the slot; false (with an error line) when its file could not be removed.</summary>
    public bool Delete(int slot)
    {
        string? path = Checked(slot);
        if (path == null) return false;
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(LogLevel.Error, $"Could not empty save slot {slot} ('{path}'): {e.Message}");
            return false;
        }
    }

    private string? Checked(int slot)
    {
        string? path = PathOf(slot);
        if (path == null) Report(LogLevel.Warning, $"There is no save slot {slot}; slots run from 0 to {MaxSlot}.");
        return path;
    }

    private void Report(LogLevel level, string text)
    {
        if (log != null) log.Write(level, text);
        else if (level == LogLevel.Warning) Core.Log.Warning(text);
        else Core.Log.Error(text);
    }
}
