using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Kit.Npc;

namespace Gloam.Game.Tests.Ai;

/// <summary>Small pieces the encounter-script tests share on top of <see cref="AiScene"/>.</summary>
internal static class EncounterScene
{
    /// <summary>A bare object with hit points, standing in for an enemy in the encounter lists.</summary>
    public static NpcHealth Enemy(this AiScene s, string name, float hitPoints = 100f)
    {
        SceneObject o = s.World.CreateObject(name);
        NpcHealth h = o.AddComponent<NpcHealth>();
        h.hitPoints = hitPoints;
        return h;
    }

    /// <summary>Counts the invocations of a hook.</summary>
    public static Func<int> Counter(this EventHook hook)
    {
        int n = 0;
        hook.AddListener(() => n++);
        return () => n;
    }

    public static void Frame(this AiScene s, int frames = 1) => s.Kit.Steps(frames);

    public static void Kill(NpcHealth h) => h.ApplyDamage(1000f, Vector3.Zero, Vector3.Zero, null, false, false, null, 0f);
}
