using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Engine.UI;

/// <summary>
/// Where a UI object sits inside its parent's rectangle. All of it is measured from the parent's
/// top-left corner with Y growing downwards, like the pointer and the screen:
/// <list type="bullet">
/// <item><see cref="anchorMin"/> and <see cref="anchorMax"/> (0–1 of the parent's size) mark the
/// region the object is tied to: equal anchors tie it to a point, spread anchors stretch it.</item>
/// <item>Its size is the anchored region's size plus <see cref="sizeDelta"/>.</item>
/// <item>Its <see cref="pivot"/> (0–1 of its own size) lands at the anchored region's point of the
/// same proportions, moved by <see cref="anchoredPosition"/>.</item>
/// </list>
/// Pixel values (<see cref="anchoredPosition"/>, <see cref="sizeDelta"/>) are canvas units, which
/// the canvas's scale factor turns into window pixels. A UI object without a placement fills its
/// parent's rectangle; a top-level canvas's rectangle is the whole window.
/// </summary>
public sealed class RectPlacement : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>This object's rectangle inside <paramref name="parent"/>, at <paramref name="scale"/> pixels per canvas unit.</summary>
    public ScreenRect Resolve(ScreenRect parent, float scale)
    {
        Vector2 origin = parent.Position;
        Vector2 size = parent.Size;
        Vector2 lo = origin + anchorMin * size;
        Vector2 hi = origin + anchorMax * size;
        Vector2 own = hi - lo + sizeDelta * scale;
        Vector2 pivotAt = Vector2.Lerp(lo, hi, pivot) + anchoredPosition * scale;
        Vector2 corner = pivotAt - pivot * own;
        return new ScreenRect(corner.X, corner.Y, own.X, own.Y);
    }

    /// <summary>The rectangle this object covers in the window now.</summary>
    public ScreenRect ScreenRect => UILayout.ScreenRectOf(Host);

    /// <summary>Moves the object so its pivot is at a window pixel, whatever its anchors.</summary>
    public void SetScreenPosition(Vector2 screenPoint)
    {
        ScreenRect parent = ParentRect(out float scale);
        Vector2 lo = parent.Position + anchorMin * parent.Size;
        Vector2 hi = parent.Position + anchorMax * parent.Size;
        anchoredPosition = (screenPoint - Vector2.Lerp(lo, hi, pivot)) / scale;
    }

    /// <summary>Sets the drawn size in window pixels, whatever its anchors.</summary>
    public void SetScreenSize(Vector2 pixels)
    {
        ScreenRect parent = ParentRect(out float scale);
        Vector2 span = (anchorMax - anchorMin) * parent.Size;
        sizeDelta = (pixels - span) / scale;
    }

    private ScreenRect ParentRect(out float scale)
    {
        if (Host.Parent != null)
        {
            ScreenRect parent = UILayout.Resolve(Host.Parent, out scale, out Canvas? root);
            if (root != null) return parent;
        }
        // Outside any canvas, or the top-level canvas itself: placed against the window.
        scale = UILayout.ScaleOf(Host);
        return UILayout.Screen(World);
    }
}
