using System.Diagnostics;

namespace Gloam.Desktop.Tests;

/// <summary>
/// Firing in the real window (under a virtual display, the left mouse button held down through
/// xdotool): the ammunition counter runs down, and the shooting shows on the gun and the view. Skipped, with the reason, when there is no display or no xdotool.
/// </summary>
public class FiringScreenshotTests : IClassFixture<VirtualDisplay>
{
    // At 1280 × 720: round the rifle's muzzle; the floor just in front of the player, which the
    // muzzle's light reaches; the ammunition counter in the lower right.
    private static readonly (int X, int Y, int W, int H) FlashRect = (760, 470, 110, 110);
    private static readonly (int X, int Y, int W, int H) GlowRect = (380, 620, 420, 60);
    private static readonly (int X, int Y, int W, int H) AmmoRect = (1120, 645, 140, 45);
    private static readonly (int X, int Y, int W, int H) GunRect = (800, 480, 330, 160);
    private static readonly (int X, int Y, int W, int H) ViewRect = (0, 300, 1280, 140);

    private readonly VirtualDisplay display;

    public FiringScreenshotTests(VirtualDisplay display) => this.display = display;

    [SkippableFact]
    public async Task Holding_fire_runs_the_counter_down_and_shows_on_the_gun_and_the_view()
    {
        Skip.If(display.Display == null, display.SkipReason);
        Skip.If(!HasXdotool(), "no xdotool (apt-get install xdotool)");

        string folder = Path.Combine(Path.GetTempPath(), "gloam-fire-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var env = new Dictionary<string, string> { ["DISPLAY"] = display.Display!, ["XDG_DATA_HOME"] = Path.Combine(folder, "data") };
            string[] args = ["--scene", "ai_arena", "--seconds", "4"];

            // One window at a time, so the button goes to the one that fires.
            string firing = Path.Combine(folder, "firing.png");
            // The firing run lasts longer than the still one, so a slow start on a busy machine still
            // leaves time to fire after the window is up.
            Task<ProgramRun.Result> run = ProgramRun.RunAsync(["--scene", "ai_arena", "--seconds", "5.5", "--screenshot", firing], env);
            // Once the window is up, past the level's first seconds, hold fire: a few seconds of the
            // rifle's fire before the last frame is taken.
            var clock = Stopwatch.StartNew();
            while (Xdotool(display.Display!, "search --onlyvisible --name .") != 0 && clock.Elapsed < TimeSpan.FromSeconds(60) && !run.IsCompleted)
                await Task.Delay(100);
            await Task.Delay(TimeSpan.FromSeconds(2.5));
            Xdotool(display.Display!, "mousemove 640 360 mousedown 1");
            ProgramRun.Result r = await run;
            Xdotool(display.Display!, "mouseup 1");
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");

            string still = Path.Combine(folder, "still.png");
            r = await ProgramRun.RunAsync([.. args, "--screenshot", still], env);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Output}\n{r.Errors}");

            PngImage shot = PngImage.Read(firing), calm = PngImage.Read(still);
            // The counter ran down: its digits are drawn differently.
            int changed = Differing(shot, calm, AmmoRect);
            Assert.True(changed > 40, $"the ammunition counter looks the same firing ({changed} pixels differ)");
            // The shooting shows: the gun kicks, flashes and lights the floor, the view climbs, and once
            // the magazine is out the gun dips to reload. How far the run got depends on how fast this
            // machine draws, so any of them will do; a gun that just stood there would show none.
            int gun = Differing(shot, calm, GunRect), view = Differing(shot, calm, ViewRect);
            int flash = shot.Count(FlashRect, PngImage.Whitish), flashCalm = calm.Count(FlashRect, PngImage.Whitish);
            double glow = Brightness(shot, GlowRect), glowCalm = Brightness(calm, GlowRect);
            Assert.True(gun > 1500 || view > 3000 || flash > flashCalm + 60 || glow > glowCalm * 1.15,
                $"the shooting does not show: gun {gun} and view {view} pixels differ, {flash} light pixels round the muzzle firing and {flashCalm} still, floor {glow:0.0} firing and {glowCalm:0.0} still");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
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

    private static bool HasXdotool()
    {
        string[] dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (string dir in dirs)
            if (File.Exists(Path.Combine(dir, "xdotool"))) return true;
        return false;
    }

    private static int Xdotool(string display, string command)
    {
        var info = new ProcessStartInfo("xdotool", command) { RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = display;
        using Process p = Process.Start(info)!;
        p.WaitForExit(5000);
        return p.HasExited ? p.ExitCode : -1;
    }
}
