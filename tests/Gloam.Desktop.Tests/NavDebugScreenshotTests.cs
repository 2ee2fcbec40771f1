namespace Gloam.Desktop.Tests;

/// <summary>
/// The navigation view in the real window (under a virtual display): started with --debug nav, the
/// navigation test level shows its mesh, water, links and the walkers' paths in their view colours,
/// which the same level without the view never shows. Skipped, with the reason, when no display can be had.
/// </summary>
public class NavDebugScreenshotTests : IClassFixture<VirtualDisplay>
{
    // The view's colours as bytes: walkable ground, water, the jump and climb links, agents' paths.
    private static readonly (byte R, byte G, byte B) Walkable = (64, 191, 255);
    private static readonly (byte R, byte G, byte B) Water = (26, 77, 255);
    private static readonly (byte R, byte G, byte B) Jump = (255, 230, 51);
    private static readonly (byte R, byte G, byte B) Climb = (255, 115, 26);
    private static readonly (byte R, byte G, byte B) AgentPath = (255, 102, 230);

    private readonly VirtualDisplay display;

    public NavDebugScreenshotTests(VirtualDisplay display) => this.display = display;

    [SkippableFact]
    public async Task The_navigation_view_is_drawn_only_when_asked_for()
    {
        Skip.If(display.Display == null, display.SkipReason);
        using ScreenshotPair shots = await ScreenshotPair.TakeAsync(display.Display!,
            ["--scene", "nav_test", "--debug", "nav", "--seconds", "3"], ["--scene", "nav_test", "--seconds", "3"]);
        PngImage shot = shots.With, plain = shots.Without;

        // The level itself is drawn lit in both: many colours, none of them the view's.
        Assert.True(Distinct(plain) > 300, $"only {Distinct(plain)} distinct colours without the view");
        foreach ((string what, (byte, byte, byte)[] colours, int least) in new[]
                 {
                     ("walkable ground", new[] { Walkable }, 3000), ("water", [Water], 60), ("jump and climb links", [Jump, Climb], 10), ("paths", [AgentPath], 20),
                 })
        {
            int seen = Near(shot, colours), unseen = Near(plain, colours);
            Assert.True(seen >= least, $"{what}: {seen} pixels with the view, expected at least {least}");
            Assert.True(unseen <= 10, $"{what}: {unseen} pixels in the view's colours without the view");
        }
    }

    /// <summary>Pixels within a small distance of a colour (lines are drawn unlit, edges softened).</summary>
    private static int Near(PngImage image, (byte R, byte G, byte B)[] colours)
    {
        int n = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                (byte r, byte g, byte b) = image[x, y];
                foreach ((byte R, byte G, byte B) c in colours)
                {
                    if (Math.Abs(r - c.R) + Math.Abs(g - c.G) + Math.Abs(b - c.B) >= 90) continue;
                    n++;
                    break;
                }
            }
        }
        return n;
    }

    private static int Distinct(PngImage image)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < image.Rgba.Length; i += 4) seen.Add(image.Rgba[i] << 16 | image.Rgba[i + 1] << 8 | image.Rgba[i + 2]);
        return seen.Count;
    }
}
