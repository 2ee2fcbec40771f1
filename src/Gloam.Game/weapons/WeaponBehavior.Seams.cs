using System.Numerics;

namespace Gloam.Game.Weapons;

// Seams between the weapon's files. The firing, reloading and update code calls the view motion and
// effects through these partial methods, so each side builds on its own; a call whose body does not
// exist yet compiles to nothing.
public sealed partial class WeaponBehavior
{
    /// <summary>The view kick of one shot (camera kick and the recoil climb handed to the mouse look).</summary>
    partial void WeaponKick(WeaponRig r);

    /// <summary>Starts the "MuzzFlash" routine of one firearm shot.</summary>
    partial void StartMuzzFlash(WeaponRig r);

    /// <summary>Starts the "SpawnShell" routine of one shot.</summary>
    partial void StartSpawnShell(WeaponRig r);

    /// <summary>Starts the tracer routine of one pellet with its spread direction.</summary>
    partial void StartTracer(WeaponRig r, Vector3 spreadDirection);

    /// <summary>Per frame while the player lives: the muzzle flash and muzzle light fading.</summary>
    partial void FadeMuzzleFlash(WeaponRig r);

    /// <summary>Per frame when the smoothed frame time is above 0 and the weapon is not unarmed.</summary>
    partial void SmoothGunAngles(WeaponRig r);

    /// <summary>Per frame when <see cref="useLight"/> is set.</summary>
    partial void UpdateWeaponLight(WeaponRig r);

    /// <summary>Per frame: the shading of the weapon model by sunlight.</summary>
    partial void UpdateShading(WeaponRig r);

    /// <summary>At set-up: finds the muzzle renderer, light and smoke, and the materials to shade.</summary>
    partial void SetUpEffects(WeaponRig r);

    /// <summary>Aborts a bow or throw pull. The pull itself comes with the melee and thrown weapons.</summary>
    public override void CancelWeaponPull(bool neutralAnim)
    {
        _ = neutralAnim;
    }
}
