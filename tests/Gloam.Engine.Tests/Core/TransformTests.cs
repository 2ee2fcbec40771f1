/*
 * Checks scene object placement and the maths under it: Euler angles, parent and child conversion,
 * rounding, angle helpers and seeded random numbers. Expected vectors are worked out by hand and
 * compared through Near, because rotations carry rounding error; the scalar helpers are compared
 * exactly.
 */
using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, so the error of all three axes counts together. A NaN in either vector
    /// makes the comparison false and fails the check.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // yaw right: forward turns to +X
    [InlineData(90, 0, 0, 0, -1, 0)]    // pitch down: forward turns to -Y
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    public void Euler_angles_turn_forward_the_expected_way(float x, float y, float z, float fx, float fy, float fz)
    {
        using var w = new World(1);
        SceneObject o = w.CreateObject();
        o.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), o.Forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-30, 270, 5)]
    [InlineData(80, 359, 181)]
    [InlineData(0, 0, 0)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        Vector3 e = Maths.ToEuler(Maths.Euler(x, y, z));
        Assert.All(new[] { e.X, e.Y, e.Z }, v => Assert.InRange(v, 0f, 360f));
        // Different angle triples can mean the same rotation, so the rotations are compared and
        // not the three numbers.
        float angle = Maths.Angle(Maths.Euler(e), Maths.Euler(x, y, z));
        Assert.True(angle < 0.05f, $"read back {e}, {angle} degrees off");
    }

    [Fact]
    public void Points_and_directions_convert_between_local_and_world_through_a_scaled_rotated_parent()
    {
        using var w = new World(1);
        SceneObject parent = w.CreateObject("P");
        parent.Position = new Vector3(5, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        SceneObject child = w.CreateObject("C", parent);
        child.LocalPosition = new Vector3(0, 0, 1);

        // Local (0, 0, 1) is doubled to (0, 0, 2), turned by the yaw to (2, 0, 0) and moved by 5
        // to (7, 0, 0).
        Near(new Vector3(7, 0, 0), child.Position);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        // Directions ignore the parent's scale and position: the result has length 1, not 2.
        Near(new Vector3(1, 0, 0), parent.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, parent.InverseTransformDirection(Vector3.UnitX));

        child.SetParent(null, keepWorldPlacement: true);
        Near(new Vector3(7, 0, 0), child.Position);
        // The child takes over the parent's scale of 2 so that its size in the world doesn't
        // change.
        Near(new Vector3(2, 2, 2), child.LocalScale);

        child.SetParent(parent, keepWorldPlacement: false);
        Near(new Vector3(7, 0, 0), child.LocalPosition); // the local values stay as they were
        // Local (7, 0, 0) is doubled to 14, and the yaw turns +X to -Z, giving (0, 0, -14) before
        // the move by 5.
        Near(new Vector3(5, 0, -14), child.Position);
    }

    [Fact]
    public void Look_rotation_rotate_around_and_bad_values()
    {
        using var w = new World(1);
        SceneObject o = w.CreateObject();
        o.LookAt(new Vector3(0, 0, -5), Maths.Up);
        Near(-Vector3.UnitZ, o.Forward);
        Near(Maths.Up, o.Up);

        o.Position = new Vector3(1, 0, 0);
        o.RotateAround(Vector3.Zero, Maths.Up, 90);
        Near(new Vector3(0, 0, -1), o.Position);

        o.Position = new Vector3(float.NaN, 0, 0);
        // The NaN position is refused with a warning, and the object stays where the rotation left
        // it.
        Near(new Vector3(0, 0, -1), o.Position);
        Assert.Contains(w.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("finite", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(2.5f, 2f)]
    [InlineData(3.5f, 4f)]
    [InlineData(-2.5f, -2f)]
    public void Rounding_is_half_to_even(float v, float expected) => Assert.Equal(expected, Maths.RoundHalfEven(v));

    [Fact]
    public void Helpers_follow_their_edge_rules()
    {
        Assert.Equal(Vector3.Zero, Maths.NormalizeSafe(new Vector3(1e-6f, 0, 0)));
        Assert.Equal(0f, Maths.Angle(Vector3.Zero, Vector3.UnitX));
        // The remainder takes the sign of the dividend: -7 = -2 * 3 - 1, where a floored modulo
        // would give 2.
        Assert.Equal(-1f, Maths.Remainder(-7f, 3f));
        // From 10 to 280 is +270, and the shorter way round is -90. An exact half turn, below,
        // stays +180.
        Assert.Equal(-90f, Maths.DeltaAngle(10f, 280f));
        Assert.Equal(180f, Maths.DeltaAngle(0f, 180f));
    }

    [Fact]
    public void Random_numbers_repeat_for_a_seed_and_stay_in_range()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        for (int i = 0; i < 1000; i++)
        {
            float v = a.Value;
            Assert.Equal(v, b.Value);
            Assert.InRange(v, 0f, 1f);
            int n = a.Range(2, 5);
            // Each draw on a is repeated on b, even where the result is dropped, or the next Value
            // would come from a different place in the sequence.
            b.Range(2, 5);
            // The upper bound of the integer range is excluded, so 5 never comes.
            Assert.InRange(n, 2, 4);
            Assert.True(a.InsideUnitSphere.LengthSquared() <= 1f);
            b.InsideUnitSphere.ToString();
        }
    }
}
