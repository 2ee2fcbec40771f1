namespace Gloam.Engine.Core;

/// <summary>A running timed routine: a handle that can be stopped on its own and waited for.</summary>
public sealed class Routine
{
    internal Component owner;
    internal IEnumerator<Wait>? steps;
    internal string? name;
    internal Wait wait;
    internal double dueScaled;
    internal double dueReal;
    internal long earliestFrame;
    internal bool running;
    internal int listIndex = -1;
    // Started from reusable steps with no handle given out: the scheduler takes the record back.
    internal bool pooled;

    internal Routine(Component owner, IEnumerator<Wait> steps, string? name)
    {
        this.owner = owner;
        this.steps = steps;
        this.name = name;
    }

    // A record made ahead for the scheduler's pool; it has no owner until it is handed out.
    private Routine() => owner = null!;

    internal static Routine Spare() => new();

    public string? Name => name;

    public Component Owner => owner;

    public bool IsRunning => running;

    public void Stop()
    {
        if (!running) return;
        running = false;
        owner.host?.world?.Routines.MarkEnded();
        IEnumerator<Wait>? s = steps;
        steps = null;
        owner.routines?.Remove(this);
        try { s?.Dispose(); }
        catch (Exception e)
        {
            string text = $"Routine '{name}' on '{owner.Host.Path}' failed while stopping: {e}";
            if (owner.host?.world is { } w) w.Log.Error(text);
            else Log.Error(text);
        }
    }
}

/// <summary>The routines one component owns, so stopping by name or all at once touches only those.</summary>
internal sealed class RoutineList
{
    internal readonly List<Routine> items = new();
    // What the owner reserved ahead (see RoutineScheduler.Reserve), given back when it is destroyed.
    internal int reservedRoutines;
    internal int reservedRecords;
    internal int reservedCalls;

    public void Remove(Routine r) => items.Remove(r);

    public void StopByName(string name)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            if (i < items.Count && items[i].name == name) items[i].Stop();
        }
    }

    public void StopAll()
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            if (i < items.Count) items[i].Stop();
        }
    }

    public bool IsRunning(string name)
    {
        foreach (Routine r in items)
            if (r.running && r.name == name) return true;
        return false;
    }
}

/// <summary>Runs every routine of a world. Routines resume in the order they were started.</summary>
public sealed class RoutineScheduler
{
    /// <summary>
    /// Routines a world has room for when it is made, before any component reserves more: a level's
    /// props, doors and player with a small crowd, so that a frame past an early peak grows nothing.
    /// </summary>
    internal const int InitialCapacity = 256;

    private readonly World world;
    private readonly List<Routine> active = new(InitialCapacity);
    private bool anyEnded;
    // Reserved by the living components (Reserve, Release), and the pooled records and delayed calls made so far.
    private int routinesReserved;
    private int recordsReserved;
    private int callsReserved;
    private int recordsMade;
    private int callsMade;

    internal RoutineScheduler(World world) => this.world = world;

    public int Count => active.Count;

    /// <summary>Pooled routine records and delayed calls made so far (kept for reuse).</summary>
    internal (int Records, int Calls) PoolsMade => (recordsMade, callsMade);

    internal void MarkEnded() => anyEnded = true;

    internal Routine Start(Component owner, IEnumerator<Wait> steps, string? name)
    {
        var r = new Routine(owner, steps, name);
        if (!owner.Alive() || !owner.host.ActiveInHierarchy)
        {
            world.Log.Warning($"Routine '{name ?? steps.GetType().Name}' could not start: '{owner.host?.Path}' is inactive or destroyed.");
            r.steps = null;
            return r;
        }
        r.running = true;
        (owner.routines ??= new RoutineList()).items.Add(r);
        r.listIndex = active.Count;
        active.Add(r);
        Advance(r);
        return r;
    }

    private readonly Stack<Routine> freeRecords = new(InitialCapacity);
    private readonly Stack<DelayedCall> freeCalls = new(InitialCapacity / 2);

