using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// Spins its object about its own axes at <see cref="speed"/> degrees a second: positively about
/// each axis whose Forward flag is set, negatively about each whose Reverse flag is, the turns
/// taken in the order X, Y, Z forward and then X, Y, Z reverse. Both flags of one axis cancel out.
/// </summary>
public sealed class Rotator : Component
{
    public float speed;
    public bool ForwardX;
    public bool ForwardY;
    public bool ForwardZ;
    public bool ReverseX;
    public bool ReverseY;
    public bool ReverseZ;

    protected override void OnUpdate()
    {
        float degrees = speed * World.Time.FrameTime;
        SceneObject o = Host;
        if (ForwardX) o.Rotate(Vector3.UnitX, degrees);
        if (ForwardY) o.Rotate(Maths.Up, degrees);
        if (ForwardZ) o.Rotate(Vector3.UnitZ, degrees);
        if (ReverseX) o.Rotate(Vector3.UnitX, -degrees);
        if (ReverseY) o.Rotate(Maths.Up, -degrees);
        if (ReverseZ) o.Rotate(Vector3.UnitZ, -degrees);
    }
}
