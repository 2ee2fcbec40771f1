using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.UI;

namespace Gloam.Engine.Platform;

public enum TouchControlKind
{
    Stick,
    Look,
    Key,
    Button,
}

/// <summary>One on-screen control: what it writes and the widget it is drawn as.</summary>
public sealed class TouchControl
{
    internal TouchControl(string name, TouchControlKind kind, Key key, string buttonName, SceneObject host)
    {
        Name = name;
        Kind = kind;
        Key = key;
        ButtonName = buttonName;
        Host = host;
    }

    public string Name { get; }

    public TouchControlKind Kind { get; }

    /// <summary>The keyboard key it holds (Key controls).</summary>
    public Key Key { get; }

    /// <summary>The named button it holds (Button controls).</summary>
    public string ButtonName { get; }

    public SceneObject Host { get; }

    /// <summary>Where it is in the window now.</summary>
    public ScreenRect Rect => UILayout.ScreenRectOf(Host);

    /// <summary>The middle of the control, where a test or a demo puts the finger.</summary>
    public Vector2 Center => Rect.Center;
}
