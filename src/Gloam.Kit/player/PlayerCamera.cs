using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;

namespace Gloam.Kit.Player;

/// <summary>
/// The camera rig on the main camera: follows the player's view, or sits behind the body in third person.
/// The camera object hangs below the view's pitch pivot, so in both views it turns with the look;
/// in third person it backs off along the view by <see cref="zoomDistance"/> and up by
/// <see cref="thirdPersonHeight"/>, pulled in when a wall is closer, the body is drawn and the view
/// model is not. H toggles the view (through the player's input). Aiming with a weapon that aims from
/// the first-person view brings the camera to it for as long as the aim lasts, then back.
/// </summary>
public sealed class PlayerCamera : Component
{
    public SceneObject? playerObj;

    /// <summary>The weapon holder.</summary>
    public SceneObject? weaponObj;

    public bool thirdPersonActive;

    /// <summary>
    /// True in a third-person frame where the player swings the view faster than
    /// <see cref="rotatingSpeed"/>: the camera is then swinging round the body and its line and the
    /// body's aim disagree, so weapons hold fire. Never set in first person, and recoil never sets it.
    /// </summary>
    public bool rotating;

    /// <summary>Degrees per second of aim turn above which a third-person view counts as swinging.</summary>
    public float rotatingSpeed = 240f;
    public float zoomDistance = 2.5f;
    public ThirdPersonBody? thirdPersonBody;

    public float thirdPersonHeight = 0.4f;

    /// <summary>How far the camera keeps from a wall behind it in third person.</summary>
    public float wallMargin = 0.2f;

    public PlayerInput? input;

    /// <summary>The aim component, which asks for the first-person view while aiming with some weapons.</summary>
    public AimDownSights? aim;

    // The third-person view was left for an aim and comes back when the aim ends.
    private bool leftForAim;

    /// <summary>
    /// How fast the camera settles back after a weapon's kick turns it, per second: the kick is a
    /// jolt of the camera on its pivot, and the aim itself stays with the mouse look.
    /// </summary>
    public float kickReturnSpeed = 9f;

    // The view's shake (a blast nearby): degrees at its start, its length, how far into it, and the
    // turn it put on the camera last frame, taken off again before the kick settles.
    private float shakeAmplitude, shakeLength, shakeAge;
    private Vector3 shakePhase;
    private Quaternion shakeApplied = Quaternion.Identity;

    private readonly List<RaycastHit> hits = new();
    private readonly List<MeshRenderer> viewModelRenderers = new();
    private readonly List<MeshRenderer> hiddenViewModel = new();
    private Vector3 firstPersonPosition;
    private Quaternion restRotation = Quaternion.Identity;
    private bool shownThirdPerson;
    private MouseLook? look;
    private float lastYaw, lastPitch;

    protected override void OnCreated()
    {
        firstPersonPosition = Host.LocalPosition;
        restRotation = Host.LocalRotation;
        if (playerObj == null)
        {
            FirstPersonPlayer? root = GetComponentInParent<FirstPersonPlayer>();
            playerObj = root != null ? root.Host : World.FindWithTag("Player");
        }
        if (playerObj != null)
        {
            input ??= playerObj.GetComponentInChildren<PlayerInput>();
            thirdPersonBody ??= playerObj.GetComponentInChildren<ThirdPersonBody>(includeInactive: true);
            look = playerObj.GetComponentInChildren<MouseLook>();
            aim ??= playerObj.GetComponentInChildren<AimDownSights>();
        }
        if (look != null)
        {
            lastYaw = look.inputX;
            lastPitch = look.inputY;
        }
        ShowView(thirdPersonActive);
    }

    protected override void OnUpdate()
    {
        if (input.Alive())
        {
            input.Refresh();
            if (input.thirdPersonPress)
            {
                // A toggle during such an aim is the player's choice of view: the aim's end keeps it.
                thirdPersonActive = !thirdPersonActive && !leftForAim;
                leftForAim = false;
            }
        }
        bool aimWantsFirstPerson = aim.Alive() && aim.WantsFirstPersonView;
        if (thirdPersonActive && aimWantsFirstPerson)
        {
            thirdPersonActive = false;
            leftForAim = true;
        }
        else if (leftForAim && !aimWantsFirstPerson)
        {
            thirdPersonActive = true;
            leftForAim = false;
        }
        if (thirdPersonActive != shownThirdPerson) ShowView(thirdPersonActive);

        if (look.Alive())
        {
            // The player's aim, not the view: the recoil moves the view but is not a swing.
            float turned = MathF.Max(MathF.Abs(Maths.DeltaAngle(lastYaw, look.inputX)), MathF.Abs(look.inputY - lastPitch));
            float dt = World.Time.FrameTime;
            rotating = thirdPersonActive && dt > 0f && turned > rotatingSpeed * dt;
            lastYaw = look.inputX;
            lastPitch = look.inputY;
        }
        Host.LocalPosition = thirdPersonActive ? ThirdPersonPosition() : firstPersonPosition;
        if (shakeApplied != Quaternion.Identity)
        {
            Host.LocalRotation *= Quaternion.Inverse(shakeApplied);
            shakeApplied = Quaternion.Identity;
        }
        SettleKick();
        ApplyShake();
    }

