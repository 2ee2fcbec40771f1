using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Game.Kit;

/// <summary>The pivot the weapon view model hangs from; weapons add animation offsets to it.</summary>
public sealed class ViewModelPivot : Component
{
    /// <summary>.y is added to the gun-angle target, .z to the roll.</summary>
    public Vector3 animOffsetTarg;

    public bool deadzoneZooming;
}
