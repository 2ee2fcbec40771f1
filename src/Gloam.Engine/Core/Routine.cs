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

    internal Routine(Component owner, IEnumerator<Wait> steps, string? name)
    {
        this.owner = owner;
        this.steps = steps;
        this.name = name;
    }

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
        catch (Exception e) { Log.Error($"Routine '{name}' on '{owner.Host.Path}' failed while stopping: {e}"); }
    }
}

/// <summary>The routines one component owns, so stopping by name or all at once touches only those.</summary>
internal sealed class RoutineList
{
    internal readonly List<Routine> items = new();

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
    private readonly World world;
    private readonly List<Routine> active = new();
    private bool anyEnded;

    internal RoutineScheduler(World world) => this.world = world;

    public int Count => active.Count;

    internal void MarkEnded() => anyEnded = true;

    internal Routine Start(Component owner, IEnumerator<Wait> steps, string? name)
    {
        var r = new Routine(owner, steps, name);
        if (!owner.Alive() || !owner.host.ActiveInHierarchy)
        {
            Log.Warning($"Routine '{name ?? steps.GetType().Name}' could not start: '{owner.host?.Path}' is inactive or destroyed.");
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
            if (!r.running) continue;
            r.listIndex = write;
            active[write++] = r;
        }
        if (write < active.Count) active.RemoveRange(write, active.Count - write);
    }
}
