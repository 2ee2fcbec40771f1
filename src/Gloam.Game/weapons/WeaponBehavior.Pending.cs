namespace Gloam.Game.Weapons;

// Placeholder bodies of the operations the set-up, firing and reloading files build; this file goes
// when they land.
public sealed partial class WeaponBehavior
{
    public bool CheckForReload() => false;

    public void InitializeWeapon()
    {
    }

    public void UpdateSuppressedState()
    {
    }

    public void ChangeGunsState()
    {
    }

    public void PlayerAltAutoFireSources(double playTime)
    {
        _ = playTime;
    }
}
