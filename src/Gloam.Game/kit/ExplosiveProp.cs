/*
 * Takes a damage amount of any value and leaves all state unchanged.
 */
using Gloam.Engine.Core;

namespace Gloam.Game.Kit;

public sealed class ExplosiveProp : Component
{
    public void ApplyDamage(float amount)
    {
    }
}
