using Gloam.Engine.Core;
using Gloam.Engine.Rendering;
using Gloam.Kit.Player;

namespace Gloam.Game.WorldObjects;

/// <summary>The player as the world objects reach it: through the main camera's player camera rig.</summary>
public static class KitPlayer
{
    /// <summary>The camera rig on the main camera, or null when there is no main camera or it carries no rig.</summary>
    public static PlayerCamera? Rig(World world)
    {
        Camera? main = Camera.FindMain(world);
        return main == null ? null : main.GetComponent<PlayerCamera>();
    }

    /// <summary>The player's object, through the rig; null when the camera, the rig or its player object is missing.</summary>
    public static SceneObject? PlayerObject(World world) => Rig(world)?.playerObj.OrNull();
}
