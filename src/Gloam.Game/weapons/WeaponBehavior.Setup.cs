using System.Numerics;
using Gloam.Engine.Animation;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Engine.UI;
using Gloam.Kit.Fx;
using Gloam.Kit.Hud;
using Gloam.Kit.Player;

namespace Gloam.Game.Weapons;

// Set-up when the weapon is first enabled, the re-binding at each selection, the suppressor state,
// and the ready and recovery gates the firing and reloading code share.
public sealed partial class WeaponBehavior
{
    /// <summary>
    /// True when a reference the weapon cannot work without is missing (camera rig, player root and its
    /// parts, the view model, the holder's audio sources). An inert weapon logs once and does nothing.
    /// </summary>
    internal bool inert;
    private bool inertLogged;
    private bool setUpDone;

    private readonly List<AudioSource> audioSourceBuffer = new(4);

    private float Now => World.Time.Now;

    private bool IsMelee => meleeSwingDelay != 0f;

    private bool Reloading => aimComponent.Alive() && aimComponent.reloading;

    private bool IsMagazineWeapon => bulletsToReload == bulletsPerClip;

    private bool ThirdPerson => playerCameraComponent.Alive() && playerCameraComponent.thirdPersonActive;

    private bool Switching => weaponInventoryComponent.Alive() && weaponInventoryComponent.switching;

    private bool FireHeld => InputComponent.Alive() && InputComponent.fireHold;

    /// <summary>Selection delay over: firing, automatic reloads, bursts and releases wait for it.</summary>
    internal bool IsReady() => Now > startTime + readyTimeAmt;

    /// <summary>The settling time after a sprint is over.</summary>
    internal bool RecoveryOver() => recoveryTime + recoveryTimeAmt < Now;

    /// <summary>Marks the end of a sprint once; a sprinting frame clears the mark.</summary>
    private void StampSprintEnd()
    {
        if (sprintState) return;
        recoveryTime = Now;
        sprintState = true;
    }

    protected override void OnFirstEnabled() => SetUp();

    // The one-time set-up; retried by the update while references are missing, so a weapon whose
    // player arrives later still sets itself up once.
    private void SetUp()
    {
        if (!BindReferences()) return;
        setUpDone = true;

        // Optional pieces of the player kit.
        MouseLookComponent = playerComponent!.MouseLookComponent;
        hitEffectsComponent = FindHitEffects();
        viewModelPivotComponent = playerComponent.viewModelPivotComponent;
        viewAnimOffsetsComponent = aimComponent!.viewAnimOffsets;
        thirdPersonBodyComponent = playerCameraComponent!.thirdPersonBody;

        weaponMeshInitalPos = weaponMesh!.LocalPosition;
        initialWeaponMeshScale = weaponMesh.LocalScale;

        BindCounters();

        firefx = audioSourceBuffer[0];
        firefx.clip = fireSnd;
        otherfx = audioSourceBuffer[1];
        autoFireAsource1 = audioSourceBuffer[0];
        autoFireAsource2 = audioSourceBuffer[2];

        if (weaponInventoryComponent.Alive())
        {
            shadeColor = weaponInventoryComponent.shadeColor;
            sunLightObj = weaponInventoryComponent.sunLightObj;
        }

        // Renderers and materials to shade, the muzzle renderer, light and smoke.
        SetUpEffects();

        capsule = playerObj!.GetComponent<CapsuleCollider>();

        if (shotOrigin.Alive()) origin = shotOrigin.Position;
        else if (muzzleFlash.Alive())
        {
            origin = muzzleFlash.Position + muzzleFlash.Forward * shotOriginDist;
            muzzleFlash.LocalRotation = Quaternion.Identity;
        }

        if (!unarmed)
        {
            if (IsMelee) bulletsLeft = bulletsPerClip;
            else bulletsLeft = Math.Clamp(bulletsLeft, 0, Math.Max(0, bulletsPerClip));

            muzzleFlashReduction = FlashFadeRate(semiAuto);
            liquidMask = bulletMask.Without(LiquidLayer);

            shootStartTime = -1f;
            shotSpreadAmt = shotSpread;
            gunAngles = gunAnglesTarget;
            initialRollAngle = weaponMesh.LocalEulerAngles.Z;
            Host.LocalEulerAngles = gunAngles;

            initialSilentShots = silentShots;
            ammo = Math.Clamp(ammo, 0, Math.Max(0, maxAmmo));
            bulletsToReload = Math.Clamp(bulletsToReload, 0, Math.Max(0, bulletsPerClip));
            recoveryTimeAmt = PistolSprintAnim ? 0.2f : 0.4f;
        }

        if (weaponInventoryComponent.Alive()) ButtonSupressed = weaponInventoryComponent.ButtonSupressed;
        UpdateSuppressedState();

        TakeSharedAmmo();
    }

