using Gloam.Engine.Core;

namespace Gloam.Engine.Platform;

/// <summary>
/// Numbered save slots: slot n holds the player's state on entering the scene with build index n.
/// Level flow adds a real store with <c>world.AddModule(store)</c>; a world without one answers "no
/// saved game" (<c>world.GetModule&lt;ISaveSlots&gt;() ?? NoSaveSlots.Instance</c>).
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

/// <summary>No saved games: nothing is ever held, loading and saving do nothing (so one serves every world).</summary>
public sealed class NoSaveSlots : ISaveSlots
{
    public static readonly NoSaveSlots Instance = new();

    public bool HasSave(int slot) => false;

    public void Load(int slot) { }

    public void Save(int slot) { }

    // Never raised: there is no data to apply.
    public event Action? DataApplied { add { } remove { } }
}
