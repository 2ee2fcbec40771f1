/*
 * Turns the JSON of one event hook into an EventHook in two passes. TryRead hands out an empty
 * hook and has Plan check each array entry, with Choose picking the overload by Passable and Fit.
 * Object paths cannot be followed yet, so they wait in PlannedCall records until the callback
 * given to the reader's Later runs Bind, which finds the objects and appends the calls to that
 * same hook. A true result therefore says only that planning succeeded; a path that leads nowhere
 * becomes a fault afterwards. Nothing is kept between reads, as the records live in the callback
 * alone.
 */
using System.Reflection;
using System.Text.Json;
using Gloam.Engine.Core;

namespace Gloam.Engine.Data;

/// <summary>
/// Reads an event hook: an ordered array of calls
/// <c>{"target": PATH, "component": TYPE, "method": NAME, "argument": VALUE}</c>. The method is
/// chosen and checked while the file is read (public, declared on a registered component type below
/// <see cref="Component"/>, no parameter or one data can pass); targets are found once the whole
/// file exists. Without a component, the only call is the object's SetActive(bool).
/// </summary>
internal static class HookReader
{
    private static readonly string[] CallKeys = { "target", "component", "method", "argument" };

    /// <summary>
    /// A call that passed planning and waits for Bind. ComponentType and Info are both set for a
    /// component's method and both null for the object's SetActive, which is how Bind tells the two
    /// apart.
    /// </summary>
    private sealed class PlannedCall
    {
        /// <summary>
        /// Where the call stands in the file, such as "onOpen[1]" for the second call of a field
        /// labelled onOpen. Bind extends it with ".target" or ".argument", so late faults point to
        /// the same place as early ones.
        /// </summary>
        public required string Label;
        public required string TargetPath;
        public required string Method;
        public Type? ComponentType;
        public MethodInfo? Info;
        public object? Argument;
        /// <summary>
        /// Keeps a null argument apart from no argument: "argument": null gives true with Argument
        /// left null, while a missing key gives false unless a default value steps in.
        /// </summary>
        public bool HasArgument;

        /// <summary>A reference argument (object or component path), resolved with the targets.</summary>
        public string? ArgumentPath;

        /// <summary>
        /// The parameter type of the chosen method, set only together with ArgumentPath: it decides
        /// whether Bind passes the object found or one of its components.
        /// </summary>
        public Type? ArgumentType;
    }

    /// <summary>
    /// The hook is assigned before any check, so the caller gets an empty hook, not null, even when
    /// this returns false. JSON null is a valid way to write a hook without calls.
    /// </summary>
    public static bool TryRead(LevelReader r, string obj, string label, JsonElement el, out object? value)
    {
        var hook = new EventHook();
        value = hook;
        if (el.ValueKind == JsonValueKind.Null) return true;
        if (el.ValueKind != JsonValueKind.Array)
        {
            r.Fault(obj, label, $"expected an array of calls, got {Json.Describe(el)}");
            return false;
        }
        if (!ValueReader.ShortEnough(r, obj, label, el)) return false;
        var planned = new List<PlannedCall>();
        bool ok = true;
        int i = 0;
        foreach (JsonElement call in el.EnumerateArray())
        {
            // A bad call makes the result false but does not end the loop, so one read also
            // reports the faults of the calls after it.
            PlannedCall? p = Plan(r, obj, $"{label}[{i++}]", call);
            if (p == null) ok = false;
            else planned.Add(p);
        }
        // Calls that passed are bound even when another entry failed, so their missing targets are
        // reported too.
        if (planned.Count > 0) r.Later(() => Bind(r, obj, hook, planned));
        return ok;
    }

