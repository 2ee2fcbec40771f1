using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.UI;

namespace Gloam.Game.Levels;

/// <summary>
/// Each time it is enabled, caps the frame rate at 60 and sorts the device by memory alone: under
/// 3000 MB the SD quality level, over 5500 MB the HIGH one; the tier text shows for a few seconds.
/// </summary>
public sealed class RamSetQualitySettings : Component
{
    public int SD = 6;
    public int HIGH = 7;
    public SceneObject? CanvasObject;
    public UIText? restext;
    public EventHook OnSD = new();
    public EventHook OnHIGH = new();

    private readonly float waitime = 4f;

    protected override void OnEnabled()
    {
        DeviceTier.Quality(World).TargetFrameRate = 60;
        StartRoutine("Check", Check());
        DeviceTier.Show(CanvasObject, false);
    }

    private IEnumerator<Wait> Check()
    {
        yield return Wait.Seconds(0.1);
        DeviceTier.Show(CanvasObject, true);
        StartRoutine("HideText", HideText());
        int memory = DeviceTier.Memory(World);
        if (memory < 3000)
        {
            DeviceTier.WriteText(World, restext, DeviceTier.SD);
            DeviceTier.Quality(World).Level = SD;
            OnSD.Invoke();
        }
        if (memory > 5500)
        {
            DeviceTier.WriteText(World, restext, DeviceTier.HIGH);
            DeviceTier.Quality(World).Level = HIGH;
            OnHIGH.Invoke();
        }
    }

    private IEnumerator<Wait> HideText()
    {
        yield return Wait.Seconds(waitime);
        if (restext.Alive()) restext.Enabled = false;
    }
}
