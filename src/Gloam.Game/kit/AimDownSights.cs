using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Game.Kit;

/// <summary>Aim state: zoom while aiming, the shared reload flag, view-model sway and bob.</summary>
public sealed class AimDownSights : Component
{
    /// <summary>True while a reload is in progress (shared by every weapon).</summary>
    public bool reloading;

    /// <summary>Written by weapons: -1.4 melee, -0.4 other, 0.</summary>
    public float climbMove;

    public float side;
    public Vector3 weapAngleBobAmt;
    public Vector3 gunAnglesTarget;
    public float zoomFOV = 45f;
    public float defaultFov = 65f;
    public float zoomSpeed = 8f;
    public ViewAnimOffsets? viewAnimOffsets;
}
