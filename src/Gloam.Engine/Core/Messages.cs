/*
 * Calls methods on an object's components by reflection. Send takes each living component in turn,
 * asks Lookup for that type's cached entry, picks the overload that fits the argument, and invokes
 * it. An exception from one receiver goes to the world's Lifecycle as a fault, and the loop goes
 * on to the next.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Gloam.Engine.Core;

/// <summary>
/// Messages by method name to every component of an object. The method may be public or private;
/// a component without it ignores the message. Look-ups are cached per type and name.
/// </summary>
internal static class Messages
{
    private sealed class Entry
    {
        public MethodInfo? NoArgument;
        public MethodInfo? OneArgument;
    }

    private static readonly ConcurrentDictionary<(Type, string), Entry> Cache = new();
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static void Send(SceneObject target, string method, object? argument, bool hasArgument)
    {
        if (!target.Alive()) return;
        // Copy: a receiver may add or remove components.
        Component[] receivers = target.components.ToArray();
        foreach (Component c in receivers)
        {
            if (!c.Alive()) continue;
            Entry e = Lookup(c.GetType(), method);
            MethodInfo? m;
            object?[]? args;
            // An argument of the wrong type falls back to the parameterless method, or skips the
            // component. Sent without an argument, a one-parameter method still runs with its
            // declared default, or null, which Invoke turns into zero for a value type.
            if (hasArgument && e.OneArgument != null && Accepts(e.OneArgument, argument))
            {
                m = e.OneArgument;
                args = new[] { argument };
            }
            else if (e.NoArgument != null)
            {
                m = e.NoArgument;
                args = null;
            }
            else if (e.OneArgument != null && !hasArgument)
            {
                ParameterInfo p = e.OneArgument.GetParameters()[0];
                m = e.OneArgument;
                args = new[] { p.HasDefaultValue ? p.DefaultValue : null };
            }
            else continue;
            try { m.Invoke(c, args); }
            catch (TargetInvocationException ex)
            {
                target.world?.Lifecycle.ReportFault(c, $"message '{method}'", ex.InnerException ?? ex);
            }
            catch (ArgumentException ex)
            {
                target.world?.Lifecycle.ReportFault(c, $"message '{method}'", ex);
            }
        }
    }

    private static bool Accepts(MethodInfo m, object? argument)
    {
        Type p = m.GetParameters()[0].ParameterType;
        // The match is by runtime type with no numeric conversion: a boxed int does not fit a
        // float parameter.
        return argument == null ? !p.IsValueType || Nullable.GetUnderlyingType(p) != null : p.IsInstanceOfType(argument);
    }

    private static Entry Lookup(Type type, string method) => Cache.GetOrAdd((type, method), static key =>
    {
        var e = new Entry();
        // Walks from the most derived type up, so with ??= a derived method hides its base's.
        // Reading each level with DeclaredOnly also finds private methods of base classes, which
        // an inherited look-up leaves out.
        for (Type? t = key.Item1; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != key.Item2 || m.IsGenericMethodDefinition) continue;
                int n = m.GetParameters().Length;
                if (n == 0) e.NoArgument ??= m;
                else if (n == 1) e.OneArgument ??= m;
            }
        }
        return e;
    });
}
