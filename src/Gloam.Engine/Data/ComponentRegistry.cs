using System.Reflection;
using Gloam.Engine.Core;

namespace Gloam.Engine.Data;

/// <summary>
/// The component types level data may name, by class name. Nothing is loaded by name from anywhere
/// else: a type the program has not registered cannot be built, and event hooks can call only the
/// public methods of registered types (declared below <see cref="Component"/>), plus an object's
/// set-active.
/// </summary>
public sealed class ComponentRegistry
{
    private static readonly Lazy<ComponentRegistry> SharedDefault = new(() =>
    {
        var r = new ComponentRegistry();
        r.RegisterEngineComponents();
        return r;
    });

    private readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<(Type, string), MethodInfo[]> hookMethods = new();
    private readonly object gate = new();

    /// <summary>
    /// The program's registry: the engine's components, plus whatever the game registers at start-up.
    /// Scene managers use it unless given another one (tests build their own).
    /// </summary>
    public static ComponentRegistry Default => SharedDefault.Value;

    /// <summary>Every registered type, by name.</summary>
    public IReadOnlyCollection<Type> Types
    {
        get
        {
            lock (gate) return byName.Values.ToArray();
        }
    }

    public int Count
    {
        get
        {
            lock (gate) return byName.Count;
        }
    }

    public ComponentRegistry Register<T>() where T : Component, new() => Register(typeof(T));

    /// <summary>
    /// Makes <paramref name="type"/> nameable by its class name. Registering it again does nothing; a
    /// different type with the same class name is a programming error and throws.
    /// </summary>
    public ComponentRegistry Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        string? problem = Unbuildable(type);
        if (problem != null) throw new ArgumentException($"{type.FullName} cannot be registered: {problem}.", nameof(type));
        lock (gate)
        {
            if (byName.TryGetValue(type.Name, out Type? existing))
            {
                if (existing == type) return this;
                throw new InvalidOperationException(
                    $"Component name '{type.Name}' is taken by {existing.FullName}; {type.FullName} needs another class name to be named in level data.");
            }
            byName.Add(type.Name, type);
        }
        return this;
    }

    /// <summary>
    /// Registers every concrete component class of the engine assembly that can be built from data
    /// (a public parameterless constructor, not generic), so new engine components need no edit here.
    /// </summary>
    public ComponentRegistry RegisterEngineComponents()
    {
        Type[] all;
        try { all = typeof(Component).Assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { all = e.Types.Where(t => t != null).ToArray()!; }
        Array.Sort(all, static (a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        foreach (Type t in all)
        {
            if (!typeof(Component).IsAssignableFrom(t)) continue;
            if (Unbuildable(t) != null) continue;
            Register(t);
        }
        return this;
    }

    public bool IsRegistered(Type type)
    {
        lock (gate) return byName.TryGetValue(type.Name, out Type? t) && t == type;
    }

    public bool TryGet(string name, out Type type)
    {
        lock (gate)
        {
            if (byName.TryGetValue(name, out Type? t))
            {
                type = t;
                return true;
            }
        }
        type = null!;
        return false;
    }

    /// <summary>
    /// The methods of <paramref name="type"/> named <paramref name="name"/> that a hook may call: public,
    /// instance, not generic, not an accessor, declared on the type or a base below
    /// <see cref="Component"/>, with no parameter or one. Empty when there is none.
    /// </summary>
    public IReadOnlyList<MethodInfo> HookMethods(Type type, string name)
    {
        lock (gate)
        {
            if (hookMethods.TryGetValue((type, name), out MethodInfo[]? cached)) return cached;
            var found = new List<MethodInfo>();
            foreach (MethodInfo m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.IsSpecialName) continue;
                if (!DeclaredBelowComponent(m.DeclaringType)) continue;
                if (m.GetParameters().Length > 1) continue;
                found.Add(m);
            }
            MethodInfo[] result = found.ToArray();
            hookMethods[(type, name)] = result;
            return result;
        }
    }

    private static bool DeclaredBelowComponent(Type? declaring) =>
        declaring != null && declaring != typeof(Component) && typeof(Component).IsAssignableFrom(declaring);

    private static string? Unbuildable(Type t)
    {
        if (!typeof(Component).IsAssignableFrom(t)) return "it is not a component";
        if (!t.IsClass || t.IsAbstract) return "it is abstract";
        if (t.ContainsGenericParameters) return "it is generic";
        if (t.GetConstructor(Type.EmptyTypes) == null) return "it has no public parameterless constructor";
        return null;
    }
}
