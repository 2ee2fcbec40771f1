using System.Collections;
using System.Reflection;
using Gloam.Engine.Core;

namespace Gloam.Desktop.Tests;


/// <summary>
/// Looks through the world's own bookkeeping (frame modules, the UI among them, the lifecycle and routine
/// lists) for destroyed objects still held in a list or table, and for objects listed twice: what a destroyed object leaves
/// behind there is work done for nothing each frame at best and a fault at worst. Live objects are
/// not walked into, so the scene itself is not searched; nor are arrays (scratch buffers) and
/// stopped routines (dropped at the next routine pass).
/// </summary>
internal static class StaleHolders
{
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static void Probe(World world, string when, List<string> found)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var modules = (IList)typeof(World).GetField("modules", Fields)!.GetValue(world)!;
        foreach (object m in modules) Walk(m, m.GetType().Name, 0, inCollection: false, seen, when, found);
        Walk(world.Lifecycle, nameof(Lifecycle), 0, false, seen, when, found);
        Walk(world.Routines, nameof(RoutineScheduler), 0, false, seen, when, found);
        Walk(world.Slots, nameof(Slots), 0, false, seen, when, found);
    }

    private static void Walk(object? value, string path, int depth, bool inCollection, HashSet<object> seen, string when, List<string> found)
    {
        if (value == null || depth > 5) return;
        Type t = value.GetType();
        if (t.IsPrimitive || t.IsEnum || value is string || value is Delegate || value is Type || value is World) return;
        if (value is EngineObject e)
        {
            // A destroyed object in a list is kept; in a plain field it may be a remembered last value.
            if (e.IsDestroyed && inCollection && !Contains(found, path)) found.Add($"{when}: {path} holds destroyed {e}");
            return;
        }
        if (!t.IsValueType && !seen.Add(value)) return;
        // Arrays are scratch buffers sized by capacity: only their counted front is live, and it is
        // written over by the next use. Lists, sets and tables are what the engine walks.
        if (value is Array) return;
        if (value is Routine { IsRunning: false }) return;
        if (value is IEnumerable items)
        {
            int i = 0;
            var members = new HashSet<EngineObject>(ReferenceEqualityComparer.Instance);
            foreach (object? item in items)
            {
                if (item is EngineObject { IsDestroyed: false } live && !members.Add(live))
                    found.Add($"{when}: {path} holds {live} twice");
                if (item is DictionaryEntry de)
                {
                    Walk(de.Key, $"{path}[key]", depth + 1, true, seen, when, found);
                    Walk(de.Value, $"{path}[{de.Key}]", depth + 1, true, seen, when, found);
                }
                else Walk(item, $"{path}[{i}]", depth + 1, true, seen, when, found);
                i++;
            }
            return;
        }
        if (t.Namespace == null || !t.Namespace.StartsWith("Gloam", StringComparison.Ordinal))
        {
            // Pairs and tuples in the engine's lists (key/value, object and due time).
            if (!t.IsValueType || !t.IsGenericType) return;
        }
        for (Type? k = t; k != null && k != typeof(object); k = k.BaseType)
        {
            foreach (FieldInfo f in k.GetFields(Fields | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsPointer || f.FieldType.IsByRef) continue;
                object? v;
                try { v = f.GetValue(value); }
                catch (Exception) { continue; }
                Walk(v, $"{path}.{f.Name}", depth + 1, inCollection, seen, when, found);
            }
        }
    }

    private static bool Contains(List<string> found, string path)
    {
        foreach (string f in found)
            if (f.Contains(path + " holds", StringComparison.Ordinal)) return true;
        return false;
    }
}
