namespace Gloam.Desktop.Tests.Rendering;

/// <summary>
/// What the renderer must put on screen, in the real window: a pillar's shadow and the texture of
/// the floor (against the same yard with shadows off and a plain floor), the shadow of a torch lit
/// among lamps of other kinds, and the vignette's dark corners (against the same view without it). Each run has its own scratch content
/// folder, whose quality file holds the one level the run is drawn at.
/// </summary>
public class RendererScreenshotTests : IClassFixture<VirtualDisplay>
{
    private readonly VirtualDisplay display;

    public RendererScreenshotTests(VirtualDisplay display) => this.display = display;

    // The camera looks down at the yard; the light comes from the left, so the pillar's shadow falls to the right.
    private static string Yard(bool textured) => $$"""
        { "render": { "ambient": [0.15, 0.15, 0.15], "fogDensity": 0 },
          "objects": [
            { "name": "Cam", "tag": "MainCamera", "position": [0, 6, -5], "rotation": [40, 0, 0],
              "components": [ { "type": "Camera", "settings": { "backgroundColor": [0, 0, 0] } } ] },
            { "name": "Sun", "rotation": [40, 90, 0],
              "components": [ { "type": "Light", "settings": { "type": "Directional", "intensity": 1.2 } } ] },
            { "name": "Floor", "position": [0, -0.1, 2], "scale": [20, 0.2, 20],
              "components": [ { "type": "MeshRenderer", "settings": { "color": [0.6, 0.6, 0.6]{{(textured ? ", \"material\": \"Concrete\"" : "")}} } } ] },
            { "name": "Pillar", "position": [0, 1.5, 2], "scale": [1, 3, 1],
              "components": [ { "type": "MeshRenderer", "settings": { "color": [0.6, 0.6, 0.6] } } ] }
          ] }
        """;

    // The yard by the light of a torch from the left, listed after two lamps and before a faint sun
    // (lit by kind, the torch is not where the scene lists it), so its shadow falls right of the pillar.
    private static string TorchYard() => """
        { "render": { "ambient": [0.05, 0.05, 0.05], "fogDensity": 0 },
          "objects": [
            { "name": "Cam", "tag": "MainCamera", "position": [0, 6, -5], "rotation": [40, 0, 0],
              "components": [ { "type": "Camera", "settings": { "backgroundColor": [0, 0, 0] } } ] },
            { "name": "Lamp A", "position": [0, 1, -30], "components": [ { "type": "Light", "settings": { "type": "Point", "range": 3 } } ] },
            { "name": "Lamp B", "position": [5, 1, -30], "components": [ { "type": "Light", "settings": { "type": "Point", "range": 3 } } ] },
            { "name": "Torch", "position": [-4, 2.5, 2], "rotation": [25, 90, 0],
              "components": [ { "type": "Light", "settings": { "type": "Spot", "spotAngle": 90, "range": 14, "intensity": 3 } } ] },
            { "name": "Sun", "rotation": [80, 0, 0],
              "components": [ { "type": "Light", "settings": { "type": "Directional", "intensity": 0.05, "shadows": "None" } } ] },
            { "name": "Floor", "position": [0, -0.1, 2], "scale": [20, 0.2, 20],
              "components": [ { "type": "MeshRenderer", "settings": { "color": [0.6, 0.6, 0.6] } } ] },
            { "name": "Pillar", "position": [0, 1.5, 2], "scale": [1, 3, 1],
              "components": [ { "type": "MeshRenderer", "settings": { "color": [0.6, 0.6, 0.6] } } ] }
          ] }
        """;

