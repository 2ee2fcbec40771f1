/*
 * Checks that an exit trigger notes a living player within a few frames and changes the scene only
 * after its delay. The tests place the player inside the box rather than walking it there, then
 * step frames so the overlap is noticed. A player with no hit points sets nothing off.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Game.Levels;
using Gloam.Game.Tests.Kit;

namespace Gloam.Game.Tests.Levels;

public sealed class ExitVolumeTests
{
    [Theory]
    [InlineData("beta", "beta", true)]   // the next level
    [InlineData("beta@Marker", "beta", true)] // the next level at a spawn point
    [InlineData("", "alpha", true)]      // no next level: the level reloads
    [InlineData("gamma", "alpha", false)] // not in the build list: logged, the player stays
    public void The_living_player_walking_in_leaves_for_the_next_level_after_the_delay(string next, string expectedScene, bool leaves)
    {
        using var s = new KitScene(scene: "alpha");
        SceneObject box = s.Box("Exit", new Vector3(0f, 1f, 6f), new Vector3(2f, 2f, 2f), trigger: true);
        ExitVolume exit = box.AddComponent<ExitVolume>();
        exit.nextScene = next;
        exit.delay = 0.5f;
        s.Steps(5);
        Assert.False(exit.reached);

        s.PlayerObj.Position = new Vector3(0f, 1f, 6f);
        s.Steps(5);
        Assert.True(exit.reached);
        Assert.False(box.IsDestroyed);

        s.Steps(40);
        Assert.Equal(expectedScene, s.World.Scenes.ActiveSceneName);
        // An empty next scene and an unknown one both end with alpha active, so the name cannot
        // tell them apart; the box does, since a reload destroys the old scene's objects and a
        // refused exit leaves them.
        Assert.Equal(leaves, box.IsDestroyed);
        Assert.Equal(!leaves, s.World.Log.Lines.Any(l => l.Text.Contains("no scene 'gamma' in the build list")));
    }

    [Fact]
    public void A_dead_player_does_not_leave()
    {
        using var s = new KitScene(scene: "alpha");
        SceneObject box = s.Box("Exit", new Vector3(0f, 1f, 6f), new Vector3(2f, 2f, 2f), trigger: true);
        ExitVolume exit = box.AddComponent<ExitVolume>();
        s.Player.hitPoints = 0f;
        s.PlayerObj.Position = new Vector3(0f, 1f, 6f);
        s.Steps(5);
        Assert.False(exit.reached);
    }
}
