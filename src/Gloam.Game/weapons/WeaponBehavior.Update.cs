/*
 * Advances the weapon by one frame in two passes over the rig that SetUp found. The first pass
 * needs time to be running and a non-zero frame time; it refreshes the aim ray, shot origin,
 * counters, reload supervision and readiness gates. The second needs only running time and handles
 * the muzzle flash, reload key and fire input, so a firing attempt follows that frame's gate
 * update.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Kit.Player;

namespace Gloam.Game.Weapons;

// The per-frame update of the selected weapon, in its fixed order, with the hide and sprint gates,
// the sprint pose, the third-person shrink and the revolver display.
public sealed partial class WeaponBehavior
{
    private static readonly Vector3 ShrunkScale = new(0.001f, 0.001f, 0.001f);

    /// <summary>Pull and release of bow and thrown weapons; comes with those weapons.</summary>
    partial void UpdatePullAndRelease();

    /// <summary>The offhand melee attack on the melee key; comes with the melee weapons.</summary>
    partial void UpdateOffhandMelee();

    protected override void OnUpdate()
    {
        if (!setUpDone) SetUp();
        // A later selection looks for the rig again and can turn the weapon inert, so this is
        // tested even once set-up is done.
        if (inert || !setUpDone || rig is not { } r) return;
        GameTime t = World.Time;
        float timeScale = t.TimeScale;
        FirstPersonPlayer player = r.Player;
        PlayerMotor motor = r.Motor;

        if (timeScale > 0f && t.FrameTime > 0f)
        {
            horizontal = motor.inputX;
            vertical = motor.inputY;

            Vector3 camPos = r.Camera.Position;
            Vector3 parentForward = Host.Parent?.Forward ?? Host.Forward;
            weaponRay = new Ray(camPos, SafeNormalize(parentForward));
            weaponLookDirection = SafeNormalize(weaponRay.GetPoint(20f) - camPos);

            UpdateThirdPersonShrink(r);

            // Only weapons firing straight from the reserve are lowered when it is empty; with
            // doReload, the magazine may still hold rounds.
            if (!doReload && !nonReloadWeapon && ammo < 1) motor.hideWeapon = true;

            UpdateShading(r);

            // A living shotOrigin wins; otherwise the origin lies shotOriginDist behind the flash,
            // and with neither it keeps its last value.
            if (shotOrigin.Alive()) origin = shotOrigin.Position;
            else if (muzzleFlash.Alive()) origin = muzzleFlash.Position - muzzleFlash.Forward * shotOriginDist;

            ammoDisplay.ShowCounts(ammoCounter1, ammoCounter2, bulletsLeft, ammo, firearm: !IsMelee && !unarmed, showMags: doReload);

            if (!unarmed)
            {
                if (player.hitPoints >= 1f)
                {
                    float now = t.Now;
                    lastReload = reload.InLastShellPhase(now, reloadLastTime);
                    reload.Supervise(r, now, readiness.CanShoot, readiness.IsReady(now));
                    if (readiness.UpdateGates(r, now)) reload.SprintEnded();
                    UpdateEmptyClickAndAudioClock(r);
                    UpdateFireModeSwitch(r);
                    spread.LapseString(now - shootStartTime, fireRate);
                }
                // Sits outside the hit-point check, so the pose is still updated when the player
                // is dead.
                readiness.UpdateSprintPose(r, t.Now);
            }
        }

        // Runs at time scale 0 too, so the pitch call also sees a pause.
        sounds.ApplyPitch(r, timeScale);

        if (timeScale > 0f)
        {
            if (r.ThirdPerson)
            {
                muzzleRendererComponent = TPmuzzleRenderer;
                if (FPmuzzleRenderer.Alive()) FPmuzzleRenderer.Enabled = false;
            }
            else muzzleRendererComponent = FPmuzzleRenderer;

            if (!unarmed)
            {
                if (player.hitPoints > 0f)
                {
                    FadeMuzzleFlash(r);
                    reload.UpdateKey(r, t.Now);
                    UpdatePullAndRelease();
                    UpdateOffhandMelee();
                    UpdateFireInput(r);
                }
                else if (doReleaseFire && r.Inventory.Alive()) r.Inventory.offhandThrowActive = false;
            }

            if (t.SmoothFrameTime > 0f && !unarmed) SmoothGunAngles(r);
            if (useLight) UpdateWeaponLight(r);
        }

        if (IsRevolver) ammoDisplay.ShowCartridges(RevolverBullets, bulletsLeft);
    }

    internal static Vector3 SafeNormalize(Vector3 v)
    {
        float length = v.Length();
        // Tiny vectors give zero, since dividing by a zero length would yield NaN; (0, 3, 4) has
        // length 5 and gives (0, 0.6, 0.8).
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    private void UpdateThirdPersonShrink(WeaponRig r)
    {
        if (r.ThirdPerson)
        {
            // The flag limits the scale write to the frame the view changes, while the ready time
            // is shortened on each third-person frame.
            if (!thirdpersonState)
            {
                r.Mesh.LocalScale = ShrunkScale;
                thirdpersonState = true;
            }
            readiness.ShortenReady(readyTime);
        }
        else if (thirdpersonState)
        {
            r.Mesh.LocalScale = initialWeaponMeshScale;
            thirdpersonState = false;
        }
    }
}
