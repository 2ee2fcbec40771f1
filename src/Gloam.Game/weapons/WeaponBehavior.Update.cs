using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Kit.Hud;
using Gloam.Kit.Player;

namespace Gloam.Game.Weapons;

// The per-frame update of the selected weapon, in its fixed order, with the hide and sprint gates,
// the sprint pose, the third-person shrink and the revolver display.
public sealed partial class WeaponBehavior
{
    private static readonly Vector3 ShrunkScale = new(0.001f, 0.001f, 0.001f);

    // The counters' numbers as text, rebuilt only when a number changes so a frame allocates nothing.
    private int shownBulletsLeft = int.MinValue;
    private int shownAmmo = int.MinValue;
    private string bulletsLeftText = "";
    private string ammoText = "";

    /// <summary>Pull and release of bow and thrown weapons; comes with those weapons.</summary>
    partial void UpdatePullAndRelease();

    /// <summary>The offhand melee attack on the melee key; comes with the melee weapons.</summary>
    partial void UpdateOffhandMelee();

    protected override void OnUpdate()
    {
        if (!setUpDone) SetUp();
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

            if (!doReload && !nonReloadWeapon && ammo < 1) motor.hideWeapon = true;

            UpdateShading(r);

            if (shotOrigin.Alive()) origin = shotOrigin.Position;
            else if (muzzleFlash.Alive()) origin = muzzleFlash.Position - muzzleFlash.Forward * shotOriginDist;

            UpdateCounters();

            if (!unarmed)
            {
                if (player.hitPoints >= 1f)
                {
                    float now = t.Now;
                    lastReload = now < reloadLastStartTime + reloadLastTime;
                    SuperviseReload(r);
                    UpdateHideAndSprintGates(r);
                    UpdateEmptyClickAndAudioClock(r);
                    UpdateFireModeSwitch(r);
                    spread.LapseString(now - shootStartTime, fireRate);
                }
                UpdateSprintPose(r);
            }
        }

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
                    UpdateReloadKey(r);
                    UpdatePullAndRelease();
                    UpdateOffhandMelee();
                    UpdateFireInput(r);
                }
                else if (doReleaseFire && r.Inventory.Alive()) r.Inventory.offhandThrowActive = false;
            }

            if (t.SmoothFrameTime > 0f && !unarmed) SmoothGunAngles(r);
            if (useLight) UpdateWeaponLight(r);
        }

        UpdateRevolverDisplay();
    }

    internal static Vector3 SafeNormalize(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    private void UpdateThirdPersonShrink(WeaponRig r)
    {
        if (r.ThirdPerson)
        {
            if (!thirdpersonState)
            {
                r.Mesh.LocalScale = ShrunkScale;
                thirdpersonState = true;
            }
            readyTimeAmt = readyTime * 0.2f;
        }
        else if (thirdpersonState)
        {
            r.Mesh.LocalScale = initialWeaponMeshScale;
            thirdpersonState = false;
        }
    }

    private void UpdateCounters()
    {
        if (bulletsLeft != shownBulletsLeft)
        {
            shownBulletsLeft = bulletsLeft;
            bulletsLeftText = NumberText.Of(bulletsLeft);
        }
        if (ammo != shownAmmo)
        {
            shownAmmo = ammo;
            ammoText = NumberText.Of(ammo);
        }
        bool firearm = !IsMelee && !unarmed;
        WriteCounter(ammoCounter1, firearm);
        WriteCounter(ammoCounter2, firearm);
    }

    private void WriteCounter(AmmoCounter? counter, bool firearm)
    {
        if (!counter.Alive()) return;
        counter.ammoGui = bulletsLeftText;
        counter.ammoGui2 = ammoText;
        if (firearm) counter.showMags = doReload;
    }

    private void UpdateHideAndSprintGates(WeaponRig r)
    {
        PlayerMotor motor = r.Motor;
        AimDownSights aim = r.Aim;
        bool zoomedFirearm = r.Player.zoomed && !IsMelee;

        if (motor.hideWeapon)
        {
            CancelWeaponPull(false);
            hideAnimState = true;
            WeaponInventory inv = r.Inventory;
            inv.pullGrenadeState = false;
            inv.grenadeThrownState = false;
            inv.offhandThrowActive = false;
            if (motor.lowerGunForClimb)
            {
                aim.climbMove = IsMelee ? -1.4f : -0.4f;
                canShoot = false;
                sprintState = false;
            }
            else
            {
                StampSprintEnd();
                canShoot = true;
            }
            return;
        }

        hideAnimState = false;
        aim.climbMove = 0f;
        bool notSprinting = (!motor.sprintActive && !motor.prone)
            || (aim.reloading && !motor.sprintReload)
            || motor.crouched
            || zoomedFirearm
            || motor.cancelSprint
            || (!motor.grounded && motor.jumping)
            || motor.fallingDistance > 0.75f
            || (r.FireHeld && !motor.prone);
        if (notSprinting)
        {
            StampSprintEnd();
            sprintReloadState = false;
            canShoot = true;
            return;
        }

        bool moving = motor.forwardSprintOnly ? vertical != 0f : motor.moving;
        if (horizontal != 0f && motor.prone) moving = true;
        if (!moving)
        {
            StampSprintEnd();
            canShoot = true;
            return;
        }
        sprintState = false;
        canShoot = zoomedFirearm && (!aim.reloading || motor.sprintReload);
    }

    private void UpdateSprintPose(WeaponRig r)
    {
        PlayerMotor motor = r.Motor;
        WeaponInventory inv = r.Inventory;
        bool lowered = canShoot || motor.hideWeapon || motor.crouched
            || (motor.midPos < motor.standingCamHeight && motor.proneRisen)
            || r.Reloading || motor.cancelSprint || !motor.moving;
        if (lowered)
        {
            if (!sprintAnimState) return;
            inv.sprintSwitchTime = Now;
            r.OwnAnimator?.SetTrigger("SprintingReverse");
            sprintAnimState = false;
        }
        else if (!sprintAnimState)
        {
            inv.sprintSwitchTime = Now;
            r.OwnAnimator?.SetTrigger("Sprinting");
            sprintAnimState = true;
        }
    }

    private void UpdateRevolverDisplay()
    {
        if (!IsRevolver || bulletsLeft == lastBulletsLeft) return;
        lastBulletsLeft = bulletsLeft;
        for (int i = 0; i < RevolverBullets.Count; i++)
        {
            SceneObject? cartridge = RevolverBullets[i];
            if (cartridge.Alive()) cartridge.SetActive(i < bulletsLeft);
        }
    }
}
