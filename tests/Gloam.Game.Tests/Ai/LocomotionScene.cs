using System.Numerics;
using Gloam.Engine.Animation;
using Gloam.Engine.Core;
using Gloam.Engine.Navigation;
using Gloam.Game.Ai;

namespace Gloam.Game.Tests.Ai;

/// <summary>
/// The AI test level split in two by a wall at x = 10 across the whole floor, so the only way from
/// one side to the other is a link over it, and NPCs whose animator carries the parameters travel sets.
/// </summary>
internal static class LocomotionScene
{
    public const float WallX = 10f;
    public const float Step = 0.3f;

    public static readonly Vector3 NearSide = new(4f, 0f, 3f);
    public static readonly Vector3 FarSide = new(16f, 0f, -3f);

    /// <summary>A walled level with one link of <paramref name="length"/> metres centred on the wall.</summary>
    public static AiScene Walled(int area, float length, out NavLink link)
    {
        var s = new AiScene(withMesh: false);
        s.Kit.Box("Wall", new Vector3(WallX, 1.5f, 0f), new Vector3(2f, 3f, 60f));
        link = s.World.CreateObject("Link").AddComponent<NavLink>();
        link.startPoint = new Vector3(WallX - length / 2f, 0f, 0f);
        link.endPoint = new Vector3(WallX + length / 2f, 0f, 0f);
        link.area = area;
        s.World.CreateObject("Navigation").AddComponent<NavSurface>();
        s.Kit.Steps(1);
        return s;
    }

    public static AnimatorController Controller(string name = "Npc") => AnimationAssets.Parse(name, """
        { "parameters": [ { "name": "AnimState", "type": "int" }, { "name": "Hit", "type": "bool" }, { "name": "Jump", "type": "bool" },
                          { "name": "Climb", "type": "bool" }, { "name": "IdleWalkRunAttack", "type": "bool" } ],
          "layers": [ { "states": [ { "name": "Idle", "length": 1 } ] } ] }
        """, "animators/" + name + ".json")!;

    /// <summary>
    /// An activated NPC with an animator at <paramref name="at"/>, its behaviour loop then stopped so
    /// only the test steers it (the footstep and model-yaw routines go on).
    /// </summary>
    public static AI Walker(this AiScene s, Vector3 at, Action<AI>? configure, AnimatorController? controller = null)
    {
        AI ai = s.Npc(at, a =>
        {
            a.Host.AddComponent<Animator>().runtimeAnimatorController = controller ?? Controller();
            configure?.Invoke(a);
        });
        s.Seconds(AiScene.Activation);
        ai.HoldBehaviour();
        return ai;
    }

    /// <summary>
    /// Stops the watch, patrol and attack routines and what they start, as a scripted hold would, so
    /// no step travels home, re-targets or resets the speed under a travel test.
    /// </summary>
    public static void HoldBehaviour(this AI ai)
    {
        ai.StopRoutine(AI.StandWatchRoutine);
        ai.StopRoutine(AI.PatrolRoutine);
        ai.StopRoutine(AI.AttackRoutine);
        ai.StopRoutine(AI.ShootRoutine);
        ai.StopRoutine(AI.RotateRoutine);
        ai.StopRoutine(AI.RangeChangeRoutine);
        ai.StopRoutine(AI.RetreatRoutine);
    }

    /// <summary>Travels as the behaviour loop does, one step every 0.3 s, until the condition holds; true when it did.</summary>
    public static bool TravelUntil(this AiScene s, AI ai, Vector3 to, Func<bool> done, float seconds)
    {
        for (float t = 0f; t < seconds; t += Step)
        {
            ai.TravelToPoint(to);
            if (done()) return true;
            s.Seconds(Step);
        }
        return done();
    }

    public static int AnimState(this AI ai) => ai.AnimatorComponent!.GetInteger(AiAnim.AnimState);
}
