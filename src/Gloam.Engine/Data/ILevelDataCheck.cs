namespace Gloam.Engine.Data;

/// <summary>
/// A component whose settings are valid only together with where its object stands (a collider's
/// size under its object's scale, its distance from its body). Once a level file is read whole, its
/// reader asks each such component, so loading and checking content refuse the same files.
/// </summary>
internal interface ILevelDataCheck
{
    /// <summary>Reports each setting that cannot work where the object is, through <paramref name="check"/>.</summary>
    void CheckLevelData(LevelDataCheck check);
}

/// <summary>Where a component's check reports: the object's path and the component's type name prefix fault lines.</summary>
internal readonly struct LevelDataCheck
{
    private readonly LevelReader reader;
    private readonly string objectPath;
    private readonly string typeName;

    public LevelDataCheck(LevelReader reader, string objectPath, string typeName)
    {
        this.reader = reader;
        this.objectPath = objectPath;
        this.typeName = typeName;
    }

    /// <summary>One fault on <paramref name="field"/> of the component ("size" reads as "BoxCollider.size"; "" names the component).</summary>
    public void Fault(string field, string message) => reader.Fault(objectPath, field.Length == 0 ? typeName : typeName + "." + field, message);
}
