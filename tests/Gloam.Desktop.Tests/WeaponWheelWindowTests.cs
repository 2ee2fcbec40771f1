namespace Gloam.Desktop.Tests;

/// <summary>
/// The weapon wheel in the real window (under a virtual display): J opens it over the view, a click
/// on the pistol's slot closes it and brings the pistol up, and opened again it shows the pistol's
/// slot as the weapon in hand and the rifle's slot with its name. Skipped, with the reason, when no
/// display can be had.
/// </summary>
public class WeaponWheelWindowTests : IClassFixture<VirtualDisplay>
{
    // At 1280 × 720 with a radius of 210 canvas units: slot 0 (pistol) right of the centre, slot 4 (rifle) left.
    private static readonly (int X, int Y, int W, int H) PistolSlot = (784, 322, 132, 76);
    private static readonly (int X, int Y, int W, int H) RifleSlot = (364, 322, 132, 76);
    private static readonly (int X, int Y, int W, int H) AmmoRect = (1120, 645, 140, 45);

    private const string WheelScript = """
        # Pass the opening cutscene, open the wheel, click the pistol, open the wheel again.
        1 tap Return
        20 tap J
        30 pointer 850 360
        35 tap MouseLeft
        70 tap J
        90 end
        """;

    private const string StillScript = OpeningSkip.ScriptLine + "\n90 end\n";

    private readonly VirtualDisplay display;

    public WeaponWheelWindowTests(VirtualDisplay display) => this.display = display;

    [SkippableFact]
    public async Task The_wheel_opens_on_J_and_a_click_on_a_slot_brings_its_weapon_up()
    {
        Skip.If(display.Display == null, display.SkipReason);
        string scripts = Path.Combine(Path.GetTempPath(), "gloam-wheel-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scripts);
        try
        {
            string wheel = Path.Combine(scripts, "wheel.txt"), still = Path.Combine(scripts, "still.txt");
            File.WriteAllText(wheel, WheelScript);
            File.WriteAllText(still, StillScript);
            string[] args = ["--scene", "kit_test", "--fixed-dt", "0.0166667", "--consent", "granted"];
            using ScreenshotPair shots = await ScreenshotPair.TakeAsync(display.Display!, [.. args, "--input", wheel], [.. args, "--input", still]);
            PngImage open = shots.With, plain = shots.Without;

            int amber = open.Count(PistolSlot, Amber), amberPlain = plain.Count(PistolSlot, Amber);
            int rifleName = open.Count(RifleSlot, PngImage.Whitish);
            string seen = $"pistol slot {amber} amber pixels open and {amberPlain} closed, rifle slot {rifleName} light pixels";
            Assert.True(amber > 5000, $"the pistol's slot is not shown as the weapon in hand: {seen}");
            Assert.True(amberPlain < 200, $"a closed wheel still shows: {seen}");
            Assert.True(rifleName > 150, $"the rifle's slot shows no name or picture: {seen}");
            // The counter now counts the pistol's rounds, not the rifle's.
            int changed = 0;
            for (int y = AmmoRect.Y; y < AmmoRect.Y + AmmoRect.H; y++)
                for (int x = AmmoRect.X; x < AmmoRect.X + AmmoRect.W; x++)
                {
                    var a = open[x, y];
                    var b = plain[x, y];
                    if (PngImage.Whitish(a.R, a.G, a.B) != PngImage.Whitish(b.R, b.G, b.B)) changed++;
                }
            Assert.True(changed > 40, $"the ammunition counter looks the same after the wheel ({changed} pixels differ)");
        }
        finally
        {
            Directory.Delete(scripts, recursive: true);
        }
    }

    private static bool Amber(byte r, byte g, byte b) => r > 140 && g > 70 && g < 150 && b < 70;
}
