using System.Numerics;
using Gloam.Engine.Animation;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Navigation;
using Gloam.Engine.Physics;
using Gloam.Game.Weapons;
using Gloam.Kit.Npc;
using Gloam.Kit.Player;

namespace Gloam.Game.Ai;

/// <summary>
/// The agent of one NPC, on its root object: the settings level data gives it, the references it
/// finds when it starts and the state its routines share. The work is done by small units the
/// component makes and owns (senses, travel, link traversal, voice lines, routines, hit reactions),
/// each reading and writing this record; the component's lifecycle and public operations hand over
/// to them. State is public because level data binds it and the kit's roster, health and spawner
/// read and write it directly.
/// </summary>
public sealed partial class AI : NpcBrain
{
    public AI()
    {
        Senses = new Senses(this);
        Voice = new VoiceLines(this);
        HitReactions = new HitReactions(this);
        Links = new LinkTraversal(this);
        Travel = new Travel(this);
        Routes = new PatrolRoutes(this);
        HomeRoutines = new HomeRoutines(this);
        Attack = new AttackRoutine(this);
        Activation = new Activation(this);
        Commands = new PlayerCommands(this);
    }

    // ---- the units that do the work, one set per component (a copy makes its own, never shares them) ----

    internal Senses Senses { get; }

    internal VoiceLines Voice { get; }

    internal HitReactions HitReactions { get; }

    internal LinkTraversal Links { get; }

    internal Travel Travel { get; }

    internal PatrolRoutes Routes { get; }

    internal HomeRoutines HomeRoutines { get; }

    internal AttackRoutine Attack { get; }

    internal Activation Activation { get; }

    internal PlayerCommands Commands { get; }

    // Navigation areas that the link abilities switch on and off.
    public const int JumpArea = 2;
    public const int JumpHumanArea = 3;
    public const int ClimbArea = 4;
    public const int ClimbHumanArea = 5;
    public const int ClimbNativeArea = 6;
    public const int AirArea = 7;
    public const int WaterArea = 8;
    public const int WaterOnlyMask = 1 << WaterArea;

    // ---- references found at run time ----

    public SceneObject? myTransform;
    public SceneObject? NPCMgrObj;
    public NpcRoster? NpcRosterComponent;
    public SceneObject? playerObj;
    public SceneObject? playerTransform;
    public PlayerMotor? PlayerMotorComponent;
    public WeaponInventory? WeaponInventoryComponent;
    public WeaponBehavior? WeaponBehaviorComponent;
    public NpcWeapon? NpcWeaponComponent;
    public NpcHealth? NpcHealthComponent;
    public CrowdSpawner? SpawnerComponent;
    public NavAgent? agent;
    public Collider[] colliders = [];
    public Animator? AnimatorComponent;
    public AI? TargetAIComponent;
    public AudioSource? footstepsFx;
    public AudioSource? vocalFx;
    public AudioSource? vocalFxHit;
    public AudioSource? vocalFxStand;
    public AudioSource? vocalFxPatrol;

    // ---- movement and animation settings ----

    public SceneObject? objectWithAnims;
    public float randomSpawnChance = 1f;
    public float runSpeed = 6f;
    public float walkSpeed = 1f;
    public float speedAmt = 1f;
    public float idleYaw;
    public float movingYaw;
    public bool walkOnPatrol = true;
    public bool standWatch;
    public bool patrolOnce;
    public float pickNextDestDist = 2.5f;
    public int firstWaypoint = 1;
    public PatrolRoute? patrolRoute;
    public bool huntPlayer;
    public bool followPlayer;
    public bool followOnUse;
    public bool EnableCollisionWithPlayer;
    public bool NeutralBehavior;
    public bool RandomPatrol;
    public int numberOfChildren = 5;
    public float radius = 5f;
    public PatrolRoute? OtherPatrolRoute;
    public bool BlockWalkAnim;
    public AnimatorController? AnimatorComponentBackup;
    public AnimatorController? AnimatorComponentNew;
    public AnimatorController? AnimatorComponentSwim;
    public bool ToggleAnimatorNew = true;

    // ---- combat and perception settings ----

    public int factionNum = 1;
    public bool ignoreFriendlyFire;
    public float attackRange = 30f;
    public float listenRange = 30f;
    public float sneakRangeMod = 0.4f;
    public float shootRange = 15f;
    public float NewSRange = 3f;
    public float shootAngle = 3f;
    public bool RangedAttackNewShootAngle;
    public float eyeHeight = 0.4f;
    public float delayShootTime = 0.35f;
    public float shotDuration;
    public bool HaveMultipleAttack;
    public List<int> Attackstates = new();
    public bool BlockAttackOnHit = true;
    public bool HaveMultipleHitReaction;
    public List<int> HitStates = new();
    public List<float> HitWaitTimes = new();
    public float waitTime = 1f;
    public AudioClip? HitSound;
    public bool HitVoid = true;
    public bool HaveEscapeBehavior;
    public float surroundedCheckRadius = 2f;
    public int surroundedThreshold = 3;
    public float retreatCooldown = 5f;

