using Gloam.Engine.Core;
using Gloam.Engine.Rendering;

namespace Gloam.Game.Story;

/// <summary>
/// Sets the default blend of a camera brain, for the next camera switch: a cut, an ease in and out,
/// a straight line or a curve. Only the curve clears the brain's per-pair blends, so that it applies
/// to every switch.
/// </summary>
public sealed class CameraBlendController : Component
{
    public CameraBrain? brain;

    protected override void OnFirstEnabled()
    {
        if (!brain.Alive()) brain = Camera.FindMain(World)?.GetComponent<CameraBrain>();
    }

    public void SetCut()
    {
        if (brain.Alive()) brain.defaultBlend = CameraBlend.Cut;
    }

    public void SetEaseInOut(float duration)
    {
        if (brain.Alive()) brain.defaultBlend = new CameraBlend(CameraBlendStyle.EaseInOut, duration);
    }

    public void SetLinear(float duration)
    {
        if (brain.Alive()) brain.defaultBlend = new CameraBlend(CameraBlendStyle.Linear, duration);
    }

    public void SetCustom(BlendCurve? curve, float duration)
    {
        if (!brain.Alive()) return;
        brain.defaultBlend = new CameraBlend(CameraBlendStyle.Custom, duration, curve);
        brain.customBlends.Clear();
    }
}
