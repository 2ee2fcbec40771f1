using System.Text.Encodings.Web;
using System.Text.Json;
using Gloam.Engine.Core;
using Gloam.Engine.Data;

namespace Gloam.Engine.Platform;

/// <summary>
/// The player's preferences: integers, floats and strings by key, kept in memory and saved to
/// <c>preferences.json</c> in a folder (the user's data folder by default).
///
/// A key holds one value of one type. Setting a key with another type replaces the old value; reading
/// it as a type other than the one stored gives the caller's default, with no conversion (an int is
/// not read as a float) and no log line, so probing for a setting is cheap and silent.
///
/// Saving writes a temporary file of its own beside the real one, flushes it to the disk and renames
/// it over the old file (see <see cref="UserFile"/>), so a crash leaves either the old file or the
/// new one, never half of one, and two copies of the game saving at once each install a whole file
/// (the last to finish stays) while a third reads one of them whole. A file that
/// cannot be read or parsed gives one warning and empty preferences; the next successful save keeps
/// it as <c>preferences.json.bak</c>. Saves happen on <see cref="Save"/> and, when something changed,
/// when the world ends.
///
/// A world reads preferences only when they were added at set-up, with the folder they live in:
/// <c>world.AddModule(new Preferences(folder, world.Log))</c>. None are made on demand, so a test
/// never reads or writes the player's own file.
/// </summary>
public sealed class Preferences : IFrameModule
{
    public const string FileName = "preferences.json";
    private const int FormatVersion = 1;

    private enum Kind : byte { Int, Float, String }

    private readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? Text;

        public Entry(int value) { Kind = Kind.Int; Int = value; Float = 0; Text = null; }

        public Entry(float value) { Kind = Kind.Float; Int = 0; Float = value; Text = null; }

