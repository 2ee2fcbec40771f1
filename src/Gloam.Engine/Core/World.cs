using System.Numerics;
using Gloam.Engine.Data;
using Gloam.Engine.Input;
using Gloam.Engine.Scenes;

namespace Gloam.Engine.Core;

/// <summary>
/// One running game: objects, clocks, routines, registered instances, log, random numbers, input
/// and the platform modules. <see cref="Step"/> runs one frame. The world last made current on a
/// thread is what the static accessors (<see cref="Log"/>, <see cref="Clock"/>, <see cref="Dice"/>,
/// <see cref="Registered{T}"/>) read, so worlds on different threads never share state.
///
/// <para><b>Reaching the world's parts.</b> Code with a component or an object at hand reads its own
/// world (<c>World.Time</c>, <c>World.Random</c>, <c>World.Log</c>, <c>World.Scenes</c>); the static
/// accessors are only the face level logic without one uses, and they read the same objects.
/// What every world has is a property here. The platform modules (physics, navigation, sound,
/// UI, device facts, touch controls, preferences, save slots) are found one way:</para>
/// <list type="bullet">
/// <item><see cref="GetModule{T}"/>: the module if the world has one, else null. For code that only
/// acts when it is there (taking a component out of it, "is the pointer over the UI").</item>
/// <item><see cref="GetOrAddModule{T}"/>: the module, made with no settings the first time it is
/// asked for (<see cref="IOnDemandModule{TSelf}"/>). For code that needs it (a collider joining
/// physics, a sound starting).</item>
/// <item><see cref="AddModule"/>: a module made with settings (a sound device, a preferences folder,
/// a save-slot store), added at set-up before anything asks for it.</item>
/// </list>
/// <para>A world holds one module of each type, and no module or per-game list lives outside a
/// world: state kept in a static would be shared by every world of the process.</para>
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? current;

    internal readonly List<SceneObject> roots = new();
    private readonly List<IFrameModule> modules = new();
    private readonly List<Action> endOfFrame = new();
    private readonly List<Action> swapEndOfFrame = new();
    private double physicsAccumulator;
    private bool disposed;
    private SceneManager? scenes;

    public World(int seed = 0)
    {
        Seed = seed;
        Time = new GameTime();
        Log = new LogBook();
        Random = new GameRandom(seed);
        Slots = new Slots();
        Input = new InputState();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        current = this;
    }

    /// <summary>The world running on this thread.</summary>
    public static World? Current => current;

    public int Seed { get; }

    public GameTime Time { get; }

    public LogBook Log { get; }

    public GameRandom Random { get; }

    public Slots Slots { get; }

    public InputState Input { get; }

    public Lifecycle Lifecycle { get; }

    public RoutineScheduler Routines { get; }

    /// <summary>Debug line drawing for this frame; cleared by the renderer (or at the start of a headless frame).</summary>
    public DebugLines Debug { get; } = new();

    /// <summary>Named assets; the desktop points it at the content folder, tests at a fixture folder.</summary>
    public AssetLibrary Assets { get; set; } = new(AppContext.BaseDirectory);

    /// <summary>The build list, the active scene and scene loading.</summary>
    public SceneManager Scenes => scenes ??= new SceneManager(this);

    /// <summary>Ambient light and fog of the loaded scene (a scene file's "render" block).</summary>
    public Rendering.RenderSettings Render { get; set; } = new();

    /// <summary>Top-level objects in order (persistent ones included).</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Makes this the thread's current world.</summary>
    public void MakeCurrent() => current = this;

    // ---- modules ----

    /// <summary>
    /// Adds a module made with settings. A second module of the same type is a set-up fault: code
    /// asking for the type would find only the first.
    /// </summary>
    public void AddModule(IFrameModule module)
    {
        ArgumentNullException.ThrowIfNull(module);
        for (int i = 0; i < modules.Count; i++)
        {
            if (modules[i].GetType() == module.GetType())
                throw new InvalidOperationException($"This world already has a {module.GetType().Name}; find it with GetModule.");
        }
        modules.Add(module);
    }

    /// <summary>The first module that is a <typeparamref name="T"/>, or null when the world has none.</summary>
    public T? GetModule<T>() where T : class
    {
        for (int i = 0; i < modules.Count; i++)
            if (modules[i] is T t) return t;
        return null;
    }

    /// <summary>The world's <typeparamref name="T"/>, made and added the first time it is asked for.</summary>
    public T GetOrAddModule<T>() where T : class, IOnDemandModule<T>
    {
        T? existing = GetModule<T>();
        if (existing != null) return existing;
        T created = T.Create(this);
        // Modules join at the end and every frame hook walks them by index, so one made inside
        // another's hook is safe: it joins the walk in progress.
        modules.Add(created);
        return created;
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="realFrameTime"/> seconds (clamped to 0.1 s).</summary>
    public void Step(float realFrameTime)
    {
        current = this;
        Input.Gather();
        if (GetModule<IFrameHold>() is { Holding: true } hold) { Input.Latch(); hold.RunHeldFrame(Math.Clamp(realFrameTime, 0f, 0.1f)); Input.EndFrame(); return; }
        Time.BeginFrame(realFrameTime);
        Input.Latch();
        Lifecycle.FlushStarts();

        physicsAccumulator += Time.FrameTime;
        int steps = 0;
        float step = Time.FixedStep;
        while (physicsAccumulator >= step - 1e-7 && steps < 8)
        {
            physicsAccumulator -= step;
            steps++;
            Lifecycle.FlushStarts();
            Time.InPhysicsStep = true;
            Lifecycle.RunPhysicsStep();
            for (int i = 0; i < modules.Count; i++) Guard(modules[i], static (mod, s) => mod.PhysicsStep(s), step);
            Time.InPhysicsStep = false;
        }
        if (steps == 8) physicsAccumulator = 0; // a long stall: drop the backlog instead of spiralling

        Lifecycle.FlushStarts();
        // By index: a module made during another's hook (a component enabled in a physics callback) joins without breaking the loop.
        for (int i = 0; i < modules.Count; i++) Guard(modules[i], static (mod, dt) => mod.BeforeUpdate(dt), Time.FrameTime);
        Lifecycle.RunUpdate();
        Routines.Run();
        Lifecycle.RunAfterUpdate();
        for (int i = 0; i < modules.Count; i++) Guard(modules[i], static (mod, dt) => mod.AfterUpdate(dt), Time.FrameTime);

        Lifecycle.ApplyDestruction();
        RunEndOfFrame();
        Input.EndFrame();
    }

    /// <summary>Runs frames of a fixed length for a number of simulated seconds (tests and benchmarks).</summary>
    public void Run(float seconds, float frameTime = 1f / 60f)
    {
        int frames = (int)MathF.Round(seconds / frameTime);
        for (int i = 0; i < frames; i++) Step(frameTime);
    }

    /// <summary>Work to do after destruction at the end of this frame (scene loads).</summary>
    public void AtEndOfFrame(Action action) => endOfFrame.Add(action);

    private void RunEndOfFrame()
    {
        if (endOfFrame.Count == 0) return;
        swapEndOfFrame.Clear();
        swapEndOfFrame.AddRange(endOfFrame);
        endOfFrame.Clear();
        foreach (Action a in swapEndOfFrame)
        {
            try { a(); }
            catch (Exception e) { Log.Write(LogLevel.Error, $"End-of-frame work failed: {e}"); }
        }
        swapEndOfFrame.Clear();
        Lifecycle.CompactLists();
    }

    private void Guard(IFrameModule m, Action<IFrameModule, float> call, float arg)
    {
        try { call(m, arg); }
        catch (Exception e) { Log.Write(LogLevel.Error, $"{m.GetType().Name} failed: {e}"); }
    }

    // ---- objects ----

    public SceneObject CreateObject(string name = "New Object", SceneObject? parent = null)
    {
        current = this;
        var o = new SceneObject(name, this, template: false);
        if (parent != null) o.SetParent(parent, false);
        return o;
    }

    internal void AddRoot(SceneObject o)
    {
        if (!roots.Contains(o)) roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    /// <summary>Destroys at the end of this frame, or after <paramref name="delay"/> scaled seconds.</summary>
    public void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target == null || target.destroyed) return;
        if (target is SceneObject { isTemplate: true } || target is Component { host.isTemplate: true })
        {
            Log.Write(LogLevel.Warning, $"'{target}' belongs to a template and cannot be destroyed.");
            return;
        }
        Lifecycle.RequestDestroy(target, Time.NowPrecise + MathF.Max(0f, delay));
    }

    /// <summary>Destroys at once, with the usual last moments (used by scene loads).</summary>
    internal void DestroyImmediate(SceneObject o) => Lifecycle.DestroyObjectNow(o);

    /// <summary>
    /// A deep copy of a live object or a template object at a world position and rotation, optionally
    /// under a parent. The copy's created and enabled moments run before this returns.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        current = this;
        SceneObject copy = Cloner.CopyDetached(original, out _);
        // Place while detached so the created moments already see the final placement.
        copy.parent = null;
        Vector3 scale = copy.LocalScale;
        if (parent != null)
        {
            copy.LocalPosition = parent.InverseTransformPoint(position);
            copy.LocalRotation = Quaternion.Inverse(parent.Rotation) * rotation;
            Vector3 ps = parent.LossyScale;
            copy.LocalScale = new Vector3(scale.X / NonZero(ps.X), scale.Y / NonZero(ps.Y), scale.Z / NonZero(ps.Z));
        }
        else
        {
            copy.LocalPosition = position;
            copy.LocalRotation = rotation;
        }
        Lifecycle.Adopt(copy, parent);
        return copy;
    }

    /// <summary>A deep copy keeping the original's local placement, under <paramref name="parent"/> or at the top level.</summary>
    public SceneObject Instantiate(SceneObject original, SceneObject? parent = null)
    {
        current = this;
        SceneObject copy = Cloner.CopyDetached(original, out _);
        copy.parent = null;
        Lifecycle.Adopt(copy, parent);
        return copy;
    }

    public SceneObject Instantiate(ObjectTemplate template, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        Instantiate(template.Root, position, rotation, parent);

    public SceneObject Instantiate(ObjectTemplate template, SceneObject? parent = null) => Instantiate(template.Root, parent);

    private static float NonZero(float v) => MathF.Abs(v) < 1e-12f ? 1f : v;

    // ---- finding ----

    /// <summary>The first active object with exactly this name, depth first in hierarchy order.</summary>
    public SceneObject? Find(string name)
    {
        foreach (SceneObject r in roots)
        {
            SceneObject? f = FindIn(r, name);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        foreach (SceneObject c in o.children)
        {
            SceneObject? f = FindIn(c, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>The first active object with the tag.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (SceneObject r in roots)
        {
            SceneObject? f = FindTagIn(r, tag);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject? FindTagIn(SceneObject o, string tag)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.CompareTag(tag)) return o;
        foreach (SceneObject c in o.children)
        {
            SceneObject? f = FindTagIn(c, tag);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Every active object with the tag, in hierarchy order.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        results.Clear();
        foreach (SceneObject r in roots) CollectTag(r, tag, results);
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list);
        return list;
    }

    private static void CollectTag(SceneObject o, string tag, List<SceneObject> results)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.CompareTag(tag)) results.Add(o);
        foreach (SceneObject c in o.children) CollectTag(c, tag, results);
    }

    /// <summary>Every component of a type in the world; those on inactive objects only when asked.</summary>
    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (SceneObject r in roots)
        {
            var part = r.GetComponentsInChildren<T>(includeInactive);
            list.AddRange(part);
        }
        return list;
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (SceneObject r in roots)
        {
            T? c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    // ---- end ----

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        current = this;
        for (int i = roots.Count - 1; i >= 0; i--)
            if (i < roots.Count) Lifecycle.DestroyObjectNow(roots[i]);
        // By index: a module shut down may still make another (which is then shut down too).
        for (int i = 0; i < modules.Count; i++)
        {
            IFrameModule m = modules[i];
            try { m.Shutdown(); }
            catch (Exception e) { Log.Write(LogLevel.Error, $"{m.GetType().Name} failed to shut down: {e}"); }
        }
        Log.Dispose();
        if (current == this) current = null;
    }
}
