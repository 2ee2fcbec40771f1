using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;

namespace Gloam.Engine.UI;

/// <summary>
/// A sprite, or with no sprite a plain rectangle, filling its object's rectangle in
/// <see cref="color"/> (times the tint of a button that uses it). It catches the pointer while
/// <see cref="raycastTarget"/> is on.
/// </summary>
public sealed class UIImage : Component
{
    public Sprite? sprite;
    public Color color = Color.White;
    public bool raycastTarget = true;
    /// <summary>Draws the sprite at its own proportions, centred in the rectangle.</summary>
    public bool preserveAspect;

    internal UIButton? tintedBy;

    /// <summary>The colour drawn: <see cref="color"/> times the tint of the button showing its state through this image.</summary>
    public Color DrawColor => tintedBy.Alive() && tintedBy.IsActiveAndEnabled ? color * tintedBy.CurrentTint : color;

    public ScreenRect ScreenRect => UILayout.ScreenRectOf(Host);

    /// <summary>Puts the image's pivot at a window pixel (a marker over a point of the scene, for instance).</summary>
    public void PlaceAt(Vector2 screenPoint) => Placement().SetScreenPosition(screenPoint);

    /// <summary>Sets the drawn size in window pixels.</summary>
    public void SetSize(Vector2 pixels) => Placement().SetScreenSize(pixels);

    /// <summary>Sizes the image to its sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (sprite != null) SetSize(new Vector2(sprite.Width, sprite.Height) * UILayout.ScaleOf(Host));
    }

    private RectPlacement Placement() => Host.GetComponent<RectPlacement>() ?? Host.AddComponent<RectPlacement>();
}
