/*
 * Checks how a placement turns anchors, pivot, position and size into a screen rectangle. The
 * table calls Resolve directly with a given parent and a scale of 1, so no world is needed. The
 * nested test builds a canvas and its children in a world, so parent rectangles and the canvas
 * scale come from the object tree.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.UI;

namespace Gloam.Engine.Tests.UI;

public class RectPlacementTests
{
    /// <summary>
    /// The last row, traced: the anchors span 0.25 to 0.75 of 400 and 0 to 0.5 of 200, a 200 × 100
    /// area starting at (300 − 100 + 0, 50) = (200, 50). The size delta adds (0, 10), giving 200 ×
    /// 110, and the position moves it by (5, 5) to (205, 55).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, ScreenRect> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect inside a 400 × 200 parent at (100, 50)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 40), new(250, 130, 100, 40) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(50, 30), new(110, 70, 50, 30) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(50, 30), new(440, 210, 50, 30) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new(100, 50, 400, 200) },
        { new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(-20, 40), new(110, 210, 380, 40) },
        { new(0.25f, 0), new(0.75f, 0.5f), new(0, 0), new(5, 5), new(0, 10), new(205, 55, 200, 110) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_and_offsets_place_the_rect_from_the_parents_top_left(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, ScreenRect expected)
    {
        var p = new RectPlacement { anchorMin = anchorMin, anchorMax = anchorMax, pivot = pivot, anchoredPosition = position, sizeDelta = size };
        Assert.Equal(expected, p.Resolve(new ScreenRect(100, 50, 400, 200), 1f));
    }

    [Fact]
    public void Nested_rects_resolve_through_the_canvas_at_its_scale()
    {
        using var w = new World(1);
        w.Input.ScreenSize = new Vector2(1920, 1080);
        SceneObject canvas = w.CreateObject("Canvas");
        canvas.AddComponent<Canvas>().referenceHeight = 720f;     // 1.5 pixels per unit
        SceneObject panel = w.CreateObject("Panel", canvas);
        RectPlacement pp = panel.AddComponent<RectPlacement>();
        (pp.anchorMin, pp.anchorMax, pp.pivot, pp.anchoredPosition, pp.sizeDelta) = (Vector2.Zero, Vector2.Zero, Vector2.Zero, new(20, 10), new(200, 100));
        SceneObject fill = w.CreateObject("Fill", panel);            // no placement: fills its parent
        SceneObject icon = w.CreateObject("Icon", fill);
        RectPlacement ip = icon.AddComponent<RectPlacement>();
        ip.sizeDelta = new Vector2(20, 20);

        Assert.Equal(new ScreenRect(0, 0, 1920, 1080), UILayout.ScreenRectOf(canvas));
        // At 1.5 pixels per unit, (20, 10) becomes (30, 15) and 200 × 100 becomes 300 × 150.
        Assert.Equal(new ScreenRect(30, 15, 300, 150), pp.ScreenRect);
        Assert.Equal(pp.ScreenRect, UILayout.ScreenRectOf(fill));
        // Only the size was set, so the defaults centre the icon: the fill's centre is (180, 90),
        // and half of 30 taken off each way gives (165, 75).
        Assert.Equal(new ScreenRect(165, 75, 30, 30), ip.ScreenRect);

        ip.SetScreenPosition(new Vector2(100, 100));
        Assert.Equal(new Vector2(100, 100), ip.ScreenRect.Center);
        // Given in pixels, so the scale has to be divided out: 60 × 12 is 40 × 8 units. The centre
        // stays put because the pivot lies there.
        ip.SetScreenSize(new Vector2(60, 12));
        Assert.Equal(new Vector2(60, 12), ip.ScreenRect.Size);
        Assert.Equal(new Vector2(100, 100), ip.ScreenRect.Center);
    }
}
