using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Platform;

namespace Gloam.Kit.Player;

/// <summary>
/// The player's input for this frame, filled every frame from the keyboard and mouse and from the
/// on-screen controls. Weapons and the motor read these flags; some are written from outside.
///
/// Controls: WASD move, mouse look, Space jump, C crouch, Z prone, Left Shift sprint, Q/E lean,
/// F use, left mouse fire, right mouse aim (or block, with a weapon that guards), R reload,
/// B fire mode, V melee, G grenade, T flashlight, M suppressor on or off, Y drop the weapon, J the weapon wheel, mouse wheel and 1–9 weapons. The on-screen controls write the same axes and keys,
/// and hold the named buttons "Fire1" and "Fire2" for the two mouse buttons.
///
/// Readers call <see cref="Refresh"/> (cheap once filled) so they see this frame's input whatever
/// order the frame updates them in; a flag written from outside after that (a container inverting
/// <see cref="meleePress"/>) stands until the next frame's fill.
/// </summary>
public sealed class PlayerInput : Component
{
    public bool fireHold;
    public bool firePress;
    public bool reloadPress;
    public bool fireModePress;
    /// <summary>No pad is read yet; rewritten false each frame so a stale press never lingers.</summary>
    public bool xboxDpadUpPress;
    /// <summary>Written from outside too (a breakable container inverts it); refilled from the controls each frame.</summary>
    public bool meleePress;
    public bool grenadeHold;
    public bool flashlightPress;

    /// <summary>Fits or removes the suppressor of a weapon that carries one (M), as the on-screen suppressor button does.</summary>
    public bool suppressorPress;

    /// <summary>Drops the weapon in hand (Y).</summary>
    public bool dropPress;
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

    /// <summary>Extra keys read by the debug views of the kit.</summary>
    public bool thirdPersonPress;
    public bool cinemaTogglePress;

    /// <summary>False stops the on-screen controls being made for this world (a menu scene, say).</summary>
    public bool attachTouchControls = true;

    /// <summary>Starts with the on-screen controls shown (a touch screen); Tab shows and hides them either way.</summary>
    public bool showTouchControls;

    private long filledFrame = -1;
    private MouseLook? look;
    private bool lookSearched;

    protected override void OnCreated()
    {
        if (!attachTouchControls) return;
        TouchControls touch = World.GetOrAddModule<TouchControls>();
        if (showTouchControls) touch.Show();
    }

    protected override void OnUpdate() => Refresh();

    /// <summary>
    /// Fills the flags from this frame's input once per frame; later calls in the frame do nothing,
    /// and a disabled input keeps what was written into it (scripted or test input).
    /// </summary>
    public void Refresh()
    {
        if (!IsActiveAndEnabled) return;
        World world = World;
        long frame = world.Time.FrameCount;
        if (frame == filledFrame) return;
        filledFrame = frame;
        Fill(world.Input, world.GetModule<TouchControls>());
    }

    private void Fill(InputState input, TouchControls? touch)
    {
        // With the panel up the mouse is a finger: its buttons reach the controls, not the weapon.
        // With the cursor freed (Escape), a click only takes the cursor back; it must not fire.
        // A press claimed by the UI, an overlay or the cursor's return is never the weapon's, for as long as it is held.
        bool mouse = (touch == null || !touch.OwnsPointer) && !ClickTakesCursor(input);
        bool leftFree = mouse && !input.IsMouseButtonClaimed(MouseButton.Left);
        bool rightFree = mouse && !input.IsMouseButtonClaimed(MouseButton.Right);
        bool left = leftFree && input.GetMouseButton(MouseButton.Left);
        bool leftDown = leftFree && input.GetMouseButtonDown(MouseButton.Left);
        bool right = rightFree && input.GetMouseButton(MouseButton.Right);
        bool rightDown = rightFree && input.GetMouseButtonDown(MouseButton.Right);

        fireHold = left || input.GetButton(TouchControls.FireButton);
        firePress = leftDown || input.GetButtonDown(TouchControls.FireButton);
        zoomHold = right || input.GetButton(TouchControls.AimButton);
        zoomPress = rightDown || input.GetButtonDown(TouchControls.AimButton);

        reloadPress = input.GetKeyDown(Key.R);
        fireModePress = input.GetKeyDown(Key.B);
        xboxDpadUpPress = false;
        meleePress = input.GetKeyDown(Key.V);
        grenadeHold = input.GetKey(Key.G);
        flashlightPress = input.GetKeyDown(Key.T);
        suppressorPress = input.GetKeyDown(Key.M);
        dropPress = input.GetKeyDown(Key.Y);

        moveX = input.GetAxis("Horizontal");
        moveY = input.GetAxis("Vertical");
        lookX = input.GetAxis("Mouse X");
        lookY = input.GetAxis("Mouse Y");

        usePress = input.GetKeyDown(Key.F);
        jumpPress = input.GetKeyDown(Key.Space);
        jumpHold = input.GetKey(Key.Space);
        crouchPress = input.GetKeyDown(Key.C);
        pronePress = input.GetKeyDown(Key.Z);
        sprintHold = input.GetKey(Key.LeftShift);
        leanLeftHold = input.GetKey(Key.Q);
        leanRightHold = input.GetKey(Key.E);

        float wheel = input.GetAxis("Mouse ScrollWheel");
        selectNextPress = wheel > 0f;
        selectPreviousPress = wheel < 0f;
        selectWeaponPress = 0;
        for (int i = 1; i <= 9; i++)
        {
            if (input.GetKeyDown(Key.Alpha0 + i))
            {
                selectWeaponPress = i;
                break;
            }
        }

        thirdPersonPress = input.GetKeyDown(Key.H);
        cinemaTogglePress = input.GetKeyDown(Key.K);
    }

    private bool ClickTakesCursor(InputState input)
    {
        if (input.CursorLocked) return false;
        if (!lookSearched)
        {
            lookSearched = true;
            look = Host.Root.GetComponentInChildren<MouseLook>();
        }
        return look.Alive() && look.IsActiveAndEnabled && look.lockCursor;
    }
}
