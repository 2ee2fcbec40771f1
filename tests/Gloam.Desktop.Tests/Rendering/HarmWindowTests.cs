using System.Text.Json.Nodes;

namespace Gloam.Desktop.Tests.Rendering;

/// <summary>
/// The harm on screen, in the real window: the player stands in the test level's fire pit, burning
/// (the hurt flash) or not burning but at low health (the pulse), and a second run stands there
/// unhurt at full health. The hurt picture must be red at its side edges and keep the middle of the
/// view readable. Skipped, with the reason, when no display can be had.
/// </summary>
public class HarmWindowTests : IClassFixture<VirtualDisplay>
{
    private static readonly (int X, int Y, int W, int H) LeftEdge = (0, 140, 50, 380), RightEdge = (1230, 140, 50, 200), Middle = (540, 150, 200, 150);

    private readonly VirtualDisplay display;

    public HarmWindowTests(VirtualDisplay display) => this.display = display;

    private static bool Reddish(byte r, byte g, byte b) => r > g + 25 && r > b + 20;

    [SkippableTheory]
    [InlineData(25f, 100f)]   // burning: health drips away every frame
    [InlineData(0f, 15f)]     // not burning, but low on health
    public async Task Harm_reddens_the_edges_of_the_view_and_leaves_its_middle_clear(float firePerSecond, float health)
    {
        Skip.If(display.Display == null, display.SkipReason);
        string folder = Path.Combine(Path.GetTempPath(), "gloam-harm-" + Guid.NewGuid().ToString("N"));
        try
        {
            string hurt = Content(folder, "hurt", firePerSecond, health), whole = Content(folder, "whole", 0f, 100f);
            string script = Path.Combine(folder, "script.txt");
            File.WriteAllLines(script, [OpeningSkip.ScriptLine, "70 end"]);
            string[] run = ["--scene", "kit_test", "--fixed-dt", "0.0166", "--input", script];
            using ScreenshotPair shots = await ScreenshotPair.TakeAsync(display.Display!, [.. run, "--content", hurt], [.. run, "--content", whole]);

            foreach ((int X, int Y, int W, int H) edge in new[] { LeftEdge, RightEdge })
            {
                double area = edge.W * edge.H;
                Assert.True(shots.Without.Count(edge, Reddish) < area * 0.05, "the unhurt view is already red at its edge");
                Assert.True(shots.With.Count(edge, Reddish) > area * 0.8, $"only {shots.With.Count(edge, Reddish)} of {area} edge pixels are red");
            }
            Assert.True(shots.With.Count(Middle, Reddish) < Middle.W * Middle.H * 0.2, "the harm drowns the middle of the view in red");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A copy of the content with the player starting in the fire pit at <paramref name="health"/>, the fire hurting as given.</summary>
    private static string Content(string folder, string name, float firePerSecond, float health)
    {
        string content = Path.Combine(folder, name);
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
        string path = Path.Combine(content, "scenes", "kit_test.json");
        JsonNode kit = JsonNode.Parse(File.ReadAllText(path))!;
        Visit(kit["objects"]!.AsArray(), firePerSecond, health);
        File.WriteAllText(path, kit.ToJsonString());
        return content;
    }

    private static void Visit(JsonArray objects, float firePerSecond, float health)
    {
        foreach (JsonNode? o in objects)
        {
            string n = (string)o!["name"]!;
            if (n == "Player")
            {
                o["position"] = new JsonArray(-9, 1.05, 5);
                o["overrides"] = new JsonArray(new JsonObject { ["type"] = "FirstPersonPlayer", ["settings"] = new JsonObject { ["hitPoints"] = health } });
            }
            if (n == "Hazard")
                foreach (JsonNode? c in o["components"]!.AsArray())
                    if ((string)c!["type"]! == "HazardVolume") c["settings"]!["damagePerSecond"] = firePerSecond;
            if (o["children"] is JsonArray children) Visit(children, firePerSecond, health);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (string dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
