/*
 * Places four labels one after another, relying on LabelStack.Place to add each result to the
 * shared list, so the order of calls decides which label moves.
 */
using Gloam.Desktop.Rendering;
using Gloam.Engine.UI;

namespace Gloam.Desktop.Tests;

public class LabelStackTests
{
    [Fact]
    public void Labels_that_would_cover_each_other_are_stacked_upward_and_others_stay_put()
    {
        var placed = new List<ScreenRect>();
        ScreenRect first = LabelStack.Place(placed, new ScreenRect(100f, 200f, 120f, 14f));
        ScreenRect second = LabelStack.Place(placed, new ScreenRect(130f, 205f, 120f, 14f));
        ScreenRect third = LabelStack.Place(placed, new ScreenRect(90f, 198f, 120f, 14f));
        ScreenRect apart = LabelStack.Place(placed, new ScreenRect(600f, 205f, 120f, 14f));

        Assert.Equal(new ScreenRect(100f, 200f, 120f, 14f), first);
        Assert.Equal(new ScreenRect(130f, 185f, 120f, 14f), second);
        // Above the first label would be 200 - 14 - 1 = 185, but there it meets the second, so it
        // goes on up to 185 - 14 - 1 = 170.
        Assert.Equal(new ScreenRect(90f, 170f, 120f, 14f), third);
        Assert.Equal(new ScreenRect(600f, 205f, 120f, 14f), apart);
        for (int i = 0; i < placed.Count; i++)
            for (int j = i + 1; j < placed.Count; j++)
                Assert.False(placed[i].Overlaps(placed[j]), $"{placed[i]} covers {placed[j]}");
    }
}
