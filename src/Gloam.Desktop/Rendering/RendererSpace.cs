using System.Numerics;

namespace Gloam.Desktop.Rendering;

/// <summary>
/// The world is left-handed (+Z forward), the renderer right-handed: mirroring Z maps one onto
/// the other. Points and directions flip their Z; a placement matrix is conjugated by the mirror
/// (F·M·F), which keeps its handedness, so triangle winding and normals stay right.
/// </summary>
internal static class RendererSpace
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>
    /// A world placement (row-vector matrix) as the renderer takes it: mirrored, then transposed
    /// into the column-major layout of the native matrices.
    /// </summary>
    public static Matrix4x4 Placement(in Matrix4x4 world) => Matrix4x4.Transpose(Mirror * world * Mirror);
}
