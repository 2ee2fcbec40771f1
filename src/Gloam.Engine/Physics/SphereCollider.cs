/*
 * Turns the local centre and radius into a scaled sphere form, or returns false with a problem
 * text when they give no usable sphere.
 */
using System.Numerics;

namespace Gloam.Engine.Physics;

/// <summary>A sphere of <see cref="radius"/> around <see cref="center"/>; the largest axis of the object's scale scales it.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    internal override string SizeField => "radius";

    internal override bool Describe(Vector3 scale, out ShapeForm form, out string problem)
    {
        form = default;
        if (!Finite(center) || !float.IsFinite(radius))
        {
            problem = "has a centre or radius that is not a finite number";
            return false;
        }
        Vector3 a = Abs(scale);
        // Radius 0.5 under scale (1, -3, 2) gives 1.5.
        float r = radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
        if (radius <= 0f || r < 1e-6f)
        {
            problem = $"has a radius of {radius} (it must be above zero)";
            return false;
        }
        problem = "";
        // The centre keeps the scale's signs, so a mirrored axis flips the offset while r stays
        // positive.
        form = new ShapeForm(ShapeKind.Sphere, default, r, 0f, center * scale, 1);
        return true;
    }
}
