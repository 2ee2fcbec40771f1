using Gloam.Engine.Animation;
using Gloam.Engine.Core;
using Gloam.Game.DebugViews;
using Gloam.Kit.Npc;

namespace Gloam.Game.Ai;

/// <summary>
/// The lifecycle, handed to the NPC's activation, and the small operations level hooks call to
/// retune an NPC while it runs.
/// </summary>
public sealed partial class AI
{
    public const string RosterObjectName = NpcRoster.ObjectName;
    public const string SpawnRoutine = "SpawnNPC";
    public const string PrefabMissingMessage = "Prefab not assigned! Please assign a prefab in the Inspector.";
    public const string NoNavMeshMessage =
        "<color=red>NPC can't find Navmesh:</color> Please bake Navmesh for this scene or reposition NPC closer to navmesh.";

    // ---- lifecycle ----

    // Routines of their own steps an NPC may run at once besides the fight's: footsteps, model yaw,
    // the watch or patrol, a waypoint check and a retreat or jump.
    private const int HomeRoutinesAtOnce = 5;

    protected override void OnCreated()
    {
        // The NPC debug view reads every NPC of the world; it sits idle until it is shown.
        AiDebugView.For(World);
        // Made with the NPC, so its first fight and first hit find their routine records ready.
        ReserveRoutines(Ai.AttackRoutine.StepsAtOnce, Ai.AttackRoutine.DelayedCallsAtOnce + HitReactions.DelayedCallsAtOnce, HomeRoutinesAtOnce);
    }

    protected override void OnEnabled() => Activation.EnableSetup();

    protected override void OnFirstEnabled() => Activation.FirstStart();

    // The engine stops routines only when the object goes inactive; a disabled agent must go still too.
    protected override void OnDisabled() => StopAllRoutines();

    protected override void OnDestroyed()
    {
        if (NpcRosterComponent.Alive()) NpcRosterComponent.Unregister(this);
    }

    /// <summary>Starts the activation on the navigation mesh (also the spawner's and the hunter's entry).</summary>
    public override void StartSpawnNPC() => StartRoutine(SpawnRoutine, Activation.SpawnNPC());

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
