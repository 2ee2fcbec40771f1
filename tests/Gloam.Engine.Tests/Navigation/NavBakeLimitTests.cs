/*
 * Bakes a surface over ground wider than the bake accepts and checks that it ends with no pieces
 * and a logged warning that names the surface's object and gives the size limit.
 */
using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Engine.Tests.Navigation;

public class NavBakeLimitTests
{
    [Theory]
    [InlineData(2_147_483_648f, 70f)]   // a shelf this wide, turned: its column count overflowed and the bake never ended
    [InlineData(1e9f, 0f)]
    [InlineData(3e5f, 0f)]
    public void Ground_wider_than_a_bake_takes_is_refused_with_the_surfaces_path_and_bakes_nothing(float size, float yaw)
    {
        var s = new NavScene();
        s.Box("Shelf", Vector3.Zero, new Vector3(size, 1f, 1f), yaw);
        s.Surface.Bake();
        // Refusal is whole: not even a part within the limit is baked.
        Assert.Equal(0, s.Surface.PieceCount);
        Assert.Contains(s.World.Log.Lines, l => l.Level == LogLevel.Warning
            && l.Text.StartsWith("NavSurface on 'Navigation' covers", StringComparison.Ordinal)
            && l.Text.Contains("more than the 200000 m a side a bake takes; nothing was baked", StringComparison.Ordinal));
    }
}
