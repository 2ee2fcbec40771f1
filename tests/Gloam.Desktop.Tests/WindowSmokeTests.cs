namespace Gloam.Desktop.Tests;

/// <summary>
/// The real program in a real window (under a virtual display): the default room is drawn and the
/// HUD text is on it. Skipped, with the reason, when no display can be had.
/// </summary>
public class WindowSmokeTests : IClassFixture<VirtualDisplay>
{
    // The title's rectangle on the default HUD at 1280 × 720, and the controls bar along the bottom.
    private static readonly (int X, int Y, int W, int H) TitleRect = (32, 24, 600, 60);
    private static readonly (int X, int Y, int W, int H) ControlsRect = (32, 664, 1216, 56);

    private readonly VirtualDisplay display;

    public WindowSmokeTests(VirtualDisplay display) => this.display = display;

    [SkippableFact]
    public async Task The_default_room_is_drawn_with_its_HUD()
    {
        Skip.If(display.Display == null, display.SkipReason);
        using ScreenshotPair shots = await ScreenshotPair.TakeAsync(display.Display!,
            ["--scene", "default", "--seconds", "3"], ["--scene", "default", "--seconds", "3", "--no-hud"]);
        PngImage shot = shots.With, plain = shots.Without;

        // Not blank: a lit, fogged room has many colours and no one colour covers the picture.
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < shot.Rgba.Length; i += 4)
        {
            int key = shot.Rgba[i] << 16 | shot.Rgba[i + 1] << 8 | shot.Rgba[i + 2];
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.True(counts.Count > 500, $"only {counts.Count} distinct colours");
        Assert.True(counts.Values.Max() < shot.Width * shot.Height / 2, "one colour covers half the picture");

        // The HUD: near-white letters in the title and controls rectangles that the bare scene lacks.
        Assert.True(Bright(shot, TitleRect) > 300, $"title: {Bright(shot, TitleRect)} bright pixels");
        Assert.True(Bright(shot, ControlsRect) > 200, $"controls: {Bright(shot, ControlsRect)} bright pixels");
        Assert.True(Bright(plain, TitleRect) < 20, $"title without HUD: {Bright(plain, TitleRect)} bright pixels");
        Assert.True(Bright(plain, ControlsRect) < 20, $"controls without HUD: {Bright(plain, ControlsRect)} bright pixels");

        string log = File.ReadAllText(Path.Combine(shots.Data, "gloam", "gloam.log"));
        Assert.Contains("Screenshot written to", log);
    }

    private static int Bright(PngImage image, (int X, int Y, int W, int H) r) => image.Count(r, PngImage.Whitish);
}
