/*
 * Pins the shot spread on its own, with no weapon involved. BaseHalfWidth and Growth are static
 * and are checked from their arguments alone, while a ShotSpread instance holds the shot count of
 * the string and the half width last used. Direction multiplies half width by growth to bound a
 * pellet's sideways offset, and LapseString clears the count after a long enough pause.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Game.Weapons;

namespace Gloam.Game.Tests.Weapons;

public sealed class ShotSpreadTests
{
    /// <summary>
    /// Crouching takes a quarter off what the other flags give: 10 becomes 7.5, and the zoomed
    /// semi's 2 becomes 1.5.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, 2f)]        // 10 / 5
    [InlineData(true, true, true, 1.5f)]
    [InlineData(true, false, false, 10f / 3f)]
    [InlineData(false, true, false, 5f)]
    [InlineData(false, false, true, 7.5f)]
    [InlineData(false, false, false, 10f)]
    public void The_half_width_follows_the_aim_the_mode_and_the_stance(bool zoomedFirearm, bool selectableSemi, bool crouched, float expected)
    {
        Assert.Equal(expected, ShotSpread.BaseHalfWidth(10f, zoomedFirearm, selectableSemi, crouched), 4);
    }

    [Theory]
    [InlineData(false, 9, 1f)]
    [InlineData(true, 0, 1.2f)]
    [InlineData(true, 4, 1.2f)]
    [InlineData(true, 5, 1.5157166f)] // 2^0.6: the sixth shot of a string, counted after five
    [InlineData(true, 7, 2.2973967f)]
    public void The_spread_grows_from_the_sixth_shot_of_a_string(bool grows, int shotsBefore, float growth)
    {
        // Past four shots the growth is (shotsBefore - 4 + 1) ^ (1.2 / pace), so seven shots at
        // pace 2 give 4 ^ 0.6 = 2.2974.
        Assert.Equal(growth, ShotSpread.Growth(shotsBefore, grows, shotsBeforeGrowth: 4, pace: 2f), 4);
    }

    [Fact]
    public void A_pellet_leaves_forward_in_its_frame_inside_the_grown_square()
    {
        using var world = new World(seed: 5);
        SceneObject frame = world.CreateObject("Weapon");
        frame.Rotation = Maths.Euler(10f, 70f, 0f);
        var spread = new ShotSpread();
        for (int i = 0; i < 50; i++)
        {
            Vector3 local = frame.InverseTransformDirection(spread.Direction(world.Random, frame, halfWidth: 0.5f, growth: 2f));
            // The direction is not unit length: forward stays 1 while either side offset may reach
            // 0.5 × 2 = 1.
            Assert.Equal(1f, local.Z, 4);
            Assert.InRange(MathF.Abs(local.X), 0f, 1f + 1e-4f);
            Assert.InRange(MathF.Abs(local.Y), 0f, 1f + 1e-4f);
        }
        // The stored half width is the one passed in, without the growth.
        Assert.Equal(0.5f, spread.HalfWidth);
    }

    [Fact]
    public void A_string_counts_its_shots_and_ends_a_pause_after_the_interval()
    {
        var spread = new ShotSpread();
        spread.CountShot();
        spread.CountShot();
        spread.LapseString(sinceLastShot: 0.25f, fireRate: 0.1f);
        Assert.Equal(2, spread.ShotsInString);
        spread.LapseString(sinceLastShot: 0.31f, fireRate: 0.1f);
        Assert.Equal(0, spread.ShotsInString);
    }
}
