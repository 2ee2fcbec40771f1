using System.Numerics;
using Gloam.Engine.Animation;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Gloam.Engine.Physics;
using Gloam.Engine.Rendering;
using Gloam.Kit.Fx;
using Gloam.Kit.Hud;
using Gloam.Kit.Player;

namespace Gloam.Game.Weapons;

/// <summary>
/// One weapon the player can carry: a firearm (magazine or shell-by-shell), a melee weapon, the bow,
/// a thrown grenade or the empty hands. The inventory keeps exactly one selected and active; the active
/// one reads the player's input every frame, decides whether it may fire, fires, reloads, and drives
/// its view model, effects and sounds.
///
/// The component is the weapon's record: every setting the level data fills (by its exact name, with
/// its default), the run-time state others read, and the units it owns, each with its own state: the
/// trigger, the shot clock, the spread, the hit resolution, the reload cycle, the readiness gates, the
/// view kick, the view-model motion, the muzzle effects, the shells, the light, the shading, the
/// firing sounds and the ammunition display. The set-up finds the player parts the units need as a
/// <see cref="WeaponRig"/>; the component keeps the order of the set-up, the frame and the shot.
/// </summary>
public sealed partial class WeaponBehavior : InventoryWeapon
{
    // Routine names, stopped and started by name.
    public const string FireOneShotRoutine = "FireOneShot";
    public const string ReloadRoutine = "Reload";
    public const string MuzzFlashRoutine = "MuzzFlash";
    public const string SpawnShellRoutine = "SpawnShell";

    // Layers whose meaning the shots rely on.
    public const int NpcBodyLayer = 13;
    public const int BreakableLayer = 1;
    public const int DefaultLayer = 0;
    public const int LiquidLayer = 18;

    /// <summary>A time stamp that means never.</summary>
    internal const float Never = -16f;

    /// <summary>The last shot's time once set up, before any shot.</summary>
    private const float NotYetShot = -1f;

    /// <summary>In a level's first seconds a selection plays no ready sequence and no reload starts.</summary>
    internal const float LevelStartQuiet = 2f;

    /// <summary>The weapon's own clip must be this far through before an empty click or a mode switch.</summary>
    private const float OwnStateSettled = 0.65f;

    /// <summary>The animator layer whose state times the clicks.</summary>
    private const int BaseLayer = 0;

    /// <summary>How long after a shot the weapon counts as shooting.</summary>
    private const float ShootingTime = 0.2f;

    /// <summary>The weapon's look direction runs from the camera to the point this far along its ray.</summary>
    private const float LookPointDistance = 20f;

    /// <summary>A vector this short has no direction.</summary>
    private const float NoLength = 1e-5f;

    /// <summary>The holder's audio sources, in their order on the object.</summary>
    private const int FireSourceIndex = 0;
    private const int OtherSourceIndex = 1;
    private const int SecondFireSourceIndex = 2;

    private const string ReadyTrigger = "Ready";
    private const string FireTrigger = "Fire";
    private const string PumpTrigger = "Pump";

    // ---- Identity and ownership ----
    public bool haveWeapon;
    public bool cycleSelect = true;
    public bool droppable = true;
    public bool addsToTotalWeaps = true;

    /// <summary>Index of this weapon in the inventory's weapon order; the inventory writes it at start.</summary>
    public int weaponNumber;

    /// <summary>The view model; its local position, scale and rotation are animated by the weapon.</summary>
    public SceneObject? weaponMesh;
    public ObjectTemplate? weaponDropObj;
    public bool dropWillDupe;

    /// <summary>The empty-hands slot: no ammunition, firing, reloading or angle smoothing.</summary>
    public bool unarmed;
    public SceneObject? playerObj;
    public SceneObject? weaponObj;

    // ---- Ammunition ----
    public int ammo = 150;
    public int maxAmmo = 999;
    public int bulletsPerClip = 30;
    public int bulletsLeft;

    /// <summary>Rounds per reload step: equal to <see cref="bulletsPerClip"/> for a magazine, smaller for shells.</summary>
    public int bulletsToReload = 50;
    public bool doReload = true;
    public bool nonReloadWeapon;
    public bool SharedAmmo;
    public int WeaponIndexIfShared;
    public bool RestorePool;
    public int objRegIndex;
    public bool IsRevolver;
    public List<SceneObject> RevolverBullets = new();

    // ---- Firing ----
    public int damage = 10;
    public int force = 200;
    public float range = 100f;
    public float fireRate = 0.097f;
    public int projectileCount = 1;
    public LayerMask bulletMask;

    /// <summary>Half-width of the spread square, in units per unit of forward distance.</summary>
    public float shotSpread;
    public bool fireModeSelectable;
    public bool semiAuto;
    public bool burstFire;
    public bool burstAndAuto;
    public int burstShots = 3;

    /// <summary>Shots do not reveal the player to enemies.</summary>
    public bool silentShots;
    public bool fireableUnderwater = true;

