using System.Numerics;

namespace Gloam.Kit.Player;

/// <summary>
/// How a weapon wants the view model held, as the aim component reads it: where the model sits for
/// each stance and state, how much the bob, sway and strafe roll move it, and the zoom rules. The
/// aim component's own look is the picture of <see cref="Default"/>: it moves the model by how far a
/// weapon's values stray from these, and scales its bob, sway and roll by the multipliers.
/// </summary>
public readonly struct WeaponViewPose
{
    /// <summary>Standing still, not aiming (x, y, z).</summary>
    public Vector3 Unzoom { get; init; }
    /// <summary>Aiming down the sights; its y is the weapon's zoom height, read on its own.</summary>
    public Vector3 Zoom { get; init; }
    /// <summary>While a backstab is possible.</summary>
    public Vector3 Backstab { get; init; }
    public Vector3 Sprint { get; init; }
    /// <summary>Crouched or prone, standing still (x, y).</summary>
    public Vector2 Crouch { get; init; }
    /// <summary>The height while walking crouched (x stays the crouch's) and while walking upright.</summary>
    public float CrouchWalkY { get; init; }
    public float WalkY { get; init; }

    /// <summary>Multipliers of the bob's angles (pitch, yaw, roll) and of its offset (x, y, z) per stance.</summary>
    public Vector3 WalkBobAngles { get; init; }
    public Vector3 WalkBobPosition { get; init; }
    public Vector3 SprintBobAngles { get; init; }
    public Vector3 SprintBobPosition { get; init; }
    public Vector3 ZoomBobAngles { get; init; }
    public Vector3 ZoomBobPosition { get; init; }
    public Vector3 CrouchBobAngles { get; init; }
    public Vector3 CrouchBobPosition { get; init; }
    public Vector3 ProneBobAngles { get; init; }
    public Vector3 ProneBobPosition { get; init; }

    /// <summary>Multipliers of the look sway, unzoomed and zoomed.</summary>
    public float SwayUnzoomed { get; init; }
    public float SwayZoomed { get; init; }
    /// <summary>Multipliers of the idle (breathing) sway: standing, swimming, aiming.</summary>
    public float IdleSway { get; init; }
    public float SwimIdleSway { get; init; }
    public float ZoomIdleSway { get; init; }

    /// <summary>How much the model rolls with strafing: unzoomed, zoomed and sprinting.</summary>
    public float StrafeUnzoom { get; init; }
    public float StrafeZoom { get; init; }
    public float StrafeSprint { get; init; }

    /// <summary>The field of view while aiming inside the dead zone, or 0 for the weapon's zoomed one.</summary>
    public float ZoomFovDeadZone { get; init; }
    /// <summary>Aiming is allowed off the ground.</summary>
    public bool CanJumpZoom { get; init; }

    /// <summary>The field of view while aiming in third-person view, or 0 for the weapon's first-person one.</summary>
    public float ZoomFovThirdPerson { get; init; }
    /// <summary>Aiming in third-person view goes to the first-person view for as long as the aim lasts.</summary>
    public bool FirstPersonZoomForThirdPerson { get; init; }

    public static readonly WeaponViewPose Default = new()
    {
        Unzoom = new Vector3(-0.02f, 0.0127f, 0f),
        Zoom = new Vector3(-0.07f, 0.032f, 0f),
        Backstab = new Vector3(-0.07f, 0.032f, 0f),
        Sprint = new Vector3(0.075f, 0.0075f, 0f),
        Crouch = new Vector2(-0.005f, -0.005f),
        CrouchWalkY = -0.01f,
        WalkY = -0.008f,
        WalkBobAngles = Vector3.One,
        WalkBobPosition = Vector3.One,
        SprintBobAngles = Vector3.One,
        SprintBobPosition = Vector3.One,
        ZoomBobAngles = Vector3.One,
        ZoomBobPosition = Vector3.One,
        CrouchBobAngles = Vector3.One,
        CrouchBobPosition = Vector3.One,
        ProneBobAngles = Vector3.One,
        ProneBobPosition = Vector3.One,
        SwayUnzoomed = 1f,
        SwayZoomed = 1f,
        IdleSway = 1f,
        SwimIdleSway = 1f,
        ZoomIdleSway = 1f,
        StrafeUnzoom = 0.5f,
        StrafeZoom = 0.2f,
        StrafeSprint = 0.2f,
        ZoomFovDeadZone = 53f,
        CanJumpZoom = false,
        ZoomFovThirdPerson = 0f,
        FirstPersonZoomForThirdPerson = false,
    };
}
