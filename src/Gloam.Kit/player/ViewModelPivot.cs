using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Kit.Player;

/// <summary>
/// The pivot the weapon view model hangs from; weapons add animation offsets to it. The aim
/// component places this object each frame from its rest placement (as the level sets it) plus
/// bob, sway, aim and these offsets.
/// </summary>
public sealed class ViewModelPivot : Component
{
    /// <summary>.y is added to the gun-angle target, .z to the roll.</summary>
    public Vector3 animOffsetTarg;

    /// <summary>Set while a weapon zooms inside its dead zone; the sway is held still then.</summary>
    public bool deadzoneZooming;

    /// <summary>Where the view model rests in front of the camera (its level placement).</summary>
    public Vector3 RestPosition { get; private set; }

    protected override void OnCreated() => RestPosition = Host.LocalPosition;
}
