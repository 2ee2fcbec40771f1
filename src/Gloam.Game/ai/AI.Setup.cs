using System.Numerics;
using Gloam.Engine.Animation;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Navigation;
using Gloam.Engine.Physics;
using Gloam.Game.DebugViews;
using Gloam.Kit.Npc;

namespace Gloam.Game.Ai;

/// <summary>
/// Set-up and lifecycle: what happens each time the NPC is enabled, when it first starts, when it
/// activates on the navigation mesh and when it is destroyed, plus the small operations level
/// hooks call to retune an NPC while it runs.
/// </summary>
public sealed partial class AI
{
    public const string RosterObjectName = NpcRoster.ObjectName;
    public const string SpawnRoutine = "SpawnNPC";
    public const string PrefabMissingMessage = "Prefab not assigned! Please assign a prefab in the Inspector.";
    public const string NoNavMeshMessage =
        "<color=red>NPC can't find Navmesh:</color> Please bake Navmesh for this scene or reposition NPC closer to navmesh.";

    private const float ActivationDelay = 0.1f;
    private const float ActivationAcceleration = 60f;
    private const float HuntAttackRange = 2048f;

    // ---- lifecycle ----

    // The NPC debug view reads every NPC of the world; it sits idle until it is shown.
    protected override void OnCreated() => AiDebugView.For(World);

    protected override void OnEnabled() => EnableSetup();

    protected override void OnFirstEnabled() => FirstStart();

    // The engine stops routines only when the object goes inactive; a disabled agent must go still too.
    protected override void OnDisabled() => StopAllRoutines();

    protected override void OnDestroyed()
    {
        if (NpcRosterComponent.Alive()) NpcRosterComponent.Unregister(this);
    }

    /// <summary>The enable-time set-up; it runs again on every activation, adding five more emitters.</summary>
    internal void EnableSetup()
    {
        myTransform = Host;
        upVec = Maths.Up;
        startPosition = Host.Position;

        timeout = 0f;
        attackedTime = -16f;
        if (jokeFx != null) jokePlaying = -2f * jokeFx.Length;
        collisionState = false;
        // Only a landing lifts the jump lock, and switching the object off (as a cutscene may, mid-jump)
        // stops the routine that lands; left set, it would keep every later travel from resuming the agent.
        BlockJumpNavmeshlink = false;

        footstepsFx = AddEmitter(footStepVol, 10f);
        vocalFx = AddEmitter(vocalVol, 40f);
        vocalFxHit = AddEmitter(vocalVol, standSndsDistance);
        vocalFxStand = AddEmitter(vocalVol, standSndsDistance);
        vocalFxPatrol = AddEmitter(vocalVol, patrolSndsDistance);

        searchMask = AiSearchMask;

        if (!objectWithAnims.Alive()) objectWithAnims = Host;
        AnimatorComponent = objectWithAnims.GetComponent<Animator>();

        FindRoster();
        if (NpcRosterComponent.Alive())
        {
            playerObj = NpcRosterComponent.PlayerObject;
            playerTransform = playerObj;
            PlayerMotorComponent = NpcRosterComponent.PlayerMotorComponent;
            WeaponInventoryComponent = NpcRosterComponent.WeaponInventoryComponent;
        }

        NpcWeaponComponent = GetComponent<NpcWeapon>();
        NpcHealthComponent = GetComponent<NpcHealth>();
        colliders = Host.GetComponentsInChildren<Collider>(includeInactive: true).ToArray();

        attackRangeAmt = attackRange;
        SetAnimInt(AiAnim.AnimState, AiAnim.Idle);

        if (!spawned)
        {
            StopAllRoutines();
            StartSpawnNPC();
        }
    }

    /// <summary>Registration with the roster and the spawn chance, once, after the first enable-time set-up.</summary>
    internal void FirstStart()
    {
        FindRoster();
        // The roster's list takes no duplicate check: one entry per first start.
        if (NpcRosterComponent.Alive())
        {
            NpcRosterComponent.Npcs.Add(this);
            playerObj = NpcRosterComponent.PlayerObject;
        }
        agent = GetComponent<NavAgent>();

        if (Dice.Value > randomSpawnChance) Destroy(Host);
    }

    /// <summary>Starts the activation on the navigation mesh (also the spawner's and the hunter's entry).</summary>
    public override void StartSpawnNPC() => StartRoutine(SpawnRoutine, SpawnNPC());

