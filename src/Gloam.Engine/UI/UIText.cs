using Gloam.Engine.Core;

namespace Gloam.Engine.UI;

/// <summary>
/// Text in its object's rectangle, wrapped at word boundaries to the rectangle's width unless
/// <see cref="wordWrap"/> is off; "\n" breaks lines. The font size is in canvas units.
/// </summary>
public sealed class UIText : Component
{
    public string text = "";
    public int fontSize = 14;
    public Color color = Color.White;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool wordWrap = true;
    /// <summary>A soft dark copy behind the letters, for text over a busy scene.</summary>
    public bool shadow;
    /// <summary>Whether the text itself catches the pointer (and so blocks what lies beneath it).</summary>
    public bool raycastTarget;

    public void SetText(string value) => text = value ?? "";

    public ScreenRect ScreenRect => UILayout.ScreenRectOf(Host);
}
