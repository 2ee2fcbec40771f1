using Gloam.Engine.Core;

namespace Gloam.Engine.Platform;

/// <summary>
/// Numbered save slots: slot n holds the player's state on entering the scene with build index n.
/// Level flow fills in a real store; until one is attached every world answers "no saved game".
/// </summary>
public interface ISaveSlots : IFrameModule
{
    /// <summary>Whether slot <paramref name="slot"/> holds a saved game.</summary>
    bool HasSave(int slot);

    /// <summary>
    /// Applies the slot's saved state. Called right after asking for the scene's load, so a store
    /// applies it once that scene is in; it raises <see cref="DataApplied"/> when done.
    /// </summary>
    void Load(int slot);

    /// <summary>Writes the current state to the slot.</summary>
    void Save(int slot);

    /// <summary>Raised after saved data has been applied to a scene.</summary>
    event Action? DataApplied;
}

/// <summary>The world's save-slot store, reached the way the other platform modules are.</summary>
public static class SaveSlots
{
    /// <summary>Makes <paramref name="slots"/> the world's store (once; a second store is refused with a log line).</summary>
    public static ISaveSlots Attach(World world, ISaveSlots slots)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(slots);
        ISaveSlots? existing = world.GetModule<ISaveSlots>();
        if (existing != null)
        {
            if (!ReferenceEquals(existing, slots))
                world.Log.Write(LogLevel.Warning, $"A save-slot store ({existing.GetType().Name}) is already attached; {slots.GetType().Name} was not.");
            return existing;
        }
        world.AddModule(slots);
        return slots;
    }

    /// <summary>The attached store, or the empty one.</summary>
    public static ISaveSlots Of(World world) => world.GetModule<ISaveSlots>() ?? NoSaveSlots.Instance;

    /// <summary>The store of the world running on this thread.</summary>
    public static ISaveSlots Current => World.Current is { } w ? Of(w) : NoSaveSlots.Instance;
}

/// <summary>No saved games: nothing is ever held, loading and saving do nothing.</summary>
public sealed class NoSaveSlots : ISaveSlots
{
    public static readonly NoSaveSlots Instance = new();

    public bool HasSave(int slot) => false;

    public void Load(int slot) { }

    public void Save(int slot) { }

    // Never raised: there is no data to apply.
    public event Action? DataApplied { add { } remove { } }
}
