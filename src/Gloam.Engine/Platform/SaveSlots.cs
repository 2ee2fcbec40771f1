using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Gloam.Engine.Core;
using Gloam.Engine.Scenes;

namespace Gloam.Engine.Platform;

/// <summary>
/// Numbered save slots as files in the user's data folder (beside the preferences):
/// <c>slots/slot-N.json</c>, one per slot, each with a format version and the game's identifier.
///
/// A save writes a temporary file, flushes it to the disk and renames it over the slot, so a crash
/// mid-write leaves the old slot whole. A slot that cannot be read, is not valid, belongs to another
/// game or to a newer format is logged once with its path, moved aside as <c>slot-N.json.bad</c> and
/// treated as absent: it is never applied in part. A slot of an older format applies what it can and
/// logs the entries it skipped.
///
/// A slot holds the entries of every <see cref="ISlotStateSource"/> added with <see cref="AddSource"/>
/// and of every component of the scene that is an <see cref="ISavedState"/>, under its object path.
/// <see cref="Load"/> reads the slot at once and applies it when the next scene is in, then raises
/// <see cref="DataApplied"/>. Added at set-up: <c>world.AddModule(new SaveSlots(world, folder))</c>.
/// </summary>
public sealed class SaveSlots : ISlotSceneChanges
{
    public const int FormatVersion = 1;
    public const string SlotFolder = "slots";
    private const string SpawnSeparator = "@";

    private readonly World world;
    private readonly List<ISlotStateSource> sources = new();
    private readonly HashSet<int> refused = new();
    private SlotData? pendingData;
    private string? pendingSpawn;
    private bool listening;

    private sealed class SlotData
    {
        public string Scene = "";
        public int Version = FormatVersion;
        public readonly Dictionary<string, Dictionary<string, string>> Entries = new(StringComparer.Ordinal);
    }

    /// <param name="folder">The user's data folder; null means <see cref="UserData.Folder"/>.</param>
    public SaveSlots(World world, string? folder = null)
    {
        this.world = world;
        Folder = Path.Combine(string.IsNullOrEmpty(folder) ? UserData.Folder : Path.GetFullPath(folder), SlotFolder);
        files = new SaveSlotFiles(Folder, world.Log);
    }

    // The files behind the slots, written and read the way the preferences are.
    private readonly SaveSlotFiles files;

    /// <summary>The folder the slot files live in.</summary>
    public string Folder { get; }

    public bool SaveCurrentScene { get; set; } = true;

    /// <summary>Identifies the game in its slot files: a slot of another game is refused.</summary>
    public string GameIdentifier { get; set; } = Device.DefaultApplicationIdentifier;

    public event Action? DataApplied;

    public string SlotPath(int slot) => Path.Combine(Folder, $"slot-{slot.ToString(CultureInfo.InvariantCulture)}.json");

