using Gloam.Engine.Core;
using Gloam.Engine.Input;
using Gloam.Engine.Platform;

namespace Gloam.Kit.Player;

/// <summary>
/// Yaw and pitch of the player's view from the look input; disabling it freezes the view.
/// Yaw turns <see cref="yawObj"/> (the player root, by default this object) and pitch tilts
/// <see cref="pitchObj"/> (the camera or its pivot). Recoil that weapons add is shown on top of the
/// aim and worked off over time, so the aim itself never drifts.
///
/// It also keeps the cursor: locked while playing, freed by Escape, taken again by a click in the
/// window; while the on-screen controls are up it stays free for them. The view only turns while
/// the cursor is locked or the on-screen look area is in use.
/// </summary>
public sealed class MouseLook : Component
{
    public float sensitivity = 2f;
    public float minimumY = -85f;
    public float maximumY = 85f;

    /// <summary>Pitch in degrees (positive looks up).</summary>
    public float inputY;

    /// <summary>Yaw in degrees.</summary>
    public float inputX;

    /// <summary>Recoil added by weapons, worked off smoothly.</summary>
    public float recoilX;
    public float recoilY;

    /// <summary>
    /// Dead-zone aiming: the look moves the aim (and the weapon) away from the middle of the view,
    /// up to the held weapon's dead-zone limits, and only what goes past them turns the view.
    /// </summary>
    public bool deadZoneAiming;

    /// <summary>True while dead-zone aiming is in use (a weapon in hand); read by the weapons.</summary>
    public bool dzAiming;

    /// <summary>The aim's yaw (right positive) and pitch (up positive) away from the middle of the view, in degrees.</summary>
    public float deadZoneX;
    public float deadZoneY;

    /// <summary>The impact effects component (filled once the armoury exists).</summary>
    public Component? hitEffectsComponent;

    public SceneObject? yawObj;
    public SceneObject? pitchObj;
    public PlayerInput? input;

    /// <summary>How fast recoil is worked off: the fraction left after one second is e^-recoilRecovery.</summary>
    public float recoilRecovery = 8f;

    /// <summary>Sensitivity is multiplied by this while the root is zoomed.</summary>
    public float zoomSensitivity = 0.5f;

    public bool lockCursor = true;

    private FirstPersonPlayer? player;
    private bool drivesDeadZone;

    // A scope slows the view as much as its weapon says; without a weapon in hand the look's own share holds.
    private float ZoomedShare() =>
        KitSlots.CurrentWeapon(player?.playerMotorComponent) is InventoryWeapon w && w.Alive() ? w.ZoomSensitivity : zoomSensitivity;

    protected override void OnCreated()
    {
        yawObj ??= Host;
        input ??= GetComponent<PlayerInput>() ?? GetComponentInParent<PlayerInput>() ?? GetComponentInChildren<PlayerInput>();
        player = GetComponentInParent<FirstPersonPlayer>() ?? GetComponentInChildren<FirstPersonPlayer>();
        // Start from the placement the level gives, not from zero.
        inputX = Maths.Wrap360(yawObj.LocalEulerAngles.Y);
        if (pitchObj != null)
        {
            float x = pitchObj.LocalEulerAngles.X;
            inputY = Math.Clamp(-(x > 180f ? x - 360f : x), minimumY, maximumY);
        }
    }

    protected override void OnEnabled()
    {
        if (lockCursor && !TouchUp()) World.Input.CursorLocked = true;
    }

    protected override void OnUpdate()
    {
        InputState keys = World.Input;
        bool touch = TouchUp();
        // The input is read before the cursor changes, so the click that takes the cursor is seen as such.
        if (input.Alive()) input.Refresh();
        if (lockCursor) KeepCursor(keys, touch);

        float lookX = 0f, lookY = 0f;
        if (input.Alive())
        {
            lookX = input.lookX;
            lookY = input.lookY;
        }
        InventoryWeapon? held = deadZoneAiming ? KitSlots.CurrentWeapon(player?.playerMotorComponent) as InventoryWeapon : null;
        // Left alone unless dead-zone aiming is or was just on, so a weapon or a test may set the flag itself.
        if (deadZoneAiming || drivesDeadZone)
        {
            dzAiming = held.Alive() && !held.Unarmed;
            drivesDeadZone = deadZoneAiming;
        }
        if (!dzAiming) deadZoneX = deadZoneY = 0f;
        if (keys.CursorLocked || touch)
        {
            float s = sensitivity * (player.Alive() && player.zoomed ? ZoomedShare() : 1f);
            float dx = lookX * s, dy = lookY * s;
            if (dzAiming && held.Alive())
            {
                // The aim takes the movement first; only what passes the edge of the zone turns the view.
                float side = MathF.Max(0f, held!.DeadZoneSide), up = MathF.Max(0f, held.DeadZoneUp), down = MathF.Max(0f, held.DeadZoneDown);
                float x = deadZoneX + dx, y = deadZoneY + dy;
                deadZoneX = Math.Clamp(x, -side, side);
                deadZoneY = Math.Clamp(y, -down, up);
                dx = x - deadZoneX;
                dy = y - deadZoneY;
            }
            inputX = Maths.Wrap360(inputX + dx);
            inputY = Math.Clamp(inputY + dy, minimumY, maximumY);
        }

        float keep = MathF.Exp(-MathF.Max(0f, recoilRecovery) * World.Time.FrameTime);
        recoilX *= keep;
        recoilY *= keep;
        if (MathF.Abs(recoilX) < 1e-4f) recoilX = 0f;
        if (MathF.Abs(recoilY) < 1e-4f) recoilY = 0f;
        Apply();
    }

    /// <summary>The pitch shown this frame: the aim plus the recoil, within the limits.</summary>
    public float ViewPitch => Math.Clamp(inputY + recoilY, minimumY, maximumY);

    /// <summary>The yaw shown this frame: the aim plus the sideways recoil.</summary>
    public float ViewYaw => inputX + recoilX;

    /// <summary>Puts the view at a yaw and pitch (a respawn or a cutscene's end).</summary>
    public void SetView(float yaw, float pitch)
    {
        inputX = Maths.Wrap360(yaw);
        inputY = Math.Clamp(pitch, minimumY, maximumY);
        recoilX = recoilY = 0f;
        Apply();
    }

    private void Apply()
    {
        if (yawObj.Alive()) yawObj.LocalRotation = Maths.Euler(0f, ViewYaw, 0f);
        if (pitchObj.Alive()) pitchObj.LocalRotation = Maths.Euler(-ViewPitch, 0f, 0f);
    }

    private void KeepCursor(InputState keys, bool touch)
    {
        if (touch)
        {
            keys.CursorLocked = false;
            return;
        }
        if (keys.GetKeyDown(Key.Escape)) keys.CursorLocked = false;
        else if (!keys.CursorLocked && keys.GetMouseButtonDown(MouseButton.Left) && !keys.IsMouseButtonClaimed(MouseButton.Left))
        {
            // The click only takes the cursor back; held on, it must not become a shot.
            keys.CursorLocked = true;
            keys.ClaimMouseButton(MouseButton.Left);
        }
    }

    private bool TouchUp() => World.GetModule<TouchControls>() is { Visible: true };
}