    /// <summary>
    /// The order of the checks matters: the component gives the type, the type and the JSON
    /// argument give the overload, and the overload's parameter says how the argument is read. Null
    /// drops this one call.
    /// </summary>
    private static PlannedCall? Plan(LevelReader r, string obj, string label, JsonElement call)
    {
        if (call.ValueKind != JsonValueKind.Object)
        {
            r.Fault(obj, label, $"expected a call {{\"target\", \"component\", \"method\", \"argument\"}}, got {Json.Describe(call)}");
            return null;
        }
        Json.CheckKeys(r, call, CallKeys, obj, label + ".");
        if (!call.TryGetProperty("target", out JsonElement targetEl) || targetEl.ValueKind != JsonValueKind.String)
        {
            r.Fault(obj, label + ".target", "expected the path of the object to call");
            return null;
        }
        if (!call.TryGetProperty("method", out JsonElement methodEl) || methodEl.ValueKind != JsonValueKind.String)
        {
            r.Fault(obj, label + ".method", "expected the name of the method to call");
            return null;
        }
        var p = new PlannedCall { Label = label, TargetPath = targetEl.GetString()!, Method = methodEl.GetString()! };
        bool hasArgument = call.TryGetProperty("argument", out JsonElement arg);
        p.HasArgument = hasArgument;

        // "component": null means the same as leaving the key out: the call goes to the object
        // itself.
        bool named = call.TryGetProperty("component", out JsonElement compEl) && compEl.ValueKind != JsonValueKind.Null;
        if (!named)
        {
            if (p.Method != HookCall.SetActiveMethod)
            {
                r.Fault(obj, label + ".method", $"{FaultText.Name(p.Method)} needs a \"component\"; without one only {HookCall.SetActiveMethod} can be called");
                return null;
            }
            if (!hasArgument || arg.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                r.Fault(obj, label + ".argument", $"{HookCall.SetActiveMethod} takes true or false, got {(hasArgument ? Json.Describe(arg) : "nothing")}");
                return null;
            }
            p.Argument = arg.GetBoolean();
            return p;
        }

        if (compEl.ValueKind != JsonValueKind.String || !r.Registry.TryGet(compEl.GetString()!, out Type type))
        {
            r.Fault(obj, label + ".component", compEl.ValueKind == JsonValueKind.String
                ? $"unknown component type {FaultText.Name(compEl.GetString())}"
                : $"expected a component type name, got {Json.Describe(compEl)}");
            return null;
        }
        p.ComponentType = type;
        // A missing argument goes in as null, but a JSON null goes in as an element of kind Null,
        // and Choose treats the two differently.
        MethodInfo? method = Choose(r, obj, label, type, p.Method, hasArgument ? arg : null);
        if (method == null) return null;
        p.Info = method;
        if (!hasArgument)
        {
            // A parameter with a default value may be left out; the call passes the default.
            if (method.GetParameters() is [{ } optional])
            {
                // With no argument given, Choose returns a one-parameter method only if that
                // parameter has a default, so there is a value to take here.
                p.Argument = optional.DefaultValue;
                p.HasArgument = true;
            }
            return p;
        }

        // Given an argument, Choose returns only methods with exactly one parameter, so the index
        // holds.
        Type parameter = method.GetParameters()[0].ParameterType;
        if (parameter == typeof(SceneObject) || typeof(Component).IsAssignableFrom(parameter))
        {
            // No path to resolve: the call keeps a null Argument with HasArgument true, and so
            // passes null.
            if (arg.ValueKind == JsonValueKind.Null) return p;
            if (arg.ValueKind != JsonValueKind.String)
            {
                r.Fault(obj, label + ".argument", $"expected an object path, got {Json.Describe(arg)}");
                return null;
            }
            p.ArgumentPath = arg.GetString();
            p.ArgumentType = parameter;
            return p;
        }
        if (!ValueReader.TryRead(r, obj, label + ".argument", arg, parameter, null, out object? value)) return null;
        p.Argument = value;
        return p;
    }

    /// <summary>
    /// The overload a call means: with an argument, the one-parameter method whose parameter fits
    /// the JSON value best (a whole number prefers int, any number float, a string a string, then an
    /// object path, then an asset name); without one, the parameterless method.
    /// </summary>
    private static MethodInfo? Choose(LevelReader r, string obj, string label, Type type, string name, JsonElement? argument)
    {
        IReadOnlyList<MethodInfo> candidates = r.Registry.HookMethods(type, name);
        if (candidates.Count == 0)
        {
            r.Fault(obj, label + ".method", WhyNotCallable(type, name));
            return null;
        }
        if (argument is not { } arg)
        {
            foreach (MethodInfo m in candidates)
                if (m.GetParameters().Length == 0) return m;
            // Candidates have one parameter at most and none here has zero, so index 0 exists,
            // here and in the fault below.
            foreach (MethodInfo m in candidates)
                if (m.GetParameters()[0] is { HasDefaultValue: true } d && Passable(d.ParameterType)) return m;
            r.Fault(obj, label + ".argument", $"{type.Name}.{name} takes a {Json.TypeName(candidates[0].GetParameters()[0].ParameterType)} argument");
            return null;
        }
        MethodInfo? best = null, firstPassable = null;
        int bestFit = 0;
        Type? unpassable = null;
        foreach (MethodInfo m in candidates)
        {
            ParameterInfo[] ps = m.GetParameters();
            if (ps.Length != 1) continue;
            Type pt = ps[0].ParameterType;
            if (!Passable(pt))
            {
                unpassable ??= pt;
                continue;
            }
            firstPassable ??= m;
            int fit = Fit(pt, arg);
            // Strictly greater, so a tie keeps the earlier candidate and a score of 0 is never
            // chosen as best. For 5, an int overload (3) beats a float one (2) in whichever order
            // they come.
            if (fit > bestFit)
            {
                bestFit = fit;
                best = m;
            }
        }
        // When nothing fits, the first passable overload is still returned, so that Plan reads the
        // value against a definite parameter type.
        if (best != null || firstPassable != null) return best ?? firstPassable;
        r.Fault(obj, label + ".argument", unpassable != null
            ? $"{type.Name}.{name} takes a {Json.TypeName(unpassable)}, which level data cannot pass"
            : $"{type.Name}.{name} takes no argument");
        return null;
    }