        public Entry(string value) { Kind = Kind.String; Int = 0; Float = 0; Text = value; }
    }

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is read by people as well as the game: keep accented text as it is. Quotes,
        // backslashes and control characters are still escaped, which is all JSON needs.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly LogBook? log;
    private bool dirty;
    private bool keepUnreadableFile;

    /// <param name="folder">Where the file lives; null means <see cref="UserData.Folder"/>.</param>
    /// <param name="log">Where warnings go; null means the log of the world running on this thread.</param>
    public Preferences(string? folder = null, LogBook? log = null)
    {
        Folder = string.IsNullOrEmpty(folder) ? UserData.Folder : Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        this.log = log;
        Load();
    }

    public string Folder { get; }

    public string FilePath { get; }

    public string BackupPath => FilePath + ".bak";

    /// <summary>True when something changed since the file was last read or written.</summary>
    public bool HasUnsavedChanges => dirty;

    public int Count => entries.Count;

    // ---- values ----

    public void SetInt(string key, int value)
    {
        if (CheckKey(key)) Put(key, new Entry(value));
    }

    public int GetInt(string key, int defaultValue = 0) =>
        key != null && entries.TryGetValue(key, out Entry e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    /// <summary>Non-finite values are refused (JSON cannot hold them) and leave the key as it was.</summary>
    public void SetFloat(string key, float value)
    {
        if (!CheckKey(key)) return;
        if (!float.IsFinite(value))
        {
            Warn($"Preference {FaultText.Name(key)} not set: {value} is not a finite number.");
            return;
        }
        Put(key, new Entry(value));
    }

    public float GetFloat(string key, float defaultValue = 0f) =>
        key != null && entries.TryGetValue(key, out Entry e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    /// <summary>A null value is stored as the empty string.</summary>
    public void SetString(string key, string? value)
    {
        if (!CheckKey(key)) return;
        value ??= "";
        if (!IsWellFormed(value))
        {
            Warn($"Preference {FaultText.Name(key)} not set: the text has a broken surrogate pair.");
            return;
        }
        Put(key, new Entry(value));
    }

    public string GetString(string key, string defaultValue = "") =>
        key != null && entries.TryGetValue(key, out Entry e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    public bool HasKey(string key) => key != null && entries.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (key != null && entries.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        if (entries.Count == 0) return;
        entries.Clear();
        dirty = true;
    }

    private void Put(string key, Entry value)
    {
        entries[key] = value;
        dirty = true;
    }

    private bool CheckKey(string key)
    {
        if (key == null)
        {
            Warn("Preference not set: the key is null.");
            return false;
        }
        if (!IsWellFormed(key))
        {
            Warn("Preference not set: the key has a broken surrogate pair.");
            return false;
        }
        return true;
    }

    /// <summary>Text that UTF-8 can hold: every surrogate is half of a pair.</summary>
    private static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else return false;
        }
        return true;
    }

    // ---- the file ----

    /// <summary>Writes every value to the file now. False (and one error line) when it could not.</summary>
    public bool Save()
    {
        try
        {
            Directory.CreateDirectory(Folder);
            UserFile.Write(FilePath, Serialize(), keepUnreadableFile ? KeepAsBackup : null);
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Write(LogLevel.Error, $"Could not save preferences to '{FilePath}': {e.Message}");
            return false;
        }
        UserFile.RemoveAbandoned(FilePath);
        return true;
    }

    /// <summary>
    /// Copies the unreadable file aside before the new one replaces it; copying leaves the old file in
    /// place until the rename, so there is no moment without a preferences file. One that cannot even
    /// be copied (no read permission) is moved instead.
    /// </summary>
    private void KeepAsBackup()
    {
        if (File.Exists(FilePath))
        {
            try { File.Copy(FilePath, BackupPath, overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                File.Move(FilePath, BackupPath, overwrite: true);
            }
        }
        keepUnreadableFile = false;
    }

    private byte[] Serialize()
    {
        // Sorted so that the file only changes where a value did.
        var keys = new string[entries.Count];
        entries.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);

        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteNumber("version", FormatVersion);
            WriteSection(json, "ints", Kind.Int, keys);
            WriteSection(json, "floats", Kind.Float, keys);
            WriteSection(json, "strings", Kind.String, keys);
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void WriteSection(Utf8JsonWriter json, string name, Kind kind, string[] keys)
    {
        json.WriteStartObject(name);
        foreach (string key in keys)
        {
            Entry e = entries[key];
            if (e.Kind != kind) continue;
            switch (kind)
            {
                case Kind.Int: json.WriteNumber(key, e.Int); break;
                case Kind.Float: json.WriteNumber(key, e.Float); break;
                default: json.WriteString(key, e.Text); break;
            }
        }
        json.WriteEndObject();
    }

    private void Load()
    {
        byte[]? bytes;
        try
        {
            bytes = UserFile.Read(FilePath);
            if (bytes == null) return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Unreadable($"it could not be read ({e.Message})");
            return;
        }

        string? fault = Parse(bytes);
        if (fault != null)
        {
            entries.Clear();
            Unreadable(fault);
        }
    }

    private void Unreadable(string why)
    {
        Warn($"Preferences file '{FilePath}' is ignored: {why}. It will be kept as '{BackupPath}' at the next save.");
        keepUnreadableFile = true;
        // Saving at the world's end replaces the bad file, so the warning is not repeated every run.
        dirty = true;
    }

    /// <summary>Fills the entries from the file's bytes; the reason it is unusable, or null.</summary>
    private string? Parse(byte[] bytes)
    {
        ReadOnlyMemory<byte> text = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) text = text[3..];
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "the top level is not an object";
            foreach (JsonProperty section in root.EnumerateObject())
            {
                Kind kind;
                switch (section.Name)
                {
                    case "ints": kind = Kind.Int; break;
                    case "floats": kind = Kind.Float; break;
                    case "strings": kind = Kind.String; break;
                    default: continue; // "version", and whatever a newer build adds
                }
                if (section.Value.ValueKind != JsonValueKind.Object) return $"{FaultText.Name(section.Name)} is not an object";
                foreach (JsonProperty p in section.Value.EnumerateObject())
                {
                    string? fault = ReadEntry(kind, p);
                    if (fault != null) return $"{FaultText.Name(section.Name + "." + p.Name)} {fault}";
                }
            }
            return null;
        }
        catch (JsonException e)
        {
            return $"it is not valid JSON ({e.Message})";
        }
    }

    private string? ReadEntry(Kind kind, JsonProperty p)
    {
        JsonElement v = p.Value;
        switch (kind)
        {
            case Kind.Int:
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) return "is not a whole number in range";
                entries[p.Name] = new Entry(i);
                return null;
            case Kind.Float:
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f)) return "is not a finite number";
                entries[p.Name] = new Entry(f);
                return null;
            default:
                if (v.ValueKind != JsonValueKind.String) return "is not a string";
                entries[p.Name] = new Entry(v.GetString()!);
                return null;
        }
    }

    private void Warn(string text) => Write(LogLevel.Warning, text);

    private void Write(LogLevel level, string text)
    {
        if (log != null) log.Write(level, text);
        else if (level == LogLevel.Warning) Core.Log.Warning(text);
        else Core.Log.Error(text);
    }

    // ---- the world ----

    void IFrameModule.Shutdown()
    {
        if (dirty) Save();
    }
}
