using System.Numerics;
using System.Text.Json;
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.Platform;
using Gloam.Engine.UI;

namespace Gloam.Engine.Scenes;

/// <summary>
/// Reloads the running scene when its file, or a template it uses, changes on disk (a level
/// designer's edit while the game runs). The changed file is checked first, the way loading
/// checks it: with faults nothing reloads, the scene on screen goes on, and the located fault
/// lines are shown over the picture until a later change loads. A reload carries the state of
/// <see cref="Carried"/> (the player's place, view and inventory) across: each source captures it
/// from the old scene as for a save slot of the scene's own and applies it to the new one.
/// Templates are the ones named anywhere in the scene's file, and in theirs, by a string that is a
/// template's name. <see cref="Poll"/> is called between frames; it reads only the files' sizes
/// and times unless one changed.
/// </summary>
public sealed class SceneWatcher
{
    public const string OverlayName = "Scene Reload Faults";
    private const int OverlayLines = 24;

    private readonly World world;
    private readonly Dictionary<string, (long Length, DateTime Written)> stamps = new(StringComparer.Ordinal);
    private readonly List<string> faults = new();
    private string watchedScene = "";
    private SceneObject? overlay;
    private UIText? overlayText;
    private RectPlacement? panelPlace;

    public SceneWatcher(World world) => this.world = world;

    /// <summary>The state kept across a reload (the program adds the player's).</summary>
    public List<ISlotStateSource> Carried { get; } = new();

    /// <summary>The content files of the running scene, relative to the content folder ("scenes/kit_test.json", "templates/Player.json").</summary>
    public IReadOnlyCollection<string> WatchedFiles => stamps.Keys;

    /// <summary>The located faults of the last change that was refused; empty while the scene shown is its file.</summary>
    public IReadOnlyList<string> Faults => faults;

    /// <summary>How many times the scene has been reloaded.</summary>
    public int Reloads { get; private set; }

    /// <summary>Looks for changes; reloads, or shows the faults, when one of the scene's files changed. True when it reloaded.</summary>
    public bool Poll()
    {
        string scene = world.Scenes.ActiveSceneName;
        if (scene.Length == 0) return false;
        if (!string.Equals(scene, watchedScene, StringComparison.Ordinal))
        {
            // Another level: watch its files from now on; its faults are not the old scene's.
            Watch(scene);
            ClearFaults();
            return false;
        }
        var changed = new List<string>();
        foreach ((string file, (long Length, DateTime Written) was) in stamps)
            if (Stamp(file) != was) changed.Add(file);
        if (changed.Count == 0) return false;
        // Taken now, so a broken file is checked once per edit rather than on every poll.
        foreach (string file in changed) stamps[file] = Stamp(file);
        return Reload(scene, changed);
    }

    private bool Reload(string scene, List<string> changed)
    {
        world.Assets.ForgetTemplates();
        SceneLoadResult check = SceneFile.Read(world.Assets, scene);
        string what = string.Join(", ", changed);
        if (!check.Ok)
        {
            ShowFaults(scene, what, check.Faults);
            return false;
        }

        var carried = new List<(ISlotStateSource Source, Dictionary<string, string> State)>();
        foreach (ISlotStateSource source in Carried)
        {
            var state = new Dictionary<string, string>(StringComparer.Ordinal);
            source.Capture(world, world.Scenes.ActiveBuildIndex, state);
            carried.Add((source, state));
        }
        SceneLoadResult loaded = world.Scenes.LoadSceneNow(scene);
        if (!loaded.Ok)
        {
            ShowFaults(scene, what, loaded.Faults);
            return false;
        }
        foreach ((ISlotStateSource source, Dictionary<string, string> state) in carried) source.Apply(world, state);
        Reloads++;
        ClearFaults();
        Watch(scene);
        world.Log.Write(LogLevel.Info, $"Scene {FaultText.Name(scene)} reloaded after a change to {what}.");
        return true;
    }

