using Gloam.Engine.Core;

namespace Gloam.Engine.UI;

public enum ButtonState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>
/// A clickable part of a UI: a press of the left mouse button over it followed by the release
/// over it invokes <see cref="onClick"/> (level data's calls first, then code's listeners). Only
/// the topmost thing under the pointer is reached, so what is drawn over a button blocks it, and
/// nothing is reached while the cursor is locked. Its state tints its image (the one on its own
/// object unless <see cref="targetGraphic"/> names another).
/// </summary>
public sealed class UIButton : Component
{
    public bool interactable = true;
    public EventHook onClick = new();
    public UIImage? targetGraphic;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    private UIImage? tinted;

    public void AddListener(Action action) => onClick.AddListener(action);

    public void RemoveListener(Action action) => onClick.RemoveListener(action);

    public ButtonState State
    {
        get
        {
            if (!interactable) return ButtonState.Disabled;
            UISystem? ui = World.GetModule<UISystem>();
            if (ui == null || !ui.RoutedThisFrame) return ButtonState.Normal;
            if (ui.Hovered == this) return ui.Pressed == this ? ButtonState.Pressed : ButtonState.Highlighted;
            return ButtonState.Normal;
        }
    }

    public Color CurrentTint => State switch
    {
        ButtonState.Highlighted => highlightedColor,
        ButtonState.Pressed => pressedColor,
        ButtonState.Disabled => disabledColor,
        _ => normalColor,
    };

    public ScreenRect ScreenRect => UILayout.ScreenRectOf(Host);

    public void SetInteractable(bool value) => interactable = value;

    /// <summary>Invokes the click as the pointer would, when the button is interactable and enabled.</summary>
    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        onClick.Invoke();
    }

    protected internal override void OnEnabled()
    {
        tinted = targetGraphic.OrNull() ?? GetComponent<UIImage>();
        if (tinted != null) tinted.tintedBy = this;
    }

    protected internal override void OnDisabled()
    {
        if (tinted != null && tinted.tintedBy == this) tinted.tintedBy = null;
        tinted = null;
    }
}
