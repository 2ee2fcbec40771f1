using Gloam.Engine.Core;

namespace Gloam.Game.Weapons;

/// <summary>
/// One weapon the player can carry. For now only what NPCs read of it: when it last fired, whether
/// its shots are silent, and whether it is in a melee swing (for the backstab).
/// </summary>
public sealed class WeaponBehavior : Component
{
    /// <summary>Time of the last shot; -16 means never.</summary>
    public float shootStartTime = -16f;

    public bool silentShots;

    /// <summary>Non-zero makes this a melee weapon: the delay from swing start to the hit.</summary>
    public float meleeSwingDelay;

    public bool meleeActive;
}