    /// <summary>The weapon cannot fire in third-person view.</summary>
    public bool disableFiring;
    public SceneObject? shotOrigin;
    public float shotOriginDist = 0.5f;
    public bool useWeaponKick = true;
    public bool useRecoilIncrease;
    public int shotsBeforeRecoil = 4;
    public float viewKickIncrease = 1.75f;
    public float aimDirRecoilIncrease = 2f;

    // ---- Projectiles, bow and thrown weapons ----
    /// <summary>Object-pool entry of the projectile; 0 casts hit rays instead.</summary>
    public int projectilePoolIndex;
    public float projSpawnForward = 0.5f;
    public float projectileForce;
    public bool pullProjectileForce;
    public float minimumProjForce = 1.5f;
    public float projRotUp;
    public float projRotSide;
    public float fuseTime = 2f;
    public bool fireOnRelease;
    public float pullTime = 0.5f;
    public float releaseTime = 0.5f;
    public float maxHoldTime = 3f;
    public bool doCamPullAnim1;
    public bool doCamPullAnim2;
    public bool doCamReleaseAnim1;
    public bool doCamReleaseAnim2;
    public float CamPullAnim1speed = 1f;
    public float CamPullAnim2speed = 1f;
    public float CamReleaseAnim1speed = 1f;
    public float CamReleaseAnim2speed = 1f;
    public float pullBackAmt;

    // ---- Melee ----
    /// <summary>Non-zero makes this a melee weapon: the delay from swing start to the hit.</summary>
    public float meleeSwingDelay;
    public float tpMeleeSwingDelay = 1f;
    public bool offhandMeleeAttack;
    public float meleeAttackTime = 0.3f;
    public float offhandMeleeDelay = 0.15f;
    public float offhandMeleeRange = 1.5f;
    public float offhandMeleeDamage = 100f;
    public bool allowDownwardMelee = true;
    public bool meleeIfNoAmmo;
    public AudioClip? meleeSnd;

    // ---- Timing ----
    public float readyTime = 0.6f;
    public float offhandThrowReadyMod = 0.4f;
    public float reloadTime = 1.75f;
    public float reloadLastTime = 1.2f;

    /// <summary>Pistol handling: quicker recovery after a sprint and the pistol camera reload.</summary>
    public bool PistolSprintAnim;

    // ---- Suppressor ----
    public bool IsSuppressed;
    public bool SuppressedActive;
    public AudioClip? SupressedSound;
    public AudioClip? FireSndBackup;
    public SceneObject? SuppressedObject;

    /// <summary>The on-screen suppressor button, taken from the inventory at set-up.</summary>
    internal SceneObject? ButtonSupressed;

    // ---- Sounds ----
    public AudioClip? fireSnd;
    public float fireVol = 0.9f;
    public AudioClip? reloadSnd;
    public AudioClip? reloadLastSnd;

    /// <summary>The empty click; also the click of fire-mode switching and of the weapon light.</summary>
    public AudioClip? noammoSnd;
    public AudioClip? readySnd;
    public AudioClip? pullSnd;
    public AudioClip? blockSound;

    // ---- Effects and view model ----
    public SceneObject? muzzleFlash;
    public MeshRenderer? TPmuzzleRenderer;
    public SceneObject? muzzleLightObj;

    /// <summary>The muzzle light's intensity at a shot; it holds for <see cref="muzzleLightDelay"/> seconds, then fades by <see cref="muzzleLightReduction"/> a second.</summary>
    public float muzzleLightIntensity = MuzzleEffects.LightIntensity;
    public float muzzleLightDelay = 0.1f;
    public float muzzleLightReduction = 100f;
    public bool useMuzzleSmoke = true;
    public ParticleEmitter? muzzleSmokeParticles;
    public Vector3 muzzleSmokeOffset;
    public float muzzleSmokeAlpha = 0.25f;
    public bool useBarrelSmoke = true;
    public int barrelSmokeShots;
    public ParticleEmitter? barrelSmokeParticles;
    public Vector3 barrelSmokeOffset;
    public float barrelSmokeDuration = 0.35f;
    public float smokeForward = 0.15f;
    public SceneObject? thirdPersonSmokePos;
    public bool useTracers = true;
    public Vector3 tracerOffset;
    public float tracerDist;
    public float tracerSwimDist;
    public float tracerDistTp;
    public bool spawnShell;
    public int shellRBPoolIndex;
    public SceneObject? shellEjectPosition;
    public SceneObject? shellEjectPositionZoom;
    public SceneObject? shellEjectPositionTP;
    public Vector3 shellScale = Vector3.One;
    public float shellEjectDelay;
    public float shellForce = 0.2f;
    public float shellUp = 0.75f;
    public float shellSide = 1f;
    public float shellForward = 0.1f;
    public float shellRotateUp = 0.25f;
    public float shellRotateSide = 0.25f;
    public float shellDuration = 5f;
    public float kickUp = 7f;
    public float kickSide = 2f;
    public float kickRoll = 15f;
    public bool useViewClimb;
    public float viewClimbUp = 1f;
    public float viewClimbSide = 1f;
    public float viewClimbRight = 0.75f;
    public float kickBackAmtUnzoom = -0.025f;
    public float kickBackAmtZoom = -0.0175f;
    public float rollSwayAmt = 30f;
    public float strafeRoll = 0.5f;
    public float blockRoll = 30f;
    public float backstabRoll = 30f;
    public bool zoomIsBlock;
    public Vector3 gunAnglesTarget;
    public bool shadeWeapon;
    public bool manualShadingMode;
    public MeshRenderer? ignoreMeshShading;
    public bool useLight;
    public SceneObject? lightBaseObj;
    public bool flipLightFacing;
    public bool useZoomSwitch;
    public bool lightOn;
    public MeshRenderer? lightConeMesh;
    public Light? spot;
    public Light? point;
    public float pointRange1Cam;
    public float pointRange2Cam;

