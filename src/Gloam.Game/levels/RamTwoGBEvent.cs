using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.UI;

namespace Gloam.Game.Levels;

/// <summary>Fires its hook (named <see cref="OnFourGBRam"/>, as the level data knows it) on devices with less than <see cref="RAM"/> megabytes.</summary>
public sealed class RamTwoGBEvent : Component
{
    public int RAM = 3000;
    [Setting] internal SceneObject? CanvasObject;
    [Setting] internal UIText? restext;
    public EventHook OnFourGBRam = new();

    protected override void OnFirstEnabled()
    {
        StartRoutine("Check", Check());
        DeviceTier.Show(CanvasObject, false);
    }

    private IEnumerator<Wait> Check()
    {
        yield return Wait.Seconds(0.5);
        DeviceTier.Show(CanvasObject, true);
        if (DeviceTier.Memory(World) < RAM)
        {
            DeviceTier.WriteText(World, restext, DeviceTier.Level1);
            OnFourGBRam.Invoke();
        }
    }
}
