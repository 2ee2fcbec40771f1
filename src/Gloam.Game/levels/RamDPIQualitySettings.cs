/*
 * Half a second after the first enable, compares the device's memory with two ranges and writes
 * the matching factor to the world's quality settings. CanvasObject is hidden during the wait and
 * shown afterwards, whatever the result.
 */
using Gloam.Engine.Core;
using Gloam.Engine.UI;

namespace Gloam.Game.Levels;

/// <summary>Lowers the rendering resolution on small-memory devices: 1500–2048 MB (exclusive) and under 1500 MB each have a DPI factor.</summary>
public sealed class RamDPIQualitySettings : Component
{
    public float TwoGBRamFixedDPIFactor = 0.24f;
    public float OneRamFixedDPIFactor = 0.22f;
    public SceneObject? CanvasObject;
    [Setting] internal UIText? restext;

    protected override void OnFirstEnabled()
    {
        StartRoutine("Check", Check());
        DeviceTier.Show(CanvasObject, false);
    }

    private IEnumerator<Wait> Check()
    {
        yield return Wait.Seconds(0.5);
        DeviceTier.Show(CanvasObject, true);
        int memory = DeviceTier.Memory(World);
        if (memory > 1500 && memory < 2048)
        {
            DeviceTier.WriteText(World, restext, DeviceTier.Level1);
            DeviceTier.Quality(World).DpiFactor = TwoGBRamFixedDPIFactor;
        }
        // With the default factors 1800 MB gets 0.24 and 1200 MB gets 0.22; exactly 1500, or 2048
        // and more, changes nothing.
        if (memory < 1500)
        {
            DeviceTier.WriteText(World, restext, DeviceTier.Level2);
            DeviceTier.Quality(World).DpiFactor = OneRamFixedDPIFactor;
        }
    }
}
