using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Rendering;

namespace Gloam.Engine.Tests.Rendering;

public class FrustumTests
{
    // A camera at the origin looking along +Z, 60° tall, 16:9, seeing 0.3 to 100 m.
    private static readonly Frustum View = new(Vector3.Zero, Quaternion.Identity, 60f, 16f / 9f, 0.3f, 100f);

    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]      // straight ahead
    [InlineData(0f, 0f, -5f, 1f, false)]       // behind
    [InlineData(0f, 0f, -0.5f, 1f, true)]      // behind the eye, but reaching through the near plane
    [InlineData(0f, 0f, 100.4f, 0.5f, true)]   // straddling the far plane
    [InlineData(0f, 0f, 102f, 1f, false)]      // beyond it
    [InlineData(10.5f, 0f, 10f, 0.5f, true)]   // just past the right edge (tan 30° × 16/9 × 10 ≈ 10.3 m) but reaching into the view
    [InlineData(20f, 0f, 10f, 0.5f, false)]    // right of the view
    [InlineData(-20f, 0f, 10f, 0.5f, false)]   // left of it
    [InlineData(0f, 7f, 10f, 0.5f, false)]     // above (tan 30° × 10 ≈ 5.8 m)
    [InlineData(0f, 7f, 10f, 2f, true)]        // a larger body reaching into the view
    public void A_sphere_is_kept_unless_wholly_outside(float x, float y, float z, float radius, bool kept)
    {
        Assert.Equal(kept, View.MayContain(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void The_frustum_turns_and_moves_with_the_camera()
    {
        // Turned to look along +X from (5, 0, 0): what is ahead of the origin is now off to the side.
        var turned = new Frustum(new Vector3(5f, 0f, 0f), Maths.Euler(0f, 90f, 0f), 60f, 16f / 9f, 0.3f, 100f);
        Assert.True(turned.MayContain(new Vector3(15f, 0f, 0f), 0.5f));
        Assert.False(turned.MayContain(new Vector3(0f, 0f, 10f), 0.5f));
    }
}