    // ---- Third-person presentation ----
    public Animator? PlayerModelAnim;
    public Animator? tpPistolAnim;
    public Animator? tpShotgunAnim;
    public Animator? tpBowAnim;

    /// <summary>Third-person weapon animation kind; see <see cref="ThirdPersonAnimKinds"/>.</summary>
    public int tpWeaponAnimType;
    public bool tpUseShotgunAnims;
    public float tpSwingTimeL = 0.14f;
    public float tpSwingTimeR = 0.25f;
    public bool tpOffhandMeleeIsBash;

    // ---- View pose settings read by the kit's aim, sway, bob, zoom and block components ----
    public bool canZoom = true;
    public float zoomFOV = 55f;
    public float zoomFOVDz = 53f;
    public float zoomFOVTp;
    public float zoomSensitivity = 0.3f;
    public bool fpZoomForTp;
    public bool canJumpZoom;
    public bool showAimingCrosshair = true;
    public bool showZoomedCrosshair;
    public bool verticalWeapon;
    public float unzoomXPosition = -0.02f;
    public float unzoomYPosition = 0.0127f;
    public float unzoomZPosition;
    public float zoomXPosition = -0.07f;
    public float zoomYPosition = 0.032f;
    public float zoomZPosition;
    public float backstabXPosition = -0.07f;
    public float backstabYPosition = 0.032f;
    public float backstabZPosition;
    public float sprintXPosition = 0.075f;
    public float sprintYPosition = 0.0075f;
    public float sprintZPosition;
    public float crouchXPosition = -0.005f;
    public float crouchYPosition = -0.005f;
    public float crouchWalkYPosition = -0.01f;
    public float walkYPosition = -0.008f;
    public Vector3 walkBobAngles = Vector3.One;
    public Vector3 walkBobPosition = Vector3.One;
    public Vector3 sprintBobAngles = Vector3.One;
    public Vector3 sprintBobPosition = Vector3.One;
    public Vector3 zoomBobAngles = Vector3.One;
    public Vector3 zoomBobPosition = Vector3.One;
    public Vector3 crouchBobAngles = Vector3.One;
    public Vector3 crouchBobPosition = Vector3.One;
    public Vector3 proneBobAngles = Vector3.One;
    public Vector3 proneBobPosition = Vector3.One;
    public float swayAmountUnzoomed = 1f;
    public float swayAmountZoomed = 1f;
    public float idleSwayAmt = 1f;
    public float swimIdleSwayAmt = 1f;
    public float zoomIdleSwayAmt = 1f;
    public float strafeSideUnzoom = 0.5f;
    public float strafeSideZoom = 0.2f;
    public float strafeSideSprint = 0.2f;
    public float verticalDZUpper = 31f;
    public float verticalDZLower = 12f;
    public float horizontalDZ = 48f;
    public bool hitCancelsBlock = true;
    public bool slomoBackstab = true;
    public float blockDefenseAmt = 0.5f;
    public float blockCoverage = 0.45f;
    public bool onlyBlockMelee;
    public bool shootFromBlock;

    // ---- Run-time references, found at set-up ----
    // What the set-up and each selection found, for level data and tools to read; the weapon itself
    // works through its rig.
    public SceneObject? myTransform;
    public SceneObject? mainCamTransform;
    public FirstPersonPlayer? playerComponent;
    public PlayerMotor? playerMotorComponent;
    public WeaponInventory? weaponInventoryComponent;
    public AimDownSights? aimComponent;
    public PlayerInput? InputComponent;
    public MouseLook? MouseLookComponent;
    public HitEffects? hitEffectsComponent;
    public PlayerCamera? playerCameraComponent;
    public ViewModelPivot? viewModelPivotComponent;
    public ViewAnimOffsets? viewAnimOffsetsComponent;
    public ThirdPersonBody? thirdPersonBodyComponent;
    public AmmoCounter? ammoCounter1;
    public AmmoCounter? ammoCounter2;
    public CapsuleCollider? capsule;

