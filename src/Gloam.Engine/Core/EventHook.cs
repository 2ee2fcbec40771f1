namespace Gloam.Engine.Core;

/// <summary>
/// An ordered list of actions that level data or code binds to a component; invoking it calls them
/// in order. A failing action is logged and the rest still run.
/// </summary>
public sealed class EventHook
{
    private readonly List<HookCall> calls = new();
    private readonly List<Action> actions = new();

    /// <summary>The calls bound by level data, in order (copied and remapped with their object).</summary>
    public IReadOnlyList<HookCall> Calls => calls;

    public int Count => calls.Count + actions.Count;

    public void Add(HookCall call) => calls.Add(call);

    /// <summary>Binds an action from code; code actions run after the level data's calls.</summary>
    public void AddListener(Action action) => actions.Add(action);

    public void RemoveListener(Action action) => actions.Remove(action);

    public void RemoveAllListeners() => actions.Clear();

    public void Invoke()
    {
        // Index loops: an action may bind more actions; those run from the next invocation.
        int n = calls.Count;
        for (int i = 0; i < n && i < calls.Count; i++) calls[i].Invoke();
        int m = actions.Count;
        for (int i = 0; i < m && i < actions.Count; i++)
        {
            try { actions[i](); }
            catch (Exception e) { Log.Error($"An event action failed: {e}"); }
        }
    }

    internal EventHook CloneRemapped(Func<object?, object?> remap)
    {
        var copy = new EventHook();
        foreach (HookCall c in calls) copy.calls.Add(c.Remapped(remap));
        copy.actions.AddRange(actions);
        return copy;
    }
}

/// <summary>
/// One call of an event hook bound by level data: a public method of a component (or an object's
/// set-active when <see cref="Component"/> is null), with at most one argument. The binder checks
/// the method when the level loads, so invoking fails only when its target is gone.
/// </summary>
public sealed class HookCall
{
    public const string SetActiveMethod = "SetActive";

    public HookCall(SceneObject target, Component? component, string method, System.Reflection.MethodInfo? methodInfo, object? argument, bool hasArgument)
    {
        Target = target;
        Component = component;
        Method = method;
        MethodInfo = methodInfo;
        Argument = argument;
        HasArgument = hasArgument;
    }

    public SceneObject Target { get; }

    public Component? Component { get; }

    public string Method { get; }

    public System.Reflection.MethodInfo? MethodInfo { get; }

    public object? Argument { get; }

    public bool HasArgument { get; }

    public void Invoke()
    {
        try
        {
            if (Component == null)
            {
                if (Target.Alive()) Target.SetActive(Argument is bool b && b);
                return;
            }
            if (!Component.Alive() || MethodInfo == null) return;
            MethodInfo.Invoke(Component, HasArgument ? new[] { Argument } : null);
        }
        catch (Exception e)
        {
            Exception inner = e is System.Reflection.TargetInvocationException t && t.InnerException != null ? t.InnerException : e;
            string text = $"Event call {Component?.GetType().Name ?? "SceneObject"}.{Method} on '{Target.Path}' failed: {inner}";
            if (Target.World is { } w) w.Log.Error(text);
            else Log.Error(text);
        }
    }

    internal HookCall Remapped(Func<object?, object?> remap)
    {
        var target = (SceneObject)(remap(Target) ?? Target);
        var comp = Component == null ? null : (Component)(remap(Component) ?? Component);
        object? arg = remap(Argument) ?? Argument;
        return new HookCall(target, comp, Method, MethodInfo, arg, HasArgument);
    }
}
