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
    public static Vector2 Place(Vector2 projected, bool behind, Vector2 screen, Vector2 halfSize, out ScreenEdge edge) =>
        Place(projected, behind, screen, halfSize, halfSize, out edge);

    /// <summary>
    /// The same for a marker whose drawing (its labels included) reaches <paramref name="before"/>
    /// pixels left of and above its centre and <paramref name="after"/> right of and below it, so
    /// all of it stays on the screen. A screen too small for it keeps the marker's left or top part.
    /// </summary>
    public static Vector2 Place(Vector2 projected, bool behind, Vector2 screen, Vector2 before, Vector2 after, out ScreenEdge edge)
    {
        float minX = before.X, maxX = MathF.Max(minX, screen.X - after.X);
        float minY = before.Y, maxY = MathF.Max(minY, screen.Y - after.Y);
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

    /// <summary>
    /// Spreads markers held on one edge so that none covers another: <paramref name="centres"/>, in
    /// ascending order along the edge, each reaching <paramref name="before"/>[i] back and
    /// <paramref name="after"/>[i] on along it, are moved apart as little as needed and kept within
    /// <paramref name="min"/> to <paramref name="max"/>. When they cannot all fit, they are packed
    /// from <paramref name="min"/> on and the last ones overlap the end.
    /// </summary>
    public static void SpreadAlongEdge(Span<float> centres, ReadOnlySpan<float> before, ReadOnlySpan<float> after, float min, float max)
    {
        int n = centres.Length;
        if (n == 0) return;
        float end = min;
        for (int i = 0; i < n; i++)
        {
            centres[i] = MathF.Max(centres[i], end + before[i]);
            end = centres[i] + after[i];
        }
        float start = max;
        for (int i = n - 1; i >= 0; i--)
        {
            centres[i] = MathF.Min(centres[i], start - after[i]);
            start = centres[i] - before[i];
        }
        if (start >= min) return;
        end = min;
        for (int i = 0; i < n; i++)
        {
            centres[i] = MathF.Max(centres[i], end + before[i]);
            end = centres[i] + after[i];
        }
    }
}