    /// <summary>
    /// Shakes the view by up to <paramref name="degrees"/>, dying away over <paramref name="seconds"/>.
    /// A stronger shake replaces a weaker one still running; the aim itself is not moved.
    /// </summary>
    public void Shake(float degrees, float seconds)
    {
        if (!float.IsFinite(degrees) || !float.IsFinite(seconds) || degrees <= 0f || seconds <= 0f) return;
        if (ShakeNow >= degrees) return;
        shakeAmplitude = degrees;
        shakeLength = seconds;
        shakeAge = 0f;
        GameRandom random = World.Random;
        shakePhase = new Vector3(random.Value, random.Value, random.Value) * MathF.Tau;
    }

    /// <summary>How many degrees the view shakes by at this moment (0 when still).</summary>
    public float ShakeNow => shakeAge < shakeLength ? shakeAmplitude * Fall(shakeAge / shakeLength) : 0f;

    private static float Fall(float t) => (1f - t) * (1f - t);

    private void ApplyShake()
    {
        if (shakeAge >= shakeLength) return;
        shakeAge += World.Time.FrameTime;
        float k = ShakeNow * Maths.Deg2Rad;
        if (k <= 0f) return;
        float t = shakeAge * 38f;
        // Three unrelated wobbles, so the view shudders rather than swings.
        float pitch = MathF.Sin(t + shakePhase.X) * k;
        float yaw = MathF.Sin(t * 0.83f + shakePhase.Y) * k * 0.7f;
        float roll = MathF.Sin(t * 1.27f + shakePhase.Z) * k * 0.5f;
        shakeApplied = Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll);
        Host.LocalRotation *= shakeApplied;
    }

    private void SettleKick()
    {
        Quaternion now = Host.LocalRotation;
        if (now == restRotation || !float.IsFinite(kickReturnSpeed) || kickReturnSpeed <= 0f) return;
        float t = 1f - MathF.Exp(-kickReturnSpeed * World.Time.FrameTime);
        Quaternion next = Quaternion.Slerp(now, restRotation, t);
        // Close enough is at rest: the slerp alone would creep for ever.
        Host.LocalRotation = MathF.Abs(Quaternion.Dot(next, restRotation)) > 0.999999f ? restRotation : next;
    }

    /// <summary>Switches between the views at once (a cutscene or the revive flow may call it).</summary>
    public void SetThirdPerson(bool value)
    {
        thirdPersonActive = value;
        ShowView(value);
        Host.LocalPosition = value ? ThirdPersonPosition() : firstPersonPosition;
    }

    private Vector3 ThirdPersonPosition()
    {
        var wanted = new Vector3(firstPersonPosition.X, firstPersonPosition.Y + thirdPersonHeight, firstPersonPosition.Z - MathF.Max(0f, zoomDistance));
        SceneObject? pivot = Host.Parent;
        if (pivot == null) return wanted;
        Vector3 from = pivot.TransformPoint(firstPersonPosition);
        Vector3 to = pivot.TransformPoint(wanted);
        Vector3 d = to - from;
        float length = d.Length();
        if (length < 1e-4f) return wanted;
        Vector3 dir = d / length;
        float nearest = length;
        Physics.RaycastAll(from, dir, hits, length + wallMargin, LayerMask.Everything, QueryTriggers.Ignore);
        foreach (RaycastHit h in hits)
        {
            // The player's own body is behind the camera's path in every frame; only the level counts.
            if (playerObj != null && h.Object.IsSelfOrDescendantOf(playerObj)) continue;
            nearest = MathF.Min(nearest, MathF.Max(0f, h.Distance - wallMargin));
        }
        return pivot.InverseTransformPoint(from + dir * nearest);
    }

    private void ShowView(bool third)
    {
        shownThirdPerson = third;
        if (thirdPersonBody.Alive()) thirdPersonBody.SetVisible(third);
        if (weaponObj == null) return;
        if (third)
        {
            hiddenViewModel.Clear();
            weaponObj.GetComponentsInChildren(viewModelRenderers);
            foreach (MeshRenderer r in viewModelRenderers)
            {
                if (!r.Enabled) continue;
                r.Enabled = false;
                hiddenViewModel.Add(r);
            }
        }
        else
        {
            // Only what this rig hid comes back; a weapon's own hidden parts stay hidden.
            foreach (MeshRenderer r in hiddenViewModel)
                if (r.Alive()) r.Enabled = true;
            hiddenViewModel.Clear();
        }
    }
}
