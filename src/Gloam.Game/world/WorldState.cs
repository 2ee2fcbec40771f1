using System.Globalization;
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Platform;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// What the world objects have changed in the level so far, for a save slot: the level's objects
/// they switched on or off or re-tagged for good (a key taken, a locked notice lifted, a switch's lamp,
/// the caretaker's next prompt), the level's objects destroyed (a crate smashed, a barrel blown,
/// rubble cleared, a pickup taken), and the items they spawned that still lie about (a chest's
/// contents not yet taken). A message shown for a while is not recorded: it would come back for good.
/// The record belongs to the level: it is kept on a hidden object of the scene, so a new level starts
/// with none.
/// </summary>
public static class WorldState
{
    internal const string SlotName = "WorldStateRecord";
    internal const string ObjectName = "World State Record";

    /// <summary>The current value of an object's active flag and tag goes into the slot (a lasting change).</summary>
    public static void Changed(SceneObject? o)
    {
        if (!o.Alive() || o.World is not { } w || Record(w) is not { } r || r.IsSpawned(o)) return;
        r.changed.Add(o);
    }

    /// <summary>The targets of the hook's show-and-hide calls count as changed.</summary>
    public static void HookTargets(World world, EventHook hook)
    {
        IReadOnlyList<HookCall> calls = hook.Calls;
        for (int i = 0; i < calls.Count; i++)
        {
            HookCall c = calls[i];
            if (c.Component == null && c.Method == HookCall.SetActiveMethod && c.Target.Alive() && ReferenceEquals(c.Target.World, world)) Changed(c.Target);
        }
    }

    /// <summary>A level object that is being destroyed stays destroyed when the level is resumed.</summary>
    public static void Destroyed(SceneObject? o)
    {
        if (!o.Alive() || o.World is not { } w || Record(w) is not { } r || r.IsSpawned(o)) return;
        r.destroyed.Add(o.Path);
    }

    /// <summary>
    /// An object made in play. Its changes are not recorded by path (a copy's path names nothing in a
    /// freshly loaded level); with a <paramref name="source"/> (a template name, or "@" and the path of
    /// the level object it copies) it comes back where it lies while it is still about.
    /// </summary>
    public static void Spawned(SceneObject? copy, string? source)
    {
        if (!copy.Alive() || copy.World is not { } w || Record(w) is not { } r) return;
        r.spawned.Add(new SpawnedItem(copy, source));
    }

    internal static WorldStateRecord? Record(World world, bool create = true)
    {
        WorldStateRecord? r = world.Slots.Get<WorldStateRecord>(SlotName);
        if (r != null || !create) return r;
        // Made under no parent, so the scene's next load takes it away with the level.
        SceneObject host = world.CreateObject(ObjectName);
        r = host.AddComponent<WorldStateRecord>();
        world.Slots.Set(SlotName, r);
        return r;
    }

    internal static SceneObject? FindByPath(World world, string path)
    {
        int cut = path.IndexOf('/', StringComparison.Ordinal);
        string rootName = cut < 0 ? path : path[..cut];
        IReadOnlyList<SceneObject> roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            SceneObject root = roots[i];
            if (!root.Alive() || root.Name != rootName) continue;
            if (cut < 0) return root;
            SceneObject? found = root.FindChild(path[(cut + 1)..]);
            if (found != null) return found;
        }
        return null;
    }

    internal readonly record struct SpawnedItem(SceneObject Copy, string? Source);
}

/// <summary>The level's record of <see cref="WorldState"/>; one per level, on a hidden object.</summary>
internal sealed class WorldStateRecord : Component
{
    internal readonly HashSet<SceneObject> changed = new();
    internal readonly HashSet<string> destroyed = new(StringComparer.Ordinal);
    internal readonly List<WorldState.SpawnedItem> spawned = new();

    internal bool IsSpawned(SceneObject o)
    {
        for (int i = 0; i < spawned.Count; i++)
            if (spawned[i].Copy.Alive() && o.IsSelfOrDescendantOf(spawned[i].Copy)) return true;
        return false;
    }
}

/// <summary>
/// The world objects' part of a save slot (see <see cref="WorldState"/>), kept only in a slot of the
/// level being played: a slot saved on the way out is for the next level, where this one's objects
/// mean nothing.
/// </summary>
public sealed class WorldSlotState : ISlotStateSource
{
    private const string ActivePrefix = "active:";
    private const string TagPrefix = "tag:";
    private const string DestroyedPrefix = "destroyed:";
    private const string SpawnPrefix = "spawn:";

    public string Key => "world";

