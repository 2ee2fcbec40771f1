/*
 * Half a second after the first enable, reads the device's memory once and fires the hooks whose
 * limits it passes. CanvasObject stays hidden until then.
 */
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.UI;

namespace Gloam.Game.Levels;

/// <summary>Fires <see cref="OnRAM2"/> above <see cref="RAM2"/> megabytes and <see cref="OnRAM1"/> below <see cref="RAM1"/>.</summary>
public sealed class RamEvents : Component
{
    public int RAM1 = 3000;
    public int RAM2 = 4000;
    [Setting] internal SceneObject? CanvasObject;
    [Setting] internal UIText? restext;
    public EventHook OnRAM2 = new();
    public EventHook OnRAM1 = new();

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
        if (memory > RAM2)
        {
            DeviceTier.WriteText(World, restext, DeviceTier.Level1);
            OnRAM2.Invoke();
        }
        // A separate test, not an else: by default 3000 to 4000 MB inclusive fires neither hook,
        // while limits set to cross, such as RAM1 5000 and RAM2 4000, fire both at 4500.
        if (memory < RAM1)
        {
            DeviceTier.WriteText(World, restext, DeviceTier.Level1);
            OnRAM1.Invoke();
        }
    }
}
