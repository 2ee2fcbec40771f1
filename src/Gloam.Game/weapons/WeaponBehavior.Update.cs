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
        if (inert || !setUpDone) return;
        GameTime t = World.Time;
        float timeScale = t.TimeScale;
        FirstPersonPlayer player = playerComponent!;
        PlayerMotor motor = playerMotorComponent!;

        if (timeScale > 0f && t.FrameTime > 0f)
        {
            horizontal = motor.inputX;
            vertical = motor.inputY;

            Vector3 camPos = mainCamTransform!.Position;
            Vector3 parentForward = Host.Parent?.Forward ?? Host.Forward;
            weaponRay = new Ray(camPos, SafeNormalize(parentForward));
            weaponLookDirection = SafeNormalize(weaponRay.GetPoint(20f) - camPos);

            UpdateThirdPersonShrink();

            if (!doReload && !nonReloadWeapon && ammo < 1) motor.hideWeapon = true;

            UpdateShading();

            if (shotOrigin.Alive()) origin = shotOrigin.Position;
            else if (muzzleFlash.Alive()) origin = muzzleFlash.Position - muzzleFlash.Forward * shotOriginDist;

            UpdateCounters();

            if (!unarmed)
            {
                if (player.hitPoints >= 1f)
                {
                    float now = t.Now;
                    lastReload = now < reloadLastStartTime + reloadLastTime;
                    SuperviseReload();
                    UpdateHideAndSprintGates();
                    UpdateEmptyClickAndAudioClock();
                    UpdateFireModeSwitch();
                    if (now - shootStartTime > fireRate + 0.2f) bulletsJustFired = 0;
                }
                UpdateSprintPose();
            }
        }

        if (otherfx.Alive()) otherfx.pitch = timeScale;
        if (firefx.Alive())
        {
            firefx.pitch = firePitch * timeScale;
            if (autoFireAsource1.Alive()) autoFireAsource1.pitch = firefx.pitch;
            if (autoFireAsource2.Alive()) autoFireAsource2.pitch = firefx.pitch;
        }

        if (timeScale > 0f)
        {
            if (ThirdPerson)
            {
                muzzleRendererComponent = TPmuzzleRenderer;
                if (FPmuzzleRenderer.Alive()) FPmuzzleRenderer.Enabled = false;
            }
            else muzzleRendererComponent = FPmuzzleRenderer;

            if (!unarmed)
            {
                if (player.hitPoints > 0f)
                {
                    FadeMuzzleFlash();
                    UpdateReloadKey();
                    UpdatePullAndRelease();
                    UpdateOffhandMelee();
                    UpdateFireInput();
                }
                else if (doReleaseFire && weaponInventoryComponent.Alive()) weaponInventoryComponent.offhandThrowActive = false;
            }

            if (t.SmoothFrameTime > 0f && !unarmed) SmoothGunAngles();
            if (useLight) UpdateWeaponLight();
        }

        UpdateRevolverDisplay();
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    private void UpdateThirdPersonShrink()
    {
        if (ThirdPerson)
        {
            if (!thirdpersonState)
            {
                weaponMesh!.LocalScale = ShrunkScale;
                thirdpersonState = true;
            }
            readyTimeAmt = readyTime * 0.2f;
        }
        else if (thirdpersonState)
        {
            weaponMesh!.LocalScale = initialWeaponMeshScale;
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

    private void UpdateHideAndSprintGates()
    {
        PlayerMotor motor = playerMotorComponent!;
        AimDownSights aim = aimComponent!;
        bool zoomedFirearm = playerComponent!.zoomed && !IsMelee;

        if (motor.hideWeapon)
        {
            CancelWeaponPull(false);
            hideAnimState = true;
            WeaponInventory inv = weaponInventoryComponent!;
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
            || (FireHeld && !motor.prone);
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

    private void UpdateSprintPose()
    {
        PlayerMotor motor = playerMotorComponent!;
        WeaponInventory inv = weaponInventoryComponent!;
        bool lowered = canShoot || motor.hideWeapon || motor.crouched
            || (motor.midPos < motor.standingCamHeight && motor.proneRisen)
            || Reloading || motor.cancelSprint || !motor.moving;
        if (lowered)
        {
            if (!sprintAnimState) return;
            inv.sprintSwitchTime = Now;
            AnimatorComponent?.SetTrigger("SprintingReverse");
            sprintAnimState = false;
        }
        else if (!sprintAnimState)
        {
            inv.sprintSwitchTime = Now;
            AnimatorComponent?.SetTrigger("Sprinting");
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