    private static string Content(bool shadows, bool vignette, bool textured, string? scene = null)
    {
        string folder = Path.Combine(Path.GetTempPath(), "gloam-renderer-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "scenes"));
        Directory.CreateDirectory(Path.Combine(folder, "materials"));
        File.WriteAllText(Path.Combine(folder, "build.json"), """{"scenes": ["yard"]}""");
        File.WriteAllText(Path.Combine(folder, "quality.json"), $$"""
            { "default": 0, "levels": [ { "name": "Test", "pixelLightCount": 4, "fog": true, "particles": true, "viewDistance": 100,
              "textureFiltering": true, "shadows": {{(shadows ? "true" : "false")}}, "vignette": {{(vignette ? "true" : "false")}}, "filmGrain": false } ] }
            """);
        File.WriteAllText(Path.Combine(folder, "materials", "Concrete.json"), """{ "texture": "concrete", "textureScale": 1 }""");
        File.WriteAllText(Path.Combine(folder, "scenes", "yard.json"), scene ?? Yard(textured));
        return folder;
    }

    private static int Luma((byte R, byte G, byte B) c) => (c.R * 2 + c.G * 5 + c.B) / 8;

    /// <summary>Pixels of a rectangle where the first picture is darker (or brighter) than the second by more than the margin.</summary>
    private static int Differing(PngImage a, PngImage b, (int X, int Y, int W, int H) r, int margin, bool darker)
    {
        int n = 0;
        for (int y = r.Y; y < r.Y + r.H; y++)
            for (int x = r.X; x < r.X + r.W; x++)
            {
                int d = Luma(a[x, y]) - Luma(b[x, y]);
                if (darker ? d < -margin : d > margin) n++;
            }
        return n;
    }

    private async Task<ScreenshotPair> Pair(string with, string without) =>
        await ScreenshotPair.TakeAsync(display.Display!, ["--content", with, "--scene", "yard", "--frames", "3", "--no-hud"], ["--content", without, "--scene", "yard", "--frames", "3", "--no-hud"]);

    [SkippableFact]
    public async Task The_pillar_casts_a_shadow_on_the_floor_and_the_floor_shows_its_texture()
    {
        Skip.If(display.Display == null, display.SkipReason);
        string with = Content(shadows: true, vignette: false, textured: true), without = Content(shadows: false, vignette: false, textured: false);
        try
        {
            using ScreenshotPair shots = await Pair(with, without);
            // The light comes from the left: the shadow lies right of the pillar, far darker than any texel.
            int shaded = Differing(shots.With, shots.Without, (690, 330, 240, 60), 40, darker: true);
            Assert.True(shaded > 5000, $"only {shaded} pixels right of the pillar are in its shadow");
            // In front of the pillar, where no shadow falls, the texture both darkens and lightens the plain floor.
            var front = (0, 520, 1280, 200);
            int darkerTexels = Differing(shots.With, shots.Without, front, 4, darker: true);
            int lighterTexels = Differing(shots.With, shots.Without, front, 4, darker: false);
            Assert.True(darkerTexels > 2000 && lighterTexels > 2000, $"the floor's texture changes {darkerTexels} pixels darker and {lighterTexels} lighter");
            Assert.True(Differing(shots.With, shots.Without, front, 40, darker: true) < 500, "shadow in front of the pillar");
        }
        finally
        {
            Directory.Delete(with, recursive: true);
            Directory.Delete(without, recursive: true);
        }
    }

    [SkippableFact]
    public async Task A_torch_lit_among_lamps_of_other_kinds_casts_its_own_shadow()
    {
        Skip.If(display.Display == null, display.SkipReason);
        string with = Content(shadows: true, vignette: false, textured: false, TorchYard()), without = Content(shadows: false, vignette: false, textured: false, TorchYard());
        try
        {
            using ScreenshotPair shots = await Pair(with, without);
            int shaded = Differing(shots.With, shots.Without, (690, 330, 240, 60), 30, darker: true);
            Assert.True(shaded > 5000, $"only {shaded} pixels right of the pillar are in the torch's shadow");
            Assert.True(Differing(shots.With, shots.Without, (0, 520, 1280, 200), 30, darker: true) < 500, "shadow in front of the pillar");
        }
        finally
        {
            Directory.Delete(with, recursive: true);
            Directory.Delete(without, recursive: true);
        }
    }

    [SkippableFact]
    public async Task The_vignette_darkens_the_corners_and_leaves_the_middle()
    {
        Skip.If(display.Display == null, display.SkipReason);
        string with = Content(shadows: false, vignette: true, textured: false), without = Content(shadows: false, vignette: false, textured: false);
        try
        {
            using ScreenshotPair shots = await Pair(with, without);
            int corner = Differing(shots.With, shots.Without, (1080, 520, 200, 200), 8, darker: true);
            int middle = Differing(shots.With, shots.Without, (540, 260, 200, 200), 8, darker: true);
            Assert.True(corner > 20000, $"only {corner} of the corner's 40000 pixels are darker");
            Assert.True(middle < 400, $"{middle} pixels of the middle are darker too");
        }
        finally
        {
            Directory.Delete(with, recursive: true);
            Directory.Delete(without, recursive: true);
        }
    }
}
