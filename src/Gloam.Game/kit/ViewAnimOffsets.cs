using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Game.Kit;

/// <summary>Animated angle offsets of the view model (.z is the roll weapons read).</summary>
public sealed class ViewAnimOffsets : Component
{
    public Vector3 weapAngleAnim;
}
