using Gloam.Engine.Animation;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Navigation;
using Gloam.Engine.Physics;
using Gloam.Kit.Npc;

namespace Gloam.Game.Ai;

/// <summary>
/// How one NPC comes alive: the set-up each time it is enabled (emitters, references, a fresh
/// alert and jump state), its registration with the roster when it first starts, and the
/// activation on the navigation mesh that ends in its first behaviour.
/// </summary>
internal sealed class Activation(AI ai)
{
    public const float ActivationDelay = 0.1f;
    public const float ActivationAcceleration = 60f;
    public const float HuntAttackRange = 2048f;
    public const int HunterFaction = 3;
    public const float RandomRouteDelay = 0.5f;

    /// <summary>The enable-time set-up; it runs again on every activation, adding five more emitters.</summary>
    public void EnableSetup()
    {
        SceneObject host = ai.Host;
        ai.myTransform = host;
        ai.upVec = Maths.Up;
        ai.startPosition = host.Position;

        ai.timeout = 0f;
        ai.attackedTime = -16f;
        if (ai.jokeFx != null) ai.jokePlaying = -2f * ai.jokeFx.Length;
        ai.collisionState = false;
        // Only a landing lifts the jump lock, and switching the object off (as a cutscene may, mid-jump)
        // stops the routine that lands; left set, it would keep every later travel from resuming the agent.
        ai.BlockJumpNavmeshlink = false;

        ai.footstepsFx = AddEmitter(ai.footStepVol, 10f);
        ai.vocalFx = AddEmitter(ai.vocalVol, 40f);
        ai.vocalFxHit = AddEmitter(ai.vocalVol, ai.standSndsDistance);
        ai.vocalFxStand = AddEmitter(ai.vocalVol, ai.standSndsDistance);
        ai.vocalFxPatrol = AddEmitter(ai.vocalVol, ai.patrolSndsDistance);

        ai.searchMask = ai.AiSearchMask;

        if (!ai.objectWithAnims.Alive()) ai.objectWithAnims = host;
        ai.AnimatorComponent = ai.objectWithAnims.GetComponent<Animator>();

        FindRoster();
        NpcRoster? roster = ai.NpcRosterComponent;
        if (roster.Alive())
        {
            ai.playerObj = roster.PlayerObject;
            ai.playerTransform = ai.playerObj;
            ai.PlayerMotorComponent = roster.PlayerMotorComponent;
            ai.WeaponInventoryComponent = roster.WeaponInventoryComponent;
        }

        ai.NpcWeaponComponent = ai.GetComponent<NpcWeapon>();
        ai.NpcHealthComponent = ai.GetComponent<NpcHealth>();
        ai.colliders = host.GetComponentsInChildren<Collider>(includeInactive: true).ToArray();

        ai.attackRangeAmt = ai.attackRange;
        ai.SetAnimInt(AiAnim.AnimState, AiAnim.Idle);

        if (!ai.spawned)
        {
            ai.StopAllRoutines();
            ai.StartSpawnNPC();
        }
    }

    /// <summary>Registration with the roster and the spawn chance, once, after the first enable-time set-up.</summary>
    public void FirstStart()
    {
        FindRoster();
        // The roster's list takes no duplicate check: one entry per first start.
        NpcRoster? roster = ai.NpcRosterComponent;
        if (roster.Alive())
        {
            roster.Npcs.Add(ai);
            ai.playerObj = roster.PlayerObject;
        }
        ai.agent = ai.GetComponent<NavAgent>();

        if (ai.World.Random.Value > ai.randomSpawnChance) Component.Destroy(ai.Host);
    }