    /// <summary>
    /// Called by the inventory each time it selects this weapon, after activating it: re-binds what may
    /// have changed, the sounds and the ammunition display, and plays the ready sequence.
    /// </summary>
    public override void InitializeWeapon()
    {
        if (!BindReferences()) return;
        weaponInventoryComponent = weaponObj!.GetComponent<WeaponInventory>() ?? weaponInventoryComponent;

        otherfx = audioSourceBuffer[1];
        firefx = audioSourceBuffer[0];
        firefx.clip = fireSnd;
        firefx.spatialBlend = 0f;
        firefx.panStereo = 0f;
        firefx.velocityUpdateMode = VelocityUpdateMode.Auto;
        autoFireAsource1 = audioSourceBuffer[0];
        autoFireAsource2 = audioSourceBuffer[2];
        autoFireAsource2.clip = fireSnd;

        firingPauseMinimumTime = fireRate;
        CancelWeaponPull(false);
        capsule = playerObj!.GetComponent<CapsuleCollider>();
        muzzActive = true;

        BindCounters();
        if (playerComponent!.canvasObj.Alive()) playerComponent.canvasObj.SetActive(true);
        bool showCounters = playerComponent.showAmmo && !unarmed && !IsMelee;
        SetCounterText(ammoCounter1, showCounters);
        SetCounterText(ammoCounter2, showCounters);

        // The shared reserve first: a weapon whose own count is stale must not be lowered for it.
        TakeSharedAmmo();
        if (!unarmed && !doReload && !nonReloadWeapon && ammo <= 0) playerMotorComponent!.hideWeapon = true;

        if (useLight)
        {
            if (lightConeMesh.Alive()) lightConeMesh.Enabled = lightOn;
            if (spot.Alive()) spot.Enabled = lightOn;
            if (point.Alive()) point.Enabled = lightOn;
        }

        bool canAct = ammo > 0 || doReload || meleeSwingDelay > 0f;
        if (unarmed || !canAct || World.Time.SinceLevelLoad <= 2f || !Switching) return;

        StopRoutine(ReloadRoutine);
        aimComponent!.reloading = false;
        startTime = Now;
        gunAngles = gunAnglesTarget;
        Host.LocalEulerAngles = gunAngles;
        if (isOffhandThrow)
        {
            isOffhandThrow = false;
            readyTimeAmt = readyTime * offhandThrowReadyMod;
            return;
        }
        readyTimeAmt = readyTime;
        otherfx.volume = 1f;
        if (readySnd != null) otherfx.PlayOneShot(readySnd);
        if (!weaponInventoryComponent!.offhandThrowActive) WeaponAnimatorComponent?.SetTrigger("Ready");
    }

    /// <summary>Applies the suppressor: its firing sound and model, and the on-screen button.</summary>
    public override void UpdateSuppressedState()
    {
        if (IsSuppressed)
        {
            fireSnd = SuppressedActive ? SupressedSound : FireSndBackup;
            if (SuppressedObject.Alive()) SuppressedObject.SetActive(SuppressedActive);
        }
        if (ButtonSupressed.Alive()) ButtonSupressed.SetActive(IsSuppressed);
    }

    /// <summary>Fits or removes the suppressor.</summary>
    public void ChangeGunsState()
    {
        SuppressedActive = !SuppressedActive;
        UpdateSuppressedState();
    }

    private void TakeSharedAmmo()
    {
        WeaponBehavior? other = SharedWeapon();
        if (other != null) ammo = other.ammo;
    }

    private void GiveSharedAmmo()
    {
        WeaponBehavior? other = SharedWeapon();
        if (other != null) other.ammo = ammo;
    }

