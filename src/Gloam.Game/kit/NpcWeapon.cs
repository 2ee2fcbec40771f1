using Gloam.Engine.Audio;
using Gloam.Engine.Core;

namespace Gloam.Game.Kit;

/// <summary>
/// An NPC's attack: strikes or shoots its current target when its agent tells it to fire, paced
/// by its own fire rate. Hit reactions block it while they last.
/// </summary>
public sealed class NpcWeapon : Component
{
    public float damage = 10f;

    /// <summary>Least time between two attacks (s).</summary>
    public float fireRate = 1f;

    public AudioClip? fireSnd;

    /// <summary>While set, telling the weapon to fire does nothing.</summary>
    public bool fireBlocked;

    /// <summary>Time of the last attack; -16 means never.</summary>
    public float lastFireTime = -16f;

    /// <summary>
    /// Attacks the current target at once, unless blocked or too soon after the last attack. The
    /// strike or shot itself is not built yet: a fire only records its time.
    /// </summary>
    public void Fire()
    {
        if (fireBlocked) return;
        float now = Clock.Now;
        if (now < lastFireTime + fireRate) return;
        lastFireTime = now;
    }
}
