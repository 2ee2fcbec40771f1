using System.Collections.Concurrent;
using System.Reflection;
using Gloam.Engine.Core;

namespace Gloam.Engine.Data;

/// <summary>
/// Finds <see cref="RequiredAttribute"/> settings that are empty: never set, or set to something
/// destroyed since. Validation lists them for a whole scene; a component asks at start through
/// <see cref="Check"/>, which writes the one log line for it.
/// </summary>
public static class RequiredReferences
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    /// <summary>The required settings of a component type, base types' first.</summary>
    public static IReadOnlyList<FieldInfo> Of(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var found = new List<FieldInfo>();
        var chain = new List<Type>();
        for (Type? k = t; k != null && k != typeof(Component); k = k.BaseType) chain.Add(k);
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            foreach (FieldInfo f in chain[i].GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (f.IsDefined(typeof(RequiredAttribute), false)) found.Add(f);
        }
        return found.ToArray();
    });

    /// <summary>Whether a setting's value counts as empty: null, or an engine object that has been destroyed.</summary>
    public static bool IsEmpty(object? value) => value is null || value is EngineObject { IsDestroyed: true };

    /// <summary>The names of the component's required settings that are empty, in declaration order.</summary>
    public static List<string> EmptyIn(Component component)
    {
        var names = new List<string>();
        foreach (FieldInfo f in Of(component.GetType()))
            if (IsEmpty(f.GetValue(component))) names.Add(f.Name);
        return names;
    }

    /// <summary>
    /// True when every required setting is filled. Otherwise writes one warning naming the object's
    /// path and each empty setting, and returns false: the caller then does nothing.
    /// </summary>
    public static bool Check(Component component)
    {
        if (Of(component.GetType()).Count == 0) return true;
        List<string> empty = EmptyIn(component);
        if (empty.Count == 0) return true;
        component.World.Log.Write(LogLevel.Warning,
            $"{component.GetType().Name} on '{component.Host.Path}' has no {string.Join(", ", empty)} set; it does nothing.");
        return false;
    }

    /// <summary>
    /// One line per empty required setting under <paramref name="roots"/>, in the fault form
    /// <c>FILE: OBJECTPATH: TYPE.FIELD: message</c>.
    /// </summary>
    public static List<string> Warnings(string fileLabel, IReadOnlyList<SceneObject> roots)
    {
        var lines = new List<string>();
        foreach (SceneObject root in roots) Collect(fileLabel, root, lines);
        return lines;
    }

    private static void Collect(string fileLabel, SceneObject o, List<string> lines)
    {
        foreach (Component c in o.Components)
        {
            foreach (string field in EmptyIn(c))
                lines.Add($"{fileLabel}: {o.Path}: {c.GetType().Name}.{field}: a required reference is empty; the component will do nothing");
        }
        foreach (SceneObject child in o.Children) Collect(fileLabel, child, lines);
    }
}
