using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Navigation;
using Gloam.Engine.Physics;

namespace Gloam.Engine.Tests.Navigation;

/// <summary>A small level built in code: boxes for ground and walls, a surface, links, agents.</summary>
internal sealed class NavScene : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <param name="withSurface">False leaves the world without navigation until something brings it in.</param>
    public NavScene(int seed = 1, bool withSurface = true)
    {
        World = new World(seed);
        World.Log.WriteToConsole = false;
        if (withSurface) Surface = World.CreateObject("Navigation").AddComponent<NavSurface>();
    }

    public World World { get; }

    public NavSurface Surface { get; } = null!;

    public NavModule Nav => World.GetOrAddModule<NavModule>();

    /// <summary>A box collider of full size <paramref name="size"/> centred at <paramref name="center"/>, turned by <paramref name="yaw"/> degrees.</summary>
    public SceneObject Box(string name, Vector3 center, Vector3 size, float yaw = 0f, float pitch = 0f)
    {
        SceneObject o = World.CreateObject(name);
        o.Position = center;
        o.EulerAngles = new Vector3(pitch, yaw, 0f);
        o.AddComponent<BoxCollider>().size = size;
        return o;
    }

    /// <summary>Ground whose top is at y = <paramref name="top"/>.</summary>
    public SceneObject Floor(float sizeX, float sizeZ, float top = 0f, Vector3 offset = default) =>
        Box("Floor", new Vector3(offset.X, top - 0.5f, offset.Z), new Vector3(sizeX, 1f, sizeZ));

    public NavLink Link(Vector3 start, Vector3 end, int area, bool bidirectional = true)
    {
        NavLink link = World.CreateObject("Link").AddComponent<NavLink>();
        link.startPoint = start;
        link.endPoint = end;
        link.area = area;
        link.bidirectional = bidirectional;
        return link;
    }

    public NavAgent Agent(Vector3 at, string name = "Agent")
    {
        SceneObject o = World.CreateObject(name);
        o.Position = at;
        return o.AddComponent<NavAgent>();
    }

    public NavPath Path(Vector3 from, Vector3 to, int mask = NavAreas.AllAreas)
    {
        var path = new NavPath();
        World.MakeCurrent();
        NavMesh.FindPath(from, to, mask, path);
        return path;
    }

    /// <summary>Steps until the condition holds or the time runs out; true when it held.</summary>
    public bool RunUntil(Func<bool> done, float seconds)
    {
        int frames = (int)(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            World.Step(Frame);
        }
        return done();
    }

    public int Warnings(string containing)
    {
        int n = 0;
        foreach (LogLine l in World.Log.Lines)
            if (l.Level != LogLevel.Info && l.Text.Contains(containing, StringComparison.Ordinal)) n++;
        return n;
    }

    public void Dispose() => World.Dispose();
}