    /// <summary>
    /// Makes room ahead for what <paramref name="owner"/> may run at once: <paramref name="steps"/>
    /// routines of reusable steps and <paramref name="delayedCalls"/> delayed calls (their records and
    /// calls are made now, into the pools every component draws from), and <paramref name="others"/>
    /// routines of its own steps, which make their own records. The owner's list and the list of
    /// running routines get room for all of them. A second reservation by the same owner replaces its
    /// first; its destruction gives the reservation back (the pools keep what was made).
    /// </summary>
    internal void Reserve(Component owner, int steps, int delayedCalls, int others)
    {
        steps = Math.Max(0, steps);
        delayedCalls = Math.Max(0, delayedCalls);
        others = Math.Max(0, others);
        RoutineList list = owner.routines ??= new RoutineList();
        int routines = steps + delayedCalls + others;
        int records = steps + delayedCalls;
        routinesReserved += routines - list.reservedRoutines;
        recordsReserved += records - list.reservedRecords;
        callsReserved += delayedCalls - list.reservedCalls;
        list.reservedRoutines = routines;
        list.reservedRecords = records;
        list.reservedCalls = delayedCalls;
        list.items.EnsureCapacity(routines);
        active.EnsureCapacity(routinesReserved);
        freeRecords.EnsureCapacity(recordsReserved);
        freeCalls.EnsureCapacity(callsReserved);
        for (; recordsMade < recordsReserved; recordsMade++) freeRecords.Push(Routine.Spare());
        for (; callsMade < callsReserved; callsMade++) freeCalls.Push(new DelayedCall(this));
    }

    /// <summary>Gives back what a destroyed component reserved; later reservations reuse the records and calls it leaves in the pools.</summary>
    internal void Release(RoutineList list)
    {
        routinesReserved -= list.reservedRoutines;
        recordsReserved -= list.reservedRecords;
        callsReserved -= list.reservedCalls;
        list.reservedRoutines = list.reservedRecords = list.reservedCalls = 0;
    }

    /// <summary>
    /// Starts <paramref name="steps"/> with a record taken from a pool, so starting it again and
    /// again costs nothing. No handle is given out: it is stopped by name or with its owner.
    /// </summary>
    internal bool StartPooled(Component owner, RoutineSteps steps, string? name)
    {
        if (steps.IsRunning)
        {
            world.Log.Warning($"Routine '{name ?? steps.GetType().Name}' on '{owner.host?.Path}' could not start: its steps are running already.");
            return false;
        }
        if (!owner.Alive() || !owner.host.ActiveInHierarchy)
        {
            world.Log.Warning($"Routine '{name ?? steps.GetType().Name}' could not start: '{owner.host?.Path}' is inactive or destroyed.");
            return false;
        }
        Routine r;
        if (freeRecords.Count > 0) r = freeRecords.Pop();
        else
        {
            r = new Routine(owner, steps, name);
            recordsMade++;
        }
        r.owner = owner;
        r.steps = steps;
        r.name = name;
        r.wait = default;
        r.dueScaled = r.dueReal = 0;
        r.earliestFrame = 0;
        r.pooled = true;
        r.running = true;
        steps.running = true;
        (owner.routines ??= new RoutineList()).items.Add(r);
        r.listIndex = active.Count;
        active.Add(r);
        Advance(r);
        return true;
    }

    internal void StartDelayedCall(Component owner, string? name, double seconds, Action call)
    {
        DelayedCall steps;
        if (freeCalls.Count > 0) steps = freeCalls.Pop();
        else
        {
            steps = new DelayedCall(this);
            callsMade++;
        }
        steps.Arm(seconds, call);
        if (!StartPooled(owner, steps, name)) Recycle(steps);
    }

    internal void Recycle(DelayedCall steps) => freeCalls.Push(steps);

