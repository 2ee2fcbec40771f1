using Gloam.Engine.Core;

namespace Gloam.Game.Ai;

/// <summary>What travel calls of the damage side until that side lands; the integrator drops these then.</summary>
public sealed partial class AI
{
    /// <summary>The hit recovery (ends the hit reaction and frees the weapon). Placeholder: waits, does nothing.</summary>
    internal IEnumerator<Wait> HitNo(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
    }
}
