using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Game.Ai;

/// <summary>The names the behaviour routines run under (level hooks, the debug view and tests stop and look them up by name).</summary>
public sealed partial class AI
{
    public const string StandWatchRoutine = "StandWatch";
    public const string PatrolRoutine = "Patrol";
    public const string AttackRoutine = "AttackTarget";
    public const string ShootRoutine = "Shoot";
    public const string RotateRoutine = "RotateTowards";
    public const string RangeChangeRoutine = "changerange";
    public const string RetreatRoutine = "RetreatBehavior";

    /// <summary>Starts a turn toward a point under its usual name.</summary>
    public void StartRotateTowards(Vector3 position, float rotationSpeed, float turnTimer, bool attacking) =>
        Attack.StartRotateTowards(position, rotationSpeed, turnTimer, attacking);

    /// <summary>Runs six metres away from the target (or a random way) and holds off attacking until there.</summary>
    public IEnumerator<Wait> RetreatBehavior() => Attack.Retreat();

    /// <summary>The first call marks the animation as starting (so the next step comes a frame later); later calls clear the mark.</summary>
    public void InitializeAnim() => HomeRoutines.StartMoving();
}
