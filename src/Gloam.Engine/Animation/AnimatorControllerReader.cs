/*
 * Turns a controller's JSON text into a finished AnimatorController, throwing an AssetFault that
 * names the place in the JSON when something does not fit. Control runs top down from Read through
 * ReadLayer to the transition, condition and curve readers, each handed the "at" path that its
 * messages start with. Order matters because names become indexes on the way: parameters are read
 * before layers, and a layer's states before its default state and transitions. The class keeps no
 * state of its own; the lists built so far are passed down as arguments.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Gloam.Engine.Audio;

namespace Gloam.Engine.Animation;

/// <summary>
/// Reads a controller description:
/// <code>
/// {
///   "parameters": [ { "name": "Speed", "type": "float" | "int" | "bool" | "trigger", "default": 0 } ],
///   "layers": [ {
///     "name": "Base", "weight": 1, "defaultState": "Idle",
///     "states": [ { "name": "Idle", "length": 2.0, "speed": 1, "loop": true,
///                   "curves": [ { "path": "ArmLeft", "property": "rotation", "keys": [ [0, 0, 0, 0], [0.5, -20, 0, 0] ] } ] } ],
///     "transitions": [
///       { "from": "Idle", "to": "Walk", "duration": 0.2,
///         "conditions": [ { "parameter": "Speed", "mode": "greater", "value": 0.1 } ] },
///       { "from": "*", "to": "Death", "conditions": [ { "parameter": "Dead", "mode": "true" } ] },
///       { "from": "Attack", "to": "Idle", "exitTime": 0.9, "duration": 0.1 }
///     ] } ]
/// }
/// </code>
/// Modes: "true" / "false" for bools, "set" for triggers, "greater", "less", "equals", "notEquals"
/// (with a "value") for ints and floats. "from": "*" is any state. A transition needs conditions,
/// an exit time, or both. Curve keys are [t, x, y, z] with t rising strictly from 0 to 1; "property"
/// is "position", "rotation" (Euler degrees) or "scale".
/// </summary>
internal static class AnimatorControllerReader
{
    /// <summary>
    /// ReadLayer refuses this as a state name, so in a transition's "from" it can only mean any
    /// state, which ReadTransition stores as -1.
    /// </summary>
    public const string AnyState = "*";

    /// <summary>
    /// The JsonDocument is disposed when this returns, so the result must hold only strings,
    /// numbers and arrays taken out of it, never a JsonElement.
    /// </summary>
    public static AnimatorController Read(string name, string json)
    {
        using JsonDocument doc = AssetJson.Parse(json);
        JsonElement root = doc.RootElement;
        AssetJson.RequireObject(root, "(file)");
        AssetJson.OnlyKeys(root, "", "parameters", "layers");

        var parameters = new List<AnimatorParameter>();
        // Counts elements only for the message path, and starts again from 0 for the layers.
        int i = 0;
        foreach (JsonElement el in AssetJson.Array(root, "", "parameters", required: false))
        {
            string at = $"parameters[{i++}]";
            AssetJson.RequireObject(el, at);
            AssetJson.OnlyKeys(el, at, "name", "type", "default");
            string pname = AssetJson.Text(el, at, "name", null);
            // Names must be unique because conditions and AnimatorController.ParameterIndex find
            // parameters by name; with a repeat, the later entry would hide the earlier one.
            foreach (AnimatorParameter p in parameters)
                if (p.Name == pname) throw new AssetFault($"{at}.name: expected a name not used before, got \"{pname}\" again");
            // The position of the matched word is cast straight to the enum, so these words must
            // stay in the order AnimatorParameterType declares its members: "bool" is third and
            // gives 2, which is Bool.
            var type = (AnimatorParameterType)AssetJson.Choice(el, at, "type", -1, "float", "int", "bool", "trigger");
            // Every type ends up as one float, the form AnimatorCondition.Holds tests; a bool or
            // trigger that defaults to true becomes 1.
            float def = type switch
            {
                AnimatorParameterType.Float => (float)AssetJson.Number(el, at, "default", 0, -1e9, 1e9),
                AnimatorParameterType.Int => AssetJson.Integer(el, at, "default", 0, int.MinValue, int.MaxValue),
                _ => AssetJson.Bool(el, at, "default", false) ? 1f : 0f,
            };
            parameters.Add(new AnimatorParameter(pname, type, def));
        }

        var layers = new List<AnimatorLayer>();
        i = 0;
        foreach (JsonElement el in AssetJson.Array(root, "", "layers", required: true))
            layers.Add(ReadLayer(el, $"layers[{i++}]", parameters));
        if (layers.Count == 0) throw new AssetFault("layers: expected at least one layer, got an empty list");
        // The constructor walks all states' curves to number their paths and set each curve's
        // Target, so curves must already be attached to their states here.
        return new AnimatorController(name, parameters.ToArray(), layers.ToArray());
    }

    /// <summary>
    /// Reads all states first, then resolves names against the full list, so a transition may name
    /// any state of its layer wherever it stands, but none of another layer.
    /// </summary>
    private static AnimatorLayer ReadLayer(JsonElement el, string at, List<AnimatorParameter> parameters)
    {
        AssetJson.RequireObject(el, at);
        AssetJson.OnlyKeys(el, at, "name", "weight", "defaultState", "states", "transitions");
        string lname = AssetJson.Text(el, at, "name", "Base Layer");
        float weight = (float)AssetJson.Number(el, at, "weight", 1, 0, 1);

        var states = new List<AnimatorState>();
        int i = 0;
        foreach (JsonElement s in AssetJson.Array(el, at, "states", required: true))
        {
            // Here i is also the state's Index, so it goes up only at the end of the loop body;
            // Index therefore equals the position in the list, which is what transitions store.
            string sat = $"{at}.states[{i}]";
            AssetJson.RequireObject(s, sat);
            AssetJson.OnlyKeys(s, sat, "name", "length", "speed", "loop", "curves");
            string sname = AssetJson.Text(s, sat, "name", null);
            if (sname == AnyState) throw new AssetFault($"{sat}.name: expected a state name, got \"*\" (it means any state)");
            // IndexOf returns the first match, so a second state of the same name could not be
            // reached by any transition or default.
            foreach (AnimatorState other in states)
                if (other.Name == sname) throw new AssetFault($"{sat}.name: expected a name not used before, got \"{sname}\" again");
            float length = (float)AssetJson.Number(s, sat, "length", 0, 0.001, 3600, required: true);
            // Zero and negative speeds are within the accepted range; code that uses Speed cannot
            // count on it being positive.
            float speed = (float)AssetJson.Number(s, sat, "speed", 1, -100, 100);
            bool loop = AssetJson.Bool(s, sat, "loop", false);
            var state = new AnimatorState(i, sname, length, speed, loop);
            state.curves = ReadCurves(s, sat, sname);
            states.Add(state);
            i++;
        }
        if (states.Count == 0) throw new AssetFault($"{at}.states: expected at least one state, got an empty list");

        // Without a "defaultState" the layer starts in its first state, which exists because an
        // empty list was refused just above.
        int defaultState = 0;
        if (AssetJson.Has(el, "defaultState"))
        {
            string d = AssetJson.Text(el, at, "defaultState", null);
            defaultState = IndexOf(states, d);
            if (defaultState < 0) throw new AssetFault($"{at}.defaultState: expected one of the layer's states, got \"{d}\"");
        }

        // Splits the one JSON list by source, keeping file order inside each part, since that is
        // the order they are tried in. Idle to Walk, * to Death, Idle to Run gives any = [Death]
        // and Idle's own = [Walk, Run].
        var any = new List<AnimatorTransition>();
        var own = new List<AnimatorTransition>[states.Count];
        // Each state gets a list even if no transition leaves it, so that state ends with an empty
        // array.
        for (int k = 0; k < own.Length; k++) own[k] = new List<AnimatorTransition>();
        i = 0;
        foreach (JsonElement t in AssetJson.Array(el, at, "transitions", required: false))
        {
            AnimatorTransition tr = ReadTransition(t, $"{at}.transitions[{i++}]", states, parameters);
            if (tr.From < 0) any.Add(tr);
            else own[tr.From].Add(tr);
        }
        for (int k = 0; k < states.Count; k++) states[k].transitions = own[k].ToArray();
        return new AnimatorLayer(lname, weight, states.ToArray(), defaultState, any.ToArray());
    }

    private static AnimatorTransition ReadTransition(JsonElement el, string at, List<AnimatorState> states, List<AnimatorParameter> parameters)
    {
        AssetJson.RequireObject(el, at);
        AssetJson.OnlyKeys(el, at, "from", "to", "conditions", "exitTime", "duration", "canTransitionToSelf");
        string fromName = AssetJson.Text(el, at, "from", null);
        // -1 comes back both for any state and for an unknown name, so the next check looks at the
        // name again: "*" passes, a misspelt "Idel" throws.
        int from = fromName == AnyState ? -1 : IndexOf(states, fromName);
        if (from < 0 && fromName != AnyState) throw new AssetFault($"{at}.from: expected one of the layer's states or \"*\", got \"{fromName}\"");
        string toName = AssetJson.Text(el, at, "to", null);
        int to = IndexOf(states, toName);
        if (to < 0) throw new AssetFault($"{at}.to: expected one of the layer's states, got \"{toName}\"");

        // Null means no exit time, which differs from 0: a transition with "exitTime": 0 and no
        // conditions passes the check below, one with neither is refused.
        float? exitTime = AssetJson.Has(el, "exitTime") ? (float)AssetJson.Number(el, at, "exitTime", 0, 0, 1000) : null;
        float duration = (float)AssetJson.Number(el, at, "duration", 0, 0, 60);
        bool toSelf = AssetJson.Bool(el, at, "canTransitionToSelf", false);

        var conditions = new List<AnimatorCondition>();
        int i = 0;
        foreach (JsonElement c in AssetJson.Array(el, at, "conditions", required: false))
            conditions.Add(ReadCondition(c, $"{at}.conditions[{i++}]", parameters));
        if (conditions.Count == 0 && exitTime == null)
            throw new AssetFault($"{at}: expected conditions or an exitTime, got neither (the transition would fire at once, every frame)");
        return new AnimatorTransition(from, to, conditions.ToArray(), exitTime, duration, toSelf);
    }

    /// <summary>
    /// Stores the parameter's index rather than its name. The index stays valid because the same
    /// list, in the same order, becomes the controller's Parameters.
    /// </summary>
    private static AnimatorCondition ReadCondition(JsonElement el, string at, List<AnimatorParameter> parameters)
    {
        AssetJson.RequireObject(el, at);
        AssetJson.OnlyKeys(el, at, "parameter", "mode", "value");
        string pname = AssetJson.Text(el, at, "parameter", null);
        int index = -1;
        for (int k = 0; k < parameters.Count; k++)
            if (parameters[k].Name == pname) index = k;
        if (index < 0) throw new AssetFault($"{at}.parameter: expected one of the declared parameters, got \"{pname}\"");
        AnimatorParameterType type = parameters[index].Type;

        // Cast by position like the parameter type, so the words must follow the order of
        // AnimatorConditionMode. The tests against Greater below also rely on that order: the
        // modes from Greater on are the ones that compare with a threshold.
        var mode = (AnimatorConditionMode)AssetJson.Choice(el, at, "mode", -1, "true", "false", "set", "greater", "less", "equals", "notEquals");
        // The last arm covers both floats and ints, which accept the same four comparisons.
        bool fits = type switch
        {
            AnimatorParameterType.Bool => mode is AnimatorConditionMode.True or AnimatorConditionMode.False,
            AnimatorParameterType.Trigger => mode == AnimatorConditionMode.Set,
            _ => mode >= AnimatorConditionMode.Greater,
        };
        if (!fits)
        {
            string allowed = type switch
            {
                AnimatorParameterType.Bool => "true or false",
                AnimatorParameterType.Trigger => "set",
                _ => "greater, less, equals or notEquals",
            };
            throw new AssetFault($"{at}.mode: expected {allowed} for the {type.ToString().ToLowerInvariant()} parameter '{pname}', got \"{el.GetProperty("mode").GetString()}\"");
        }

        float threshold = 0f;
        if (mode >= AnimatorConditionMode.Greater)
        {
            // The Integer call below has 0 as its fallback, so a missing value is caught here
            // instead of becoming a comparison with 0.
            if (type == AnimatorParameterType.Int && !AssetJson.Has(el, "value"))
                throw new AssetFault($"{at}.value: expected a whole number, got nothing");
            threshold = type == AnimatorParameterType.Int
                ? AssetJson.Integer(el, at, "value", 0, int.MinValue, int.MaxValue)
                : (float)AssetJson.Number(el, at, "value", 0, -1e9, 1e9, required: true);
        }
        else if (AssetJson.Has(el, "value"))
        {
            // Holds does not look at the threshold for true, false and set, so a value given with
            // them would have no effect; it is refused instead of dropped.
            throw new AssetFault($"{at}.value: expected no value with mode \"{el.GetProperty("mode").GetString()}\", got {AssetJson.Describe(el.GetProperty("value"))}");
        }
        return new AnimatorCondition(index, mode, threshold);
    }

    /// <summary>
    /// The try spans the whole loop, so faults from ReadCurve and from the duplicate check both
    /// gain the state's name, as in: layers[0].states[2].curves[1].keys: expected at least one key,
    /// got an empty list (state "Walk").
    /// </summary>
    private static AnimatorCurve[] ReadCurves(JsonElement state, string at, string stateName)
    {
        var curves = new List<AnimatorCurve>();
        int i = 0;
        try
        {
            foreach (JsonElement el in AssetJson.Array(state, at, "curves", required: false))
            {
                AnimatorCurve curve = ReadCurve(el, $"{at}.curves[{i}]");
                // AnimatorPose.AddState sums curves into one slot per path and property and
                // EndLayer divides by the summed weight, so two curves on one slot would be
                // averaged: offsets 0 and 10 would give 5.
                foreach (AnimatorCurve other in curves)
                {
                    if (other.Path == curve.Path && other.Property == curve.Property)
                        throw new AssetFault($"{at}.curves[{i}]: expected one curve per path and property, got a second {curve.Property.ToString().ToLowerInvariant()} curve for \"{curve.Path}\"");
                }
                curves.Add(curve);
                i++;
            }
        }
        catch (AssetFault f)
        {
            // Indexes alone make a designer count states; the name says where to look.
            throw new AssetFault($"{f.Message} (state \"{stateName}\")");
        }
        return curves.ToArray();
    }

    /// <summary>
    /// Establishes what AnimatorCurve.Sample relies on without checking: at least one key, times
    /// within 0 to 1 and strictly rising, and as many values as times.
    /// </summary>
    private static AnimatorCurve ReadCurve(JsonElement el, string at)
    {
        AssetJson.RequireObject(el, at);
        AssetJson.OnlyKeys(el, at, "path", "property", "keys");
        string path = "";
        // A missing or null path is accepted and stands for the animator's own object; a value of
        // any other kind than string is refused.
        if (el.TryGetProperty("path", out JsonElement p) && p.ValueKind != JsonValueKind.Null)
        {
            if (p.ValueKind != JsonValueKind.String)
                throw new AssetFault($"{at}.path: expected a child path (\"\" for the object itself), got {AssetJson.Describe(p)}");
            path = p.GetString()!;
        }
        // The enum's number is also the slot within a part in AnimatorPose (position 0, rotation
        // 1, scale 2), so the words, the enum and the pose's slots must keep one order.
        var property = (AnimatorCurveProperty)AssetJson.Choice(el, at, "property", -1, "position", "rotation", "scale");

        var times = new List<float>();
        var values = new List<Vector3>();
        int k = 0;
        // Allocated once outside the loop and overwritten by each key; inside it, stack use would
        // grow with every key until the method returns.
        Span<float> n = stackalloc float[4];
        foreach (JsonElement key in AssetJson.Array(el, at, "keys", required: true))
        {
            string kat = $"{at}.keys[{k}]";
            // Exactly four elements keeps n[j++] within the buffer and makes sure no number is
            // left over from the previous key.
            if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != 4)
                throw new AssetFault($"{kat}: expected [t, x, y, z], got {Count(key)}");
            int j = 0;
            foreach (JsonElement v in key.EnumerateArray())
            {
                // The kind is tested first because TryGetDouble throws on an element that is not a
                // number.
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > 1e6)
                    throw new AssetFault($"{kat}[{j}]: expected a number, got {AssetJson.Describe(v)}");
                n[j++] = (float)d;
            }
            // Sample closes a loop over a span of 1 - last + first, which needs times within 0 to
            // 1: keys at 0.2 and 0.9 leave 1 - 0.9 + 0.2 = 0.3.
            if (n[0] < 0f || n[0] > 1f)
                throw new AssetFault($"{kat}[0]: expected a normalised time from 0 to 1, got {key[0].GetRawText()}");
            // Sample walks forward to the first time not below the fraction, so the order must
            // rise. The comparison is made after rounding to float: 0.5 followed by 0.50000001 is
            // refused, as both become 0.5.
            if (times.Count > 0 && n[0] <= times[^1])
                throw new AssetFault($"{kat}[0]: expected a time after the previous key's {times[^1].ToString(CultureInfo.InvariantCulture)}, got {key[0].GetRawText()}");
            times.Add(n[0]);
            values.Add(new Vector3(n[1], n[2], n[3]));
            k++;
        }
        // One key is enough, and Sample then returns it for every fraction; with none it would
        // index an empty array.
        if (times.Count == 0) throw new AssetFault($"{at}.keys: expected at least one key, got an empty list");
        return new AnimatorCurve(path, property, times.ToArray(), values.ToArray());
    }

    /// <summary>
    /// Words the "got" part for a malformed key: [0, 1] gives "a list of 2", and anything but an
    /// array goes to Describe, since GetArrayLength throws on other kinds.
    /// </summary>
    private static string Count(JsonElement key) =>
        key.ValueKind == JsonValueKind.Array ? $"a list of {key.GetArrayLength()}" : AssetJson.Describe(key);

    /// <summary>
    /// Does the job of AnimatorLayer.StateIndex while the layer does not exist yet. The match is
    /// exact, case included, and callers must turn -1 into a fault themselves.
    /// </summary>
    private static int IndexOf(List<AnimatorState> states, string name)
    {
        for (int i = 0; i < states.Count; i++)
            if (states[i].Name == name) return i;
        return -1;
    }
}
