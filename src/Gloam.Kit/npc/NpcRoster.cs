using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Kit.Player;

namespace Gloam.Kit.Npc;

/// <summary>
/// The level's NPC roster, on the object named "NPC Manager": the live NPCs and the player they
/// fight (object, motor, weapon inventory). The player is found by the tag "Player" when level data
/// does not name it, and looked for again while it is missing.
/// </summary>
public sealed partial class NpcRoster : Component
{
    /// <summary>The name of the object that carries the level's roster; NPCs look it up by this name.</summary>
    public const string ObjectName = "NPC Manager";

    public SceneObject? playerObj;
    public PlayerMotor? playerMotor;
    public WeaponInventory? weaponInventory;

    /// <summary>Every live NPC, in the order they registered; each appends itself once when it first starts.</summary>
    public List<NpcBrain> Npcs { get; } = new();

    public SceneObject? PlayerObject
    {
        get
        {
            FindPlayer();
            return playerObj.OrNull();
        }
    }

    public PlayerMotor? PlayerMotorComponent
    {
        get
        {
            FindPlayer();
            return playerMotor.OrNull();
        }
    }

    public WeaponInventory? WeaponInventoryComponent
    {
        get
        {
            FindPlayer();
            return weaponInventory.OrNull();
        }
    }

    protected override void OnCreated()
    {
        FindPlayer();
        // A debug view reading the roster sits idle until it is shown.
        World.GetModule<INpcRosterWatcher>()?.Watch(this);
    }

    /// <summary>Removes every entry of the NPC (it may have been appended more than once).</summary>
    public void Unregister(NpcBrain npc)
    {
        for (int i = Npcs.Count - 1; i >= 0; i--)
            if (ReferenceEquals(Npcs[i], npc)) Npcs.RemoveAt(i);
    }

    private void FindPlayer()
    {
        if (!playerObj.Alive()) playerObj = World.FindWithTag("Player");
        if (!playerObj.Alive()) return;
        if (!playerMotor.Alive()) playerMotor = playerObj.GetComponentInChildren<PlayerMotor>(includeInactive: true);
        if (!weaponInventory.Alive())
        {
            weaponInventory = playerMotor.Alive() && playerMotor.weaponInventoryComponent is WeaponInventory held && held.Alive()
                ? held
                : playerObj.GetComponentInChildren<WeaponInventory>(includeInactive: true);
        }
    }
}
