using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Kit.Player;

namespace Gloam.Game.WorldObjects;

/// <summary>
/// A health pack: heals the player who takes it (by the use message, with the taker's object when a
/// trigger sends it) and goes. At full health it stays for later.
/// </summary>
public sealed class HealthPickup : Component
{
    public float healthAmount = 25f;
    public AudioClip? pickupSound;
    public float pickupVolume = 1f;

    public bool taken;

    /// <summary>The use message; <paramref name="taker"/> is who took it, the tagged player when absent.</summary>
    public void PickUpItem(SceneObject? taker = null)
    {
        FirstPersonPlayer? player = taker.Alive() ? taker.GetComponentInParent<FirstPersonPlayer>() ?? taker.Root.GetComponentInChildren<FirstPersonPlayer>(true) : null;
        if (!player.Alive() && !taker.Alive()) player = AmmoPickup.FindPlayer(World);
        TryTake(player);
    }

    /// <summary>Heals <paramref name="player"/>; true when the pickup was used up.</summary>
    public bool TryTake(FirstPersonPlayer? player)
    {
        if (taken || !player.Alive() || player.IsDead) return false;
        if (player.hitPoints >= player.maximumHitPoints) return false;
        if (!float.IsFinite(healthAmount) || healthAmount <= 0f)
        {
            World.Log.Write(LogLevel.Warning, $"HealthPickup on '{Host.Path}' heals by {healthAmount}; it must be a positive number, so it is not taken.");
            return false;
        }
        player.Heal(healthAmount);
        taken = true;
        if (pickupSound != null) AudioSource.PlayClipAtPoint(pickupSound, Host.Position, pickupVolume);
        WorldState.Destroyed(Host);
        Host.SetActive(false);
        Destroy(Host);
        return true;
    }
}
