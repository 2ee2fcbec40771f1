/*
 * Loads the nav_test level into a headless world and checks it in two ways. One test queries the
 * mesh at named markers for links, areas and paths; the other steps the world for 20 simulated
 * seconds and tracks how far each agent walks, whether it stays on the mesh and which links it
 * crosses. Both start from LoadLevel and make the world current before calling NavMesh, whose
 * queries take no world argument.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Navigation;
using Gloam.Engine.Scenes;
using Gloam.Game;

namespace Gloam.Desktop.Tests;

/// <summary>The shipped navigation test level, loaded from its level data and run headless.</summary>
public class NavWandererTests
{
    private const float Frame = 1f / 60f;

    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// The seed is fixed at 7 and one frame is stepped before the world is returned, so queries
    /// start from the state after that frame. A failed load stops the test here with its faults
    /// listed. The caller disposes the world.
    /// </summary>
    private static World LoadLevel()
    {
        var world = new World(7);
        world.Log.WriteToConsole = false;
        world.Assets = GameSetup.ContentLibrary(Content);
        world.Scenes.ReloadBuildList();
        SceneLoadResult result = world.Scenes.LoadSceneNow("nav_test");
        Assert.True(result.Ok, string.Join("\n", result.Faults));
        world.Step(Frame);
        return world;
    }

    [Fact]
    public void The_level_has_its_links_water_carving_and_ramp()
    {
        using World world = LoadLevel();
        world.MakeCurrent();

        List<NavLink> links = world.FindComponents<NavLink>();
        // Order() sorts the areas, so discovery order does not matter, but the level must hold
        // exactly these two links.
        Assert.Equal([NavAreas.Jump, NavAreas.Climb], links.Select(l => l.area).Order());
        Assert.All(links, l => Assert.True(l.IsUsable, $"link on '{l.Host.Path}' does not join the mesh"));

        Assert.True(NavMesh.FindNearestPoint(SceneMarkers.At(world, "Marker Pool Water"), out NavHit water, 0.2f, NavMesh.AllAreas));
        Assert.Equal(NavAreas.Water, water.Area);
        Assert.False(NavMesh.FindNearestPoint(SceneMarkers.At(world, "Marker Under Cart"), out _, 0.3f, NavMesh.AllAreas), "the cart does not carve the mesh");

        // The platform is reached up the ramp without jumping; the tower only by its ladder.
        var path = new NavPath();
        Vector3 start = SceneMarkers.At(world, "Marker Floor Start");
        // An area index selects one bit of the mask: index 3 would clear bit 3, value 8, and leave
        // the other areas open.
        int noJump = NavMesh.AllAreas & ~(1 << NavAreas.Jump);
        Assert.True(NavMesh.FindPath(start, SceneMarkers.At(world, "Marker Platform Top"), noJump, path));
        Assert.Equal(NavPathStatus.PathComplete, path.Status);
        int noClimb = NavMesh.AllAreas & ~(1 << NavAreas.Climb);
        NavMesh.FindPath(start, SceneMarkers.At(world, "Marker Tower Top"), noClimb, path);
        // The path object is reused and the return value ignored; the status alone shows that the
        // tower was not fully reached.
        Assert.NotEqual(NavPathStatus.PathComplete, path.Status);

        Assert.Equal(0, world.Log.Count(LogLevel.Warning));
        Assert.Equal(0, world.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void The_walkers_keep_walking_on_the_mesh_and_cross_links()
    {
        using World world = LoadLevel();
        world.MakeCurrent();
        List<NavAgent> agents = world.FindComponents<NavAgent>();
        Assert.InRange(agents.Count, 6, 10);

        int n = agents.Count;
        var walked = new float[n];
        var last = new Vector3[n];
        var wasOnLink = new bool[n];
        var linkEnd = new Vector3[n];
        var linkArea = new int[n];
        var crossed = new HashSet<int>();
        // Seeding with the starting positions keeps the first step from counting the distance from
        // the origin as walking.
        for (int i = 0; i < n; i++) last[i] = agents[i].Host.Position;

        for (int frame = 0; frame < 20 * 60; frame++)
        {
            world.Step(Frame);
            for (int i = 0; i < n; i++)
            {
                NavAgent a = agents[i];
                Vector3 at = a.Host.Position;
                walked[i] += Vector3.Distance(at, last[i]);
                last[i] = at;
                if (a.IsOnLink)
                {
                    wasOnLink[i] = true;
                    linkEnd[i] = a.CurrentLink.EndPos;
                    linkArea[i] = a.CurrentLink.Area;
                    // A walker on a link may be between pieces of mesh, so the mesh checks below
                    // are skipped until it gets off.
                    continue;
                }
                if (wasOnLink[i])
                {
                    wasOnLink[i] = false;
                    // Leaving a link counts only within 0.5 m of its end. The set holds link
                    // areas, not walkers, so two walkers using the same kind of link add one
                    // entry.
                    if (Vector3.Distance(at, linkEnd[i]) < 0.5f) crossed.Add(linkArea[i]);
                }
                Assert.True(a.IsOnNavMesh, $"'{a.Host.Path}' left the mesh at frame {frame}");
                Assert.True(NavMesh.FindNearestPoint(at, out NavHit hit, 0.3f, NavMesh.AllAreas),
                    $"'{a.Host.Path}' stands at {at}, off the mesh, at frame {frame}");
            }
        }

        for (int i = 0; i < n; i++)
        {
            NavWanderer w = agents[i].GetComponent<NavWanderer>()!;
            Assert.True(walked[i] > 10f, $"'{agents[i].Host.Path}' walked only {walked[i]:0.0} m");
            Assert.True(w.Picks >= 3, $"'{agents[i].Host.Path}' chose only {w.Picks} destinations in 20 s");
        }
        Assert.True(crossed.Count >= 1, "no walker crossed a link in 20 s");
        Assert.Equal(0, world.Log.Count(LogLevel.Warning));
    }
}