    /// <summary>The activation: agent reset, working copies of speeds and ranges, then the first behaviour.</summary>
    public IEnumerator<Wait> SpawnNPC()
    {
        yield return Wait.Seconds(ActivationDelay);

        NavAgent? agent = ai.agent = ai.GetComponent<NavAgent>();
        bool hasAgent = agent.Alive();
        if (hasAgent)
        {
            // Switching the agent off and on drops any old path and puts it back onto the mesh under it.
            agent!.Enabled = false;
            agent.Enabled = true;
            agent.speed = ai.runSpeed;
            agent.acceleration = ActivationAcceleration;
        }

        if (hasAgent && agent!.IsActiveAndEnabled)
        {
            agent.autoTraverseLinks = false;
            agent.areaMask = ai.Links.AreaMask();
            if (ai.RangedAttackNewShootAngle) ai.shootAngle = LinkTraversal.WideShootAngle;
        }

        ai.newRun = ai.runSpeed;
        ai.newWalk = ai.walkSpeed;
        ai.CurrentSRange = ai.shootRange;
        ai.NewSRangeBackup = ai.NewSRange;
        ai.shootRangebackup = ai.shootRange;

        if (ai.RandomPatrol && !ai.BlockRandomPatrol) StartRandomRoute();

        if (ai.EnableCollisionWithPlayer)
        {
            SetPlayerCollisions(ignore: false);
            ai.collisionState = true;
        }

        World world = ai.World;
        // Without an agent the working copies above are still made, so later speed and range changes
        // (a stop and resume from a level hook) have the NPC's own values to go back to.
        if (!hasAgent)
        {
            yield return Wait.NextFrame;
            world.Log.Write(LogLevel.Error, $"AI on '{ai.Host.Path}' has no NavAgent; the NPC stays where it is.");
            yield break;
        }

        if (!agent!.IsOnNavMesh)
        {
            yield return Wait.NextFrame;
            if (!agent.Alive() || !agent.IsOnNavMesh)
            {
                world.Log.Write(LogLevel.Error, AI.NoNavMeshMessage);
                yield break;
            }
        }

        ai.spawnTime = ai.World.Time.Now;
        ai.StartRoutine("PlayFootSteps", ai.Travel.PlayFootSteps());
        if (ai.objectWithAnims != ai.Host) ai.StartRoutine("UpdateModelYaw", ai.Travel.UpdateModelYaw());

        if (ai.huntPlayer)
        {
            StartHunting();
            yield break;
        }

        ai.HomeRoutines.HomeChoice();
    }

    /// <summary>Collisions between every collider of the NPC and the player's body capsule, when both exist.</summary>
    public void SetPlayerCollisions(bool ignore)
    {
        CapsuleCollider? capsule = ai.PlayerMotorComponent.Alive() ? ai.PlayerMotorComponent.bodyCapsule : null;
        if (!capsule.Alive()) return;
        foreach (Collider c in ai.colliders)
            if (c.Alive()) Physics.IgnoreCollision(c, capsule, ignore);
    }

    /// <summary>A hunter takes the hostile side, an endless reach and the player as its target, and runs at him.</summary>
    private void StartHunting()
    {
        ai.factionNum = HunterFaction;
        ai.Senses.AimAtPlayerBody();
        ai.attackRange = HuntAttackRange;
        SceneObject? target = ai.target;
        if (target.Alive()) ai.lastVisibleTargetPosition = target.Position + target.Up * ai.targetEyeHeight;
        ai.Attack.StartAttack();
        SetPlayerCollisions(ignore: true);
        ai.collisionState = true;
        ai.speedAmt = ai.runSpeed;
        if (ai.playerTransform.Alive()) ai.Travel.To(ai.playerTransform.Position);
    }

    /// <summary>The objects of a random route, made once; the route is filled a moment later.</summary>
    private void StartRandomRoute()
    {
        World world = ai.World;
        ai.NewPatrolRoute = world.CreateObject("NewPatrolRoute");
        ai.ChildNewPatrolRoute = world.CreateObject("ChildNewPatrolRoute");
        ai.waypointTemplate = ai.ChildNewPatrolRoute;
        ai.BlockRandomPatrol = true;
        ai.StartRoutine(PatrolRoutes.GenerateWaypointsRoutine, ai.Routes.GenerateWaypoints(RandomRouteDelay));
    }

    private void FindRoster()
    {
        SceneObject? manager = ai.NPCMgrObj = ai.World.Find(AI.RosterObjectName);
        ai.NpcRosterComponent = manager.Alive() ? manager.GetComponent<NpcRoster>() : null;
    }

    private AudioSource AddEmitter(float volume, float maxDistance)
    {
        AudioSource source = ai.Host.AddComponent<AudioSource>();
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
}
