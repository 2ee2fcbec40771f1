using System.Collections.Concurrent;
using System.Reflection;
using Gloam.Engine.Core;

namespace Gloam.Engine.Data;

/// <summary>
/// The component types level data may name, by class name. Nothing is loaded by name from anywhere
/// else: a type the program has not registered cannot be built, and event hooks can call only the
/// public methods of registered types (declared below <see cref="Component"/>), plus an object's
/// set-active.
///
/// A registry never changes once made: <see cref="With(Type)"/> gives a new one with more types. So
/// one registry can be shared by every world of the process (the engine's, the game's) without any
/// world, test or loader seeing another's additions. The registry content is read with is the one
/// its <see cref="AssetLibrary"/> was made with.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> byName;

    // Answers depend only on the type and the name, so the memo is shared by whoever asks.
    private readonly ConcurrentDictionary<(Type, string), MethodInfo[]> hookMethods = new();

    private ComponentRegistry(Dictionary<string, Type> byName) => this.byName = byName;

    /// <summary>No types at all (tests start from here to name only their own).</summary>
    public static ComponentRegistry Empty { get; } = new(new Dictionary<string, Type>(StringComparer.Ordinal));

    private static readonly Lazy<ComponentRegistry> EngineComponents = new(() => Empty.With(BuildableEngineTypes()));

    /// <summary>
    /// Every concrete component class of the engine that can be built from data (a public
    /// parameterless constructor, not generic), so new engine components need no edit here.
    /// </summary>
    public static ComponentRegistry Engine => EngineComponents.Value;

    /// <summary>Every registered type.</summary>
    public IReadOnlyCollection<Type> Types => byName.Values;

    public int Count => byName.Count;

    public ComponentRegistry With<T>() where T : Component, new() => With(typeof(T));

    /// <summary>
    /// This registry and <paramref name="type"/>, nameable by its class name. A type already here
    /// gives the same registry; a different type with the same class name is a programming error and
    /// throws, as does a type that cannot be built.
    /// </summary>
    public ComponentRegistry With(Type type) => With([type]);

    /// <summary>This registry and every one of <paramref name="types"/>, as <see cref="With(Type)"/>.</summary>
    public ComponentRegistry With(IEnumerable<Type> types)
    {
        ArgumentNullException.ThrowIfNull(types);
        Dictionary<string, Type>? grown = null;
        foreach (Type type in types)
        {
            ArgumentNullException.ThrowIfNull(type, nameof(types));
            string? problem = Unbuildable(type);
            if (problem != null) throw new ArgumentException($"{type.FullName} cannot be registered: {problem}.", nameof(types));
            Dictionary<string, Type> names = grown ?? byName;
            if (names.TryGetValue(type.Name, out Type? existing))
            {
                if (existing == type) continue;
                throw new InvalidOperationException(
                    $"Component name '{type.Name}' is taken by {existing.FullName}; {type.FullName} needs another class name to be named in level data.");
            }
            grown ??= new Dictionary<string, Type>(byName, StringComparer.Ordinal);
            grown.Add(type.Name, type);
        }
        return grown == null ? this : new ComponentRegistry(grown);
    }

    public bool IsRegistered(Type type) => byName.TryGetValue(type.Name, out Type? t) && t == type;

    public bool TryGet(string name, out Type type)
    {
        if (byName.TryGetValue(name, out Type? t))
        {
            type = t;
            return true;
        }
        type = null!;
        return false;
    }

    /// <summary>
    /// The methods of <paramref name="type"/> named <paramref name="name"/> that a hook may call: public,
    /// instance, not generic, not an accessor, declared on the type or a base below
    /// <see cref="Component"/>, with no parameter or one. Empty when there is none.
    /// </summary>
    public IReadOnlyList<MethodInfo> HookMethods(Type type, string name) =>
        hookMethods.GetOrAdd((type, name), static key =>
        {
            var found = new List<MethodInfo>();
            foreach (MethodInfo m in key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                if (m.Name != key.Item2 || m.IsGenericMethodDefinition || m.IsSpecialName) continue;
                if (!DeclaredBelowComponent(m.DeclaringType)) continue;
                if (m.GetParameters().Length > 1) continue;
                found.Add(m);
            }
            return found.ToArray();
        });

    private static List<Type> BuildableEngineTypes()
    {
        Type[] all;
        try { all = typeof(Component).Assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { all = e.Types.Where(t => t != null).ToArray()!; }
        Array.Sort(all, static (a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        var buildable = new List<Type>();
        foreach (Type t in all)
            if (typeof(Component).IsAssignableFrom(t) && Unbuildable(t) == null) buildable.Add(t);
        return buildable;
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
