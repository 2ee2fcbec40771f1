/*
 * A component that accepts damage through ApplyDamage and changes nothing in response.
 */
using Gloam.Engine.Core;

namespace Gloam.Game.Kit;

public sealed class BreakableProp : Component
{
    public void ApplyDamage(float amount)
    {
    }
}
