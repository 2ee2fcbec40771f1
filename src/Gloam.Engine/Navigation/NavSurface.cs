/*
 * Turns the live scene into shapes for NavMeshBuilder and keeps the mesh that comes back. Both
 * ways of baking start with Gather, which checks the settings and walks the scene tree into a list
 * of solids and a list of areas, then run Build on them. Bake goes straight on to Adopt, while
 * BakeInBackground returns a task whose result still has to be handed to Adopt. Only Adopt
 * replaces BakedData, so the previous mesh stays in place until then.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Physics;

namespace Gloam.Engine.Navigation;

/// <summary>
/// Bakes the world's navigation mesh for one agent size from the static colliders on
/// <see cref="walkableLayers"/> (and those under a <see cref="NavWalkable"/>), carved by
/// obstacles and stamped by area volumes. Triggers and colliders of agents and obstacles are not
/// ground. The first enable asks for a bake (see <see cref="NavModule"/> for when it runs);
/// <see cref="Bake"/> bakes at once.
/// </summary>
public sealed class NavSurface : Component
{
    public float agentRadius = 0.5f;
    public float agentHeight = 2f;
    public float agentClimb = 0.4f;
    public float agentSlope = 45f;
    public float cellSize = 0.15f;
    public LayerMask walkableLayers = LayerMask.Everything;
    public bool bakeOnStart = true;

    private bool bakeAsked;

    internal NavMeshData? BakedData { get; private set; }

    public bool IsBaked => BakedData != null;

    /// <summary>Convex pieces in the last bake.</summary>
    public int PieceCount => BakedData?.PieceCount ?? 0;

    /// <summary>How long the last bake took, in milliseconds.</summary>
    public double LastBakeMilliseconds { get; private set; }

    protected internal override void OnEnabled()
    {
        // The flag is set below even when bakeOnStart is off, so turning bakeOnStart on later and
        // enabling again does not ask for a bake.
        bool bake = bakeOnStart && !bakeAsked && BakedData == null;
        bakeAsked = true;
        World.GetOrAddModule<NavModule>().SurfaceEnabled(this, bake);
    }

    /// <summary>
    /// Uses GetModule, not GetOrAddModule, so disabling a surface does not create the module just
    /// to tell it so.
    /// </summary>
    protected internal override void OnDisabled() => World.GetModule<NavModule>()?.SurfaceDisabled(this);

    /// <summary>Bakes now from the world as it stands, and makes this the mesh agents walk on.</summary>
    public void Bake()
    {
        World.GetOrAddModule<NavModule>().CancelRebake();
        var clock = Stopwatch.StartNew();
        NavMeshBuilder.Input input = Gather(out NavBakeSettings settings);
        NavMeshData data = NavMeshBuilder.Build(input, settings, out string? note);
        Adopt(data, note, clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>Reads the world on this thread and bakes it on a worker; <see cref="Adopt"/> takes the result.</summary>
    internal Task<(NavMeshData Data, string? Note, double Milliseconds)> BakeInBackground()
    {
        // Gathered before the task starts, so the lambda works from the collected input and
        // settings and reads no scene object or field of this component.
        NavMeshBuilder.Input input = Gather(out NavBakeSettings settings);
        return Task.Run(() =>
        {
            // Times the build alone, whereas Bake starts its clock before Gather, so the two
            // figures do not cover the same work.
            var clock = Stopwatch.StartNew();
            NavMeshData data = NavMeshBuilder.Build(input, settings, out string? note);
            return (data, note, clock.Elapsed.TotalMilliseconds);
        });
    }

    /// <summary>
    /// The note is placed between the surface's path and a full stop, so it must read as the rest
    /// of that sentence. BakedData is stored before Baked is called, so the module finds the new
    /// mesh already here.
    /// </summary>
    internal void Adopt(NavMeshData data, string? note, double milliseconds)
    {
        BakedData = data;
        LastBakeMilliseconds = milliseconds;
        if (note != null) World.Log.Write(LogLevel.Warning, $"NavSurface on '{Host.Path}' {note}.");
        World.GetOrAddModule<NavModule>().Baked(this);
    }

    private NavMeshBuilder.Input Gather(out NavBakeSettings settings)
    {
        settings = CheckedSettings();
        var solids = new List<NavShape>();
        var areas = new List<NavShape>();
        foreach (SceneObject root in World.Roots) Collect(root, false, false, solids, areas);
        return new NavMeshBuilder.Input(solids, areas);
    }

    /// <summary>
    /// A value that is not finite or lies under its minimum is replaced with a warning, but a slope
    /// over 89.9 is clamped silently: 120 bakes as 89.9, -5 as 45.
    /// </summary>
    private NavBakeSettings CheckedSettings()
    {
        float radius = Checked(agentRadius, 0.5f, 0f, nameof(agentRadius));
        float height = Checked(agentHeight, 2f, 0.01f, nameof(agentHeight));
        float climb = Checked(agentClimb, 0.4f, 0f, nameof(agentClimb));
        float slope = Math.Clamp(Checked(agentSlope, 45f, 0f, nameof(agentSlope)), 0f, 89.9f);
        // Built from the checked radius, so a bad agentRadius cannot spoil it: radius 0.5 gives
        // about 0.167, and radius 0.1 gives 0.033, raised to 0.05.
        float fallbackCell = MathF.Max(0.05f, radius / 3f);
        float cell = Checked(cellSize, fallbackCell, 0.01f, nameof(cellSize));
        return new NavBakeSettings(radius, height, climb, slope, cell);
    }

    private float Checked(float value, float fallback, float min, string field)
    {
        if (float.IsFinite(value) && value >= min) return value;
        World.Log.Write(LogLevel.Warning, string.Create(CultureInfo.InvariantCulture,
            $"NavSurface on '{Host.Path}' has {field} = {value}; baked with {fallback}."));
        return fallback;
    }

    /// <summary>
    /// Both flags are passed by value, so a mark reaches the object's descendants but not its
    /// siblings. An inactive object ends the walk for its whole subtree.
    /// </summary>
    private void Collect(SceneObject o, bool marked, bool moving, List<NavShape> solids, List<NavShape> areas)
    {
        if (!o.ActiveInHierarchy) return;
        // A separate pass, so the flags are settled before any collider is judged and the order of
        // components on the object does not matter.
        foreach (Component c in o.Components)
        {
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is NavWalkable) marked = true;
            else if (c is NavAgent or NavObstacle) moving = true;
        }
        // Moving beats marked: a collider below a NavAgent is not ground even with a NavWalkable
        // on it. Obstacle boxes and area volumes are collected regardless of this.
        bool ground = !moving && (marked || walkableLayers.Contains(o.Layer));
        foreach (Component c in o.Components)
        {
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case Collider col when ground && !col.isTrigger:
                    AddCollider(col, solids);
                    break;
                case NavObstacle obstacle:
                    obstacle.Remember();
                    AddBox(o, obstacle.center, obstacle.size, true, 0, solids, "NavObstacle");
                    break;
                case NavAreaVolume volume:
                    if (NavAreas.IsValid(volume.area)) AddBox(o, volume.center, volume.size, false, volume.area, areas, "NavAreaVolume");
                    else World.Log.Write(LogLevel.Warning, $"NavAreaVolume on '{o.Path}' names area {volume.area}, which does not exist (areas are 0 to 31); it was left out.");
                    break;
            }
        }
        foreach (SceneObject child in o.Children) Collect(child, marked, moving, solids, areas);
    }

    private void AddBox(SceneObject o, Vector3 center, Vector3 size, bool obstacle, int area, List<NavShape> into, string kind)
    {
        // Size is a full extent in object space, so size 2 at scale 3 gives a half extent of 3.
        Vector3 half = size * o.LossyScale * 0.5f;
        Vector3 c = o.TransformPoint(center);
        if (!Maths.IsFinite(half) || !Maths.IsFinite(c))
        {
            World.Log.Write(LogLevel.Warning, $"{kind} on '{o.Path}' has a centre or size that is not a finite number; it was left out.");
            return;
        }
        into.Add(NavShape.Box(c, o.Rotation, half, obstacle, area));
    }

    // Only the solid shapes are ground; anything else that is a collider (a character's controller)
    // moves about and is not. Shapes the physics refuses (sizes of zero or less) are left out too.
    private void AddCollider(Collider col, List<NavShape> solids)
    {
        SceneObject o = col.Host;
        Vector3 scale = Vector3.Abs(o.LossyScale);
        switch (col)
        {
            case BoxCollider box:
                // NaN fails these tests and is dropped without a word; an infinite size passes
                // them and is dropped by AddBox with a warning.
                if (box.size.X > 0f && box.size.Y > 0f && box.size.Z > 0f) AddBox(o, box.center, box.size, false, 0, solids, "BoxCollider");
                break;
            case SphereCollider sphere when sphere.radius > 0f:
            {
                Vector3 c = o.TransformPoint(sphere.center);
                // A sphere stays round under uneven scale by taking the largest axis: radius 0.5
                // at scale (1, 2, 3) gives 1.5.
                float r = sphere.radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
                if (Maths.IsFinite(c) && float.IsFinite(r)) solids.Add(NavShape.Sphere(c, r));
                break;
            }
            case CapsuleCollider capsule when capsule.radius > 0f && capsule.height > 0f:
            {
                // A direction outside 0 to 2 falls back to Y, as CapsuleCollider.Describe does, so
                // the baked shape stands the same way as the simulated one.
                int axis = capsule.direction is >= 0 and <= 2 ? capsule.direction : 1;
                Vector3 local = axis == 0 ? Vector3.UnitX : axis == 1 ? Maths.Up : Vector3.UnitZ;
                float along = axis == 0 ? scale.X : axis == 1 ? scale.Y : scale.Z;
                float across = axis == 0 ? MathF.Max(scale.Y, scale.Z) : axis == 1 ? MathF.Max(scale.X, scale.Z) : MathF.Max(scale.X, scale.Y);
                float r = capsule.radius * across;
                // Distance from the centre to each end of the inner segment, without the round
                // caps. Unscaled, height 2 and radius 0.5 give 0.5; height 0.8 would give -0.1, so
                // it becomes 0 and the capsule is a sphere.
                float halfSegment = MathF.Max(0f, capsule.height * along * 0.5f - r);
                Vector3 c = o.TransformPoint(capsule.center);
                Vector3 dir = Vector3.Transform(local, o.Rotation);
                if (Maths.IsFinite(c) && float.IsFinite(r) && float.IsFinite(halfSegment))
                    solids.Add(NavShape.Capsule(c - dir * halfSegment, c + dir * halfSegment, r));
                break;
            }
        }
    }
}
