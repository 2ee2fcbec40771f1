using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Game.Ai;
using Gloam.Game.Weapons;
using Gloam.Kit.Player;

namespace Gloam.Game.Tests.Ai;

/// <summary>
/// An AI scene with the player standing at the origin (root one metre up, capsule 2 m) holding a gun,
/// and helpers to place NPCs that look at or away from the player. Once activated, the NPCs' behaviour
/// routines are stopped (as a level holds a scripted NPC still), so no watch or attack step re-targets,
/// moves or turns them; tests call the perception operations directly and read the record.
/// </summary>
public sealed class PerceptionScene : IDisposable
{
    public PerceptionScene()
    {
        S = new AiScene();
        Inventory = S.Kit.PlayerObj.AddComponent<WeaponInventory>();
        SceneObject gun = S.World.CreateObject("Gun", S.Kit.PlayerObj);
        Gun = gun.AddComponent<WeaponBehavior>();
        Inventory.weaponOrder.Add(gun);
        S.Kit.Steps(1);
    }

    public AiScene S { get; }

    public WeaponInventory Inventory { get; }

    public WeaponBehavior Gun { get; }

    public SceneObject Player => S.Kit.PlayerObj;

    public PlayerMotor Motor => S.Kit.Motor;

    public SceneObject Lean => S.Kit.Motor.leanObj!;

    public float Now => S.World.Time.Now;

    private readonly List<AI> npcs = [];

    /// <summary>An activated NPC at <paramref name="at"/> (on the floor), turned to look along <paramref name="facing"/>.</summary>
    public AI Npc(Vector3 at, Vector3 facing, int faction = 2, Action<AI>? configure = null, string name = "Npc")
    {
        AI ai = S.Npc(at, a =>
        {
            a.factionNum = faction;
            configure?.Invoke(a);
        }, name);
        ai.Host.Forward = facing;
        npcs.Add(ai);
        return ai;
    }

    /// <summary>An NPC looking at the player from <paramref name="at"/>.</summary>
    public AI Facing(Vector3 at, int faction = 2, Action<AI>? configure = null) =>
        Npc(at, Vector3.Normalize(new Vector3(-at.X, 0f, -at.Z)), faction, configure);

    /// <summary>
    /// Runs the activation, then stops every NPC's behaviour routines and drops the target the first
    /// watch step chose, so each test starts from an NPC with no target.
    /// </summary>
    public void Settle()
    {
        S.Seconds(AiScene.Activation);
        foreach (AI ai in npcs)
        {
            ai.StopAllRoutines();
            ai.target = null;
            ai.TargetAIComponent = null;
        }
    }

    /// <summary>Runs the activation (stopping the behaviour routines) and the second of blindness after it.</summary>
    public void PastBlindness()
    {
        Settle();
        S.Seconds(1.1f);
    }

    public SceneObject Wall(Vector3 at) => S.Kit.Box("Wall", at, new Vector3(4f, 4f, 0.2f));

    public void Dispose() => S.Dispose();
}
