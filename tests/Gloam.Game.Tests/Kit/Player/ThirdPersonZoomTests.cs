using Gloam.Engine.Input;

namespace Gloam.Game.Tests.Kit.Player;

public sealed class ThirdPersonZoomTests
{
    private static void Frames(PlayerRig rig, int n, bool aim, bool toggle = false)
    {
        for (int i = 0; i < n; i++)
        {
            if (aim) rig.World.Input.SetMouseButton(MouseButton.Right);
            if (toggle && i == 0) rig.World.Input.SetKey(Key.H);
            rig.Step();
        }
    }

    // third-person field of view, in third person → the field of view aimed at
    [Theory]
    [InlineData(30f, true, 30f)]
    [InlineData(30f, false, 50f)]   // the first-person aim keeps the weapon's own
    [InlineData(0f, true, 50f)]     // none set: the first-person one in either view
    public void Aiming_in_third_person_narrows_the_view_to_the_weapons_third_person_field_of_view(float tpFov, bool thirdPerson, float expected)
    {
        using var a = new ArmedRig(w => { w.zoomFOV = 50f; w.zoomFOVTp = tpFov; });
        PlayerRig rig = a.Rig;
        rig.Rig.SetThirdPerson(thirdPerson);
        Frames(rig, 120, aim: true);
        Assert.True(rig.Aim.Aiming);
        Assert.Equal(thirdPerson, rig.Rig.thirdPersonActive);
        Assert.Equal(expected, rig.Camera.fieldOfView, 1);
    }

    [Fact]
    public void A_weapon_that_aims_in_first_person_leaves_the_third_person_view_for_as_long_as_the_aim_lasts()
    {
        using var a = new ArmedRig(w => w.fpZoomForTp = true);
        PlayerRig rig = a.Rig;
        rig.Rig.SetThirdPerson(true);
        Frames(rig, 3, aim: true);
        Assert.False(rig.Rig.thirdPersonActive);
        Frames(rig, 3, aim: false);
        Assert.True(rig.Rig.thirdPersonActive);

        // Choosing the view during such an aim is the player's choice: the aim's end keeps first person.
        Frames(rig, 3, aim: true);
        Frames(rig, 3, aim: true, toggle: true);
        Frames(rig, 3, aim: false);
        Assert.False(rig.Rig.thirdPersonActive);
    }
}
