using Gloam.Engine.Core;
using Gloam.Engine.Rendering;

namespace Gloam.Engine.Scenes;

/// <summary>What reading a scene file gave: its objects and render settings, or every fault found.</summary>
public sealed class SceneLoadResult
{
    internal SceneLoadResult(string file, IReadOnlyList<string> faults, IReadOnlyList<SceneObject> roots, RenderSettings render,
        IReadOnlyList<string>? warnings = null)
    {
        File = file;
        Faults = faults;
        Warnings = warnings ?? Array.Empty<string>();
        Roots = faults.Count == 0 ? roots : Array.Empty<SceneObject>();
        Render = render;
    }

    /// <summary>True when the file had no fault (and, once loaded, its objects are in the world).</summary>
    public bool Ok => Faults.Count == 0;

    /// <summary>One line per fault: <c>FILE: OBJECTPATH: FIELD: message</c>.</summary>
    public IReadOnlyList<string> Faults { get; }

    /// <summary>
    /// One line per warning about the file's settings, in the same form: things the level asks for
    /// that its components will not do. They do not refuse the scene; loading does not log them.
    /// </summary>
    public IReadOnlyList<string> Warnings { get; }

    /// <summary>The file's path relative to the content folder.</summary>
    public string File { get; }

    /// <summary>The scene's top-level objects, in file order; empty when refused.</summary>
    public IReadOnlyList<SceneObject> Roots { get; }

    public RenderSettings Render { get; }

    internal static SceneLoadResult Refused(string file, string fault) =>
        new(file, new[] { fault }, Array.Empty<SceneObject>(), new RenderSettings());
}
