/*
 * Loads each weapon level into a fresh headless world, lets it run for half a second, and searches
 * the text then visible on the screen for the key hints.
 */
using Gloam.Testing;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.UI;
using Gloam.Kit.Player;

namespace Gloam.Game.Tests.Content;

/// <summary>Every shipped level where the player carries weapons tells the player its keys on the screen.</summary>
public sealed class LevelHintTests
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "shipped-content");

    [Theory]
    [InlineData("kit_test")]
    [InlineData("ai_arena")]
    [InlineData("hud_test")]
    public void The_levels_hint_line_names_the_weapon_reload_fire_mode_torch_and_debug_keys(string scene)
    {
        using var w = new World(3);
        w.Log.WriteToConsole = false;
        w.Assets = GameSetup.ContentLibrary(Content);
        w.GetOrAddModule<PhysicsWorld>();
        Assert.True(w.Scenes.LoadSceneNow(scene).Ok);
        // Only kit_test goes through the opening skip here; the other two scenes run straight from
        // the load.
        if (scene == "kit_test") OpeningSkip.Skip(w);
        w.Run(0.5f, 0.02f);
        Assert.NotNull(w.FindComponent<WeaponInventory>());

        // Joins only text that is active and enabled, so a hint on a hidden panel does not count.
        string shown = string.Join("\n", w.FindComponents<UIText>().Where(t => t.IsActiveAndEnabled).Select(t => t.text));
        foreach (string key in new[] { "R reload", "B fire mode", "T torch", "weapons", "F3/F4 debug views", "right mouse aim" })
            Assert.Contains(key, shown);
    }
}
