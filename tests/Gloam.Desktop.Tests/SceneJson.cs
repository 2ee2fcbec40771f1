/*
 * Turns a live world into a JSON tree that leaves defaults out, for comparison with a level
 * document. Export writes the render settings and hands each root to Object, which recurses
 * through the children and asks Settings for each component's changed fields. Value picks the JSON
 * form of a single value, and Normalise puts a parsed document through the same Round, so both
 * sides differ only where the data does. Nothing here changes the world.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;
using Gloam.Engine.Core;

namespace Gloam.Desktop.Tests;

/// <summary>
/// Writes a world's objects as level data: every public field that differs from a new
/// component's, so a scene built in code can be checked against its level-data twin.
/// Numbers are rounded to four places and rotations read back in (-180, 180].
/// </summary>
internal static class SceneJson
{
    public static JsonObject Export(World world)
    {
        var objects = new JsonArray();
        foreach (SceneObject o in world.Roots) objects.Add(Object(o));
        return new JsonObject
        {
            ["render"] = new JsonObject
            {
                ["ambient"] = Value(world.Render.ambient),
                ["fogColor"] = Value(world.Render.fogColor),
                ["fogDensity"] = Value(world.Render.fogDensity),
            },
            ["objects"] = objects,
        };
    }

    /// <summary>The same document with every number rounded as the export rounds it.</summary>
    public static JsonNode? Normalise(JsonNode? node) => node switch
    {
        JsonObject o => new JsonObject(o.Select(p => KeyValuePair.Create(p.Key, Normalise(p.Value)))),
        JsonArray a => new JsonArray(a.Select(Normalise).ToArray()),
        JsonValue v when v.TryGetValue(out double d) => JsonValue.Create(Round(d)),
        _ => node?.DeepClone(),
    };

    private static JsonObject Object(SceneObject o)
    {
        var j = new JsonObject { ["name"] = o.Name };
        if (o.Tag != "Untagged") j["tag"] = o.Tag;
        if (o.Layer != 0) j["layer"] = o.Layer;
        if (!o.ActiveSelf) j["active"] = false;
        // Position and scale are compared unrounded, so an offset of 0.00001 still writes a
        // position, as [0, 0, 0].
        if (o.LocalPosition != Vector3.Zero) j["position"] = Value(o.LocalPosition);
        Vector3 e = o.LocalEulerAngles;
        e = new Vector3(Signed(e.X), Signed(e.Y), Signed(e.Z));
        // Tested after rounding, since angles from a rotation carry float noise: 359.99999 becomes
        // about -0.00001, rounds to 0 and is left out.
        if (Round(e.X) != 0 || Round(e.Y) != 0 || Round(e.Z) != 0) j["rotation"] = Value(e);
        if (o.LocalScale != Vector3.One) j["scale"] = Value(o.LocalScale);
        if (o.Components.Count > 0)
        {
            var components = new JsonArray();
            foreach (Component c in o.Components)
            {
                var entry = new JsonObject { ["type"] = c.GetType().Name };
                if (!c.Enabled) entry["enabled"] = false;
                JsonObject settings = Settings(c);
                if (settings.Count > 0) entry["settings"] = settings;
                components.Add(entry);
            }
            j["components"] = components;
        }
        if (o.ChildCount > 0)
        {
            var children = new JsonArray();
            foreach (SceneObject child in o.Children) children.Add(Object(child));
            j["children"] = children;
        }
        return j;
    }

    /// <summary>
    /// Reflection sees public instance fields, inherited ones included; properties and private
    /// fields never reach the output.
    /// </summary>
    private static JsonObject Settings(Component c)
    {
        // The baseline is a bare instance attached to no object, so defaults come from field
        // initialisers and the constructor, which must take no arguments.
        object fresh = Activator.CreateInstance(c.GetType())!;
        var settings = new JsonObject();
        foreach (FieldInfo f in c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            object? v = f.GetValue(c);
            // A hook is judged by its listener count, because two separate hooks need not compare
            // equal even when both are empty.
            if (v is EventHook hook ? hook.Count == 0 : Equals(v, f.GetValue(fresh))) continue;
            settings[f.Name] = Value(v);
        }
        return settings;
    }

    /// <summary>
    /// References to assets, objects and components become a name or path, which keeps the export
    /// from following them. A changed field of a type without a case throws rather than going
    /// missing.
    /// </summary>
    private static JsonNode? Value(object? v) => v switch
    {
        null => null,
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        float f => JsonValue.Create(Round(f)),
        string s => JsonValue.Create(s),
        Enum e => JsonValue.Create(e.ToString()),
        Vector2 p => new JsonArray(Round(p.X), Round(p.Y)),
        Vector3 p => new JsonArray(Round(p.X), Round(p.Y), Round(p.Z)),
        Color c when c.a == 1f => new JsonArray(Round(c.r), Round(c.g), Round(c.b)),
        Color c => new JsonArray(Round(c.r), Round(c.g), Round(c.b), Round(c.a)),
        IAsset a => JsonValue.Create(a.Name),
        SceneObject o => JsonValue.Create(o.Path),
        Component c => JsonValue.Create(c.Host.Path),
        _ => throw new NotSupportedException($"no level-data form for {v.GetType().Name}"),
    };

    /// <summary>
    /// 270 becomes -90, while 180 stays 180.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    private static double Round(double v)
    {
        // Floats arrive widened to double, so 0.1f comes in as 0.10000000149 and leaves as 0.1.
        double r = Math.Round(v, 4);
        return r == 0 ? 0 : r; // no "-0"
    }
}
