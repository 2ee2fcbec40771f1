using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.UI;

namespace Gloam.Game.Levels;

/// <summary>
/// Lets a later scene react to the tier an earlier one chose: below the HIGH quality level it fires
/// <see cref="OnSD"/>, otherwise <see cref="OnHIGH"/>. It changes nothing itself.
/// </summary>
public sealed class QualityEvents : Component
{
    [Setting] internal int HIGH = 7;
    [Setting] internal SceneObject? CanvasObject;
    [Setting] internal UIText? restext;
    public EventHook OnSD = new();
    public EventHook OnHIGH = new();

    private int currentLevel;

    protected override void OnFirstEnabled()
    {
        currentLevel = DeviceTier.Quality(World).Level;
        StartRoutine("Check", Check());
        DeviceTier.Show(CanvasObject, false);
    }

    private IEnumerator<Wait> Check()
    {
        yield return Wait.Seconds(0.1);
        DeviceTier.Show(CanvasObject, true);
        if (currentLevel < HIGH)
        {
            DeviceTier.WriteText(World, restext, DeviceTier.SD);
            OnSD.Invoke();
        }
        else
        {
            DeviceTier.WriteText(World, restext, DeviceTier.HIGH);
            OnHIGH.Invoke();
        }
    }
}