    /// <summary>On the weapon's own object: sprint triggers and the fire-mode and click timing.</summary>
    public Animator? AnimatorComponent;

    /// <summary>On <see cref="weaponMesh"/>: the weapon's clips.</summary>
    public Animator? WeaponAnimatorComponent;

    /// <summary>On the main camera: the camera's clips.</summary>
    public Animator? CameraAnimatorComponent;
    public AudioSource? firefx;
    public AudioSource? otherfx;
    public AudioSource? autoFireAsource1;
    public AudioSource? autoFireAsource2;

    // ---- State others read ----
    /// <summary>Set by the inventory before it re-selects this weapon after an offhand throw.</summary>
    public bool isOffhandThrow;

    /// <summary>The sprint pose is playing.</summary>
    public bool sprintAnimState;

    /// <summary>Time of the last shot; -16 means never (-1 once set up).</summary>
    public float shootStartTime = Never;

    /// <summary>A shot was fired within the last 0.2 seconds.</summary>
    public bool shooting;
    public Vector3 weaponLookDirection;
    public Ray weaponRay;
    public Vector3 origin;

    /// <summary>Rounds loaded by the shell steps of the current reload.</summary>
    public int bulletsReloaded;

    /// <summary>The last-shell phase of a shell-by-shell reload is on.</summary>
    public bool lastReload;

    // Bow, throw and melee.
    public bool fireOnReleaseState;
    public bool doReleaseFire;
    public float pullTimer;
    public float releaseTimer;
    public float fireHoldTimer;
    public float fireHoldMult;
    public bool pullAnimState;
    public bool releaseAnimState;
    public bool meleeActive;

    /// <summary>The offhand swing's blend pose is on; a shell-by-shell weapon drops it when the swing ends.</summary>
    public bool meleeBlendState;

    /// <summary>The last melee-weapon swing went left; the next goes right.</summary>
    public bool swingSide;

    /// <summary>Reach of the current melee sweep.</summary>
    public float rangeAmt;

    /// <summary>The last projectile launched, its body and the force it was given.</summary>
    public SceneObject? projectile;
    public Rigidbody? projBody;
    public float projectileForceAmt;

    // View and effects.
    public Vector3 gunAngles;
    public Quaternion kickRotation = Quaternion.Identity;

    /// <summary>The roll of the last kick × 1.5, read by the view-motion components.</summary>
    public float randZkick;

    /// <summary>The weapon model is in the shade (set from outside with <see cref="manualShadingMode"/>).</summary>
    public bool shaded;

    // ---- State of its own ----
    /// <summary>
    /// True when a part the weapon cannot work without is missing (camera rig, player root and its
    /// parts, the view model, the holder's audio sources). An inert weapon logs once and does nothing.
    /// </summary>
    internal bool inert;
    private bool inertLogged;
    private bool setUpDone;
    private bool warnedNoCamera;

    // What the set-up found; a selection finds it again.
    private WeaponRig? rig;
    private readonly List<AudioSource> audioSourceBuffer = new(4);

    /// <summary>The motor's strafe and forward input, copied each frame.</summary>
    internal float horizontal;
    internal float vertical;

    /// <summary>The weapon's own setting, which an offhand swing overrides for its sound.</summary>
    private bool initialSilentShots;

    /// <summary>When the last offhand swing began.</summary>
    public float lastMeleeTime = Never;

    /// <summary>This weapon lowered the hands because it was empty.</summary>
    private bool loweredForEmpty;

    // Things said once rather than every shot.
    private HashSet<string>? saidOnce;

    // The units, each with its own state.
    internal readonly TriggerGate trigger = new();
    internal readonly ShotClock clock = new();
    internal readonly ShotSpread spread = new();
    internal readonly FiringSounds sounds = new();
    internal readonly AmmoDisplay ammoDisplay = new();
    internal readonly HitResolution hits;
    internal readonly ReloadCycle reload;
    internal readonly ReadinessGates readiness;
    internal readonly ViewKick kick;
    internal readonly ViewModelMotion viewModel;
    internal readonly MuzzleEffects muzzle;
    internal readonly ShellEjection shells;
    internal readonly WeaponLight light;
    internal readonly WeaponShading shading;
    internal readonly MeleeAttack melee;
    internal readonly ReleasePull pull;
    internal readonly ProjectileLaunch launch;

    // The shot runs as a named routine with reusable steps: automatic fire starts one every few
    // frames, and a fresh iterator each time would be garbage every shot.
    private ShotSteps? shotSteps;

    // The bash's firing attempt, made once so the frame does not allocate a delegate.
    private Action<WeaponRig>? fireAction;

    public WeaponBehavior()
    {
        hits = new HitResolution(this);
        reload = new ReloadCycle(this);
        readiness = new ReadinessGates(this);
        kick = new ViewKick(this);
        viewModel = new ViewModelMotion(this);
        muzzle = new MuzzleEffects(this);
        shells = new ShellEjection(this);
        light = new WeaponLight(this);
        shading = new WeaponShading(this);
        melee = new MeleeAttack(this);
        pull = new ReleasePull(this);
        launch = new ProjectileLaunch(this);
    }

