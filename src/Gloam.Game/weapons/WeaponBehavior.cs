using System.Numerics;
using Gloam.Engine.Animation;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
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
/// State kept between frames is internal so tests and the bench can read it.
///
/// The class is split by concern: this file holds the data (every setting the level data fills, with
/// its default, and the state kept between frames); the set-up and per-frame update, firing, reloading
/// and the view motion and effects each have their own file. Settings keep the names level data uses.
/// </summary>
public sealed partial class WeaponBehavior : InventoryWeapon
{
    /// <summary>In a level's first seconds a selection plays no ready sequence and no reload starts.</summary>
    internal const float LevelStartQuiet = 2f;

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

    // Alpha per second the muzzle flash loses: a shotgun's lingers, a semi-automatic's a little less.
    private const float ShotgunFlashFade = 2f;
    private const float SemiAutoFlashFade = 3.5f;
    private const float AutoFlashFade = 6.5f;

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

    /// <summary>Third-person weapon animation kind; 6 is the bow, 7 a thrown weapon.</summary>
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

    // ---- State: readiness and recovery ----
    /// <summary>Set by the inventory before it re-selects this weapon after an offhand throw.</summary>
    public bool isOffhandThrow;
    public bool sprintAnimState;
    internal bool thirdpersonState;

    /// <summary>Ready after selection, settled after a sprint, on the trigger; and the sprint pose.</summary>
    internal readonly ReadinessGates readiness;

    // ---- State: input mirrors ----
    /// <summary>The motor's strafe and forward input, copied each frame.</summary>
    internal float horizontal;
    internal float vertical;

    // ---- State: firing ----
    /// <summary>Time of the last shot; -16 means never (-1 once set up).</summary>
    public float shootStartTime = -16f;
    public bool shooting;
    internal bool initialSilentShots;
    public Vector3 weaponLookDirection;
    public Ray weaponRay;
    public Vector3 origin;

    // The firing units: the trigger, the schedule on the audio clock, the spread and its string of
    // shots, the firing sounds, and what the pellets strike.
    internal readonly TriggerGate trigger = new();
    internal readonly ShotClock clock = new();
    internal readonly ShotSpread spread = new();
    internal readonly FiringSounds sounds = new();
    internal readonly HitResolution hits;

    public WeaponBehavior()
    {
        hits = new HitResolution(this);
        readiness = new ReadinessGates(this);
        reload = new ReloadCycle(this);
    }

    // ---- State: reloading ----
    public int bulletsReloaded;
    public bool lastReload;

    /// <summary>The reload key, the empty magazine's reload, cancelling, and the "Reload" routine.</summary>
    internal readonly ReloadCycle reload;

    // ---- State: bow, throw and melee ----
    public bool fireOnReleaseState;
    public bool doReleaseFire;
    public float pullTimer;
    public float releaseTimer;
    public float fireHoldTimer;
    public float fireHoldMult;
    public bool pullAnimState;
    public bool releaseAnimState;
    internal SceneObject? projectile;
    internal Rigidbody? projBody;
    internal float projectileForceAmt;
    public bool meleeActive;
    internal bool meleeBlendState;
    internal float lastMeleeTime = -16f;
    internal bool swingSide;

    // ---- State: view and effects ----
    public Vector3 gunAngles;
    internal Vector3 gunAngleVel;
    public Quaternion kickRotation = Quaternion.Identity;
    internal float kickUpAmt;
    internal float kickSideAmt;
    internal float kickRollAmt;

    /// <summary>The roll of the last kick × 1.5, read by the view-motion components.</summary>
    public float randZkick;
    internal float weapRollAmt;
    internal float weapRollAmtSmoothed;
    internal float rollAngleVel;
    internal float strafeSmoothed;
    internal float rollRot;
    internal float rollNeutralAngle;
    internal float initialRollAngle;
    internal Vector3 weaponMeshInitalPos;
    internal Vector3 initialWeaponMeshScale = Vector3.One;
    internal float muzzleFlashReduction = AutoFlashFade;
    internal Color muzzleFlashColor = new(1f, 1f, 1f, 0f);
    internal MeshRenderer? muzzleRendererComponent;
    internal MeshRenderer? FPmuzzleRenderer;
    internal Light? muzzleLightComponent;
    internal ParticleEmitter? muzzleSmokeComponent;
    internal Color muzzleSmokeColor = new(1f, 1f, 1f, 1f);
    internal bool muzzActive = true;
    internal bool barrelSmokeActive;
    internal SceneObject? shell;
    internal Vector3 shellEjectDirection;
    internal SceneObject? shellEjectPos;
    internal Vector3 tracerOrigin;
    public bool shaded;
    internal SceneObject? sunLightObj;
    internal Color shadeColor;
    internal Color smoothedColor = new(1f, 1f, 1f, 1f);
    internal Vector3 litPos;
    internal float lastUpdate = -16f;
    internal float updateInterval = 0.25f;
    internal readonly List<MeshRenderer> meshRenderers = new();
    internal readonly List<Material> tempWeapMaterials = new();
    internal readonly List<Material> materialList = new();

    // ---- State: ammunition display ----
    private readonly AmmoDisplay ammoDisplay = new();

    /// <summary>How fast the muzzle flash fades: by the pellets first, then by the trigger mode.</summary>
    internal float FlashFadeRate(bool semiAutomatic) =>
        projectileCount >= 2 ? ShotgunFlashFade : semiAutomatic ? SemiAutoFlashFade : AutoFlashFade;
}
