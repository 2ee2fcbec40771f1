/*
 * Checks the box's settings and scales them into a ShapeForm; on failure it returns false with a
 * phrase saying why.
 */
using System.Numerics;

namespace Gloam.Engine.Physics;

/// <summary>A box of <see cref="size"/> (full extents, object space) around <see cref="center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal override bool Describe(Vector3 scale, out ShapeForm form, out string problem)
    {
        form = default;
        // Comes first because NaN would slip through the <= 0 test below.
        if (!Finite(center) || !Finite(size))
        {
            problem = "has a centre or size that is not a finite number";
            return false;
        }
        if (size.X <= 0f || size.Y <= 0f || size.Z <= 0f)
        {
            problem = $"has a size of {size} (every side must be above zero)";
            return false;
        }
        Vector3 s = size * Abs(scale);
        if (s.X < 1e-6f || s.Y < 1e-6f || s.Z < 1e-6f)
        {
            problem = $"is scaled to nothing ({s})";
            return false;
        }
        problem = "";
        // The centre keeps the scale's sign while the size does not: at scale -2, centre 1 becomes
        // -2 and size 1 becomes 2.
        form = new ShapeForm(ShapeKind.Box, s, 0f, 0f, center * scale, 1);
        return true;
    }
}