    internal float Now => World.Time.Now;

    /// <summary>A melee weapon: its swing delay is set.</summary>
    internal bool IsMelee => meleeSwingDelay != 0f;

    /// <summary>One reload refills the whole magazine; otherwise the weapon loads shell by shell.</summary>
    internal bool IsMagazineWeapon => bulletsToReload == bulletsPerClip;

    // ---- set-up ----

    protected override void OnFirstEnabled() => SetUp();

    /// <summary>Logs a warning about this weapon the first time it arises.</summary>
    internal void SayOnce(string what)
    {
        if (!(saidOnce ??= new HashSet<string>()).Add(what)) return;
        World.Log.Write(LogLevel.Warning, $"WeaponBehavior on '{Host.Path}': {what}.");
    }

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

        viewModel.RecordRest(r.Mesh);
        BindCounters(r);

        firefx = r.FireSource;
        firefx.clip = fireSnd;
        otherfx = r.OtherSource;
        autoFireAsource1 = r.FirstFireSource;
        autoFireAsource2 = r.SecondFireSource;

        if (r.Inventory.Alive()) shading.UseSun(r.Inventory.sunLightObj, r.Inventory.shadeColor);
        shading.SetUp(r);

        if (shotOrigin.Alive()) origin = shotOrigin.Position;
        else if (muzzleFlash.Alive())
        {
            origin = muzzleFlash.Position + muzzleFlash.Forward * shotOriginDist;
            muzzleFlash.LocalRotation = Quaternion.Identity;
        }
        muzzle.SetUp();

        if (!unarmed)
        {
            if (IsMelee) bulletsLeft = bulletsPerClip;
            else bulletsLeft = Math.Clamp(bulletsLeft, 0, Math.Max(0, bulletsPerClip));
            hits.SetUp(bulletMask);

            shootStartTime = NotYetShot;
            spread.Reset(shotSpread);
            viewModel.Settle(r.Mesh);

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
        r.Player.canBackstab = false;
        muzzle.Selected();

        BindCounters(r);
        if (r.Player.canvasObj.Alive()) r.Player.canvasObj.SetActive(true);
        bool showCounters = r.Player.showAmmo && !unarmed && !IsMelee;
        AmmoDisplay.ShowText(ammoCounter1, showCounters);
        AmmoDisplay.ShowText(ammoCounter2, showCounters);

        // The shared reserve first: a weapon whose own count is stale must not be lowered for it.
        TakeSharedAmmo();
        if (!unarmed && !doReload && !nonReloadWeapon && ammo <= 0)
        {
            r.Motor.hideWeapon = true;
            loweredForEmpty = true;
        }

        if (useLight) light.Apply();

        bool canAct = ammo > 0 || doReload || meleeSwingDelay > 0f;
        if (unarmed || !canAct || World.Time.SinceLevelLoad <= LevelStartQuiet || !r.Switching) return;

        StopRoutine(ReloadRoutine);
        r.Aim.reloading = false;
        float now = Now;
        viewModel.FaceTarget();
        if (isOffhandThrow)
        {
            isOffhandThrow = false;
            readiness.Readied(now, readyTime * offhandThrowReadyMod);
            return;
        }
        readiness.Readied(now, readyTime);
        r.OtherSource.volume = 1f;
        if (readySnd != null) r.OtherSource.PlayOneShot(readySnd);
        if (!r.Inventory.offhandThrowActive) r.MeshAnimator?.SetTrigger(ReadyTrigger);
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
        if (audioSourceBuffer.Count <= SecondFireSourceIndex)
            return $"three audio sources on '{holder.Path}' (found {audioSourceBuffer.Count})";

        capsule = player.GetComponent<CapsuleCollider>();
        found = new WeaponRig(camera, cameraRig, player, holder, root, aim, motor, input, inventory, mesh,
            FireSource: audioSourceBuffer[FireSourceIndex],
            OtherSource: audioSourceBuffer[OtherSourceIndex],
            SecondFireSource: audioSourceBuffer[SecondFireSourceIndex])
        {
            OwnAnimator = AnimatorComponent,
            MeshAnimator = WeaponAnimatorComponent,
            CameraAnimator = CameraAnimatorComponent,
            Capsule = capsule,
        };
        return null;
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

    /// <summary>The view effects' camera; a missing one is said once, and the effect skipped.</summary>
    internal SceneObject? ViewCamera(WeaponRig r)
    {
        if (r.Camera.Alive()) return r.Camera;
        if (!warnedNoCamera)
        {
            warnedNoCamera = true;
            Log.Warning($"{Host.Path}: weapon has no main camera; view effects are skipped");
        }
        return null;
    }

    /// <summary>The parts the last set-up or selection found; none before the first.</summary>
    internal WeaponRig? Rig => rig;

    /// <summary>Lets a test hand the weapon a rig without its set-up.</summary>
    internal void UseRig(WeaponRig r) => rig = r;

    // ---- ammunition shared with another weapon ----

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

    // ---- operations for the kit and level hooks ----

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
    public override void ChangeGunsState()
    {
        SuppressedActive = !SuppressedActive;
        UpdateSuppressedState();
    }

    /// <summary>
    /// Starts a reload when one is possible and the last shot and the fire button allow it. The motor
    /// calls it when the reload key ends a sprint.
    /// </summary>
    public override bool CheckForReload() => !inert && rig is { } r && reload.TryRequest(r, Now);

    /// <summary>
    /// Aborts a bow or throw pull at any stage, back to idle; with <paramref name="neutralAnim"/> the
    /// view model returns to its neutral pose (not for the empty hands, weapon 0).
    /// </summary>
    public override void CancelWeaponPull(bool neutralAnim) => pull.Cancel(rig, neutralAnim);

    /// <summary>Schedules the firing sound at a time on the audio clock, alternating two sources so shots overlap.</summary>
    public void PlayerAltAutoFireSources(double playTime) =>
        sounds.ScheduleAlternating(firefx, autoFireAsource1, autoFireAsource2, fireSnd, fireVol, playTime);

    // ---- the frame ----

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
            weaponLookDirection = SafeNormalize(weaponRay.GetPoint(LookPointDistance) - camPos);

            if (viewModel.FollowView(r)) readiness.ShortenReady(readyTime);

            if (!doReload && !nonReloadWeapon && ammo < 1)
            {
                motor.hideWeapon = true;
                loweredForEmpty = true;
            }
            else if (loweredForEmpty)
            {
                // Refilled (a pickup): the hands come back up without waiting for the next selection,
                // unless something else (a carried object) still holds them.
                loweredForEmpty = false;
                if (!motor.holdingObject && !motor.climbing) motor.hideWeapon = false;
            }

            shading.Update(r);

            if (shotOrigin.Alive()) origin = shotOrigin.Position;
            else if (muzzleFlash.Alive()) origin = muzzleFlash.Position - muzzleFlash.Forward * shotOriginDist;

            ammoDisplay.ShowCounts(ammoCounter1, ammoCounter2, bulletsLeft, ammo, firearm: !IsMelee && !unarmed, showMags: doReload,
                AmmoDisplay.FireModeText(fireModeSelectable && !IsMelee && !unarmed, semiAuto, burstFire));

            if (!unarmed)
            {
                if (player.hitPoints >= 1f) // the player lives
                {
                    float now = t.Now;
                    lastReload = reload.InLastShellPhase(now, reloadLastTime);
                    reload.Supervise(r, now, readiness.CanShoot, readiness.IsReady(now));
                    if (readiness.UpdateGates(r, now)) reload.SprintEnded();
                    UpdateEmptyClickAndAudioClock(r);
                    UpdateFireModeSwitch(r);
                    spread.LapseString(now - shootStartTime, fireRate);
                }
                readiness.UpdateSprintPose(r, t.Now);
            }
        }

