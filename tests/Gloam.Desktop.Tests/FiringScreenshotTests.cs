namespace Gloam.Desktop.Tests;

/// <summary>
/// Firing in the real window (under a virtual display), the left mouse button held by an input
/// script on fixed frames: the ammunition counter runs down, and the shooting shows on the gun and
/// the view. The script replaces the devices, so the firing run and the still one draw side by side
/// and every run fires the same shots on the same frames. Skipped, with the reason, when there is no display.
/// </summary>
public class FiringScreenshotTests : IClassFixture<VirtualDisplay>
{
    // At 1280 × 720: round the rifle's muzzle; the floor just in front of the player, which the
    // muzzle's light reaches; the ammunition counter in the lower right.
    private static readonly (int X, int Y, int W, int H) FlashRect = (760, 470, 110, 110);
    private static readonly (int X, int Y, int W, int H) GlowRect = (380, 620, 420, 60);
    private static readonly (int X, int Y, int W, int H) AmmoRect = (1000, 645, 260, 45);   // the counts and the fire mode after them
    private static readonly (int X, int Y, int W, int H) GunRect = (800, 480, 330, 160);
    private static readonly (int X, int Y, int W, int H) ViewRect = (0, 300, 1280, 140);

    // Past the arena's first second, the rifle fires for two thirds of a second, is let go and is
    // fired again on the last frame, so that frame has a fresh shot's flash on a counter run down.
    private const string FiringScript = """
        # The rifle fires, pauses, and fires again on the last frame.
        100 down MouseLeft
        140 up MouseLeft
        150 down MouseLeft
        150 end
        """;

    private const string StillScript = "150 end\n";

    private readonly VirtualDisplay display;

    public FiringScreenshotTests(VirtualDisplay display) => this.display = display;

    [SkippableFact]
    public async Task Holding_fire_runs_the_counter_down_and_shows_on_the_gun_and_the_view()
    {
        Skip.If(display.Display == null, display.SkipReason);

        string scripts = Path.Combine(Path.GetTempPath(), "gloam-fire-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scripts);
        try
        {
            string firing = Path.Combine(scripts, "firing.txt"), still = Path.Combine(scripts, "still.txt");
            File.WriteAllText(firing, FiringScript);
            File.WriteAllText(still, StillScript);
            string[] args = ["--scene", "ai_arena", "--fixed-dt", "0.0166667", "--seed", "3"];
            using ScreenshotPair shots = await ScreenshotPair.TakeAsync(display.Display!, [.. args, "--input", firing], [.. args, "--input", still]);
            PngImage shot = shots.With, calm = shots.Without;

            // The counter ran down: its light digits stand elsewhere (the shot's light on the floor behind
            // them is never that light, so it cannot pass for a change of count).
            int changed = DifferingLight(shot, calm, AmmoRect);
            Assert.True(changed > 40, $"the ammunition counter looks the same firing ({changed} of its light pixels differ)");
            // The shooting shows: the last frame's shot flashes at the muzzle and lights the floor, and
            // the shots before it have kicked the gun and climbed the view.
            int gun = Differing(shot, calm, GunRect), view = Differing(shot, calm, ViewRect);
            int flash = shot.Count(FlashRect, PngImage.Whitish), flashCalm = calm.Count(FlashRect, PngImage.Whitish);
            double glow = Brightness(shot, GlowRect), glowCalm = Brightness(calm, GlowRect);
            string seen = $"gun {gun} and view {view} pixels differ, {flash} light pixels round the muzzle firing and {flashCalm} still, floor {glow:0.0} firing and {glowCalm:0.0} still";
            Assert.True(flash > flashCalm + 60, $"no flash at the muzzle: {seen}");
            // A brief warm flick on the floor, not a floodlight (a flash strong enough to brighten the floor
            // ahead by much washes out a creature close by).
            Assert.True(glow > glowCalm * 1.015, $"the floor is not lit by the shot: {seen}");
            Assert.True(gun > 1500, $"the gun did not kick: {seen}");
            Assert.True(view > 3000, $"the view did not climb: {seen}");
        }
        finally
        {
            Directory.Delete(scripts, recursive: true);
        }
    }

    private static int Differing(PngImage a, PngImage b, (int X, int Y, int W, int H) r)
    {
        int n = 0;
        for (int y = r.Y; y < r.Y + r.H; y++)
        {
            for (int x = r.X; x < r.X + r.W; x++)
            {
                (byte ar, byte ag, byte ab) = a[x, y];
                (byte br, byte bg, byte bb) = b[x, y];
                if (Math.Abs(ar - br) + Math.Abs(ag - bg) + Math.Abs(ab - bb) > 90) n++;
            }
        }
        return n;
    }

    private static int DifferingLight(PngImage a, PngImage b, (int X, int Y, int W, int H) r)
    {
        int n = 0;
        for (int y = r.Y; y < r.Y + r.H; y++)
        {
            for (int x = r.X; x < r.X + r.W; x++)
            {
                (byte ar, byte ag, byte ab) = a[x, y];
                (byte br, byte bg, byte bb) = b[x, y];
                if (PngImage.Whitish(ar, ag, ab) != PngImage.Whitish(br, bg, bb)) n++;
            }
        }
        return n;
    }

    private static double Brightness(PngImage image, (int X, int Y, int W, int H) r)
    {
        double sum = 0;
        for (int y = r.Y; y < r.Y + r.H; y++)
        {
            for (int x = r.X; x < r.X + r.W; x++)
            {
                (byte red, byte green, byte blue) = image[x, y];
                sum += (red + green + blue) / 3.0;
            }
        }
        return sum / (r.W * r.H);
    }
}
