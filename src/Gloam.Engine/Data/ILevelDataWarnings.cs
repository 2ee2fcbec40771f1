namespace Gloam.Engine.Data;

/// <summary>
/// A component whose settings can be valid level data and still ask for something it will not do (a
/// feature not built yet, say). Checking content reports each as a warning that names the file, the
/// object and the field; a warning never refuses a file, and loading a level does not report it.
/// </summary>
public interface ILevelDataWarnings
{
    /// <summary>Adds one warning per such setting, as its field's name and what goes without.</summary>
    void AddLevelDataWarnings(ICollection<LevelDataWarning> warnings);
}

/// <summary>One warning about a component's settings: the field it is about and what it will not do.</summary>
public readonly record struct LevelDataWarning(string Field, string Message);