        sounds.ApplyPitch(r, timeScale);

        if (timeScale > 0f)
        {
            muzzle.PickRenderer(r);

            if (!unarmed)
            {
                if (player.hitPoints > 0f)
                {
                    muzzle.Fade(r);
                    float now = t.Now;
                    // The suppressor key does what the on-screen suppressor button does.
                    if (IsSuppressed && r.Input.suppressorPress) ChangeGunsState();
                    reload.UpdateKey(r, now);
                    melee.UpdateBackstab(r);
                    pull.Update(r, now, t.FrameTime, readiness.IsReady(now));
                    melee.Update(r, now, readiness.IsReady(now), trigger.BurstRunning, fireAction ??= Fire);
                    UpdateFireInput(r);
                }
                else if (doReleaseFire && r.Inventory.Alive()) r.Inventory.offhandThrowActive = false;
            }

            if (t.SmoothFrameTime > 0f && !unarmed) viewModel.SmoothAngles(r);
            if (useLight) light.Update(r);
        }

        if (IsRevolver) ammoDisplay.ShowCartridges(RevolverBullets, bulletsLeft);
    }

    protected override void OnAfterUpdate()
    {
        GameTime t = World.Time;
        if (t.TimeScale <= 0f || t.FrameTime <= 0f || t.SmoothFrameTime <= 0f) return;
        // A weapon that could not set itself up does nothing, its roll included.
        if (inert || rig is not { } r || !r.Mesh.Alive()) return;
        viewModel.Roll(r, t.Now, t.SmoothFrameTime);
    }

    internal static Vector3 SafeNormalize(Vector3 v)
    {
        float length = v.Length();
        return length > NoLength ? v / length : Vector3.Zero;
    }

    // ---- firing ----

    // The trigger's view of the weapon during one frame; a struct, so handing it over costs nothing.
    private readonly struct TriggerTarget(WeaponBehavior weapon, WeaponRig r) : ITriggerTarget
    {
        public void Fire() => weapon.Fire(r);

        public bool BurstMayContinue => weapon.readiness.CanShoot && !r.Reloading && !r.Switching && weapon.readiness.IsReady(weapon.Now);
    }

    private void UpdateFireInput(WeaponRig r)
    {
        var target = new TriggerTarget(this, r);
        // With the guard up the trigger counts as let go, unless the weapon fires from its block.
        bool held = r.FireHeld && !(r.Blocking && !shootFromBlock);
        trigger.Update(ref target, held, new TriggerModes(semiAuto, burstFire), burstShots, fireOnRelease, doReleaseFire, meleeActive);
        if (Now - shootStartTime > ShootingTime) shooting = false;
    }

    private void UpdateEmptyClickAndAudioClock(WeaponRig r)
    {
        if (!r.FireHeld)
        {
            trigger.Released();
            float now = Now;
            if (clock.SampleDue(now)) clock.Sample(World.GetOrAddModule<AudioSystem>().Time, now);
            return;
        }
        if (readiness.CanShoot && trigger.ClickArmed && bulletsLeft < 1 && doReload && ammo < 1 && !meleeIfNoAmmo
            && OwnStateTime(r) > OwnStateSettled)
        {
            trigger.TakeClick();
            FiringSounds.PlayOther(r, noammoSnd);
            shooting = false;
        }
    }

    private void UpdateFireModeSwitch(WeaponRig r)
    {
        PlayerInput input = r.Input;
        bool pressed = input.fireModePress || input.xboxDpadUpPress;
        bool mayAct = pressed && readiness.CanShoot && !r.Reloading && OwnStateTime(r) > OwnStateSettled;
        if (!trigger.ModeControl(pressed, mayAct)) return;

        doReleaseFire = false;
        if (!fireModeSelectable) return;

        var before = new TriggerModes(semiAuto, burstFire);
        TriggerModes after = before.Next(burstAndAuto);
        semiAuto = after.SemiAuto;
        burstFire = after.BurstFire;
        // Leaving burst for automatic fades at the semi-automatic rate too, as a switch always has.
        muzzle.SetFadeRate(semiAutomatic: !before.SemiAuto);
        trigger.ModeSwitched();
        FiringSounds.PlayOther(r, noammoSnd);
    }

    // Normalised time of the weapon object's own animation state; with no controller nothing is playing.
    private static float OwnStateTime(WeaponRig r)
    {
        Animator? own = r.OwnAnimator;
        return own.Alive() && own.IsInitialized ? own.GetCurrentStateNormalizedTime(BaseLayer) : 1f;
    }

    /// <summary>One firing attempt: the gates in order, the clock, then the shot.</summary>
    private void Fire(WeaponRig r)
    {
        PlayerMotor motor = r.Motor;
        if (!meleeActive)
        {
            if (doReload ? bulletsLeft <= 0 : ammo <= 0) return;
            if (semiAuto && trigger.SemiShotTaken) return;
        }
        if (r.CameraRig.rotating || (disableFiring && r.ThirdPerson)) return;

        if (!meleeActive && motor.holdingBreath && (!fireableUnderwater || motor.lowerGunForSwim))
        {
            if (trigger.TakeUnderwaterClick()) FiringSounds.PlayOther(r, noammoSnd);
            return;
        }

        float now = Now;
        if (!meleeActive && !PassesReloadGuard(r, now)) { RepairPool(); return; }
        if (!((readiness.CanShoot && !r.Switching) || doReleaseFire || meleeActive)) { RepairPool(); return; }
        if (!(r.ThirdPerson || doReleaseFire || meleeActive) && !readiness.RecoveryOver(now)) { RepairPool(); return; }
        if (!readiness.IsReady(now)) { RepairPool(); return; }

        float timeScale = World.Time.TimeScale;
        bool heldBack = timeScale < 1f && now < shootStartTime + fireRate;
        ShotTiming timing = clock.Attempt(World.GetOrAddModule<AudioSystem>().Time, World.Time.NowPrecise, fireRate, heldBack);
        if (timing == ShotTiming.TooSoon) return;
        if (timing == ShotTiming.Due) Shoot(r, now, timeScale);
        RepairPool();
    }

    private bool PassesReloadGuard(WeaponRig r, float now)
    {
        bool reloading = r.Reloading;
        if (IsMagazineWeapon && !reloading) return true;
        if (!doReload && ammo > 0) return true;
        if (reloading) return !IsMagazineWeapon && bulletsLeft >= ReloadCycle.StepsBeforeFire * bulletsToReload && reload.StepTimePassed(now);
        return bulletsLeft > 0;
    }

    private void Shoot(WeaponRig r, float now, float timeScale)
    {
        sounds.DrawPitch(World.Random);
        if (meleeActive)
        {
            if (meleeSnd != null) r.FireSource.PlayOneShot(meleeSnd, fireVol);
            silentShots = true;
        }
        else
        {
            if (timeScale == 1f) PlayerAltAutoFireSources(clock.NextFireTime);
            else if (fireSnd != null) r.FireSource.PlayOneShot(fireSnd, fireVol);
            silentShots = initialSilentShots;
        }

        clock.ShotTaken(fireRate);
        if (!IsMagazineWeapon) reload.ClearShellProgress();

        StopRoutine(FireOneShotRoutine);
        shotSteps ??= new ShotSteps(this);
        shotSteps.Rig = r;
        StartRoutine(FireOneShotRoutine, shotSteps);
        StopRoutine(ReloadRoutine);
        r.Aim.reloading = false;
        r.OtherSource.clip = null;

        if (!IsMelee && !meleeActive)
        {
            spread.CountShot();
            muzzle.StartFlash(r);
            if (spawnShell) shells.Start(r);
        }

        if (!r.Motor.holdingObject)
        {
            shootStartTime = now;
            shooting = true;
            doReleaseFire = false;
        }
    }

    internal void RepairPool()
    {
        if (!RestorePool) return;
        ObjectPool? pool = ObjectPool.Instance.Value;
        if (pool.Alive()) pool.RepairEntry(objRegIndex);
    }

    private sealed class ShotSteps(WeaponBehavior weapon) : RoutineSteps
    {
        /// <summary>The rig of the shot being started.</summary>
        public WeaponRig? Rig;

        // A swing waits (a sprint's bash, then the swing's delay) before its sweep; a shot does not.
        private int stage;
        private bool offhand;

        protected override bool Next(out Wait wait)
        {
            wait = default;
            if (Rig is not { } r) return false;
            switch (stage)
            {
                case 0:
                    if (!weapon.IsMelee && !weapon.meleeActive)
                    {
                        weapon.FireOneShot(r);
                        return false;
                    }
                    offhand = weapon.meleeActive;
                    stage = 1;
                    float sprint = weapon.melee.SprintWait(r, offhand);
                    if (sprint > 0f)
                    {
                        wait = Wait.Seconds(sprint);
                        return true;
                    }
                    goto case 1;
                case 1:
                    weapon.hits.BeginShot();
                    stage = 2;
                    wait = Wait.Seconds(weapon.melee.StartSwing(r, offhand));
                    return true;
                default:
                    weapon.SwingHits(r, offhand);
                    return false;
            }
        }

        protected override void Ended() => stage = 0;
    }

    private void SwingHits(WeaponRig r, bool offhand)
    {
        for (int i = 0; i < projectileCount; i++)
        {
            hits.Aim(r, SprayDirection(r));
            melee.Sweep(r, hits.Direction, offhand);
            if (offhand) break;
        }
    }

    private void FireOneShot(WeaponRig r)
    {
        hits.BeginShot();
        if (useWeaponKick)
        {
            kick.Kick(r, horizontal, vertical, spread.ShotsInString);
            r.MeshAnimator?.SetTrigger(FireTrigger);
        }

        if (doReload) bulletsLeft -= 1;
        else ammo -= 1;
        if (burstFire) trigger.CountBurstShot();

        PlayerModelAnim?.SetTrigger(FireTrigger);
        if (tpUseShotgunAnims && tpShotgunAnim.Alive() && tpShotgunAnim.IsInitialized) tpShotgunAnim.SetTrigger(PumpTrigger);
        if (tpPistolAnim.Alive() && tpPistolAnim.IsInitialized) tpPistolAnim.SetTrigger(FireTrigger);

        for (int i = 0; i < projectileCount; i++)
        {
            hits.Aim(r, SprayDirection(r));
            if (projectilePoolIndex != 0)
            {
                launch.Launch(r, hits.Direction);
                continue;
            }
            hits.Cast(r);
            if (useTracers) muzzle.StartTracer(r, hits.Direction);
        }
        if (projectilePoolIndex != 0)
        {
            fireHoldTimer = 0f;
            fireHoldMult = 0f;
        }
    }

    /// <summary>The spread direction of one pellet in world space (not normalised).</summary>
    private Vector3 SprayDirection(WeaponRig r)
    {
        float halfWidth = ShotSpread.BaseHalfWidth(shotSpread, zoomedFirearm: r.Player.zoomed && !IsMelee,
            selectableSemi: fireModeSelectable && semiAuto, crouched: r.Motor.crouched);
        float growth = ShotSpread.Growth(spread.ShotsInString, useRecoilIncrease, shotsBeforeRecoil, aimDirRecoilIncrease);
        return spread.Direction(World.Random, r.ThirdPerson ? r.Camera : Host, halfWidth, growth);
    }
}

/// <summary>The kinds of third-person weapon animation a weapon may name in <see cref="WeaponBehavior.tpWeaponAnimType"/>.</summary>
public static class ThirdPersonAnimKinds
{
    public const int Pistol = 1;
    public const int Rifle = 2;
    public const int Shotgun = 3;
    public const int Bow = 6;
    public const int Thrown = 7;
}
