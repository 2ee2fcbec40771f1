/*
 * Checks where a weapon's light is placed and which buttons toggle it. Each test sets flags on an
 * EffectsScene, calls the light's Update once per case with the camera rig instead of stepping
 * frames, and reads the spot light back.
 */
using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Game.Tests.Weapons;

public sealed class WeaponLightTests
{
    [Fact]
    public void Third_person_light_sits_behind_above_and_right_of_the_body()
    {
        using var s = new EffectsScene();
        s.Weapon.useLight = true;
        s.ThirdPerson = true;
        SceneObject body = s.Body.Host;
        body.Position = new Vector3(3f, 0f, 4f);
        // The quarter turn makes the body's axes differ from the world's, so offsets taken along
        // world axes would fail.
        body.Rotation = Maths.Euler(0f, 90f, 0f);

        s.Weapon.light.Update(s.Rig);

        Vector3 expected = body.Position - body.Forward * 1.2f + body.Up * 0.5f + body.Right * 0.5f;
        Assert.True(Vector3.Distance(expected, s.Spot.Host.Position) < 1e-4f);
        Assert.True(Maths.Angle(body.Rotation, s.Spot.Host.Rotation) < 0.01f);

        // Zoomed, the light comes back to the camera even in third-person view.
        s.Player.zoomed = true;
        s.Weapon.flipLightFacing = true;
        s.Weapon.light.Update(s.Rig);
        Assert.True(Vector3.Distance(s.CameraObj.Position, s.Spot.Host.Position) < 1e-4f);
        // The half turn is multiplied on the right, so it is about the camera's own up axis.
        Assert.True(Maths.Angle(s.CameraObj.Rotation * Maths.AngleAxis(180f, Maths.Up), s.Spot.Host.Rotation) < 0.01f);
    }

    /// <summary>
    /// The zoom button counts only while useZoomSwitch is set; the flashlight button needs no such
    /// flag.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(false, true, false, false)]
    [InlineData(false, true, true, true)]
    public void Light_toggles_on_its_buttons(bool flashlight, bool zoom, bool zoomSwitch, bool toggles)
    {
        using var s = new EffectsScene();
        s.Weapon.useLight = true;
        s.Weapon.useZoomSwitch = zoomSwitch;
        s.Input.flashlightPress = flashlight;
        s.Input.zoomPress = zoom;
        // Starting dark makes the expected state equal to whether a toggle happened.
        s.Spot.Enabled = false;

        s.Weapon.light.Update(s.Rig);

        Assert.Equal(toggles, s.Weapon.lightOn);
        Assert.Equal(toggles, s.Spot.Enabled);
    }
}
