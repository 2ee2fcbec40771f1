using System.Numerics;
using Gloam.Engine.Audio;
using Gloam.Engine.Core;
using Gloam.Engine.Navigation;
using Gloam.Game.Ai;
using Gloam.Kit.Npc;

namespace Gloam.Game.Tests.Ai;

/// <summary>What the behaviour tests add to the NPC scene: a hostile facing the player, walls, clips.</summary>
internal static class BehaviourScene
{
    /// <summary>Past the activation and the first second after the level loaded.</summary>
    public const float Settled = 1.3f;

    /// <summary>A faction-2 NPC at the origin facing +z, already aimed at the player and seeing it.</summary>
    public static AI Hostile(this AiScene s, Action<AI>? configure = null)
    {
        AI ai = s.Npc(Vector3.Zero, a =>
        {
            a.factionNum = 2;
            configure?.Invoke(a);
        });
        s.Seconds(AiScene.Activation);
        ai.target = s.Kit.PlayerObj;
        ai.targetEyeHeight = 0.25f * s.Kit.Motor.bodyCapsule!.height;
        ai.targetVisible = true;
        return ai;
    }

    public static void PlacePlayer(this AiScene s, Vector3 feet) => s.Kit.PlayerObj.Position = feet + new Vector3(0f, 1f, 0f);

    public static SceneObject Wall(this AiScene s, float z) => s.Kit.Box("Wall", new Vector3(0f, 1.5f, z), new Vector3(8f, 3f, 0.4f));

    /// <summary>
    /// A wall across the whole floor, thick enough to part the navigation surface, which is baked after
    /// it (so the scene must come without one): no way round it.
    /// </summary>
    public static SceneObject Barrier(this AiScene s, float z)
    {
        SceneObject wall = s.Kit.Box("Barrier", new Vector3(0f, 1.5f, z), new Vector3(60f, 3f, 2f));
        s.World.CreateObject("Navigation").AddComponent<NavSurface>();
        s.Kit.Steps(1);
        return wall;
    }

    public static AudioClip Clip(string name, float seconds = 0.5f) => AudioClip.FromMono(name, 8000, new float[(int)(8000 * seconds)]);

    public static NpcWeapon Weapon(this AI ai) => ai.NpcWeaponComponent!;
}
