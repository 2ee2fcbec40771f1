/*
 * Checks how many crates a CrateGridBuilder makes and where they stand. Build sets up a scene,
 * runs the single step in which the grid appears and collects the positions of the root objects
 * named "StackCrate", in the order the world lists them. The tests compare those positions with
 * the counts, spacings and offset, or expect an empty list and one warning.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Game.Tests.Kit;
using Gloam.Game.WorldObjects;

namespace Gloam.Game.Tests.WorldObjects;

/// <summary>A block of crates stacked when the level starts.</summary>
public sealed class CrateGridTests
{
    private static ObjectTemplate Crate()
    {
        SceneObject root = ObjectTemplate.CreateObject("StackCrate");
        root.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        return new ObjectTemplate("StackCrate", root);
    }

    /// <summary>
    /// Spacing differs by axis (one, two and three times the given value), so swapped axes would
    /// show up in the positions. The caller owns the scene handed out and must dispose it.
    /// </summary>
    private static List<Vector3> Build(Vector3 count, float spacing, Vector3 offset, out KitScene scene)
    {
        scene = new KitScene(withPlayer: false);
        SceneObject builder = scene.World.CreateObject("CrateStack");
        // The builder is moved and turned on purpose: crates must stand at the world offset with
        // no rotation, whatever the builder's own pose.
        builder.Position = new Vector3(50f, 50f, 50f);   // plays no part
        builder.Rotation = Maths.Euler(0f, 45f, 0f);
        var grid = builder.AddComponent<CrateGridBuilder>();
        grid.crateTemplate = Crate();
        grid.XYZCount = count;
        grid.width = spacing;
        grid.height = spacing * 2f;
        grid.length = spacing * 3f;
        grid.XYZOffset = offset;
        scene.Steps(1);
        var at = new List<Vector3>();
        foreach (SceneObject o in scene.World.Roots)
        {
            if (o.Name != "StackCrate") continue;
            Assert.Equal(Quaternion.Identity, o.Rotation);
            at.Add(o.Position);
        }
        return at;
    }

    [Fact]
    public void Counts_two_three_one_give_six_crates_x_outermost_and_z_innermost()
    {
        List<Vector3> at = Build(new Vector3(2f, 3f, 1f), 1f, Vector3.Zero, out KitScene s);
        using (s)
        {
            // With a spacing of 1, x steps by 1 and y by 2. The list is compared in order, so y
            // must run through 0, 2, 4 before x moves on.
            Assert.Equal(
                [new(0, 0, 0), new(0, 2, 0), new(0, 4, 0), new(1, 0, 0), new(1, 2, 0), new(1, 4, 0)],
                at);
            Assert.Equal(0, s.World.Log.Count(LogLevel.Warning));
        }
    }

    // counts → crates made
    [Theory]
    [InlineData(2.5f, 1f, 1f, 3)]
    [InlineData(0.1f, 0.1f, 0.1f, 1)]
    [InlineData(2f, 2f, 2f, 8)]
    [InlineData(1f, 1f, 3f, 3)]
    public void A_fractional_count_makes_one_more_crate_along_its_axis(float x, float y, float z, int crates)
    {
        List<Vector3> at = Build(new Vector3(x, y, z), 0.6f, new Vector3(-3f, 0.3f, 2f), out KitScene s);
        // The scene is gone after this line, but the list holds plain vectors and can still be
        // read.
        using (s) Assert.Equal(crates, at.Count);
        Assert.Equal(new Vector3(-3f, 0.3f, 2f), at[0]);
        // The far corner lies at offset + spacing * (ceiling of the count - 1). For a count of 2.5
        // along x that is -3 + 0.6 * 2 = -1.8. The small tolerance absorbs float rounding.
        Assert.Contains(at, p => Vector3.Distance(p, new Vector3(-3f + 0.6f * (MathF.Ceiling(x) - 1), 0.3f + 1.2f * (MathF.Ceiling(y) - 1), 2f + 1.8f * (MathF.Ceiling(z) - 1))) < 1e-4f);
    }

    [Theory]
    [InlineData(0f, 3f, 1f)]
    [InlineData(2f, -1f, 1f)]
    [InlineData(2f, 2f, 0f)]
    [InlineData(100f, 100f, 100f)]
    public void A_grid_of_no_size_or_of_an_absurd_one_builds_nothing_and_says_so_once(float x, float y, float z)
    {
        // One axis at zero or below is enough to refuse the whole grid, and so is 100 * 100 * 100,
        // a million crates.
        List<Vector3> at = Build(new Vector3(x, y, z), 1f, Vector3.Zero, out KitScene s);
        using (s)
        {
            Assert.Empty(at);
            // Ten more frames, to show that the warning is not repeated.
            s.Steps(10);
            Assert.Equal(1, s.World.Log.Count(LogLevel.Warning));
        }
    }
}
