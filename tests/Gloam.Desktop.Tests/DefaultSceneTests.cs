using System.Text.Json;
using System.Text.Json.Nodes;
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.Rendering;

namespace Gloam.Desktop.Tests;

public class DefaultSceneTests
{
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void The_level_data_twin_describes_the_scene_built_in_code()
    {
        using var world = new World(1);
        world.Assets = new AssetLibrary(Content);
        RenderAssets.Register(world.Assets);
        DefaultScene.Build(world);

        JsonNode expected = SceneJson.Normalise(SceneJson.Export(world))!;
        JsonNode actual = SceneJson.Normalise(JsonNode.Parse(File.ReadAllText(Path.Combine(Content, "scenes", "default.json"))))!;
        if (!JsonNode.DeepEquals(expected, actual))
        {
            string written = Path.Combine(Path.GetTempPath(), "gloam-default.expected.json");
            File.WriteAllText(written, expected.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
            Assert.Fail($"content/scenes/default.json differs from DefaultScene.Build; the scene as built is in {written}");
        }
    }

    [Fact]
    public void The_build_list_names_the_default_scene_and_its_materials_load()
    {
        using JsonDocument build = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "build.json")));
        Assert.Equal("default", build.RootElement.GetProperty("scenes")[0].GetString());

        using var world = new World(1);
        world.Assets = new AssetLibrary(Content);
        RenderAssets.Register(world.Assets);
        Assert.Equal("Unlit", world.Assets.Get<Material>("Bulb")?.Shader);
        Assert.NotNull(world.Assets.Get<Material>("Orb"));
        Assert.Equal(0, world.Log.Count(LogLevel.Warning));
    }
}
