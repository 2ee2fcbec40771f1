using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Engine.Rendering;

/// <summary>
/// What a perspective camera can see, as six inward-facing planes in world space, for dropping
/// shapes wholly outside the view before they are drawn. A sphere is kept if any of it may be inside;
/// near the frustum's corners a sphere just outside can be kept too, never one inside dropped.
/// </summary>
public readonly struct Frustum
{
    private readonly Plane left, right, bottom, top, near, far;

    /// <param name="eye">The camera's position.</param>
    /// <param name="rotation">The camera's rotation (looking along its +Z, up its +Y).</param>
    /// <param name="fieldOfView">Vertical field of view in degrees.</param>
    /// <param name="aspect">Width over height of the picture.</param>
    public Frustum(Vector3 eye, Quaternion rotation, float fieldOfView, float aspect, float nearClip, float farClip)
    {
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Vector3 up = Vector3.Transform(Maths.Up, rotation);
        Vector3 right = Vector3.Transform(Vector3.UnitX, rotation);
        float tanY = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f);
        float tanX = tanY * MathF.Max(aspect, 1e-3f);
        near = Through(eye + forward * nearClip, forward);
        far = Through(eye + forward * farClip, -forward);
        // Each side plane holds the eye; its normal leans from the side's axis back towards forward.
        left = Through(eye, Vector3.Normalize(right + forward * tanX));
        this.right = Through(eye, Vector3.Normalize(-right + forward * tanX));
        bottom = Through(eye, Vector3.Normalize(up + forward * tanY));
        top = Through(eye, Vector3.Normalize(-up + forward * tanY));
    }

    private static Plane Through(Vector3 point, Vector3 normal) => new(normal, -Vector3.Dot(normal, point));

    /// <summary>True unless the sphere lies wholly outside one of the planes.</summary>
    public bool MayContain(Vector3 centre, float radius) =>
        Inside(left, centre, radius) && Inside(right, centre, radius) && Inside(bottom, centre, radius) &&
        Inside(top, centre, radius) && Inside(near, centre, radius) && Inside(far, centre, radius);

    private static bool Inside(in Plane p, Vector3 c, float r) => Vector3.Dot(p.Normal, c) + p.D >= -r;
}
