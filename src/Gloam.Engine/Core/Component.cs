using Gloam.Engine.Physics;

namespace Gloam.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. The engine calls its moments in this order; the whole
/// promise is written here and tested in the lifecycle tests.
///
/// Activation (loading a scene, copying a template or object, adding a component, activating an
/// object): for every component that comes alive in one batch, first <see cref="OnCreated"/> on all
/// of them (once per component, the first time its object is active), then <see cref="OnEnabled"/>
/// on each enabled one, in hierarchy order. <see cref="OnFirstEnabled"/> runs once, later, before
/// that component's first frame update or physics step.
///
/// A frame (<see cref="World.Step"/>):
///   1. pending first-enabled calls;
///   2. each fixed physics step due (0.02 s): pending first-enabled calls, <see cref="OnPhysicsStep"/>,
///      the simulation, then collision and trigger callbacks;
///   3. pending first-enabled calls (objects made during physics);
///   4. <see cref="OnUpdate"/> on every started, enabled component of an active object;
///   5. timed routines that are due;
///   6. <see cref="OnAfterUpdate"/>;
///   7. destruction due this frame (<see cref="OnDisabled"/> then <see cref="OnDestroyed"/>), then a
///      requested scene load.
/// Components created during steps 4 to 6 are first-enabled at step 1 of the next frame and get
/// their first update then. Disabling a component or deactivating its object calls
/// <see cref="OnDisabled"/>; deactivating or destroying the object also stops its routines.
/// An exception thrown from any moment is logged with the object's path and the frame goes on.
/// </summary>
public abstract class Component : EngineObject
{
    internal SceneObject host = null!;
    internal bool enabled = true;
    internal bool created;
    internal bool started;
    internal bool startQueued;
    internal bool enabledCalled;
    internal bool activeAndEnabled;
    internal int updateIndex = -1;
    internal int afterUpdateIndex = -1;
    internal int physicsIndex = -1;
    internal RoutineList? routines;

    /// <summary>The scene object this component is on.</summary>
    public SceneObject Host => host;

    public World World => host.world ?? World.Current ?? throw new InvalidOperationException("no world");

    public string Name => host.Name;

    public string Tag => host.Tag;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || destroyed) return;
            enabled = value;
            host.world?.Lifecycle.RefreshComponent(this);
        }
    }

    /// <summary>Enabled, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => activeAndEnabled && !destroyed;

    public bool CompareTag(string tag) => host.CompareTag(tag);

    public T? GetComponent<T>() where T : class => host.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => host.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => host.GetComponentInParent<T>();

    // ---- moments ----

    protected internal virtual void OnCreated() { }

    protected internal virtual void OnEnabled() { }

    protected internal virtual void OnFirstEnabled() { }

    protected internal virtual void OnUpdate() { }

    protected internal virtual void OnAfterUpdate() { }

    protected internal virtual void OnPhysicsStep() { }

    protected internal virtual void OnCollision(Collision collision) { }

    protected internal virtual void OnTriggerEnter(Collider other) { }

    protected internal virtual void OnTriggerExit(Collider other) { }

    protected internal virtual void OnDisabled() { }

    protected internal virtual void OnDestroyed() { }

    // ---- routines ----

    /// <summary>Starts a routine owned by this component; its first step runs now.</summary>
    public Routine StartRoutine(IEnumerator<Wait> steps) => World.Routines.Start(this, steps, null);

    /// <summary>Starts a named routine; <see cref="StopRoutine(string)"/> stops every instance of the name.</summary>
    public Routine StartRoutine(string name, IEnumerator<Wait> steps) => World.Routines.Start(this, steps, name);

    /// <summary>
    /// Starts reusable steps as a named routine whose record is pooled, so a routine started again
    /// and again allocates nothing. No handle (false when it could not start): stop it by name; <see cref="RoutineSteps.IsRunning"/> tells whether it runs.
    /// </summary>
    public bool StartRoutine(string name, RoutineSteps steps) => World.Routines.StartPooled(this, steps, name);

    /// <summary>Calls <paramref name="call"/> after <paramref name="seconds"/> of scaled time, as a named routine that allocates nothing (pass a delegate kept in a field).</summary>
    public void StartDelayedCall(string name, double seconds, Action call) => World.Routines.StartDelayedCall(this, name, seconds, call);

    /// <summary>
    /// Makes room when the component is made for the routines it will run at once, so its first
    /// fight or first hit allocates nothing: <paramref name="steps"/> routines of reusable steps,
    /// <paramref name="delayedCalls"/> delayed calls pending together, and <paramref name="others"/>
    /// routines of its own iterators. Call it from <see cref="OnCreated"/>; calling it again replaces
    /// the reservation, and destroying the component gives it back.
    /// </summary>
    protected void ReserveRoutines(int steps, int delayedCalls, int others = 0) => World.Routines.Reserve(this, steps, delayedCalls, others);

    public void StopRoutine(string name) => routines?.StopByName(name);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.owner == this) routine.Stop();
    }

    public void StopAllRoutines() => routines?.StopAll();

    public bool IsRoutineRunning(string name) => routines?.IsRunning(name) ?? false;

    // ---- destruction ----

    public static void Destroy(EngineObject? target, float delay = 0f) => (World.Current)?.Destroy(target, delay);

    public override string ToString() => $"{host?.Path}:{GetType().Name}";
}
