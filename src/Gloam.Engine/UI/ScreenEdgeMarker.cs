using System.Numerics;

namespace Gloam.Engine.UI;

/// <summary>The screen edge a marker was pushed against, if any.</summary>
public enum ScreenEdge { None, Left, Right, Top, Bottom }

/// <summary>
/// Where a screen marker for a point of the world goes: its projected pixel, kept whole on the
/// screen. A point behind the viewer projects mirrored through the middle of the screen; its marker
/// goes to the side edge away from that mirrored pixel, at the height the point really has.
/// </summary>
public static class ScreenEdgeMarker
{
    /// <summary>
    /// The marker's centre for a projected point (<paramref name="projected"/> in pixels from the top
    /// left), a marker of <paramref name="halfSize"/> half-width and half-height on a screen of
    /// <paramref name="screen"/> pixels; <paramref name="edge"/> tells which edge it was held on.
    /// </summary>
    public static Vector2 Place(Vector2 projected, bool behind, Vector2 screen, Vector2 halfSize, out ScreenEdge edge)
    {
        float minX = halfSize.X, maxX = MathF.Max(minX, screen.X - halfSize.X);
        float minY = halfSize.Y, maxY = MathF.Max(minY, screen.Y - halfSize.Y);
        float x = projected.X, y = projected.Y;
        edge = ScreenEdge.None;
        if (!float.IsFinite(x) || !float.IsFinite(y))
        {
            x = screen.X * 0.5f;
            y = screen.Y * 0.5f;
        }
        if (behind)
        {
            x = x < MathF.Floor(screen.X * 0.5f) ? maxX : minX;
            y = screen.Y - y;
            edge = x == maxX ? ScreenEdge.Right : ScreenEdge.Left;
        }
        if (x < minX) { x = minX; edge = ScreenEdge.Left; }
        else if (x > maxX) { x = maxX; edge = ScreenEdge.Right; }
        if (y < minY) { y = minY; if (edge == ScreenEdge.None) edge = ScreenEdge.Top; }
        else if (y > maxY) { y = maxY; if (edge == ScreenEdge.None) edge = ScreenEdge.Bottom; }
        return new Vector2(x, y);
    }
}
