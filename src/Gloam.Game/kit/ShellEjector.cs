using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Game.Weapons;

namespace Gloam.Game.Kit;

/// <summary>A spent shell thrown from a weapon: it tumbles, comes to rest, and returns to its pool.</summary>
public sealed class ShellEjector : Component
{
    public SceneObject? playerObj;
    public bool dzAiming;
    public Rigidbody? playerRigidbody;
    public WeaponBehavior? weapon;
    public Rigidbody? rigidbody;
    public FirstPersonPlayer? player;
    public SceneObject? weaponObj;
    public int poolIndex;

    public void InitializeShell()
    {
    }
}
