using System.Numerics;
using Gloam.Engine.Animation;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;
using Gloam.Game.Ai;
using Gloam.Game.Weapons;
using Gloam.Kit.Npc;
using Gloam.Kit.Player;

namespace Gloam.Game.Tests.Ai;

/// <summary>What the damage tests add to an <see cref="AiScene"/>: body parts, a player weapon, clips and an animator.</summary>
internal static class DamageFixture
{
    public const string OneShotName = "One shot audio";

    /// <summary>
    /// An activated NPC whose behaviour routines are then stopped, so only what a hit starts runs.
    /// Health starts at <paramref name="hitPoints"/>.
    /// </summary>
    public static AI StillNpc(this AiScene s, Vector3 at, float hitPoints = 100f, Action<AI>? configure = null, string name = "Npc")
    {
        AI ai = s.Npc(at, a =>
        {
            a.Host.GetComponent<NpcHealth>()!.hitPoints = hitPoints;
            a.Host.AddComponent<Animator>().runtimeAnimatorController = Controller();
            configure?.Invoke(a);
        }, name);
        s.Seconds(AiScene.Activation);
        ai.StopAllRoutines();
        return ai;
    }

    /// <summary>A body part under the NPC's root with its own collider.</summary>
    public static LocationDamage Part(this AiScene s, AI ai, string name = "Head", float multiplier = 1f, AudioClip? killSound = null)
    {
        SceneObject o = s.World.CreateObject(name, ai.Host);
        o.Layer = 13;
        o.LocalPosition = new Vector3(0f, 1.6f, 0f);
        o.AddComponent<SphereCollider>();
        LocationDamage part = o.AddComponent<LocationDamage>();
        part.AIComponent = ai;
        part.damageMultiplier = multiplier;
        part.headShot = killSound;
        return part;
    }

    /// <summary>Gives the player an inventory holding one weapon (do it before the NPCs come alive: they take the inventory then).</summary>
    public static WeaponBehavior GiveWeapon(this AiScene s)
    {
        WeaponInventory inventory = s.Kit.PlayerObj.AddComponent<WeaponInventory>();
        SceneObject w = s.World.CreateObject("Knife", s.Kit.PlayerObj);
        WeaponBehavior weapon = w.AddComponent<WeaponBehavior>();
        inventory.weaponOrder.Add(w);
        return weapon;
    }

    public static AudioClip Clip(string name) => AudioClip.FromMono(name, 8000, new float[4000]);

    public static int OneShots(this AiScene s)
    {
        int n = 0;
        foreach (SceneObject o in s.World.Roots)
            if (o.Name == OneShotName && o.ActiveSelf) n++;
        return n;
    }

    public static bool AnimBool(this AI ai, string name) => ai.AnimatorComponent!.GetBool(name);

    private static AnimatorController Controller() => AnimationAssets.Parse("Npc", """
        { "parameters": [ { "name": "Hit", "type": "bool" }, { "name": "IdleWalkRunAttack", "type": "bool", "default": true },
                          { "name": "HitState", "type": "int" }, { "name": "AnimState", "type": "int" } ],
          "layers": [ { "states": [ { "name": "Idle", "length": 1 } ] } ] }
        """, "animators/Npc.json")!;

    /// <summary>A hit from the player with nothing else: damage from 3 m behind along +Z.</summary>
    public static void PlayerHit(this NpcHealth h, float damage, SceneObject? weapon) =>
        h.ApplyDamage(damage, Vector3.UnitZ, new Vector3(0f, 1f, -3f), weapon, true, false, null, 0f);

    public static Rigidbody Body(this AiScene s, SceneObject parent, string name)
    {
        SceneObject o = s.World.CreateObject(name, parent);
        o.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
        Rigidbody b = o.AddComponent<Rigidbody>();
        b.isKinematic = true;
        return b;
    }
}