    private void Watch(string scene)
    {
        watchedScene = scene;
        stamps.Clear();
        var templates = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<string>();
        Add($"{SceneFile.Folder}/{scene}.json");
        while (queue.Count > 0)
        {
            string file = queue.Dequeue();
            string? full = world.Assets.ContentPath("", file);
            if (full == null || !File.Exists(full)) continue;
            foreach (string name in StringsIn(full))
            {
                if (!AssetLibrary.IsSafeName(name) || templates.Contains(name)) continue;
                string? path = world.Assets.ContentPath(TemplateLoader.Folder, name + ".json");
                if (path == null || !File.Exists(path)) continue;
                templates.Add(name);
                Add(TemplateLoader.FileLabel(name));
            }
        }

        void Add(string file)
        {
            stamps[file] = Stamp(file);
            queue.Enqueue(file);
        }
    }

    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Every string value of a JSON file; none when it cannot be read (it is checked when it loads).</summary>
    private static List<string> StringsIn(string path)
    {
        var found = new List<string>();
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path), Lenient);
            Collect(doc.RootElement, found);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException) { }
        return found;
    }

    private static void Collect(JsonElement e, List<string> found)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                found.Add(e.GetString()!);
                break;
            case JsonValueKind.Array:
                foreach (JsonElement item in e.EnumerateArray()) Collect(item, found);
                break;
            case JsonValueKind.Object:
                foreach (JsonProperty p in e.EnumerateObject()) Collect(p.Value, found);
                break;
        }
    }

    private (long, DateTime) Stamp(string file)
    {
        string? full = world.Assets.ContentPath("", file);
        try
        {
            var info = new FileInfo(full ?? "");
            return info.Exists ? (info.Length, info.LastWriteTimeUtc) : (-1, DateTime.MinValue);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return (-1, DateTime.MinValue); }
    }

    // ---- the faults on screen ----

    private void ShowFaults(string scene, string what, IReadOnlyList<string> lines)
    {
        faults.Clear();
        faults.AddRange(lines);
        world.Log.Write(LogLevel.Warning,
            $"Scene {FaultText.Name(scene)} changed on disk ({what}) but has {lines.Count} fault(s); it is not reloaded and the running scene stays.");
        foreach (string line in lines) world.Log.Write(LogLevel.Warning, line);

        var text = new System.Text.StringBuilder();
        text.Append("Not reloaded: ").Append(scene).Append(" has ").Append(lines.Count).Append(" fault(s); the running scene stays.");
        for (int i = 0; i < lines.Count && i < OverlayLines; i++) text.Append('\n').Append(lines[i]);
        if (lines.Count > OverlayLines) text.Append("\n… and ").Append(lines.Count - OverlayLines).Append(" more (see the log)");
        EnsureOverlay();
        overlayText!.text = text.ToString();
        int shown = 1 + Math.Min(lines.Count, OverlayLines) + (lines.Count > OverlayLines ? 1 : 0);
        panelPlace!.sizeDelta = new Vector2(-16f, 20f + 19f * shown);
        overlay!.SetActive(true);
    }

    private void ClearFaults()
    {
        faults.Clear();
        if (overlay.Alive()) overlay.SetActive(false);
    }

    private void EnsureOverlay()
    {
        if (overlay.Alive() && overlayText.Alive() && panelPlace.Alive()) return;
        overlay = world.CreateObject(OverlayName);
        overlay.KeepAcrossLoads();
        Canvas canvas = overlay.AddComponent<Canvas>();
        canvas.sortingOrder = 1000;
        canvas.referenceHeight = 720f;
        SceneObject panel = world.CreateObject("Panel", overlay);
        RectPlacement place = panel.AddComponent<RectPlacement>();
        // Along the top of the window (Y grows downwards), as tall as its lines.
        place.anchorMin = Vector2.Zero;
        place.anchorMax = new Vector2(1f, 0f);
        place.pivot = new Vector2(0.5f, 0f);
        place.anchoredPosition = new Vector2(0f, 8f);
        panelPlace = place;
        UIImage backing = panel.AddComponent<UIImage>();
        backing.color = new Color(0.25f, 0.02f, 0.02f, 0.85f);
        backing.raycastTarget = false;
        SceneObject label = world.CreateObject("Text", panel);
        RectPlacement inner = label.AddComponent<RectPlacement>();
        inner.anchorMin = Vector2.Zero;
        inner.anchorMax = Vector2.One;
        inner.sizeDelta = new Vector2(-24f, -16f);
        overlayText = label.AddComponent<UIText>();
        overlayText.fontSize = 15;
        overlayText.color = new Color(1f, 0.9f, 0.85f, 1f);
        overlayText.wordWrap = true;
        overlayText.shadow = true;
    }
}
