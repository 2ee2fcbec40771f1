using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Kit.Player;

/// <summary>
/// Animated angle offsets of the view model (.z is the roll weapons read). Weapons write
/// <see cref="weapAngleAnim"/>; the aim component adds it to the view model's angles each frame,
/// and it eases back to rest at <see cref="returnSpeed"/> so a kick written once settles by itself.
/// </summary>
public sealed class ViewAnimOffsets : Component
{
    public Vector3 weapAngleAnim;

    /// <summary>The fraction left after one second is e^-returnSpeed; 0 keeps what weapons write.</summary>
    public float returnSpeed = 6f;

    protected override void OnUpdate()
    {
        if (returnSpeed <= 0f) return;
        weapAngleAnim *= MathF.Exp(-returnSpeed * World.Time.FrameTime);
    }
}
