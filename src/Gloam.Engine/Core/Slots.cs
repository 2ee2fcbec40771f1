namespace Gloam.Engine.Core;

/// <summary>
/// A world's registered instances: class-wide slots by name ("the registered ad manager") and shared
/// flags. A slot holding a destroyed component reads as empty, so a newly loaded level registers anew.
/// </summary>
public sealed class Slots
{
    private readonly Dictionary<string, Component> slots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> flags = new(StringComparer.Ordinal);

    public T? Get<T>(string slot) where T : Component =>
        slots.TryGetValue(slot, out Component? c) && c.Alive() ? c as T : null;

    public void Set(string slot, Component? value)
    {
        if (value == null) slots.Remove(slot);
        else slots[slot] = value;
    }

    /// <summary>Registers <paramref name="value"/> when the slot is empty; true when it did.</summary>
    public bool SetIfEmpty(string slot, Component value)
    {
        if (Get<Component>(slot) != null) return false;
        slots[slot] = value;
        return true;
    }

    /// <summary>
    /// Empties every slot that holds <paramref name="component"/>, as it is destroyed: it already reads
    /// as empty, and the world should not keep a level's components alive after the level is gone.
    /// </summary>
    internal void Release(Component component)
    {
        while (true)
        {
            string? held = null;
            foreach (KeyValuePair<string, Component> entry in slots)
            {
                if (!ReferenceEquals(entry.Value, component)) continue;
                held = entry.Key;
                break;
            }
            if (held == null) return;
            slots.Remove(held);
        }
    }

    public bool GetFlag(string flag) => flags.TryGetValue(flag, out bool v) && v;

    public void SetFlag(string flag, bool value) => flags[flag] = value;
}

/// <summary>
/// A typed registered-instance slot of the world running on this thread, for a component class's
/// static accessor: <c>public static Registered&lt;AdManager&gt; AdManagerComponent = new("AdManagerComponent");</c>
/// </summary>
public sealed class Registered<T> where T : Component
{
    public Registered(string slot) => Slot = slot;

    public string Slot { get; }

    public T? Value
    {
        get => World.Current?.Slots.Get<T>(Slot);
        set => World.Current?.Slots.Set(Slot, value);
    }

    /// <summary>First wins: registers only into an empty slot.</summary>
    public bool RegisterIfEmpty(T instance) => World.Current?.Slots.SetIfEmpty(Slot, instance) ?? false;

    public bool IsSet => Value != null;
}
