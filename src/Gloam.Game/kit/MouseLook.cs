using Gloam.Engine.Core;

namespace Gloam.Game.Kit;

/// <summary>Yaw and pitch of the player's view from the look input; disabling it freezes the view.</summary>
public sealed class MouseLook : Component
{
    public float sensitivity = 2f;
    public float minimumY = -85f;
    public float maximumY = 85f;

    /// <summary>Pitch in degrees (positive looks up).</summary>
    public float inputY;

    /// <summary>Yaw in degrees.</summary>
    public float inputX;

    /// <summary>Recoil added by weapons, worked off smoothly.</summary>
    public float recoilX;
    public float recoilY;

    public bool dzAiming;

    /// <summary>The impact effects component (filled once the armoury exists).</summary>
    public Component? hitEffectsComponent;
}
