namespace Gloam.Engine.Core;

/// <summary>
/// A shared asset (clip, mesh, material, controller, sprite, template). Copying an object shares its
/// assets instead of duplicating them; level data names them.
/// </summary>
public interface IAsset
{
    string Name { get; }
}

/// <summary>A reusable object hierarchy from level data, copied into the world by <see cref="World.Instantiate(ObjectTemplate, System.Numerics.Vector3, System.Numerics.Quaternion, SceneObject?)"/>.</summary>
public sealed class ObjectTemplate : IAsset
{
    public ObjectTemplate(string name, SceneObject root)
    {
        if (!root.isTemplate) throw new ArgumentException("a template's root must be a template object", nameof(root));
        Name = name;
        Root = root;
    }

    public string Name { get; }

    /// <summary>The template's own objects: never active, never updated, only copied.</summary>
    public SceneObject Root { get; }

    /// <summary>A new detached template object, for building templates in code or from data.</summary>
    public static SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name, null, template: true);
        if (parent != null)
        {
            o.parent = parent;
            parent.children.Add(o);
        }
        return o;
    }

    public override string ToString() => Name;
}

/// <summary>Marks a private or internal field as a setting that copies of an object carry over.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SettingAttribute : Attribute { }

/// <summary>Marks a public field as run-time state that copies start afresh (constructor default).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }
