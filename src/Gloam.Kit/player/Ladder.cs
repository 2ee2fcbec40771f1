using Gloam.Engine.Core;

namespace Gloam.Kit.Player;

/// <summary>
/// Marks a trigger volume as a ladder: while the player's body is inside it, forward input climbs
/// and the weapon is lowered.
/// </summary>
public sealed class Ladder : Component
{
    /// <summary>Metres per second up and down.</summary>
    public float climbSpeed = 2.5f;
}
