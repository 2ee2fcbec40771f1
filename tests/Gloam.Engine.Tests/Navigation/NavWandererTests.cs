/*
 * Checks how a wanderer chooses where to go, by recording its destinations while a small level
 * runs. Wanderer builds the level and the component, then Walk steps the world and notes the
 * target whenever the pick counter has moved. The tests compare those lists and the log's
 * warnings. A NavScene owns its world, so runs compared with one another use separate scenes.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Navigation;

namespace Gloam.Engine.Tests.Navigation;

public class NavWandererTests
{
    /// <summary>A floor with a block whose top is mesh no agent can reach, and a wanderer at one corner.</summary>
    private static NavWanderer Wanderer(NavScene s, float speed = 3.5f)
    {
        s.Floor(20, 20);
        // The block spans -4 to 4 in X and Z with its top at y = 1, so the agent at (-6, -6)
        // starts on open floor.
        s.Box("Block", new Vector3(0, 0.5f, 0), new Vector3(8, 1, 8));
        NavAgent agent = s.Agent(new Vector3(-6, 0, -6));
        agent.speed = speed;
        NavWanderer w = agent.Host.AddComponent<NavWanderer>();
        w.radius = 12f;
        w.pause = 0.2f;
        return w;
    }

    /// <summary>Every destination chosen in <paramref name="seconds"/>.</summary>
    private static List<Vector3> Walk(NavScene s, NavWanderer w, float seconds)
    {
        var targets = new List<Vector3>();
        int picks = 0;
        for (int i = 0; i < (int)(seconds / NavScene.Frame); i++)
        {
            s.World.Step(NavScene.Frame);
            // Read once per step, so the list gets at most one target per frame.
            if (w.Picks == picks) continue;
            picks = w.Picks;
            targets.Add(w.Target);
        }
        return targets;
    }

    [Fact]
    public void A_wanderer_walks_to_reachable_points_only_and_repeats_with_its_seed()
    {
        List<Vector3> first, again, other;
        using (var s = new NavScene(seed: 3)) first = Walk(s, Wanderer(s), 40f);
        using (var s = new NavScene(seed: 3)) again = Walk(s, Wanderer(s), 40f);
        using (var s = new NavScene(seed: 4)) other = Walk(s, Wanderer(s), 40f);

        Assert.True(first.Count >= 6, $"only {first.Count} destinations in 40 s");
        Assert.All(first, t => Assert.True(t.Y < 0.1f, $"{t} is on the block's top, which no path reaches"));
        // Measured in the ground plane from the starting corner: the radius of 12 plus half a unit
        // of slack.
        Assert.All(first, t => Assert.InRange(Vector2.Distance(new Vector2(t.X, t.Z), new Vector2(-6, -6)), 0f, 12.5f));
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    [Theory]
    [InlineData(1f, 100f)] // stalls: nothing comes nearer
    [InlineData(100f, 1f)] // takes too long
    public void A_walk_that_stalls_or_takes_too_long_is_given_up_for_another(float stuckAfter, float timeout)
    {
        using var s = new NavScene();
        NavWanderer w = Wanderer(s, speed: 0f);
        w.stuckAfter = stuckAfter;
        w.timeout = timeout;
        List<Vector3> targets = Walk(s, w, 3.5f);
        // Each walk ends after about 1 s. Picks near 0, 1.2 and 2.4 s make three if the 0.2 s
        // pause follows, and near 0, 1, 2 and 3 s make four if it does not.
        Assert.InRange(targets.Count, 3, 5);
    }

    [Fact]
    public void A_wanderer_without_an_agent_or_with_unusable_settings_says_so_once()
    {
        using var s = new NavScene();
        s.Floor(20, 20);
        NavWanderer lone = s.World.CreateObject("Lone").AddComponent<NavWanderer>();
        NavWanderer odd = Wanderer(s);
        odd.radius = float.NaN;
        odd.pause = -1f;
        List<Vector3> targets = Walk(s, odd, 5f);

        Assert.Equal(0, lone.Picks);
        Assert.Equal(1, s.Warnings("NavWanderer on 'Lone' has no enabled NavAgent"));
        Assert.Equal(1, s.Warnings("NavWanderer on 'Agent' has settings it cannot use"));
        // Picks still happen, so the bad radius and pause do not stop the wanderer.
        Assert.NotEmpty(targets);
        Assert.Equal(0, s.World.Log.Count(LogLevel.Error));
    }
}
