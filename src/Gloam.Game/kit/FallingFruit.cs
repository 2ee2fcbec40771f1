/*
 * Holds no state of its own; a damage call returns without effect.
 */
using Gloam.Engine.Core;

namespace Gloam.Game.Kit;

public sealed class FallingFruit : Component
{
    public void ApplyDamage(float amount)
    {
    }
}
