using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Navigation;
using Gloam.Engine.Physics;
using Gloam.Game.Ai;
using Gloam.Game.Tests.Kit;
using Gloam.Kit.Npc;

namespace Gloam.Game.Tests.Ai;

/// <summary>
/// The kit's test level (floor and player) with what NPCs need: the "NPC Manager" roster and,
/// unless left out, a navigation surface baked from the floor. NPCs are built inactive, set up by
/// the test, then switched on, as a level load brings them in.
/// </summary>
public sealed class AiScene : IDisposable
{
    public AiScene(bool withMesh = true, bool withRoster = true)
    {
        Kit = new KitScene();
        if (withMesh) World.CreateObject("Navigation").AddComponent<NavSurface>();
        if (withRoster) Roster = World.CreateObject(AI.RosterObjectName).AddComponent<NpcRoster>();
        Kit.Steps(1);
    }

    public KitScene Kit { get; }

    public World World => Kit.World;

    public NpcRoster Roster { get; } = null!;

    /// <summary>Time for the activation to run (its 0.1 s wait and the frame of grace after it).</summary>
    public const float Activation = 0.2f;

    /// <summary>An NPC root with agent, health, weapon, a body collider and the agent component, configured before it comes alive.</summary>
    public AI Npc(Vector3 at, Action<AI>? configure = null, string name = "Npc", bool activate = true)
    {
        SceneObject o = World.CreateObject(name);
        o.SetActive(false);
        o.Position = at;
        o.Layer = 13;
        o.AddComponent<NavAgent>();
        o.AddComponent<CapsuleCollider>();
        SceneObject head = World.CreateObject("Head", o);
        head.AddComponent<SphereCollider>();
        o.AddComponent<NpcHealth>();
        o.AddComponent<NpcWeapon>();
        AI ai = o.AddComponent<AI>();
        configure?.Invoke(ai);
        if (activate) o.SetActive(true);
        return ai;
    }

    /// <summary>An NPC template (never live) with the same parts.</summary>
    public ObjectTemplate NpcTemplate(Action<AI>? configure = null)
    {
        SceneObject root = ObjectTemplate.CreateObject("SpawnedNpc");
        root.AddComponent<NavAgent>();
        root.AddComponent<CapsuleCollider>();
        root.AddComponent<NpcHealth>();
        root.AddComponent<NpcWeapon>();
        AI ai = root.AddComponent<AI>();
        configure?.Invoke(ai);
        return new ObjectTemplate("SpawnedNpc", root);
    }

    /// <summary>A route object with waypoint children at the given points.</summary>
    public PatrolRoute Route(params Vector3[] points)
    {
        SceneObject o = World.CreateObject("Route");
        for (int i = 0; i < points.Length; i++)
        {
            SceneObject w = World.CreateObject("Waypoint" + (i + 1), o);
            w.Position = points[i];
        }
        return o.AddComponent<PatrolRoute>();
    }

    public void Seconds(float s) => Kit.Seconds(s);

    public int LogCount(string text)
    {
        int n = 0;
        foreach (LogLine l in World.Log.Lines)
            if (l.Text == text) n++;
        return n;
    }

    public void Dispose() => Kit.Dispose();
}
