namespace Gloam.Engine.Platform;

/// <summary>
/// A component whose state a save slot keeps (an opened door, a picked item, a quest counter). The
/// slot files it under the component's object path and type name, so the path must be stable: the
/// object is placed by the level data, not spawned with a generated name.
/// </summary>
public interface ISavedState
{
    /// <summary>Writes what must survive into <paramref name="state"/>.</summary>
    void SaveState(IDictionary<string, string> state);

    /// <summary>Applies what <see cref="SaveState"/> wrote, after the scene has loaded; missing keys keep the level's own values.</summary>
    void LoadState(IReadOnlyDictionary<string, string> state);
}

/// <summary>
/// State a slot keeps that belongs to no single component of the scene (the player's health,
/// weapons and placement), added to the slots by the game.
/// </summary>
public interface ISlotStateSource
{
    /// <summary>The name its entry has in the slot file.</summary>
    string Key { get; }

    /// <summary>Writes the state for slot <paramref name="slot"/>, while the current scene is still in.</summary>
    void Capture(Core.World world, int slot, IDictionary<string, string> state);

    /// <summary>Applies it to the scene just loaded.</summary>
    void Apply(Core.World world, IReadOnlyDictionary<string, string> state);
}

/// <summary>
/// Scene changes that the save slots own: to "NAME" or "NAME@SPAWN", with the player placed at the
/// spawn object of the destination, and whether a saved game records the scene it was saved in.
/// </summary>
public interface ISlotSceneChanges : ISaveSlots
{
    /// <summary>
    /// True: a slot records the scene that was active when it was saved. False: a slot records the
    /// scene whose build index is its number (an exit saves for the next level before it leaves).
    /// </summary>
    bool SaveCurrentScene { get; set; }

    /// <summary>Loads "NAME" or "NAME@SPAWN" at the end of the frame; false (and one log line) when the name is not a scene.</summary>
    bool ChangeScene(string target);
}
