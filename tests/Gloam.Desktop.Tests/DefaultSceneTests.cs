/*
 * Checks the shipped content folder: that the default scene loads with its camera, lights, title
 * text and fog, and that the build list and two named materials are in order. Each test builds its
 * own world, and the log must end without errors in the first and without warnings in the second.
 */
using System.Text.Json;
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.Rendering;
using Gloam.Engine.Scenes;
using Gloam.Engine.UI;
using Gloam.Game;

namespace Gloam.Desktop.Tests;

public class DefaultSceneTests
{
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void The_default_scene_loads_from_level_data_with_a_camera_lights_and_the_hud()
    {
        using var world = new World(1);
        world.Assets = GameSetup.ContentLibrary(Content);
        world.Scenes.ReloadBuildList();
        SceneLoadResult result = world.Scenes.LoadSceneNow("default");
        Assert.True(result.Ok, string.Join("\n", result.Faults));
        // One step runs the loaded components once, so errors from their first frame reach the log
        // checked below.
        world.Step(1f / 60f);

        Assert.NotNull(Camera.FindMain(world));
        Assert.True(world.FindComponents<Light>().Count >= 3);
        Assert.Contains(world.FindComponents<UIText>(), t => t.text == "Gloam");
        Assert.True(world.Render.fogDensity > 0f);
        Assert.Equal(0, world.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void The_build_list_names_the_default_scene_and_its_materials_load()
    {
        using JsonDocument build = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "build.json")));
        // The splash starts the program; the default room stays listed.
        Assert.Equal("splash", build.RootElement.GetProperty("scenes")[0].GetString());
        // Only presence is required here, whereas splash must come first.
        Assert.Contains(build.RootElement.GetProperty("scenes").EnumerateArray(), s => s.GetString() == "default");

        using var world = new World(1);
        world.Assets = new AssetLibrary(Content);
        RenderAssets.Register(world.Assets);
        // A missing material gives null here and fails the comparison instead of throwing.
        Assert.Equal("Unlit", world.Assets.Get<Material>("Bulb")?.Shader);
        Assert.NotNull(world.Assets.Get<Material>("Orb"));
        Assert.Equal(0, world.Log.Count(LogLevel.Warning));
    }
}
