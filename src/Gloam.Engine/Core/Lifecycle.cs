/*
 * Carries a component from joining a world to its last moments, with nearly all state kept as
 * flags and list indices on the component and its object. Joining registers it in the update
 * lists, activation flips the active flags of a whole subtree and then runs created and enabled,
 * and enabling queues first-enabled until FlushStarts. The Run methods skip a component until
 * FlushStarts has marked it started, so that flush has to come between enabling and the first
 * update. Destroy requests wait in a queue for ApplyDestruction, which afterwards closes the gaps
 * in the lists. An exception from a component's moment is caught around that one call and passed
 * to ReportFault, so the remaining components still get theirs.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Gloam.Engine.Core;

/// <summary>
/// Calls the moments of components in the order <see cref="Component"/> documents, keeps the
/// update lists (only components that override a moment are in its list) and applies destruction
/// at the end of the frame.
/// </summary>
public sealed class Lifecycle
{
    /// <summary>
    /// Used in two ways: combined as the cached set of moments a type overrides, and singly to tell
    /// an UpdateList which method to call and which index field to write.
    /// </summary>
    [Flags]
    private enum Moments { None = 0, Update = 1, AfterUpdate = 2, PhysicsStep = 4 }

    /// <summary>
    /// Reflection runs about once per component type, not per instance. The cache is static, so
    /// every world in the process shares it, hence the concurrent dictionary.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Moments> OverrideCache = new();

    private readonly World world;
    private readonly UpdateList updates = new();
    private readonly UpdateList afterUpdates = new();
    private readonly UpdateList physicsSteps = new();
    private readonly List<Component> pendingStarts = new();
    /// <summary>
    /// Holds the batch FlushStarts is enumerating. Components enabled meanwhile go into
    /// pendingStarts, because adding to the enumerated list would throw.
    /// </summary>
    private readonly List<Component> swapStarts = new();
    /// <summary>
    /// Due is in scaled world time, so a delayed destruction does not come closer while the time
    /// scale is 0.
    /// </summary>
    private readonly List<(EngineObject Target, double Due)> destroyQueue = new();
    private int faults;

    internal Lifecycle(World world) => this.world = world;

    /// <summary>Faults (exceptions from components) logged so far.</summary>
    public int FaultCount => faults;

    internal int UpdateCount => updates.Count;

    // ---- activation ----

    internal void ComponentAdded(Component c)
    {
        // Registered even when the object is inactive: the component holds its place in the lists
        // and Run passes over it until it is enabled and started.
        Register(c);
        if (!c.host.ActiveInHierarchy) return;
        // Created depends only on the object being active. A component added with enabled off
        // still gets created here, while RefreshComponent leaves it without the enabled moment.
        CallCreated(c);
        RefreshComponent(c);
    }

    /// <summary>Re-derives active-in-hierarchy below <paramref name="o"/> and calls the moments that follow.</summary>
    internal void RefreshActive(SceneObject o)
    {
        if (o.isTemplate || o.destroyed) return;
        bool nowActive = o.activeSelf && (o.parent == null || o.parent.activeInHierarchy);
        if (nowActive == o.activeInHierarchy) return;
        if (nowActive) Activate(o);
        else Deactivate(o);
    }

    /// <summary>Brings a detached copy into the world at the top level (or under its parent) and activates it.</summary>
    internal void Adopt(SceneObject root, SceneObject? parent)
    {
        MarkLive(root);
        if (parent != null)
        {
            root.parent = parent;
            parent.children.Add(root);
        }
        else world.AddRoot(root);
        bool active = root.activeSelf && (parent == null || parent.activeInHierarchy);
        if (active) Activate(root);
    }

    /// <summary>
    /// Brings several detached roots into the world at the top level as one batch (a scene): created
    /// on every component of all of them, then enabled on each.
    /// </summary>
    /// <param name="progress">Told the share done (0 to 1) after each component's created and enabled moments.</param>
    internal void AdoptAll(IReadOnlyList<SceneObject> roots, Action<float>? progress = null)
    {
        foreach (SceneObject root in roots)
        {
            // All roots are made live and all active flags are set before the first moment runs,
            // so a created moment in the first root already finds the last root in the world and
            // marked active.
            MarkLive(root);
            world.AddRoot(root);
        }
        var local = new List<Component>();
        foreach (SceneObject root in roots)
            if (root.activeSelf) SetActiveFlags(root, true, local);
        if (progress == null)
        {
            foreach (Component c in local) CallCreated(c);
            foreach (Component c in local) RefreshComponent(c);
            return;
        }
        // Each component counts twice, once for created and once for enabled. With 3 components
        // there are 6 steps: created reports 1/6 to 3/6 and enabled 4/6 to 6/6. With none,
        // progress is never called.
        float steps = Math.Max(1, local.Count * 2);
        for (int i = 0; i < local.Count; i++)
        {
            CallCreated(local[i]);
            progress((i + 1) / steps);
        }
        for (int i = 0; i < local.Count; i++)
        {
            RefreshComponent(local[i]);
            progress((local.Count + i + 1) / steps);
        }
    }

    /// <summary>
    /// Clearing activeInHierarchy matters: SetActiveFlags returns early on an object whose flag
    /// already has the wanted value, so a stale true would leave its components uncollected and
    /// without moments.
    /// </summary>
    private void MarkLive(SceneObject o)
    {
        o.isTemplate = false;
        o.world = world;
        o.activeInHierarchy = false;
        foreach (Component c in o.components) Register(c);
        foreach (SceneObject child in o.children) MarkLive(child);
    }

    // Showing and hiding objects happens during play (HUD pieces, pickups): lists are pooled. A
    // moment called below may activate other objects, so each nested call takes its own list.
    private readonly Stack<List<Component>> listPool = new();

    private List<Component> RentList() => listPool.Count > 0 ? listPool.Pop() : new List<Component>();

    private void ReturnList(List<Component> list)
    {
        // Cleared before pooling so that the pool does not keep components reachable.
        list.Clear();
        listPool.Push(list);
    }

    /// <summary>
    /// Flags first, then created on the whole subtree, then enabled, so an enabled moment can rely
    /// on the components collected with it having had their created call.
    /// </summary>
    private void Activate(SceneObject o)
    {
        List<Component> local = RentList();
        SetActiveFlags(o, true, local);
        for (int i = 0; i < local.Count; i++) CallCreated(local[i]);
        for (int i = 0; i < local.Count; i++) RefreshComponent(local[i]);
        ReturnList(local);
    }

    private void Deactivate(SceneObject o)
    {
        List<Component> local = RentList();
        SetActiveFlags(o, false, local);
        for (int i = 0; i < local.Count; i++)
        {
            Component c = local[i];
            // Routines stop even on a component that was already disabled, for which
            // RefreshComponent then does nothing.
            c.routines?.StopAll();
            RefreshComponent(c);
        }
        ReturnList(local);
    }

    /// <summary>
    /// Collects components only from objects whose state really changes, parents before children.
    /// If a parent is shown while its child has activeSelf false, the child's flag stays false, the
    /// call returns, and nothing below the child is visited.
    /// </summary>
    private static void SetActiveFlags(SceneObject o, bool active, List<Component> collected)
    {
        bool want = active && o.activeSelf;
        if (o.activeInHierarchy == want) return;
        o.activeInHierarchy = want;
        collected.AddRange(o.components);
        foreach (SceneObject child in o.children) SetActiveFlags(child, want, collected);
    }

    private void CallCreated(Component c)
    {
        if (c.created || c.destroyed || !c.host.activeInHierarchy) return;
        // Set before the call, so a moment that throws or leads back here does not run created a
        // second time.
        c.created = true;
        try { c.OnCreated(); }
        catch (Exception e) { ReportFault(c, "created", e); }
    }

    /// <summary>
    /// Compares the wanted state with the recorded one and acts only on a difference, so repeated
    /// calls are harmless. The recorded flag changes before the moment runs, so a nested refresh
    /// sees the new state.
    /// </summary>
    internal void RefreshComponent(Component c)
    {
        bool want = c.enabled && !c.destroyed && c.host.activeInHierarchy;
        if (want == c.activeAndEnabled) return;
        if (want)
        {
            CallCreated(c);
            c.activeAndEnabled = true;
            try { c.OnEnabled(); }
            catch (Exception e) { ReportFault(c, "enabled", e); }
            // Checks activeAndEnabled again because OnEnabled may have switched the component off.
            // startQueued keeps one that is toggled off and on before the flush from being queued
            // twice.
            if (!c.started && !c.startQueued && c.activeAndEnabled)
            {
                c.startQueued = true;
                pendingStarts.Add(c);
            }
        }
        else
        {
            c.activeAndEnabled = false;
            try { c.OnDisabled(); }
            catch (Exception e) { ReportFault(c, "disabled", e); }
        }
    }

    /// <summary>First-enabled calls for everything waiting, including what those calls create.</summary>
    internal void FlushStarts()
    {
        int guard = 0;
        // Each round handles what the previous one enabled. The limit of 64 rounds stops
        // components that keep creating others from hanging the frame; the remainder stays in
        // pendingStarts for the next flush.
        while (pendingStarts.Count > 0 && guard++ < 64)
        {
            swapStarts.Clear();
            swapStarts.AddRange(pendingStarts);
            pendingStarts.Clear();
            foreach (Component c in swapStarts)
            {
                c.startQueued = false;
                // A component disabled while waiting is dropped, but startQueued is already
                // cleared, so enabling it again puts it back in the queue.
                if (c.started || c.destroyed || !c.activeAndEnabled) continue;
                if (c.destroyRequested || c.host.destroyRequested) continue;
                c.started = true;
                try { c.OnFirstEnabled(); }
                catch (Exception e) { ReportFault(c, "first enabled", e); }
            }
        }
        swapStarts.Clear();
    }

    // ---- the frame ----

    internal void RunPhysicsStep() => physicsSteps.Run(this, Moments.PhysicsStep);

    internal void RunUpdate() => updates.Run(this, Moments.Update);

    internal void RunAfterUpdate() => afterUpdates.Run(this, Moments.AfterUpdate);

    /// <summary>
    /// An array in registration order where each component remembers its own slot, so removal needs
    /// no search. Removal leaves a hole instead of shifting entries, which keeps indices valid
    /// during a pass until Compact.
    /// </summary>
    private sealed class UpdateList
    {
        private Component?[] items = new Component?[64];
        private int count;
        private int holes;

        public int Count => count - holes;

        public int Add(Component c)
        {
            if (count == items.Length) Array.Resize(ref items, items.Length * 2);
            items[count] = c;
            return count++;
        }

        public void RemoveAt(int index)
        {
            if (index < 0 || index >= count) return;
            items[index] = null;
            holes++;
        }

        public void Run(Lifecycle owner, Moments moment)
        {
            int n = count; // components added during the pass start next frame
            // If an Add during the pass grows the list, items becomes a new array and later
            // removals no longer blank this one. The activeAndEnabled test below then skips
            // components destroyed meanwhile.
            Component?[] array = items;
            for (int i = 0; i < n; i++)
            {
                Component? c = array[i];
                if (c == null || !c.activeAndEnabled || !c.started) continue;
                try
                {
                    switch (moment)
                    {
                        case Moments.Update: c.OnUpdate(); break;
                        case Moments.AfterUpdate: c.OnAfterUpdate(); break;
                        default: c.OnPhysicsStep(); break;
                    }
                }
                catch (Exception e) { owner.ReportFault(c, moment.ToString(), e); }
            }
        }

        /// <summary>Closes the holes left by removed components; indices are rewritten.</summary>
        public void Compact(Moments moment)
        {
            // Keeps the order while closing gaps: A, hole, C becomes A, C, with C's index going
            // from 2 to 1 and count from 3 to 2.
            if (holes == 0) return;
            int w = 0;
            for (int r = 0; r < count; r++)
            {
                Component? c = items[r];
                if (c == null) continue;
                items[w] = c;
                SetIndex(c, moment, w);
                w++;
            }
            // Blanks the leftover tail, which would otherwise hold second references to moved
            // components.
            Array.Clear(items, w, count - w);
            count = w;
            holes = 0;
        }
    }

    private static void SetIndex(Component c, Moments m, int index)
    {
        switch (m)
        {
            case Moments.Update: c.updateIndex = index; break;
            case Moments.AfterUpdate: c.afterUpdateIndex = index; break;
            default: c.physicsIndex = index; break;
        }
    }

    /// <summary>
    /// A negative index means "not in that list", so registering a component again adds no second
    /// entry.
    /// </summary>
    private void Register(Component c)
    {
        Moments m = OverrideCache.GetOrAdd(c.GetType(), FindOverrides);
        if ((m & Moments.Update) != 0 && c.updateIndex < 0) c.updateIndex = updates.Add(c);
        if ((m & Moments.AfterUpdate) != 0 && c.afterUpdateIndex < 0) c.afterUpdateIndex = afterUpdates.Add(c);
        if ((m & Moments.PhysicsStep) != 0 && c.physicsIndex < 0) c.physicsIndex = physicsSteps.Add(c);
    }

    private void Unregister(Component c)
    {
        if (c.updateIndex >= 0) updates.RemoveAt(c.updateIndex);
        if (c.afterUpdateIndex >= 0) afterUpdates.RemoveAt(c.afterUpdateIndex);
        if (c.physicsIndex >= 0) physicsSteps.RemoveAt(c.physicsIndex);
        c.updateIndex = c.afterUpdateIndex = c.physicsIndex = -1;
        if (c.routines != null) world.Routines.Release(c.routines);
        world.Slots.Release(c);
    }

    private static Moments FindOverrides(Type t)
    {
        Moments m = Moments.None;
        if (Overrides(t, nameof(Component.OnUpdate))) m |= Moments.Update;
        if (Overrides(t, nameof(Component.OnAfterUpdate))) m |= Moments.AfterUpdate;
        if (Overrides(t, nameof(Component.OnPhysicsStep))) m |= Moments.PhysicsStep;
        return m;
    }

    /// <summary>
    /// GetMethod finds the most derived version, so an override inherited from an intermediate base
    /// class counts too. Only when Component itself declares the method found is the type left out
    /// of the list.
    /// </summary>
    private static bool Overrides(Type t, string method) =>
        t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    // ---- destruction ----

    internal void RequestDestroy(EngineObject target, double due)
    {
        if (target.destroyed) return;
        // Marked only when already due, which makes FlushStarts skip it. A delayed target goes on
        // normally until its time.
        if (due <= world.Time.NowPrecise) target.destroyRequested = true;
        destroyQueue.Add((target, due));
    }

    /// <summary>Destroys what is due; what a destroyed component's last moments destroy goes too.</summary>
    internal void ApplyDestruction()
    {
        double now = world.Time.NowPrecise;
        int guard = 0;
        bool any = true;
        while (any && guard++ < 16)
        {
            any = false;
            for (int i = 0; i < destroyQueue.Count; i++)
            {
                (EngineObject target, double due) = destroyQueue[i];
                // With now at 10, an entry due at 12 stays unless its target is already gone, in
                // which case it is dropped. That also clears duplicate requests.
                if (due > now && !target.destroyed) continue;
                // Stepping i back compensates for the shift. Count is read anew each turn, so
                // requests appended by last moments are reached in the same pass.
                destroyQueue.RemoveAt(i--);
                if (target.destroyed) continue;
                any = true;
                if (target is SceneObject o) DestroyObjectNow(o);
                else if (target is Component c) DestroyComponentNow(c);
            }
        }
        CompactLists();
    }

    internal void CompactLists()
    {
        updates.Compact(Moments.Update);
        afterUpdates.Compact(Moments.AfterUpdate);
        physicsSteps.Compact(Moments.PhysicsStep);
    }

    /// <summary>Destroys at once (scene unloads and world disposal), with the usual last moments.</summary>
    internal void DestroyObjectNow(SceneObject o)
    {
        if (o.destroyed) return;
        var all = new List<Component>();
        var objects = new List<SceneObject>();
        // Taken as a snapshot, since last moments may change the component and child lists.
        Collect(o, all, objects);
        foreach (Component c in all) c.routines?.StopAll();
        foreach (Component c in all)
        {
            if (!c.activeAndEnabled) continue;
            c.activeAndEnabled = false;
            try { c.OnDisabled(); }
            catch (Exception e) { ReportFault(c, "disabled", e); }
        }
        foreach (Component c in all)
        {
            // A component whose object was never active had no created call and so gets no
            // destroyed call. The other test skips one destroyed by an earlier last moment.
            if (!c.created || c.destroyed) continue;
            try { c.OnDestroyed(); }
            catch (Exception e) { ReportFault(c, "destroyed", e); }
        }
        if (o.parent != null) o.parent.children.Remove(o);
        else world.RemoveRoot(o);
        o.parent = null;
        foreach (Component c in all)
        {
            // Marked only after all last moments have run, so until then the components still read
            // as alive to each other.
            c.destroyed = true;
            // Stops routines again, as the last moments may have started new ones.
            c.routines?.StopAll();
            Unregister(c);
        }
        foreach (SceneObject x in objects)
        {
            x.destroyed = true;
            x.activeInHierarchy = false;
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        c.routines?.StopAll();
        if (c.activeAndEnabled)
        {
            c.activeAndEnabled = false;
            try { c.OnDisabled(); }
            catch (Exception e) { ReportFault(c, "disabled", e); }
        }
        if (c.created)
        {
            try { c.OnDestroyed(); }
            catch (Exception e) { ReportFault(c, "destroyed", e); }
        }
        c.destroyed = true;
        c.routines?.StopAll();
        c.host.components.Remove(c);
        Unregister(c);
    }

    private static void Collect(SceneObject o, List<Component> comps, List<SceneObject> objects)
    {
        objects.Add(o);
        comps.AddRange(o.components);
        foreach (SceneObject child in o.children) Collect(child, comps, objects);
    }

    // ---- faults ----

    internal void ReportFault(Component c, string moment, Exception e)
    {
        // Only counts and logs: the component stays enabled, so a failing update is called, and
        // reported, again next frame.
        faults++;
        string path = c.host != null ? c.host.Path : "(no object)";
        world.Log.Write(LogLevel.Error, $"{c.GetType().Name} on '{path}' failed in {moment}: {e}");
    }
}
