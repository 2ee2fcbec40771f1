using Gloam.Game.Weapons;

namespace Gloam.Game.Tests.Weapons;

public sealed class WeaponViewSettingsTests
{
    [Theory]
    [InlineData(true, 0.1f, 0.1f)]    // aiming: the held weapon's share of the sensitivity
    [InlineData(true, 0.8f, 0.8f)]
    [InlineData(false, 0.1f, 1f)]     // not aiming: the full sensitivity
    public void Aiming_turns_the_view_at_the_held_weapons_zoom_sensitivity(bool zoomed, float weaponShare, float expectedShare)
    {
        using var s = new WeaponScene();
        WeaponBehavior w = s.AddWeapon(configure: x => x.zoomSensitivity = weaponShare);
        s.Select(w, switching: false);
        s.Look.zoomSensitivity = 0.5f; // the look's own share, which a held weapon overrides
        s.Look.Enabled = true;
        s.World.Input.CursorLocked = true;
        s.Step();
        s.Player.zoomed = zoomed;
        float before = s.Look.inputX;
        s.Input.lookX = 1f;
        s.Step();
        s.Input.lookX = 0f;
        Assert.Equal(s.Look.sensitivity * expectedShare, s.Look.inputX - before, 3);
    }
}
