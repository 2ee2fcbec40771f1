namespace Gloam.Desktop.Tests;

/// <summary>
/// Particles in the real window (under a virtual display): a looping emitter of bright particles in
/// front of the camera lights up the middle of an otherwise dark view. The two scenes differ only
/// in the emitter and are written to a scratch content folder. Skipped, with the reason, when no
/// display can be had.
/// </summary>
public class ParticleScreenshotTests : IClassFixture<VirtualDisplay>
{
    private static readonly (int X, int Y, int W, int H) Middle = (440, 160, 400, 400);

    private const string Camera = """
        { "name": "Cam", "tag": "MainCamera", "components": [ { "type": "Camera", "settings": {"backgroundColor": [0, 0, 0]} } ] }
        """;

    private const string Emitter = """
        {
          "name": "Sparks", "position": [0, 0, 3],
          "components": [ { "type": "ParticleEmitter", "settings": {
            "looping": true, "emissionRate": 300, "maxParticles": 400, "lifetime": 1.5, "startSize": 0.25, "endSize": 0.25,
            "startSpeed": 0.4, "spread": 180, "startColor": [1, 1, 0.9, 1], "endColor": [1, 1, 0.9, 0.8] } } ]
        }
        """;

    private readonly VirtualDisplay display;

    public ParticleScreenshotTests(VirtualDisplay display) => this.display = display;

    [SkippableFact]
    public async Task A_cloud_of_bright_particles_in_front_of_the_camera_is_drawn()
    {
        Skip.If(display.Display == null, display.SkipReason);
        string content = Path.Combine(Path.GetTempPath(), "gloam-particles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        try
        {
            File.WriteAllText(Path.Combine(content, "build.json"), """{"scenes": ["sparks", "dark"]}""");
            File.WriteAllText(Path.Combine(content, "scenes", "sparks.json"), $$"""{ "objects": [ {{Camera}}, {{Emitter}} ] }""");
            File.WriteAllText(Path.Combine(content, "scenes", "dark.json"), $$"""{ "objects": [ {{Camera}} ] }""");
            using ScreenshotPair shots = await ScreenshotPair.TakeAsync(display.Display!,
                ["--content", content, "--scene", "sparks", "--seconds", "1"], ["--content", content, "--scene", "dark", "--seconds", "1"]);
            int lit = shots.With.Count(Middle, PngImage.Whitish), bare = shots.Without.Count(Middle, PngImage.Whitish);
            Assert.True(bare < 50, $"{bare} light pixels without particles");
            Assert.True(lit > 5000, $"only {lit} light pixels with the particles");
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }
}
