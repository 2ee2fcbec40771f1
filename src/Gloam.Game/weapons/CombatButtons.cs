using Gloam.Engine.Core;
using Gloam.Engine.Platform;

namespace Gloam.Game.Weapons;

/// <summary>
/// Makes the on-screen controls the combat buttons: the grenade control becomes the grenade button,
/// the suppressor control the suppressor button and the aim control the zoom button. The controls
/// live across scene loads, so a button already fitted in an earlier level is kept; each registers
/// at once, ahead of the inventory's start, even while the controls are hidden.
/// </summary>
public sealed class CombatButtons : Component
{
    public string grenadeControl = "Grenade";
    public string suppressorControl = "Suppressor";
    public string zoomControl = "Aim";

    protected override void OnCreated()
    {
        TouchControls touch = World.GetOrAddModule<TouchControls>();
        Fit<GrenadeButtonInstance>(touch, grenadeControl)?.Register();
        Fit<SilencerButtonInstance>(touch, suppressorControl)?.Register();
        Fit<ZoomButtonInstance>(touch, zoomControl)?.Register();
    }

    private static T? Fit<T>(TouchControls touch, string name) where T : Component, new()
    {
        if (string.IsNullOrEmpty(name)) return null;
        TouchControl? control = touch.Find(name);
        if (control == null) return null;
        return control.Host.GetComponent<T>() ?? control.Host.AddComponent<T>();
    }
}
