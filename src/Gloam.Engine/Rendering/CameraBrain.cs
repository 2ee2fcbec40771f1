using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Engine.Rendering;

/// <summary>
/// Sits on a camera's object and puts it where the live virtual camera is: after every frame's
/// updates, the enabled virtual camera of highest priority (see <see cref="VirtualCameraSet.Highest"/>)
/// is live. When the live camera changes, the view travels from where it is now to the new one with
/// the first matching entry of <see cref="customBlends"/>, else <see cref="defaultBlend"/>; a change
/// during a blend starts the next blend from the view as it stands, so it never jumps. The first
/// camera to go live after none is cut to. With no virtual camera live the brain leaves its object
/// alone. Blends run in scaled time (they halt while the game is paused) unless
/// <see cref="ignoreTimeScale"/> is set.
/// </summary>
public sealed class CameraBrain : Component
{
    public CameraBlend defaultBlend = new(CameraBlendStyle.EaseInOut, 2f);
    public List<CustomCameraBlend> customBlends = new();
    public bool ignoreTimeScale;

    private VirtualCamera? live;
    private CameraBlend blend;
    private float elapsed;
    private bool blending;
    private Vector3 fromPosition;
    private Quaternion fromRotation = Quaternion.Identity;
    private float fromFov;
    private Camera? camera;

    /// <summary>The camera shown, or being blended to.</summary>
    public VirtualCamera? LiveCamera => live.Alive() ? live : null;

    /// <summary>
    /// The virtual camera that holds the view of the scene's main camera (a cutscene's shot), or
    /// null while the player's own view is shown: the main camera has no brain, no virtual camera
    /// is live on it, or the live one stands for the player's view
    /// (<see cref="VirtualCamera.playerView"/>). What belongs to the player's view only, such as
    /// objective markers on the screen's edge, hides while this is set.
    /// </summary>
    public static VirtualCamera? ViewHeldBy(World world)
    {
        CameraBrain? brain = Camera.FindMain(world)?.GetComponent<CameraBrain>();
        if (brain == null || !brain.IsActiveAndEnabled) return null;
        VirtualCamera? cam = brain.LiveCamera;
        return cam != null && !cam.playerView ? cam : null;
    }

    public bool IsBlending => blending;

    /// <summary>The blend in progress (or the last one).</summary>
    public CameraBlend ActiveBlend => blend;

    protected internal override void OnEnabled()
    {
        camera = GetComponent<Camera>();
        World.GetOrAddModule<VirtualCameraSet>();
    }

    protected internal override void OnAfterUpdate()
    {
        VirtualCameraSet? set = World.GetModule<VirtualCameraSet>();
        VirtualCamera? next = set?.Highest();
        if (next == null)
        {
            live = null;
            blending = false;
            return;
        }
        float dt = ignoreTimeScale ? World.Time.RealFrameTime : World.Time.FrameTime;
        if (!ReferenceEquals(next, live))
        {
            VirtualCamera? previous = live.Alive() ? live : null;
            blend = previous == null ? CameraBlend.Cut : BlendFor(previous, next);
            fromPosition = Host.Position;
            fromRotation = Host.Rotation;
            fromFov = camera.Alive() ? camera.fieldOfView : next.fieldOfView;
            live = next;
            elapsed = 0f;
            blending = !blend.IsCut;
        }
        else if (blending) elapsed += dt;

        Vector3 toPosition = next.ViewPosition;
        Quaternion toRotation = next.ViewRotation;
        float w = 1f;
        if (blending)
        {
            w = blend.Weight(elapsed / blend.time);
            if (elapsed >= blend.time)
            {
                blending = false;
                w = blend.Weight(1f);
            }
        }
        Host.Position = Vector3.Lerp(fromPosition, toPosition, w);
        Host.Rotation = Quaternion.Normalize(Quaternion.Slerp(fromRotation, toRotation, Math.Clamp(w, 0f, 1f)));
        if (camera.Alive()) camera.fieldOfView = fromFov + (next.fieldOfView - fromFov) * w;
    }

    private CameraBlend BlendFor(VirtualCamera? outgoing, VirtualCamera incoming)
    {
        for (int i = 0; i < customBlends.Count; i++)
        {
            CustomCameraBlend? entry = customBlends[i];
            if (entry != null && entry.Matches(outgoing, incoming)) return entry.blend;
        }
        return defaultBlend;
    }
}
