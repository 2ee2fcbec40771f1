using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Input;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// A development aid that dollies a camera with two keys, on every physics step: X moves it along
/// its own forward axis while its depth along the parent's Z is above <see cref="minZ"/>, or else Z
/// moves it back while that depth is below <see cref="maxZ"/>. The bounds are tested against the
/// parent's axis while the move follows the camera's own, so a camera facing its parent's negative Z
/// dollies in towards <see cref="minZ"/> with X and out towards <see cref="maxZ"/> with Z.
/// </summary>
public sealed class MoveCamForward : Component
{
    /// <summary>How far one physics step moves the camera, before <see cref="speed"/>.</summary>
    public const float StepLength = 0.01f;

    public float minZ;
    public float maxZ = 10f;
    public float speed = 1f;

    /// <summary>The local depth read at the last step.</summary>
    public float z;

    protected override void OnPhysicsStep()
    {
        z = Host.LocalPosition.Z;
        InputState input = World.Input;
        if (input.GetKey(Key.X) && z > minZ) Host.Translate(new Vector3(0f, 0f, speed * StepLength));
        else if (input.GetKey(Key.Z) && z < maxZ) Host.Translate(new Vector3(0f, 0f, -speed * StepLength));
    }
}
