using Gloam.Engine.Core;

namespace Gloam.Game.Kit;

/// <summary>The camera rig on the main camera: follows the player's view, or sits behind the body in third person.</summary>
public sealed class PlayerCamera : Component
{
    public SceneObject? playerObj;

    /// <summary>The weapon holder.</summary>
    public SceneObject? weaponObj;

    public bool thirdPersonActive;
    public bool rotating;
    public float zoomDistance = 2.5f;
    public ThirdPersonBody? thirdPersonBody;
}
