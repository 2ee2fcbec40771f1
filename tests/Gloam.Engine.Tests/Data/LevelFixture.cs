/*
 * Supplies the component types, the asset type and the helpers that level data tests load scenes
 * with. `Registry` lists the component types made known to an `AssetLibrary`, `NewWorld` and
 * `Read` build such a library with the clip loader from `AddClips`, and `OneComponent` writes
 * matching scene text. The components record what reaches them: `Pinger` in its own list,
 * `Moments` and `SceneSwitch` in the world's log. `Journal` and `Errors` filter that log
 * afterwards, keeping its order, so a test can compare whole sequences of calls.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.Scenes;

namespace Gloam.Engine.Tests.Data;

public enum Mode { Idle, Walk, Run }

[Flags]
public enum Senses { None = 0, Sight = 1, Hearing = 2, Smell = 4 }

/// <summary>A recorded sound stand-in: the only asset kind the fixtures load.</summary>
public sealed class Clip : IAsset
{
    public Clip(string name) => Name = name;

    public string Name { get; }
}

public struct Range
{
    public float min;
    public float max;
    public SceneObject? anchor;
}

[Serializable]
public sealed class Wave
{
    public int count;
    public SceneObject? spawnPoint;
}

/// <summary>One public field of every kind level data can set.</summary>
public sealed class AllKinds : Component
{
    public bool flag;
    /// <summary>
    /// Starting at 5 rather than 0 lets a test tell a setting that was left out from one written as
    /// 0.
    /// </summary>
    public int count = 5;
    public long big;
    public float speed = 1.5f;
    public double precise;
    public string label = "default";
    public Mode mode = Mode.Walk;
    public Senses senses;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public Color32 tint32;
    public LayerMask mask = LayerMask.Default;
    public int? maybe;
    /// <summary>
    /// Starts with one entry, so replacing the list and adding to it give different results: a
    /// loaded 1 leaves either [1] or [9, 1].
    /// </summary>
    public List<int> numbers = new() { 9 };
    public string[] words = Array.Empty<string>();
    public SceneObject? target;
    public List<SceneObject> waypoints = new();
    public Pinger? pinger;
    public Component? anyComponent;
    public Clip? clip;
    public ObjectTemplate? prefab;
    public EventHook onUse = new();
    public Range range;
    public Wave? wave;
    public List<Wave> waves = new();
    /// <summary>
    /// Being readonly, this can be assigned by ordinary code only during construction, unlike the
    /// other fields here.
    /// </summary>
    public readonly int fixedValue = 1;
}

/// <summary>Methods a hook may call, each noting what it received.</summary>
public class Pinger : Component
{
    /// <summary>
    /// Entries stand in call order, and the prefix of each tells which method ran.
    /// </summary>
    public List<string> heard = new();

    public void Ping() => heard.Add("ping");

    public void Say(string text) => heard.Add("say:" + text);

    /// <summary>
    /// The three `Set` overloads differ only in parameter type, so the prefix shows which one was
    /// picked: `Set(2)` adds "int:2" and `Set(2f)` adds "float:2".
    /// </summary>
    public void Set(int v) => heard.Add("int:" + v);

    /// <summary>
    /// The invariant culture keeps the text the same on every machine: 1.5 gives "float:1.5", not
    /// "float:1,5".
    /// </summary>
    public void Set(float v) => heard.Add("float:" + v.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Set(string v) => heard.Add("string:" + v);

    public void Toggle(bool on) => heard.Add("bool:" + on);

    /// <summary>
    /// A null object adds "object:" with nothing after it instead of throwing, so a test can see
    /// that null arrived.
    /// </summary>
    public void Point(SceneObject? o) => heard.Add("object:" + o?.Path);

    public void Link(Pinger? p) => heard.Add("pinger:" + p?.Host.Path);

    public void Use(Clip? c) => heard.Add("clip:" + c?.Name);

    /// <summary>
    /// The C# compiler fills in 0.5 for a direct call without an argument; a caller going through
    /// reflection has to supply the default itself.
    /// </summary>
    public void Nudge(float by = 0.5f) => heard.Add("nudge:" + by.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Two(int a, int b) => heard.Add($"two:{a},{b}");

    public void Move(Vector3 to) => heard.Add("move:" + to);

    private void Hidden() => heard.Add("hidden");

    internal void Inside() => Hidden();
}

/// <summary>
/// Adds no behaviour, but has its own runtime type and still fits wherever a `Pinger` is accepted,
/// such as `AllKinds.pinger`.
/// </summary>
public sealed class LoudPinger : Pinger { }

/// <summary>Writes each moment it receives to the world's log as "label.moment".</summary>
public sealed class Moments : Component
{
    public string label = "";

    /// <summary>
    /// `Journal` picks these entries out by their shape, so a label must hold no space: "a" gives
    /// "a.created", which is listed, while "my a" would be dropped.
    /// </summary>
    private void Note(string moment) => World.Log.Write(LogLevel.Info, $"{label}.{moment}");

    protected internal override void OnCreated() => Note("created");

    protected internal override void OnEnabled() => Note("enabled");

    protected internal override void OnFirstEnabled() => Note("first");

    protected internal override void OnUpdate() => Note("update");

    protected internal override void OnDisabled() => Note("disabled");

    protected internal override void OnDestroyed() => Note("destroyed");
}

/// <summary>On its first update asks for a scene, by name or by build index, and notes that its code went on.</summary>
public sealed class SceneSwitch : Component
{
    public string scene = "";
    public int buildIndex = -1;
    /// <summary>
    /// Set before the load is requested, so a later update does not ask again even if the request
    /// throws.
    /// </summary>
    private bool asked;

    protected internal override void OnUpdate()
    {
        if (asked) return;
        asked = true;
        // Index 0 counts as a build index, so only a negative value, such as the default -1, falls
        // through to the scene name.
        if (buildIndex >= 0) World.Scenes.LoadScene(buildIndex);
        else World.Scenes.LoadScene(scene);
        // Has a dot and no space, so `Journal` lists it among the moments and shows where the call
        // returned relative to them.
        World.Log.Write(LogLevel.Info, "switch.after-call");
    }
}

/// <summary>A component the fixtures never register.</summary>
public sealed class Unlisted : Component { }

/// <summary>Worlds, registries and content folders for the level data tests.</summary>
public static class LevelFixture
{
    public static string Content => Path.Combine(AppContext.BaseDirectory, "Fixtures", "content");

    public static string Faulty => Path.Combine(AppContext.BaseDirectory, "Fixtures", "faulty");

    /// <summary>
    /// Callers can extend the result with further types, as `LevelLimitTests` does with `Limited`.
    /// </summary>
    public static ComponentRegistry Registry() => ComponentRegistry.Engine
        .With<AllKinds>().With<Pinger>().With<LoudPinger>().With<Moments>().With<SceneSwitch>();

    /// <summary>
    /// Makes a clip from the name alone, without reading a file; names other than "shot" and "step"
    /// give null. It acts on one library, so each new library needs its own call.
    /// </summary>
    public static void AddClips(AssetLibrary assets) =>
        assets.AddLoader<Clip>((_, name) => name is "shot" or "step" ? new Clip(name) : null);

    public static World NewWorld(string? content = null)
    {
        var w = new World(7);
        w.Log.WriteToConsole = false;
        // The library must be assigned before `AddClips` runs, because the loader is added to this
        // instance.
        w.Assets = new AssetLibrary(content ?? Content, Registry());
        AddClips(w.Assets);
        return w;
    }

    /// <summary>Reads scene text as the file scenes/test.json in the fixture content folder.</summary>
    public static SceneLoadResult Read(string json, AssetLibrary? assets = null)
    {
        // Only a library made here gets the clip loader; one passed in is used as it stands, so
        // its owner must have called `AddClips` if the scene names clips.
        if (assets == null)
        {
            assets = new AssetLibrary(Content, Registry());
            AddClips(assets);
        }
        return SceneFile.ReadText(assets, "scenes/test.json", json);
    }

    /// <summary>A scene of one object "Thing" with one component of the given type and settings.</summary>
    public static string OneComponent(string type, string settings, string extraObjects = "") =>
        "{\"objects\": [{\"name\": \"Thing\", \"components\": [{\"type\": \"" + type + "\", \"settings\": {" + settings + "}}]}" + extraObjects + "]}";

    /// <summary>Moments written to the log ("label.moment"), in order.</summary>
    public static List<string> Journal(World w)
    {
        var lines = new List<string>();
        // Ordinary messages with spaces are skipped, while any single dotted word at Info level
        // passes, whoever wrote it.
        foreach (LogLine l in w.Log.Lines)
            if (l.Level == LogLevel.Info && l.Text.Contains('.') && !l.Text.Contains(' ')) lines.Add(l.Text);
        return lines;
    }

    /// <summary>
    /// Collects the texts logged at Error level into a new list, in log order; warnings are left
    /// out.
    /// </summary>
    public static List<string> Errors(World w)
    {
        var lines = new List<string>();
        foreach (LogLine l in w.Log.Lines)
            if (l.Level == LogLevel.Error) lines.Add(l.Text);
        return lines;
    }
}