    /// <summary>
    /// The parameter types a call can be given. The basic ones must match exactly, so a double or
    /// long parameter does not pass; an asset parameter must be a class, not an interface such as
    /// IAsset itself.
    /// </summary>
    private static bool Passable(Type t) =>
        t == typeof(bool) || t == typeof(int) || t == typeof(float) || t == typeof(string) || t == typeof(SceneObject)
        || typeof(Component).IsAssignableFrom(t) || (typeof(IAsset).IsAssignableFrom(t) && !t.IsInterface);

    /// <summary>
    /// Scores how well a passable parameter type suits the JSON value, 0 meaning not at all. Scores
    /// are compared only between overloads for the same value, so a 3 for a bool and a 3 for an
    /// object path never compete.
    /// </summary>
    private static int Fit(Type t, JsonElement arg)
    {
        switch (arg.ValueKind)
        {
            case JsonValueKind.True:
            case JsonValueKind.False:
                return t == typeof(bool) ? 3 : 0;
            case JsonValueKind.Number:
                if (t == typeof(int)) return Json.TryInteger(arg, int.MinValue, int.MaxValue, out _) ? 3 : 0;
                return t == typeof(float) ? 2 : 0;
            case JsonValueKind.String:
                if (t == typeof(string)) return 4;
                if (t == typeof(SceneObject)) return 3;
                if (typeof(Component).IsAssignableFrom(t)) return 2;
                return typeof(IAsset).IsAssignableFrom(t) ? 1 : 0;
            case JsonValueKind.Null:
                // Null suits every reference type equally, so the first such overload wins; bool,
                // int and float cannot take it.
                return t.IsValueType ? 0 : 1;
            default:
                return 0;
        }
    }

    /// <summary>
    /// Explains an empty candidate list, so its tests mirror the filters of HookMethods. The walk
    /// goes from the type up through its bases and stops at the nearest class declaring the name.
    /// </summary>
    private static string WhyNotCallable(Type type, string name)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        string? reason = null;
        for (Type? t = type; t != null && reason == null; t = t.BaseType)
        {
            // Reading each class's own methods is what makes a base class's private methods
            // visible; reflection leaves them out of a derived type's list.
            foreach (MethodInfo m in t.GetMethods(all | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name) continue;
                if (!m.IsPublic) reason = $"{type.Name}.{name} is not public";
                else if (m.IsStatic) reason = $"{type.Name}.{name} is static";
                else if (t == typeof(Component) || !typeof(Component).IsAssignableFrom(t)) reason = $"{name} belongs to every component and cannot be called from level data";
                else if (m.IsGenericMethodDefinition) reason = $"{type.Name}.{name} is generic";
                else if (m.GetParameters().Length > 1) reason = $"{type.Name}.{name} takes more than one argument";
                else reason = $"{type.Name}.{name} cannot be called from level data";
                break;
            }
        }
        return reason ?? $"unknown method {FaultText.Name(name)} on {type.Name}";
    }

    /// <summary>
    /// Runs after TryRead has returned, so a fault is the only sign of failure here. A call that
    /// cannot be bound is skipped, and the others join the hook in file order.
    /// </summary>
    private static void Bind(LevelReader r, string obj, EventHook hook, List<PlannedCall> planned)
    {
        foreach (PlannedCall p in planned)
        {
            SceneObject? target = r.FindObject(p.TargetPath);
            if (target == null)
            {
                r.Fault(obj, p.Label + ".target", $"no object at {FaultText.Name(p.TargetPath)}");
                continue;
            }
            Component? component = null;
            if (p.ComponentType != null)
            {
                component = target.GetComponent(p.ComponentType);
                if (component == null)
                {
                    r.Fault(obj, p.Label + ".component", $"no {p.ComponentType.Name} on {FaultText.Name(p.TargetPath)}");
                    continue;
                }
            }
            object? argument = p.Argument;
            if (p.ArgumentPath != null)
            {
                SceneObject? a = r.FindObject(p.ArgumentPath);
                if (a == null)
                {
                    r.Fault(obj, p.Label + ".argument", $"no object at {FaultText.Name(p.ArgumentPath)}");
                    continue;
                }
                if (p.ArgumentType == typeof(SceneObject)) argument = a;
                else
                {
                    // The path names an object, but the method wants a component, so the object
                    // must carry one of the parameter's type.
                    argument = a.GetComponent(p.ArgumentType!);
                    if (argument == null)
                    {
                        r.Fault(obj, p.Label + ".argument", $"no {p.ArgumentType!.Name} on {FaultText.Name(p.ArgumentPath)}");
                        continue;
                    }
                }
            }
            hook.Add(new HookCall(target, component, p.Method, p.Info, argument, p.HasArgument));
        }
    }
}
