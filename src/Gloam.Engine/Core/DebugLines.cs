using System.Numerics;

namespace Gloam.Engine.Core;

/// <summary>
/// Line segments that modules and components draw for one frame (debug views of the navigation
/// mesh, physics and NPC minds). The renderer draws and clears them; headless runs just clear them.
/// Views are toggled by name ("nav", "physics", "ai").
/// </summary>
public sealed class DebugLines
{
    private readonly List<(Vector3 From, Vector3 To, Color Color)> lines = new();
    private readonly List<(Vector3 At, string Text, Color Color)> labels = new();
    private readonly HashSet<string> shown = new(StringComparer.Ordinal);

    public IReadOnlyList<(Vector3 From, Vector3 To, Color Color)> Lines => lines;

    public IReadOnlyList<(Vector3 At, string Text, Color Color)> Labels => labels;

    public bool IsShown(string view) => shown.Contains(view);

    public void Toggle(string view)
    {
        if (!shown.Remove(view)) shown.Add(view);
    }

    public void Show(string view, bool on)
    {
        if (on) shown.Add(view);
        else shown.Remove(view);
    }

    public void Line(Vector3 from, Vector3 to, Color color) => lines.Add((from, to, color));

    public void Label(Vector3 at, string text, Color color) => labels.Add((at, text, color));

    public void Clear()
    {
        lines.Clear();
        labels.Clear();
    }
}
