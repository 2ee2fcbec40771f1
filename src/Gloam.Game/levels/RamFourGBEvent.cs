/*
 * Checks the device's memory once, half a second after the first enable, and fires a hook above a
 * fixed limit. CanvasObject is hidden for the wait and shown again even when the hook stays
 * silent.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.UI;

namespace Gloam.Game.Levels;

/// <summary>Fires <see cref="OnFourGBRam"/> on devices with more than 4000 megabytes.</summary>
public sealed class RamFourGBEvent : Component
{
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
        // Strictly greater: a reading of exactly 4000 does not fire.
        if (DeviceTier.Memory(World) > 4000)
        {
            DeviceTier.WriteText(World, restext, DeviceTier.Level1);
            OnFourGBRam.Invoke();
        }
    }
}
