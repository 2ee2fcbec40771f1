namespace Gloam.Desktop.Tests;

/// <summary>
/// The player's HUD in the real window (under a virtual display): the crosshair in the middle of the
/// view and the health bar in the lower left are drawn, and are gone with the HUD switched off.
/// Skipped, with the reason, when no display can be had.
/// </summary>
public class HudScreenshotTests : IClassFixture<VirtualDisplay>
{
    // At 1280 × 720: a square round the centre, and the health bar's fill (32 px in, 32 px up, 34 px tall).
    private static readonly (int X, int Y, int W, int H) CrosshairRect = (620, 340, 40, 40);
    private static readonly (int X, int Y, int W, int H) HealthRect = (36, 658, 220, 26);

    private readonly VirtualDisplay display;

    public HudScreenshotTests(VirtualDisplay display) => this.display = display;

    [SkippableFact]
    public async Task The_crosshair_and_health_are_drawn_over_the_players_view()
    {
        Skip.If(display.Display == null, display.SkipReason);
        string folder = Path.Combine(Path.GetTempPath(), "gloam-hud-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string withHud = Path.Combine(folder, "hud.png");
            string withoutHud = Path.Combine(folder, "bare.png");
            var env = new Dictionary<string, string> { ["DISPLAY"] = display.Display!, ["XDG_DATA_HOME"] = Path.Combine(folder, "data") };
            Task<ProgramRun.Result> a = ProgramRun.RunAsync(["--scene", "kit_test", "--seconds", "2", "--screenshot", withHud], env);
            Task<ProgramRun.Result> b = ProgramRun.RunAsync(["--scene", "kit_test", "--seconds", "2", "--screenshot", withoutHud, "--no-hud"], env);
            ProgramRun.Result hud = await a, bare = await b;
            Assert.True(hud.ExitCode == 0, $"exit {hud.ExitCode}\n{hud.Output}\n{hud.Errors}");
            Assert.True(bare.ExitCode == 0, $"exit {bare.ExitCode}\n{bare.Output}\n{bare.Errors}");

            PngImage shot = PngImage.Read(withHud);
            PngImage plain = PngImage.Read(withoutHud);
            Assert.Equal((1280, 720), (shot.Width, shot.Height));

            int cross = Count(shot, CrosshairRect, Whitish), crossBare = Count(plain, CrosshairRect, Whitish);
            Assert.True(cross > crossBare + 80, $"crosshair: {cross} light pixels with the HUD, {crossBare} without");
            int health = Count(shot, HealthRect, Reddish), healthBare = Count(plain, HealthRect, Reddish);
            Assert.True(health > 3000, $"health bar: {health} red pixels");
            Assert.True(healthBare < 300, $"health bar without the HUD: {healthBare} red pixels");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static bool Whitish(byte r, byte g, byte b) => r > 150 && g > 150 && b > 150;

    private static bool Reddish(byte r, byte g, byte b) => r > 120 && g < 80 && b < 80;

    private static int Count(PngImage image, (int X, int Y, int W, int H) rect, Func<byte, byte, byte, bool> test)
    {
        int n = 0;
        for (int y = rect.Y; y < rect.Y + rect.H; y++)
        {
            for (int x = rect.X; x < rect.X + rect.W; x++)
            {
                (byte red, byte green, byte blue) = image[x, y];
                if (test(red, green, blue)) n++;
            }
        }
        return n;
    }
}
