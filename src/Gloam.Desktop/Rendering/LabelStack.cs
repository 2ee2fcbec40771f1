using Gloam.Engine.UI;

namespace Gloam.Desktop.Rendering;

/// <summary>
/// Places screen labels so none covers another: labels of creatures standing together would print
/// over each other, so each one placed later is lifted above those it would cover.
/// </summary>
public static class LabelStack
{
    private const int MaxLifts = 16;

    /// <summary>Where <paramref name="rect"/> goes clear of the labels already placed; it is added to them.</summary>
    public static ScreenRect Place(List<ScreenRect> placed, ScreenRect rect)
    {
        for (int lift = 0; lift < MaxLifts; lift++)
        {
            bool clear = true;
            for (int j = 0; j < placed.Count; j++)
            {
                if (!rect.Overlaps(placed[j])) continue;
                rect = rect with { Y = placed[j].Y - rect.Height - 1f };
                clear = false;
            }
            if (clear) break;
        }
        placed.Add(rect);
        return rect;
    }
}