    private WeaponBehavior? SharedWeapon()
    {
        if (!SharedAmmo || !weaponInventoryComponent.Alive()) return null;
        List<SceneObject> order = weaponInventoryComponent.weaponOrder;
        if (WeaponIndexIfShared < 0 || WeaponIndexIfShared >= order.Count || !order[WeaponIndexIfShared].Alive()) return null;
        WeaponBehavior? other = order[WeaponIndexIfShared].GetComponent<WeaponBehavior>();
        return other == this ? null : other;
    }

    private HitEffects? FindHitEffects()
    {
        if (MouseLookComponent.Alive())
        {
            if (MouseLookComponent.hitEffectsComponent is HitEffects direct && direct.Alive()) return direct;
            HitEffects? onLook = MouseLookComponent.GetComponent<HitEffects>();
            if (onLook.Alive()) return onLook;
        }
        HitEffects? inRoot = playerObj!.GetComponentInChildren<HitEffects>(includeInactive: true);
        return inRoot.Alive() ? inRoot : HitEffects.Instance.Value;
    }

    private void BindCounters()
    {
        ammoCounter1 = playerComponent!.ammoUiObj.Alive() ? playerComponent.ammoUiObj.GetComponent<AmmoCounter>() : null;
        ammoCounter2 = playerComponent.ammoUiObjShadow.Alive() ? playerComponent.ammoUiObjShadow.GetComponent<AmmoCounter>() : null;
    }

    private static void SetCounterText(AmmoCounter? counter, bool on)
    {
        if (!counter.Alive()) return;
        UIText? text = counter.text ?? counter.GetComponent<UIText>();
        if (text.Alive()) text.Enabled = on;
    }

    /// <summary>
    /// Finds the references the weapon cannot do without. When one is missing the weapon stays inert and
    /// says so once, so a half-built level keeps running.
    /// </summary>
    private bool BindReferences()
    {
        myTransform = Host;
        Camera? cam = Camera.FindMain(World);
        mainCamTransform = cam.Alive() ? cam.Host : null;
        playerCameraComponent = mainCamTransform?.GetComponent<PlayerCamera>();
        CameraAnimatorComponent = mainCamTransform?.GetComponent<Animator>();
        AnimatorComponent = GetComponent<Animator>();
        WeaponAnimatorComponent = weaponMesh.Alive() ? weaponMesh.GetComponent<Animator>() : null;

        string? missing = null;
        if (!mainCamTransform.Alive()) missing = "a main camera";
        else if (!playerCameraComponent.Alive()) missing = "a camera rig (PlayerCamera) on the main camera";
        else
        {
            playerObj = playerCameraComponent.playerObj;
            weaponObj = playerCameraComponent.weaponObj;
            if (!playerObj.Alive()) missing = "the camera rig's playerObj";
            else if (!weaponObj.Alive()) missing = "the camera rig's weaponObj";
        }

        if (missing == null)
        {
            playerComponent = playerObj!.GetComponent<FirstPersonPlayer>();
            if (!playerComponent.Alive()) missing = "a FirstPersonPlayer on playerObj";
            else
            {
                aimComponent = playerComponent.aimComponent;
                playerMotorComponent = playerComponent.playerMotorComponent ?? playerObj.GetComponent<PlayerMotor>();
                InputComponent = playerComponent.InputComponent ?? playerObj.GetComponent<PlayerInput>();
                weaponInventoryComponent = playerMotorComponent?.weaponInventoryComponent as WeaponInventory
                    ?? weaponObj!.GetComponent<WeaponInventory>();
                if (!aimComponent.Alive()) missing = "the player root's aimComponent";
                else if (!playerMotorComponent.Alive()) missing = "the player root's motor";
                else if (!InputComponent.Alive()) missing = "the player root's input";
                else if (!weaponInventoryComponent.Alive()) missing = "a WeaponInventory on weaponObj";
            }
        }

        if (missing == null && !weaponMesh.Alive()) missing = "weaponMesh";
        if (missing == null)
        {
            weaponObj!.GetComponents(audioSourceBuffer);
            if (audioSourceBuffer.Count < 3) missing = $"three audio sources on '{weaponObj.Path}' (found {audioSourceBuffer.Count})";
        }

        inert = missing != null;
        if (inert && !inertLogged)
        {
            inertLogged = true;
            World.Log.Write(LogLevel.Error, $"WeaponBehavior on '{Host.Path}' needs {missing}; the weapon does nothing.");
        }
        return !inert;
    }
}