    public void AddSource(ISlotStateSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    public bool HasSave(int slot) => slot >= 0 && File.Exists(SlotPath(slot)) && Read(slot) != null;

    // ---- saving ----

    public void Save(int slot)
    {
        if (slot < 0)
        {
            world.Log.Warning($"Save slot {slot} does not exist; nothing is saved.");
            return;
        }
        var data = new SlotData { Scene = SceneOf(slot) };
        foreach (ISlotStateSource s in sources)
        {
            var state = new Dictionary<string, string>(StringComparer.Ordinal);
            s.Capture(world, slot, state);
            data.Entries[s.Key] = state;
        }
        // The scene's own components belong only in a slot of this scene: one saved on the way out is
        // for the next level, whose objects share none of this one's state (nor, often, their paths).
        if (data.Scene == world.Scenes.ActiveSceneName)
        {
            foreach (ISavedState saved in world.FindComponents<ISavedState>(includeInactive: true))
            {
                if (saved is not Component c) continue;
                var state = new Dictionary<string, string>(StringComparer.Ordinal);
                saved.SaveState(state);
                data.Entries[StateKey(c)] = state;
            }
        }
        Write(slot, data);
    }

    /// <summary>Whether a save to <paramref name="slot"/> now is a save of the scene being played (not of the next one).</summary>
    public bool HoldsCurrentScene(int slot) => slot >= 0 && world.Scenes.ActiveSceneName.Length > 0 && SceneOf(slot) == world.Scenes.ActiveSceneName;

    private string SceneOf(int slot)
    {
        SceneManager scenes = world.Scenes;
        if (SaveCurrentScene && scenes.ActiveSceneName.Length > 0) return scenes.ActiveSceneName;
        return slot < scenes.SceneCount ? scenes.BuildList[slot] : "";
    }

    private static string StateKey(Component c) => c.Host.Path + "#" + c.GetType().Name;

    private void Write(int slot, SlotData data)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("version", FormatVersion);
            json.WriteString("game", GameIdentifier);
            json.WriteString("scene", data.Scene);
            json.WriteStartObject("entries");
            foreach (KeyValuePair<string, Dictionary<string, string>> entry in data.Entries)
            {
                json.WriteStartObject(entry.Key);
                foreach (KeyValuePair<string, string> kv in entry.Value) json.WriteString(kv.Key, kv.Value);
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        if (files.Write(slot, buffer.GetBuffer().AsSpan(0, (int)buffer.Length))) refused.Remove(slot);
    }

    // ---- loading ----

    public void Load(int slot)
    {
        SlotData? data = slot >= 0 ? Read(slot) : null;
        if (data == null)
        {
            world.Log.Warning($"Save slot {slot} holds no saved game; the level starts fresh.");
            return;
        }
        pendingData = data;
        Listen();
        if (data.Scene.Length > 0 && world.Scenes.BuildIndexOf(data.Scene) >= 0) world.Scenes.LoadScene(data.Scene);
        else world.Scenes.LoadScene(slot);
    }

    /// <summary>The slot's data, or null when there is none or it is refused (logged once, moved aside).</summary>
    private SlotData? Read(int slot)
    {
        string path = SlotPath(slot);
        if (!File.Exists(path)) return null;
        string? fault;
        SlotData? data = null;
        // A file that cannot be read now (another copy of the game holds it) is warned of and left alone.
        byte[]? bytes = files.Read(slot);
        if (bytes == null) return null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(bytes);
            fault = Parse(doc.RootElement, out data);
        }
        catch (JsonException e) { fault = $"it is not valid JSON (line {e.LineNumber + 1}: {e.Message})"; }
        if (fault == null) return data;
        if (refused.Add(slot))
        {
            string aside = path + ".bad";
            try { File.Move(path, aside, overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { aside = path; }
            world.Log.Error($"Save slot file '{path}' is refused: {fault}. It is kept as '{aside}'; the level starts fresh.");
        }
        return null;
    }

    private string? Parse(JsonElement root, out SlotData? data)
    {
        data = null;
        if (root.ValueKind != JsonValueKind.Object) return "the top level is not an object";
        if (!root.TryGetProperty("version", out JsonElement v) || !v.TryGetInt32(out int version) || version < 1) return "'version' is missing or not a whole number of at least 1";
        if (version > FormatVersion) return $"it was written by a newer game version (format {version}; this one reads up to {FormatVersion})";
        if (!root.TryGetProperty("game", out JsonElement g) || g.ValueKind != JsonValueKind.String) return "'game' is missing";
        if (g.GetString() != GameIdentifier) return $"it belongs to another game ('{g.GetString()}')";
        if (!root.TryGetProperty("scene", out JsonElement s) || s.ValueKind != JsonValueKind.String) return "'scene' is missing or not a string";
        if (!root.TryGetProperty("entries", out JsonElement entries) || entries.ValueKind != JsonValueKind.Object) return "'entries' is missing or not an object";
        var d = new SlotData { Scene = s.GetString()!, Version = version };
        foreach (JsonProperty entry in entries.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.Object) return $"'entries.{entry.Name}' is not an object";
            var state = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (JsonProperty kv in entry.Value.EnumerateObject())
            {
                if (kv.Value.ValueKind != JsonValueKind.String) return $"'entries.{entry.Name}.{kv.Name}' is not a string";
                state[kv.Name] = kv.Value.GetString()!;
            }
            d.Entries[entry.Name] = state;
        }
        data = d;
        return null;
    }

    // ---- scene changes ----

    public bool ChangeScene(string target)
    {
        string name = target ?? "";
        string? spawn = null;
        int at = name.IndexOf(SpawnSeparator, StringComparison.Ordinal);
        if (at >= 0)
        {
            spawn = name[(at + 1)..];
            name = name[..at];
        }
        if (name.Length == 0)
        {
            world.Log.Error($"Scene change to '{target}' has no scene name; the current scene stays.");
            return false;
        }
        if (world.Scenes.BuildIndexOf(name) < 0)
        {
            world.Log.Error($"Scene change to '{target}': no scene '{name}' in {BuildList.FileName}; the current scene stays.");
            return false;
        }
        pendingSpawn = string.IsNullOrWhiteSpace(spawn) ? null : spawn;
        Listen();
        world.Scenes.LoadScene(name);
        return true;
    }

    private void Listen()
    {
        if (listening) return;
        listening = true;
        world.Scenes.SceneLoaded += OnSceneLoaded;
    }

    private void OnSceneLoaded(SceneManager scenes)
    {
        string? spawn = pendingSpawn;
        pendingSpawn = null;
        if (spawn != null) PlaceAtSpawn(spawn);
        SlotData? data = pendingData;
        pendingData = null;
        if (data != null) Apply(data);
    }

    private void PlaceAtSpawn(string spawn)
    {
        SceneObject? point = world.Find(spawn);
        SceneObject? player = world.FindWithTag("Player");
        if (point == null)
        {
            world.Log.Warning($"Spawn point '{spawn}' is not in scene '{world.Scenes.ActiveSceneName}'; the player starts at the scene's own start.");
            return;
        }
        if (player == null || ReferenceEquals(player, point)) return;
        player.Position = point.Position;
        player.Rotation = point.Rotation;
    }

    private void Apply(SlotData data)
    {
        var skipped = new List<string>();
        foreach (ISlotStateSource s in sources)
            if (data.Entries.TryGetValue(s.Key, out Dictionary<string, string>? state)) s.Apply(world, state);
        var matched = new HashSet<string>(StringComparer.Ordinal);
        foreach (ISlotStateSource s in sources) matched.Add(s.Key);
        foreach (ISavedState saved in world.FindComponents<ISavedState>(includeInactive: true))
        {
            if (saved is not Component c) continue;
            string key = StateKey(c);
            if (!data.Entries.TryGetValue(key, out Dictionary<string, string>? state)) continue;
            matched.Add(key);
            saved.LoadState(state);
        }
        foreach (string key in data.Entries.Keys)
            if (!matched.Contains(key)) skipped.Add(key);
        if (skipped.Count > 0)
            world.Log.Warning($"Save slot for '{data.Scene}' (format {data.Version}): {skipped.Count} entr{(skipped.Count == 1 ? "y" : "ies")} matched nothing in the scene and were skipped: {string.Join(", ", skipped)}.");
        DataApplied?.Invoke();
    }

    /// <summary>A position as slot text, in the invariant culture.</summary>
    public static string FormatVector(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:R} {v.Y:R} {v.Z:R}");

    public static bool TryParseVector(string? text, out Vector3 v)
    {
        v = default;
        string[] parts = (text ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 3) return false;
        if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)) return false;
        if (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)) return false;
        if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float z)) return false;
        v = new Vector3(x, y, z);
        return float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z);
    }

    void IFrameModule.Shutdown()
    {
        if (listening) world.Scenes.SceneLoaded -= OnSceneLoaded;
    }
}
