using Gloam.Engine.Core;

namespace Gloam.Game.Kit;

/// <summary>
/// The player's input for this frame, filled every frame from the keyboard and mouse and from the
/// on-screen controls. Weapons and the motor read these flags; some are written from outside.
/// </summary>
public sealed class PlayerInput : Component
{
    public bool fireHold;
    public bool firePress;
    public bool reloadPress;
    public bool fireModePress;
    public bool xboxDpadUpPress;
    public bool meleePress;
    public bool grenadeHold;
    public bool flashlightPress;
    public bool zoomPress;
    public bool zoomHold;

    public float moveX;
    public float moveY;
    public float lookX;
    public float lookY;
    public bool usePress;
    public bool jumpPress;
    public bool jumpHold;
    public bool crouchPress;
    public bool pronePress;
    public bool sprintHold;
    public bool leanLeftHold;
    public bool leanRightHold;
    public bool selectNextPress;
    public bool selectPreviousPress;

    /// <summary>A weapon number key pressed this frame (1–9), or 0.</summary>
    public int selectWeaponPress;
}
