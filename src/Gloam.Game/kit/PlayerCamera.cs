using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;

namespace Gloam.Game.Kit;

/// <summary>
/// The camera rig on the main camera: follows the player's view, or sits behind the body in third person.
/// The camera object hangs below the view's pitch pivot, so in both views it turns with the look;
/// in third person it backs off along the view by <see cref="zoomDistance"/> and up by
/// <see cref="thirdPersonHeight"/>, pulled in when a wall is closer, the body is drawn and the view
/// model is not. H toggles the view (through the player's input).
/// </summary>
public sealed class PlayerCamera : Component
{
    public SceneObject? playerObj;

    /// <summary>The weapon holder.</summary>
    public SceneObject? weaponObj;

    public bool thirdPersonActive;

    /// <summary>True in a frame where the view turned (weapons hold some actions while it does).</summary>
    public bool rotating;
    public float zoomDistance = 2.5f;
    public ThirdPersonBody? thirdPersonBody;

    public float thirdPersonHeight = 0.4f;

    /// <summary>How far the camera keeps from a wall behind it in third person.</summary>
    public float wallMargin = 0.2f;

    public PlayerInput? input;

    private readonly List<RaycastHit> hits = new();
    private readonly List<MeshRenderer> viewModelRenderers = new();
    private readonly List<MeshRenderer> hiddenViewModel = new();
    private Vector3 firstPersonPosition;
    private bool shownThirdPerson;
    private MouseLook? look;
    private float lastYaw, lastPitch;

    protected override void OnCreated()
    {
        firstPersonPosition = Host.LocalPosition;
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
        }
        if (look != null)
        {
            lastYaw = look.ViewYaw;
            lastPitch = look.ViewPitch;
        }
        ShowView(thirdPersonActive);
    }

    protected override void OnUpdate()
    {
        if (input.Alive())
        {
            input.Refresh();
            if (input.thirdPersonPress) thirdPersonActive = !thirdPersonActive;
        }
        if (thirdPersonActive != shownThirdPerson) ShowView(thirdPersonActive);

        if (look.Alive())
        {
            rotating = MathF.Abs(Maths.DeltaAngle(lastYaw, look.ViewYaw)) > 1e-3f || MathF.Abs(look.ViewPitch - lastPitch) > 1e-3f;
            lastYaw = look.ViewYaw;
            lastPitch = look.ViewPitch;
        }
        Host.LocalPosition = thirdPersonActive ? ThirdPersonPosition() : firstPersonPosition;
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
