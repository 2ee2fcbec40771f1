using System.Numerics;

namespace Gloam.Engine.Physics;

/// <summary>
/// A capsule of total <see cref="height"/> along <see cref="direction"/> (0 X, 1 Y, 2 Z) around
/// <see cref="center"/>. A height below twice the radius gives a sphere. Centre, radius and height
/// may change while it runs: the simulation picks the change up at the next physics step.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    private bool reportedAxis;

    internal override string SizeField => "radius";

    internal override void NoteSettings()
    {
        if (direction is >= 0 and <= 2 || reportedAxis) return;
        reportedAxis = true;
        World.Log.Write(Core.LogLevel.Warning, $"CapsuleCollider on {Data.FaultText.Name(Host.Path)} has direction {direction}; 0, 1 or 2 expected, so it stands along Y.");
    }

    internal override bool Describe(Vector3 scale, out ShapeForm form, out string problem)
    {
        form = default;
        if (!Finite(center) || !float.IsFinite(radius) || !float.IsFinite(height))
        {
            problem = "has a centre, radius or height that is not a finite number";
            return false;
        }
        if (radius <= 0f || height <= 0f)
        {
            problem = $"has a radius of {radius} and a height of {height} (both must be above zero)";
            return false;
        }
        int axis = direction is < 0 or > 2 ? 1 : direction;
        Vector3 a = Abs(scale);
        float along = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
        float across = axis == 0 ? MathF.Max(a.Y, a.Z) : axis == 1 ? MathF.Max(a.X, a.Z) : MathF.Max(a.X, a.Y);
        float r = radius * across;
        float h = height * along;
        if (r < 1e-6f || h < 1e-6f)
        {
            problem = "is scaled to nothing";
            return false;
        }
        problem = "";
        form = new ShapeForm(ShapeKind.Capsule, default, r, MathF.Max(0f, h - 2f * r), center * scale, axis);
        return true;
    }
}
