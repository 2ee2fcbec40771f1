using Gloam.Engine.Core;
using Gloam.Engine.UI;

namespace Gloam.Game.Levels;

/// <summary>
/// What the two memory-tier components share: each time one is enabled it sorts the device after
/// 0.1 s, takes the SD quality level under 3000 MB or the HIGH one when <see cref="IsHigh"/> says
/// so, runs that tier's hook and shows the tier text for a few seconds. Devices between keep their level.
/// </summary>
public abstract class MemoryTierChoice : Component
{
    public int SD = 6;
    public int HIGH = 7;
    public SceneObject? CanvasObject;
    public UIText? restext;
    public EventHook OnSD = new();
    public EventHook OnHIGH = new();

    private readonly float waitime = 4f;

    /// <summary>Whether a device of <paramref name="memory"/> MB counts as a high one.</summary>
    protected abstract bool IsHigh(int memory);

    /// <summary>Runs as the component is enabled, before the check is scheduled.</summary>
    protected virtual void BeforeCheck() { }

    protected override void OnEnabled()
    {
        BeforeCheck();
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
        if (IsHigh(memory))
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
