using Gloam.Engine.Core;

namespace Gloam.Game.Weapons;

/// <summary>The weapon as the kit's inventory, aim and shells read it.</summary>
public sealed partial class WeaponBehavior
{
    public override bool Unarmed => unarmed;

    public override bool Owned => haveWeapon;

    public override bool CycleSelect => cycleSelect;

    public override int WeaponNumber
    {
        get => weaponNumber;
        set => weaponNumber = value;
    }

    public override int Ammo => ammo;

    public override bool CanThrow => fireOnRelease && ammo > 0;

    public override void MarkOffhandThrow() => isOffhandThrow = true;

    public override bool CanZoom => canZoom;

    public override float ZoomFieldOfView => zoomFOV;

    public override float ZoomHeight => zoomYPosition;

    public override float ZoomSensitivity => zoomSensitivity;

    public override SceneObject? Muzzle => muzzleFlash ?? shotOrigin;

    public override float ShellSpinUp => shellRotateUp;

    public override float ShellSpinSide => shellRotateSide;

    public override float ShellLifetime => shellDuration;
}
