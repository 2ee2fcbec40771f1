namespace Gloam.Desktop.Tests;

/// <summary>
/// The player's HUD in the real window (under a virtual display): the crosshair in the middle of the
/// view, the health bar in the lower left and the ammunition counter in the lower right are drawn, and are gone with the HUD switched off.
/// Skipped, with the reason, when no display can be had.
/// </summary>
public class HudScreenshotTests : IClassFixture<VirtualDisplay>
{
    // At 1280 × 720: a square round the centre, and the health bar's fill (32 px in, 32 px up, 34 px tall).
    private static readonly (int X, int Y, int W, int H) CrosshairRect = (620, 340, 40, 40);
    private static readonly (int X, int Y, int W, int H) HealthRect = (36, 658, 220, 26);

    // The ammunition counter in the lower right ("30 / 180" for the rifle the player starts with).
    private static readonly (int X, int Y, int W, int H) AmmoRect = (1120, 645, 140, 45);

    private readonly VirtualDisplay display;

    public HudScreenshotTests(VirtualDisplay display) => this.display = display;

    [SkippableFact]
    public async Task The_crosshair_health_and_ammunition_are_drawn_over_the_players_view()
    {
        Skip.If(display.Display == null, display.SkipReason);
        // The level opens with its cutscene, and the HUD is the player's: skip it as a player would.
        string skip = Path.Combine(Path.GetTempPath(), $"gloam-skip-{Guid.NewGuid():N}.txt");
        File.WriteAllText(skip, OpeningSkip.ScriptLine + "\n");
        string[] level = ["--scene", "kit_test", "--seconds", "2", "--fixed-dt", "0.0166667", "--input", skip];
        ScreenshotPair shots;
        try { shots = await ScreenshotPair.TakeAsync(display.Display!, level, [.. level, "--no-hud"]); }
        finally { File.Delete(skip); }
        using ScreenshotPair taken = shots;
        PngImage shot = shots.With, plain = shots.Without;

        int cross = shot.Count(CrosshairRect, PngImage.Whitish), crossBare = plain.Count(CrosshairRect, PngImage.Whitish);
        Assert.True(cross > crossBare + 80, $"crosshair: {cross} light pixels with the HUD, {crossBare} without");
        int health = shot.Count(HealthRect, Reddish), healthBare = plain.Count(HealthRect, Reddish);
        Assert.True(health > 3000, $"health bar: {health} red pixels");
        Assert.True(healthBare < 300, $"health bar without the HUD: {healthBare} red pixels");
        int ammo = shot.Count(AmmoRect, PngImage.Whitish), ammoBare = plain.Count(AmmoRect, PngImage.Whitish);
        Assert.True(ammo > ammoBare + 150, $"ammunition counter: {ammo} light pixels with the HUD, {ammoBare} without");
    }

    private static bool Reddish(byte r, byte g, byte b) => r > 120 && g < 80 && b < 80;
}
