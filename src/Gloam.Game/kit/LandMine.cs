/*
 * Damage passed to this component has no effect, whatever the amount.
 */
using Gloam.Engine.Core;

namespace Gloam.Game.Kit;

public sealed class LandMine : Component
{
    public void ApplyDamage(float amount)
    {
    }
}
