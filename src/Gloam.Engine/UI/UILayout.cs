using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Engine.UI;

/// <summary>Where UI objects are on screen; the rules are those of <see cref="RectPlacement"/>.</summary>
public static class UILayout
{
    /// <summary>The whole window of a world (1280 × 720 when there is no world to ask).</summary>
    public static ScreenRect Screen(World? world)
    {
        Vector2 s = (world ?? World.Current)?.Input.ScreenSize ?? new Vector2(1280f, 720f);
        return new ScreenRect(0f, 0f, MathF.Max(1f, s.X), MathF.Max(1f, s.Y));
    }

    /// <summary>The window rectangle an object covers now (the window itself for objects outside any canvas).</summary>
    public static ScreenRect ScreenRectOf(SceneObject o) => Resolve(o, out _, out _);

    /// <summary>Window pixels per canvas unit at this object (1 outside any canvas).</summary>
    public static float ScaleOf(SceneObject o)
    {
        Resolve(o, out float scale, out _);
        return scale;
    }

    /// <summary>An object's rectangle, the scale it is drawn at, and the top-level canvas it belongs to.</summary>
    public static ScreenRect Resolve(SceneObject o, out float scale, out Canvas? rootCanvas)
    {
        ScreenRect parentRect;
        if (o.Parent == null)
        {
            scale = 1f;
            rootCanvas = null;
            parentRect = Screen(o.World);
        }
        else parentRect = Resolve(o.Parent, out scale, out rootCanvas);

        if (rootCanvas == null)
        {
            // Outside every canvas, or the top-level canvas itself: either way the whole window.
            Canvas? c = o.GetComponent<Canvas>();
            ScreenRect screen = Screen(o.World);
            if (c != null)
            {
                rootCanvas = c;
                scale = c.ScaleFactor(screen.Size);
            }
            return screen;
        }
        RectPlacement? p = o.GetComponent<RectPlacement>();
        return p != null ? p.Resolve(parentRect, scale) : parentRect;
    }

    /// <summary>True for a canvas with no canvas above it: it spans the window and orders its own drawing.</summary>
    public static bool IsRootCanvas(Canvas canvas)
    {
        for (SceneObject? o = canvas.Host.Parent; o != null; o = o.Parent)
            if (o.GetComponent<Canvas>() != null) return false;
        return true;
    }
}