    public void Capture(World world, int slot, IDictionary<string, string> state)
    {
        if (world.GetModule<SaveSlots>() is { } slots && !slots.HoldsCurrentScene(slot)) return;
        if (WorldState.Record(world, create: false) is not { } r) return;
        foreach (SceneObject o in r.changed)
        {
            if (!o.Alive()) continue;
            state[ActivePrefix + o.Path] = o.ActiveSelf ? "1" : "0";
            state[TagPrefix + o.Path] = o.Tag;
        }
        foreach (string path in r.destroyed) state[DestroyedPrefix + path] = "1";
        int n = 0;
        for (int i = 0; i < r.spawned.Count; i++)
        {
            WorldState.SpawnedItem item = r.spawned[i];
            if (item.Source == null || !item.Copy.Alive() || !item.Copy.ActiveInHierarchy) continue;
            Quaternion q = item.Copy.Rotation;
            state[SpawnPrefix + n.ToString(CultureInfo.InvariantCulture)] = string.Join('|', item.Source,
                SaveSlots.FormatVector(item.Copy.Position), SaveSlots.FormatVector(new Vector3(q.X, q.Y, q.Z)) + " " + q.W.ToString("R", CultureInfo.InvariantCulture));
            n++;
        }
    }

    public void Apply(World world, IReadOnlyDictionary<string, string> state)
    {
        WorldStateRecord? r = null;
        foreach (KeyValuePair<string, string> kv in state)
        {
            if (!kv.Key.StartsWith(DestroyedPrefix, StringComparison.Ordinal)) continue;
            string path = kv.Key[DestroyedPrefix.Length..];
            r ??= WorldState.Record(world);
            r!.destroyed.Add(path);
            SceneObject? o = WorldState.FindByPath(world, path);
            if (o == null) continue;
            // Off at once, so it never takes part in the first frame before it goes.
            o.SetActive(false);
            world.Destroy(o);
        }
        foreach (KeyValuePair<string, string> kv in state)
        {
            bool active = kv.Key.StartsWith(ActivePrefix, StringComparison.Ordinal);
            if (!active && !kv.Key.StartsWith(TagPrefix, StringComparison.Ordinal)) continue;
            SceneObject? o = WorldState.FindByPath(world, kv.Key[(active ? ActivePrefix.Length : TagPrefix.Length)..]);
            if (!o.Alive()) continue;
            r ??= WorldState.Record(world);
            r!.changed.Add(o);
            if (active) o.SetActive(kv.Value == "1");
            else if (kv.Value.Length > 0) o.Tag = kv.Value;
        }
        foreach (KeyValuePair<string, string> kv in state)
        {
            if (!kv.Key.StartsWith(SpawnPrefix, StringComparison.Ordinal)) continue;
            SceneObject? copy = Respawn(world, kv.Value);
            if (copy != null) WorldState.Spawned(copy, kv.Value[..kv.Value.IndexOf('|', StringComparison.Ordinal)]);
        }
    }

    private static SceneObject? Respawn(World world, string text)
    {
        string[] parts = text.Split('|');
        if (parts.Length != 3 || parts[0].Length == 0 || !SaveSlots.TryParseVector(parts[1], out Vector3 at)) return null;
        Quaternion rotation = Quaternion.Identity;
        string[] q = parts[2].Split(' ');
        if (q.Length == 4 && SaveSlots.TryParseVector(string.Join(' ', q, 0, 3), out Vector3 xyz)
            && float.TryParse(q[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float w) && float.IsFinite(w))
        {
            var r = new Quaternion(xyz, w);
            if (r.LengthSquared() > 1e-6f) rotation = Quaternion.Normalize(r);
        }
        if (parts[0][0] == '@')
        {
            SceneObject? original = WorldState.FindByPath(world, parts[0][1..]);
            if (original == null) return null;
            SceneObject copy = world.Instantiate(original, at, rotation);
            copy.SetActive(true);
            return copy;
        }
        ObjectTemplate? template = world.Assets.Get<ObjectTemplate>(parts[0]);
        return template == null ? null : world.Instantiate(template, at, rotation);
    }
}

/// <summary>Values as save-slot text, read back leniently: a missing or unreadable value keeps the level's own.</summary>
internal static class SavedText
{
    public static string Of(bool v) => v ? "1" : "0";

    public static string Of(int v) => v.ToString(CultureInfo.InvariantCulture);

    public static void Read(IReadOnlyDictionary<string, string> state, string key, ref bool value)
    {
        if (state.TryGetValue(key, out string? t) && t is "0" or "1") value = t == "1";
    }

    public static void Read(IReadOnlyDictionary<string, string> state, string key, ref int value)
    {
        if (state.TryGetValue(key, out string? t) && int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) value = v;
    }
}