    /// <summary>Layers 0, 10, 11, 13, 20 and 22 to 31.</summary>
    public LayerMask AiSearchMask = new(0xffd02c01u);

    public EventHook OnAttack = new();
    public EventHook OnStopAttack = new();
    public EventHook OnPatrolComplete = new();

    // ---- link abilities ----

    public bool WalkOnNavmeshlink = true;
    public bool JumpOnNavmeshlink;
    public bool JumpHumanOnNavmeshlink;
    public bool ClimbOnNavmeshlink;
    public bool ClimbHumanOnNavmeshlink;
    public bool ClimbNativeOnNavmeshlink;
    public bool FlyOnNavmeshlink;
    public bool SwimOnNavmeshlink;
    public bool SwimOnlyOnNavmeshlink;
    public bool IdleAnimBeforeJump = true;
    public float DelayForJump = 0.5f;
    public AudioClip? JumpSound;
    public float WalkClimbFlySwimAgentSpeedOnLink = 1f;
    public float JumpAgentSpeedOnLink = 3.5f;
    public float JumpTimeOnLink = 1f;
    public float WalkSwimSpeed = 1f;
    public float RunSwimSpeed = 2f;

    // ---- sound settings ----

    public float vocalVol = 0.7f;
    public AudioClip[] footSteps = [];
    public float footStepVol = 0.5f;
    public float walkStepTime = 1f;
    public float runStepTime = 1f;
    public AudioClip[] tauntSnds = [];
    public float tauntDelay = 2f;
    public float tauntChance = 0.5f;
    public float tauntVol = 0.7f;
    public float tauntSndsDistance = 40f;
    public bool cancelAttackTaunt;
    public AudioClip[] alertSnds = [];
    public float alertVol = 0.7f;
    public bool PatrolSounds = true;
    public AudioClip[] patrolSnds = [];
    public float patrolDelay = 2f;
    public float patrolChance = 0.5f;
    public float patrolVol = 0.7f;
    public float patrolSndsDistance = 40f;
    public bool StandSounds = true;
    public AudioClip[] standSnds = [];
    public float standDelay = 2f;
    public float standChance = 0.5f;
    public float standVol = 0.7f;
    public float standSndsDistance = 40f;
    public AudioClip? stayFx1;
    public AudioClip? stayFx2;
    public AudioClip? followFx1;
    public AudioClip? followFx2;
    public AudioClip? jokeFx;
    public AudioClip? jokeFx2;
    public int jokeActivate = 33;

    // ---- run-time state: speeds and ranges ----

    public float newRun;
    public float newWalk;
    public float CurrentSRange;
    public float NewSRangeBackup;
    public float shootRangebackup;
    public float attackRangeAmt = 30f;
    public bool stopped;
    public float lastRunTime;
    public float stepInterval;
    public float yawAmt;

    // ---- run-time state: target ----

    public SceneObject? target;
    public float targetEyeHeight;
    public Vector3 targetPos;
    public float targetDistance;
    public Vector3 targetDirection;
    // Sized for a sight line through a crowd, so perception does not grow it one NPC at a time mid-fight.
    public List<RaycastHit> hits = new(64);
    public RaycastHit attackHit;
    public bool targetVisible;
    public bool sightBlocked;
    public bool playerIsBehind;
    public bool pursueTarget;
    public Vector3 lastVisibleTargetPosition;
    public float timeout;
    public bool heardPlayer;
    public bool heardTarget;
    public bool damaged;
    public bool playerAttacked;
    public float attackedTime = -16f;
    public LayerMask searchMask;

    // ---- run-time state: attack ----

    public float attackTime = -16f;
    public bool attackFinished = true;
    public float lastTauntTime;
    public bool alertTaunt;
    public bool isRetreating;
    public float lastRetreatTime;

    // The idle-sound clocks of the stand and patrol variants.
    public float laststandTime;
    public float lastPatrolTime;

    // ---- run-time state: movement ----

    public Vector3 startPosition;
    public SceneObject? curWayPoint;
    public bool countBackwards;
    public bool orderedMove;
    public bool cancelRotate;
    public bool turning;
    public bool collisionState;
    public float spawnTime;
    public Vector3 upVec;
    public bool PlayerTarget = true;
    public bool WalkLinkExit;
    public bool ClimbExit;
    public bool ClimbHumanExit;
    public bool ClimbNativeExit;
    public bool JumpExit;
    public bool JumpShortExit;
    public bool FlyLinkExit;
    public bool SwimLinkExit;
    public bool BlockJumpNavmeshlink;
    public SceneObject? NewPatrolRoute;
    public SceneObject? ChildNewPatrolRoute;
    public SceneObject? waypointTemplate;
    public bool BlockRandomPatrol;

    // ---- run-time state: animation and commands ----

    public bool animInit;
    public bool animInitialized;
    public int HitIndex = -1;
    public float commandedTime;
    public float talkedTime;
    public int jokeCount;
    public float jokePlaying;

    /// <summary>Set by the spawner that created this NPC.</summary>
    public bool spawned;
}
