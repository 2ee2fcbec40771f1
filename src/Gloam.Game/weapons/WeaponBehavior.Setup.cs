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

    // What the set-up found; a selection finds it again.
    private WeaponRig? rig;

    internal float Now => World.Time.Now;

    internal bool IsMelee => meleeSwingDelay != 0f;

    internal bool IsMagazineWeapon => bulletsToReload == bulletsPerClip;

    protected override void OnFirstEnabled() => SetUp();

    // The one-time set-up; retried by the update while references are missing, so a weapon whose
    // player arrives later still sets itself up once.
    private void SetUp()
    {
        if (FindRig() is not { } found) return;
        setUpDone = true;

        // Optional pieces of the player kit, found once.
        MouseLookComponent = found.Player.MouseLookComponent;
        hitEffectsComponent = FindHitEffects(found);
        viewModelPivotComponent = found.Player.viewModelPivotComponent;
        viewAnimOffsetsComponent = found.Aim.viewAnimOffsets;
        thirdPersonBodyComponent = found.CameraRig.thirdPersonBody;
        WeaponRig r = rig = found with
        {
            Look = MouseLookComponent,
            HitEffects = hitEffectsComponent,
            Pivot = viewModelPivotComponent,
            ViewOffsets = viewAnimOffsetsComponent,
            Body = thirdPersonBodyComponent,
        };

        weaponMeshInitalPos = r.Mesh.LocalPosition;
        initialWeaponMeshScale = r.Mesh.LocalScale;

        BindCounters(r);

        firefx = r.FireSource;
        firefx.clip = fireSnd;
        otherfx = r.OtherSource;
        autoFireAsource1 = r.FirstFireSource;
        autoFireAsource2 = r.SecondFireSource;

        if (r.Inventory.Alive())
        {
            shadeColor = r.Inventory.shadeColor;
            sunLightObj = r.Inventory.sunLightObj;
        }

        // Renderers and materials to shade, the muzzle renderer, light and smoke.
        SetUpEffects(r);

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
            hits.SetUp(bulletMask);

            shootStartTime = -1f;
            spread.Reset(shotSpread);
            gunAngles = gunAnglesTarget;
            initialRollAngle = r.Mesh.LocalEulerAngles.Z;
            Host.LocalEulerAngles = gunAngles;

            initialSilentShots = silentShots;
            ammo = Math.Clamp(ammo, 0, Math.Max(0, maxAmmo));
            bulletsToReload = Math.Clamp(bulletsToReload, 0, Math.Max(0, bulletsPerClip));
            readiness.SetUp(PistolSprintAnim);
        }

        if (r.Inventory.Alive()) ButtonSupressed = r.Inventory.ButtonSupressed;
        UpdateSuppressedState();

        TakeSharedAmmo();
    }

    /// <summary>
    /// Called by the inventory each time it selects this weapon, after activating it: re-binds what may
    /// have changed, the sounds and the ammunition display, and plays the ready sequence.
    /// </summary>
    public override void InitializeWeapon()
    {
        if (FindRig() is not { } found) return;
        WeaponInventory inventory = weaponInventoryComponent = found.Holder.GetComponent<WeaponInventory>() ?? found.Inventory;
        WeaponRig r = rig = (found with { Inventory = inventory }).KeepingOptionalParts(rig);

        otherfx = r.OtherSource;
        firefx = r.FireSource;
        r.FireSource.clip = fireSnd;
        r.FireSource.spatialBlend = 0f;
        r.FireSource.panStereo = 0f;
        r.FireSource.velocityUpdateMode = VelocityUpdateMode.Auto;
        autoFireAsource1 = r.FirstFireSource;
        autoFireAsource2 = r.SecondFireSource;
        r.SecondFireSource.clip = fireSnd;

        clock.Selected(fireRate);
        CancelWeaponPull(false);
        muzzActive = true;

        BindCounters(r);
        if (r.Player.canvasObj.Alive()) r.Player.canvasObj.SetActive(true);
        bool showCounters = r.Player.showAmmo && !unarmed && !IsMelee;
        AmmoDisplay.ShowText(ammoCounter1, showCounters);
        AmmoDisplay.ShowText(ammoCounter2, showCounters);

        // The shared reserve first: a weapon whose own count is stale must not be lowered for it.
        TakeSharedAmmo();
        if (!unarmed && !doReload && !nonReloadWeapon && ammo <= 0) r.Motor.hideWeapon = true;

        if (useLight)
        {
            if (lightConeMesh.Alive()) lightConeMesh.Enabled = lightOn;
            if (spot.Alive()) spot.Enabled = lightOn;
            if (point.Alive()) point.Enabled = lightOn;
        }

        bool canAct = ammo > 0 || doReload || meleeSwingDelay > 0f;
        if (unarmed || !canAct || World.Time.SinceLevelLoad <= LevelStartQuiet || !r.Switching) return;

        StopRoutine(ReloadRoutine);
        r.Aim.reloading = false;
        float now = Now;
        gunAngles = gunAnglesTarget;
        Host.LocalEulerAngles = gunAngles;
        if (isOffhandThrow)
        {
            isOffhandThrow = false;
            readiness.Readied(now, readyTime * offhandThrowReadyMod);
            return;
        }
        readiness.Readied(now, readyTime);
        r.OtherSource.volume = 1f;
        if (readySnd != null) r.OtherSource.PlayOneShot(readySnd);
        if (!r.Inventory.offhandThrowActive) r.MeshAnimator?.SetTrigger("Ready");
    }

    /// <summary>
    /// Starts a reload when one is possible and the last shot and the fire button allow it. The motor
    /// calls it when the reload key ends a sprint.
    /// </summary>
    public override bool CheckForReload() => !inert && rig is { } r && reload.TryRequest(r, Now);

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

    internal void GiveSharedAmmo()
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

    private static HitEffects? FindHitEffects(WeaponRig found)
    {
        MouseLook? look = found.Player.MouseLookComponent;
        if (look.Alive())
        {
            if (look.hitEffectsComponent is HitEffects direct && direct.Alive()) return direct;
            HitEffects? onLook = look.GetComponent<HitEffects>();
            if (onLook.Alive()) return onLook;
        }
        HitEffects? inRoot = found.PlayerObj.GetComponentInChildren<HitEffects>(includeInactive: true);
        return inRoot.Alive() ? inRoot : HitEffects.Instance.Value;
    }

    private void BindCounters(WeaponRig r)
    {
        FirstPersonPlayer player = r.Player;
        ammoCounter1 = player.ammoUiObj.Alive() ? player.ammoUiObj.GetComponent<AmmoCounter>() : null;
        ammoCounter2 = player.ammoUiObjShadow.Alive() ? player.ammoUiObjShadow.GetComponent<AmmoCounter>() : null;
    }

    /// <summary>
    /// Finds the parts of the player the weapon cannot do without, and mirrors what it finds in the
    /// public reference fields. When one is missing the weapon stays inert and says so once, so a
    /// half-built level keeps running; otherwise the parts come back as a rig.
    /// </summary>
    private WeaponRig? FindRig()
    {
        myTransform = Host;
        Camera? cam = Camera.FindMain(World);
        SceneObject? camera = mainCamTransform = cam.Alive() ? cam.Host : null;
        PlayerCamera? cameraRig = playerCameraComponent = camera?.GetComponent<PlayerCamera>();
        CameraAnimatorComponent = camera?.GetComponent<Animator>();
        AnimatorComponent = GetComponent<Animator>();
        WeaponAnimatorComponent = weaponMesh.Alive() ? weaponMesh.GetComponent<Animator>() : null;

        WeaponRig? found = null;
        string? missing = FindRequired(camera, cameraRig, ref found);
        inert = missing != null;
        if (inert && !inertLogged)
        {
            inertLogged = true;
            World.Log.Write(LogLevel.Error, $"WeaponBehavior on '{Host.Path}' needs {missing}; the weapon does nothing.");
        }
        return inert ? null : found;
    }

    // The required parts in the order they are looked for; the first one missing is named.
    private string? FindRequired(SceneObject? camera, PlayerCamera? cameraRig, ref WeaponRig? found)
    {
        if (!camera.Alive()) return "a main camera";
        if (!cameraRig.Alive()) return "a camera rig (PlayerCamera) on the main camera";
        SceneObject? player = playerObj = cameraRig.playerObj;
        SceneObject? holder = weaponObj = cameraRig.weaponObj;
        if (!player.Alive()) return "the camera rig's playerObj";
        if (!holder.Alive()) return "the camera rig's weaponObj";

        FirstPersonPlayer? root = playerComponent = player.GetComponent<FirstPersonPlayer>();
        if (!root.Alive()) return "a FirstPersonPlayer on playerObj";
        AimDownSights? aim = aimComponent = root.aimComponent;
        PlayerMotor? motor = playerMotorComponent = root.playerMotorComponent ?? player.GetComponent<PlayerMotor>();
        PlayerInput? input = InputComponent = root.InputComponent ?? player.GetComponent<PlayerInput>();
        WeaponInventory? inventory = weaponInventoryComponent = motor?.weaponInventoryComponent as WeaponInventory
            ?? holder.GetComponent<WeaponInventory>();
        if (!aim.Alive()) return "the player root's aimComponent";
        if (!motor.Alive()) return "the player root's motor";
        if (!input.Alive()) return "the player root's input";
        if (!inventory.Alive()) return "a WeaponInventory on weaponObj";

        SceneObject? mesh = weaponMesh;
        if (!mesh.Alive()) return "weaponMesh";
        holder.GetComponents(audioSourceBuffer);
        if (audioSourceBuffer.Count < 3) return $"three audio sources on '{holder.Path}' (found {audioSourceBuffer.Count})";

        capsule = player.GetComponent<CapsuleCollider>();
        found = new WeaponRig(camera, cameraRig, player, holder, root, aim, motor, input, inventory, mesh,
            FireSource: audioSourceBuffer[0], OtherSource: audioSourceBuffer[1], SecondFireSource: audioSourceBuffer[2])
        {
            OwnAnimator = AnimatorComponent,
            MeshAnimator = WeaponAnimatorComponent,
            CameraAnimator = CameraAnimatorComponent,
            Capsule = capsule,
        };
        return null;
    }
}