    /// <summary>Resumes every routine whose wait is over. Routines started meanwhile wait for the next frame.</summary>
    internal void Run()
    {
        GameTime t = world.Time;
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = active[i];
            if (!r.running) continue;
            if (IsDue(r, t)) Advance(r);
        }
        Compact();
    }

    private bool IsDue(Routine r, GameTime t)
    {
        if (t.FrameCount < r.earliestFrame) return false;
        switch (r.wait.kind)
        {
            case Wait.Kind.NextFrame: return true;
            case Wait.Kind.ScaledSeconds: return t.NowPrecise >= r.dueScaled;
            case Wait.Kind.RealSeconds: return t.RealNowPrecise >= r.dueReal;
            case Wait.Kind.Routine: return r.wait.routine == null || !r.wait.routine.running;
            case Wait.Kind.Steps: return r.wait.steps == null || !r.wait.steps.running;
            case Wait.Kind.Condition:
                try { return r.wait.condition == null || r.wait.condition(); }
                catch (Exception e)
                {
                    world.Lifecycle.ReportFault(r.owner, "a routine's wait condition", e);
                    r.Stop();
                    return false;
                }
            default: return true;
        }
    }

    private void Advance(Routine r)
    {
        bool more;
        try { more = r.steps!.MoveNext(); }
        catch (Exception e)
        {
            world.Lifecycle.ReportFault(r.owner, $"routine '{r.name ?? "(unnamed)"}'", e);
            more = false;
        }
        if (!r.running) return;
        if (!more)
        {
            Finish(r);
            return;
        }
        GameTime t = world.Time;
        r.wait = r.steps!.Current;
        r.earliestFrame = t.FrameCount + 1;
        if (r.wait.kind == Wait.Kind.ScaledSeconds) r.dueScaled = t.NowPrecise + r.wait.seconds;
        else if (r.wait.kind == Wait.Kind.RealSeconds) r.dueReal = t.RealNowPrecise + r.wait.seconds;
    }

    private void Finish(Routine r)
    {
        r.running = false;
        anyEnded = true;
        r.owner.routines?.Remove(r);
        try { r.steps?.Dispose(); } catch (Exception) { }
        r.steps = null;
    }

    private void Compact()
    {
        if (!anyEnded) return;
        anyEnded = false;
        int write = 0;
        for (int read = 0; read < active.Count; read++)
        {
            Routine r = active[read];
            if (!r.running)
            {
                // Only now, out of every list, may a pooled record serve another routine.
                if (r.pooled)
                {
                    r.pooled = false;
                    r.owner = null!;
                    // The last wait may name steps, a routine or a condition of the owner's: a free
                    // record must not keep them, or the scene they belong to, alive.
                    r.wait = default;
                    r.listIndex = -1;
                    freeRecords.Push(r);
                }
                continue;
            }
            r.listIndex = write;
            active[write++] = r;
        }
        if (write < active.Count) active.RemoveRange(write, active.Count - write);
    }
}

/// <summary>
/// Steps that can run as a routine again and again without allocating: one instance runs as at
/// most one routine at a time and is free again once that routine ends or is stopped. Start it
/// with <see cref="Component.StartRoutine(string, RoutineSteps)"/>.
/// </summary>
public abstract class RoutineSteps : IEnumerator<Wait>
{
    internal bool running;
    private Wait current;

    /// <summary>Whether a routine is running these steps now.</summary>
    public bool IsRunning => running;

    public Wait Current => current;

    object System.Collections.IEnumerator.Current => current;

    /// <summary>Runs up to the next wait and gives it, or returns false when the steps are done.</summary>
    protected abstract bool Next(out Wait wait);

    /// <summary>Called when the routine running these steps ends or is stopped; clear state for the next start here.</summary>
    protected virtual void Ended() { }

    public bool MoveNext()
    {
        bool more = Next(out Wait w);
        current = w;
        return more;
    }

    public void Reset() { }

    public void Dispose()
    {
        if (!running) return;
        running = false;
        current = default;
        Ended();
    }
}

/// <summary>A wait of scaled seconds, then one call; pooled by the scheduler.</summary>
internal sealed class DelayedCall(RoutineScheduler owner) : RoutineSteps
{
    private double seconds;
    private Action? call;
    private bool waited;

    public void Arm(double seconds, Action call)
    {
        this.seconds = seconds;
        this.call = call;
        waited = false;
    }

    protected override bool Next(out Wait wait)
    {
        wait = default;
        if (!waited)
        {
            waited = true;
            wait = Wait.Seconds(seconds);
            return true;
        }
        call?.Invoke();
        return false;
    }

    protected override void Ended()
    {
        call = null;
        owner.Recycle(this);
    }
}
