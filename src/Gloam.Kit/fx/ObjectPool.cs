using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Data;

namespace Gloam.Kit.Fx;

/// <summary>One kind of pooled object: the template copied and how many copies are kept.</summary>
[Serializable]
public sealed class PoolEntry
{
    public ObjectTemplate? template;
    [LevelLimit(0, 1000)] public int count = 10;
}

/// <summary>
/// Pre-made copies of templates (shells, projectiles), handed out by entry and reused. Each entry's
/// copies are made inactive under this object when it first comes alive; a spawn takes the first
/// inactive copy of the entry, or, when all are out, the one handed out longest ago.
/// </summary>
public sealed class ObjectPool : Component
{
    /// <summary>The level's one ObjectPool, registered when it is first enabled.</summary>
    public static readonly Registered<ObjectPool> Instance = new("ObjectPool");

    /// <summary>The kinds of pooled object, numbered from 0 in the order listed.</summary>
    [LevelLimit(0, 64)] public List<PoolEntry?> entries = new();

    // Per entry, the copies in the order they were last handed out: the front is the oldest.
    private readonly List<List<SceneObject?>> copies = new();
    private readonly List<IPoolReady> readying = new();
    private bool built;
    private bool ready;

    protected override void OnCreated() => Build();

    protected override void OnEnabled() => Instance.RegisterIfEmpty(this);

    // By now the level this pool came with is loaded: its copies can ready themselves for it.
    protected override void OnFirstEnabled()
    {
        Build();
        ready = true;
        foreach (List<SceneObject?> list in copies)
            foreach (SceneObject? o in list)
                if (o.Alive()) Ready(o);
    }

    /// <summary>How many copies entry <paramref name="entry"/> keeps alive now (destroyed ones not counted).</summary>
    public int CountAlive(int entry)
    {
        if (!Known(entry)) return 0;
        int n = 0;
        foreach (SceneObject? o in copies[entry]) if (o.Alive()) n++;
        return n;
    }

    /// <summary>Takes an object of pool entry <paramref name="entry"/>, placed and active; null when the entry is unknown.</summary>
    public SceneObject? Spawn(int entry, Vector3 position, Quaternion rotation)
    {
        Build();
        if (!Known(entry))
        {
            if (warnedEntries.Add(entry))
                World.Log.Write(LogLevel.Warning, $"{Host.Path}: ObjectPool has no entry {entry} (it has {entries.Count}); nothing spawned.");
            return null;
        }
        List<SceneObject?> list = copies[entry];
        int pick = -1;
        for (int i = 0; i < list.Count; i++)
        {
            SceneObject? o = list[i];
            if (o.Alive() && !o.ActiveSelf)
            {
                pick = i;
                break;
            }
        }
        if (pick < 0)
        {
            // All out: recycle the oldest living one.
            for (int i = 0; i < list.Count; i++)
            {
                if (!list[i].Alive()) continue;
                pick = i;
                break;
            }
        }
        if (pick < 0)
        {
            World.Log.Write(LogLevel.Warning, $"{Host.Path}: ObjectPool entry {entry} has no objects left (destroyed); repair the entry to refill it.");
            return null;
        }
        SceneObject obj = list[pick]!;
        list.RemoveAt(pick);
        list.Add(obj);
        if (obj.ActiveSelf) obj.SetActive(false); // a recycled copy starts over: its routines stop, its enable moment runs again
        obj.SetPositionAndRotation(position, rotation);
        obj.SetActive(true);
        return obj;
    }

    /// <summary>Hands a copy back: inactive, under the pool again, ready for the next spawn.</summary>
    public void Return(SceneObject? obj)
    {
        if (!obj.Alive()) return;
        obj.SetActive(false);
        if (obj.Parent != Host) obj.SetParent(Host, false);
    }

    /// <summary>Puts back any missing or destroyed objects of the entry.</summary>
    public void RepairEntry(int entry)
    {
        Build();
        if (!Known(entry))
        {
            if (warnedEntries.Add(entry))
                World.Log.Write(LogLevel.Warning, $"{Host.Path}: ObjectPool has no entry {entry} to repair.");
            return;
        }
        List<SceneObject?> list = copies[entry];
        list.RemoveAll(static o => !o.Alive());
        ObjectTemplate? template = entries[entry]!.template;
        if (template == null) return;
        int want = Math.Max(0, entries[entry]!.count);
        // New copies go to the front: they are free, so they are the first picks.
        for (int i = list.Count; i < want; i++) list.Insert(0, MakeCopy(template, entry));
    }

    // A weapon asks for its entry on every shot; a wrong index is told once, not once a frame.
    private readonly HashSet<int> warnedEntries = new();

    private bool Known(int entry) => entry >= 0 && entry < copies.Count && entries[entry] != null;

    private void Build()
    {
        if (built) return;
        built = true;
        for (int e = 0; e < entries.Count; e++)
        {
            var list = new List<SceneObject?>();
            copies.Add(list);
            PoolEntry? entry = entries[e];
            if (entry == null) continue;
            if (entry.template == null)
            {
                World.Log.Write(LogLevel.Warning, $"{Host.Path}: ObjectPool entry {e} has no template; it stays empty.");
                continue;
            }
            for (int i = 0; i < entry.count; i++) list.Add(MakeCopy(entry.template, e));
        }
    }

    private void Ready(SceneObject copy)
    {
        copy.GetComponentsInChildren(readying, includeInactive: true);
        foreach (IPoolReady r in readying) r.ReadyInPool(this);
        readying.Clear();
    }

    private SceneObject MakeCopy(ObjectTemplate template, int entry)
    {
        SceneObject o = World.Instantiate(template, Host.Position, Host.Rotation, Host);
        o.Name = template.Name + "_" + entry;
        o.SetActive(false);
        if (ready) Ready(o);
        return o;
    }
}
