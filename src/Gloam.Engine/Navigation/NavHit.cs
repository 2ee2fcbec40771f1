using System.Numerics;

namespace Gloam.Engine.Navigation;

/// <summary>What a nearest-point query found: the point on the mesh, how far it is, and the area bit of its piece.</summary>
public readonly record struct NavHit(Vector3 Position, float Distance, int Mask, bool Hit)
{
    /// <summary>The area index of the piece (-1 when nothing was hit).</summary>
    public int Area => Hit ? System.Numerics.BitOperations.TrailingZeroCount((uint)Mask) : -1;
}