    /// <summary>The activation: agent reset, working copies of speeds and ranges, then the first behaviour.</summary>
    internal IEnumerator<Wait> SpawnNPC()
    {
        yield return Wait.Seconds(ActivationDelay);

        agent = GetComponent<NavAgent>();
        bool hasAgent = agent.Alive();
        if (hasAgent)
        {
            // Switching the agent off and on drops any old path and puts it back onto the mesh under it.
            agent!.Enabled = false;
            agent.Enabled = true;
            agent.speed = runSpeed;
            agent.acceleration = ActivationAcceleration;
        }

        if (hasAgent && agent!.IsActiveAndEnabled)
        {
            agent.autoTraverseLinks = false;
            agent.areaMask = BuildAreaMask();
            if (RangedAttackNewShootAngle) shootAngle = 90f;
        }

        newRun = runSpeed;
        newWalk = walkSpeed;
        CurrentSRange = shootRange;
        NewSRangeBackup = NewSRange;
        shootRangebackup = shootRange;

        if (RandomPatrol && !BlockRandomPatrol)
        {
            NewPatrolRoute = World.CreateObject("NewPatrolRoute");
            ChildNewPatrolRoute = World.CreateObject("ChildNewPatrolRoute");
            waypointTemplate = ChildNewPatrolRoute;
            BlockRandomPatrol = true;
            StartRoutine(PatrolRoutes.GenerateWaypointsRoutine, Routes.GenerateWaypoints(0.5f));
        }

        if (EnableCollisionWithPlayer)
        {
            SetPlayerCollisions(ignore: false);
            collisionState = true;
        }

        // Without an agent the working copies above are still made, so later speed and range changes
        // (a stop and resume from a level hook) have the NPC's own values to go back to.
        if (!hasAgent)
        {
            yield return Wait.NextFrame;
            World.Log.Write(LogLevel.Error, $"AI on '{Host.Path}' has no NavAgent; the NPC stays where it is.");
            yield break;
        }

        if (!agent!.IsOnNavMesh)
        {
            yield return Wait.NextFrame;
            if (!agent.Alive() || !agent.IsOnNavMesh)
            {
                World.Log.Write(LogLevel.Error, NoNavMeshMessage);
                yield break;
            }
        }

        spawnTime = Clock.Now;
        StartRoutine("PlayFootSteps", Travel.PlayFootSteps());
        if (objectWithAnims != Host) StartRoutine("UpdateModelYaw", Travel.UpdateModelYaw());

        if (huntPlayer)
        {
            factionNum = 3;
            Senses.AimAtPlayerBody();
            attackRange = HuntAttackRange;
            if (target.Alive()) lastVisibleTargetPosition = target.Position + target.Up * targetEyeHeight;
            StartRoutine(AttackRoutine, Attack.AttackTarget());
            SetPlayerCollisions(ignore: true);
            collisionState = true;
            speedAmt = runSpeed;
            if (playerTransform.Alive()) TravelToPoint(playerTransform.Position);
            yield break;
        }

        HomeRoutines.HomeChoice();
    }

    // ---- operations for level hooks ----

    public void StopAI()
    {
        runSpeed = 0f;
        walkSpeed = 0f;
        stopped = true;
    }

    public void StopResumeAI()
    {
        if (!stopped)
        {
            StopAI();
            return;
        }
        runSpeed = newRun;
        Travel.SetAgentSpeed(runSpeed);
        walkSpeed = newWalk;
        stopped = false;
    }

    public void ResumeAIManual()
    {
        newRun = runSpeed = 3.5f;
        Travel.SetAgentSpeed(3.5f);
        newWalk = walkSpeed = 2f;
    }

    /// <summary>The walk speed follows 1.5 below the run speed, with no lower bound.</summary>
    public void ResumeAISelect(float NewRunSpeed)
    {
        newRun = runSpeed = NewRunSpeed;
        Travel.SetAgentSpeed(NewRunSpeed);
        newWalk = walkSpeed = NewRunSpeed - 1.5f;
    }

    public void AISelectRunSpeed(float NewRunSpeed)
    {
        newRun = runSpeed = NewRunSpeed;
        Travel.SetAgentSpeed(NewRunSpeed);
    }

    public void AISelectWalkSpeed(float NewWalkSpeed) => newWalk = walkSpeed = NewWalkSpeed;

    public void ChangeAttackRange(float NewRange) => attackRange = NewRange;

    public void ChangePickNextDestDist(float NewPickNextDestDist) => pickNextDestDist = NewPickNextDestDist;

    public void NeutralBeahavior() => NeutralBehavior = !NeutralBehavior;

    public void FollowPlayer() => followPlayer = !followPlayer;

    public void WalkPatrol() => walkOnPatrol = !walkOnPatrol;

    public void StandSoundsToggle() => StandSounds = !StandSounds;

    public void PatrolSoundsToggle() => PatrolSounds = !PatrolSounds;

    public void ChangeFaction(int factionChange)
    {
        target = null;
        factionNum = factionChange;
    }

    public void ChangeAnimator()
    {
        if (AnimatorComponentBackup == null || AnimatorComponentNew == null) return;
        AnimatorController next = ToggleAnimatorNew ? AnimatorComponentNew : AnimatorComponentBackup;
        ToggleAnimatorNew = !ToggleAnimatorNew;
        if (AnimatorComponent.Alive()) AnimatorComponent.runtimeAnimatorController = next;
    }

    // ---- helpers ----

    private void FindRoster()
    {
        NPCMgrObj = World.Find(RosterObjectName);
        NpcRosterComponent = NPCMgrObj.Alive() ? NPCMgrObj.GetComponent<NpcRoster>() : null;
    }

    private AudioSource AddEmitter(float volume, float maxDistance)
    {
        AudioSource source = Host.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 1f;
        source.pitch = 1f;
        source.dopplerLevel = 0f;
        source.bypassEffects = true;
        source.bypassListenerEffects = true;
        source.bypassReverbZones = true;
        source.rolloffMode = RolloffMode.Linear;
        source.volume = volume;
        source.maxDistance = maxDistance;
        return source;
    }

    /// <summary>Collisions between every collider of the NPC and the player's body capsule, when both exist.</summary>
    internal void SetPlayerCollisions(bool ignore)
    {
        CapsuleCollider? capsule = PlayerMotorComponent.Alive() ? PlayerMotorComponent.bodyCapsule : null;
        if (!capsule.Alive()) return;
        foreach (Collider c in colliders)
            if (c.Alive()) Physics.IgnoreCollision(c, capsule, ignore);
    }

    internal void SetAnimInt(string parameter, int value)
    {
        if (AnimatorComponent.Alive()) AnimatorComponent.SetInteger(parameter, value);
    }

    internal void SetAnimBool(string parameter, bool value)
    {
        if (AnimatorComponent.Alive()) AnimatorComponent.SetBool(parameter, value);
    }

    internal void FireAnimTrigger(string parameter)
    {
        if (AnimatorComponent.Alive()) AnimatorComponent.SetTrigger(parameter);
    }
}
