/*
 * Turns the JSON of a level file into objects with components, carrying on after a bad entry so
 * that one pass can report many faults. A caller parses the text, hands top-level entries to
 * ReadObject, and calls ResolveReferences once at the end. ReadObject builds a bare object or
 * copies a template, applies the entry's own keys, then components, overrides and children,
 * calling itself for the children. On the way, work that needs the finished tree is queued through
 * Later, and the components read are remembered. ResolveReferences then runs the queue, checks
 * placements from the roots down, and gathers warnings. Faults, roots and the running object and
 * component counts belong to the instance, so a reader serves one file.
 */
using System.Numerics;
using System.Text.Json;
using Gloam.Engine.Core;

namespace Gloam.Engine.Data;

/// <summary>
/// Reads one level file (a scene or a template) into detached template objects. Every fault is
/// collected as one line <c>FILE: OBJECTPATH: FIELD: message</c>; nothing throws. References are
/// queued while the objects are built and resolved once the whole file exists, so a file may refer
/// forward.
/// </summary>
internal sealed class LevelReader
{
    /// <summary>
    /// Fills the object part of a fault line when there is no object to name, as for bad JSON or a
    /// top-level entry that is not an object.
    /// </summary>
    internal const string FileScope = "(file)";

    /// <summary>
    /// Nesting past 256 makes the parser throw, which Parse turns into a fault. It also bounds
    /// ReadObject's recursion: a level of children costs two levels of JSON, the array and the
    /// entry, so one file's text nests objects at most 128 deep.
    /// </summary>
    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    /// <summary>
    /// Compared by exact case. A key newly read by ReadObject or ReadObjectKeys must be added here
    /// too, or CheckKeys reports it as unknown.
    /// </summary>
    private static readonly string[] ObjectKeys =
        { "name", "tag", "layer", "active", "position", "rotation", "scale", "template", "persistent", "components", "overrides", "children" };

    private static readonly string[] ComponentKeys = { "type", "enabled", "settings" };
    /// <summary>
    /// Has "path" and "active" beyond a component entry's keys, because an override can switch an
    /// object inside the copy on or off without naming a component.
    /// </summary>
    private static readonly string[] OverrideKeys = { "path", "type", "enabled", "active", "settings" };

    private readonly List<string> faults = new();
    /// <summary>
    /// Holds the same lines as the fault list: the list keeps the order of reporting, this set
    /// drops repeats, such as a template's faults arriving again with its second use.
    /// </summary>
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);
    private readonly List<string> warnings = new();
    /// <summary>
    /// Filled by ReadComponentEntry and emptied by CollectWarnings. A component appears twice when
    /// both a component entry and an override set it.
    /// </summary>
    private readonly List<(Component Component, string Path)> settingsRead = new();
    /// <summary>
    /// Run in the order queued, then cleared, by ResolveReferences.
    /// </summary>
    private readonly List<Action> pending = new();
    private readonly List<SceneObject> roots = new();
    private int objectCount;
    private int componentCount;
    /// <summary>
    /// Shared by both limits: once either the object or the component limit has been reported,
    /// passing the other adds no second line.
    /// </summary>
    private bool reportedTooMany;

    /// <summary>Reads a file of <paramref name="assets"/>, naming the component types of that library.</summary>
    public LevelReader(string fileLabel, AssetLibrary assets, bool isTemplate)
    {
        FileLabel = fileLabel;
        Assets = assets;
        IsTemplate = isTemplate;
    }

    /// <summary>The file's path relative to the content folder, as fault lines name it.</summary>
    public string FileLabel { get; }

    public AssetLibrary Assets { get; }

    public ComponentRegistry Registry => Assets.Components;

    public TemplateLoader Templates => Assets.Templates;

    /// <summary>Template files resolve paths from their root; scenes from their top-level objects.</summary>
    public bool IsTemplate { get; }

    public IReadOnlyList<string> Faults => faults;

    /// <summary>
    /// Counts faults taken over from templates through AddFaults as well; warnings do not make it
    /// true.
    /// </summary>
    public bool HasFaults => faults.Count > 0;

    /// <summary>
    /// One line per warning (<c>FILE: OBJECTPATH: FIELD: message</c>) from the components whose entries
    /// this file reads, once its references are resolved; a warning does not refuse the file.
    /// </summary>
    public IReadOnlyList<string> Warnings => warnings;

    /// <summary>The top-level objects read so far (a template has one).</summary>
    public IReadOnlyList<SceneObject> Roots => roots;

    // ---- faults ----

    public void Fault(string objectPath, string field, string message) =>
        AddFault($"{FaultText.Plain(FileLabel)}: {FaultText.Plain(objectPath, 2 * FaultText.NameLength)}: {FaultText.Plain(field)}: {message}");

    /// <summary>Lines reported by another file (a template this one uses), each kept once.</summary>
    public void AddFaults(IEnumerable<string> lines)
    {
        // These lines already carry their own file and object path, so they skip Fault's prefix
        // and go straight to the duplicate check.
        foreach (string line in lines) AddFault(line);
    }

    private void AddFault(string line)
    {
        // Done before the lookup, so that two lines which become the same text here count as one
        // fault.
        line = FaultText.Line(line);
        if (seen.Add(line)) faults.Add(line);
    }

    /// <summary>
    /// For work that needs objects further down the file. The action runs in ResolveReferences,
    /// when the tree is built; an exception it throws becomes a fault on the file.
    /// </summary>
    public void Later(Action resolve) => pending.Add(resolve);

    // ---- files ----

    /// <summary>Parses the text, or reports why it is not JSON (null then).</summary>
    public JsonDocument? Parse(string text)
    {
        // The caller owns the returned document. Its elements cannot be read once it is disposed,
        // so entries must be read before that.
        try { return JsonDocument.Parse(text, JsonOptions); }
        catch (JsonException e)
        {
            string where = e.LineNumber.HasValue ? $" at line {e.LineNumber + 1}, column {e.BytePositionInLine + 1}" : "";
            Fault(FileScope, "json", $"not valid JSON{where}: {FirstSentence(e.Message)}");
            return null;
        }
    }

    /// <summary>
    /// Resolves every queued reference, checks what only the whole file can show (placements and
    /// sizes against what can be simulated), then asks the components this file set up for their
    /// warnings; call once, after the whole file is built.
    /// </summary>
    public void ResolveReferences()
    {
        // Indexed, with Count read again on each turn, so an action may queue another through
        // Later while this runs; a foreach would throw when the list changed.
        for (int i = 0; i < pending.Count; i++)
        {
            // Caught per action, so one failed reference does not keep the rest from being
            // resolved and reported.
            try { pending[i](); }
            catch (Exception e) { Fault(FileScope, "references", $"could not resolve: {e.Message}"); }
        }
        pending.Clear();
        // Comes after the references, so that a component's own check sees the fields they filled
        // in.
        foreach (SceneObject root in roots) CheckPlacement(root);
        CollectWarnings();
    }

    // Only components whose entry (or override) is in this file: a copy of a template is warned
    // about in the template's own file, unless this file changes its settings.
    private void CollectWarnings()
    {
        // One buffer for the whole loop, cleared before each component so that its warnings are
        // not repeated under the next one's name.
        var found = new List<LevelDataWarning>();
        // A component set by both an entry and an override is visited twice and gives the same
        // lines again; this keeps one of each.
        var lines = new HashSet<string>(StringComparer.Ordinal);
        foreach ((Component component, string path) in settingsRead)
        {
            if (component is not ILevelDataWarnings checks) continue;
            string typeName = component.GetType().Name;
            found.Clear();
            // Warnings added before a throw are kept, and one more says that the check failed.
            try { checks.AddLevelDataWarnings(found); }
            catch (Exception e) { found.Add(new LevelDataWarning("settings", $"could not be checked: {e.Message}")); }
            foreach (LevelDataWarning w in found)
            {
                string line = $"{FileLabel}: {path}: {typeName}.{w.Field}: {w.Message}";
                if (lines.Add(line)) warnings.Add(line);
            }
        }
        settingsRead.Clear();
    }

    /// <summary>
    /// Walks the object and everything below it, copied template parts included, since a copy's
    /// scale and position depend on where this file puts it.
    /// </summary>
    private void CheckPlacement(SceneObject obj)
    {
        Vector3 scale = obj.LocalScale;
        // Written as "not within the limit" because comparisons with NaN are false: NaN is
        // reported here, while a plain "greater than" would let it through. A scale exactly at the
        // limit passes, and so does a mirrored, negative one.
        if (!(MathF.Abs(scale.X) <= Physics.PhysicsLimits.MaxScale && MathF.Abs(scale.Y) <= Physics.PhysicsLimits.MaxScale && MathF.Abs(scale.Z) <= Physics.PhysicsLimits.MaxScale))
            Fault(obj.Path, "scale", $"{Describe(scale)} is larger than {FaultText.Number(Physics.PhysicsLimits.MaxScale)} along an axis, more than can be simulated");
        // The position in the world, not the local one, so a small offset under a far-off parent
        // is caught too.
        Vector3 at = obj.Position;
        if (!(MathF.Abs(at.X) <= Physics.PhysicsLimits.MaxDistance && MathF.Abs(at.Y) <= Physics.PhysicsLimits.MaxDistance && MathF.Abs(at.Z) <= Physics.PhysicsLimits.MaxDistance))
            Fault(obj.Path, "position", $"places it at {Describe(at)}, more than {FaultText.Number(Physics.PhysicsLimits.MaxDistance)} m from the world's origin along an axis");
        foreach (Component c in obj.components)
        {
            if (c is not ILevelDataCheck check) continue;
            // A check that throws becomes a fault on its component, and the walk goes on to the
            // others.
            try { check.CheckLevelData(new LevelDataCheck(this, obj.Path, c.GetType().Name)); }
            catch (Exception e) { Fault(obj.Path, c.GetType().Name, $"could not be checked: {e.Message}"); }
        }
        foreach (SceneObject child in obj.children) CheckPlacement(child);
    }

    private static string Describe(Vector3 v) => $"[{FaultText.Number(v.X)}, {FaultText.Number(v.Y)}, {FaultText.Number(v.Z)}]";

    /// <summary>
    /// The object a path names: in a scene from the file's top-level objects ("Player/Cam"); in a
    /// template from its root ("" or "." is the root, "Lid/Hinge" a descendant; a path may also
    /// start with the root's own name).
    /// </summary>
    public SceneObject? FindObject(string path)
    {
        if (IsTemplate)
        {
            if (roots.Count == 0) return null;
            SceneObject root = roots[0];
            if (path.Length == 0 || path == ".") return root;
            string relative = path.StartsWith("./", StringComparison.Ordinal) ? path[2..] : path;
            // Tried from the root's children first, so a child that shares the root's name is
            // found before the root itself.
            SceneObject? found = root.FindChild(relative);
            if (found != null) return found;
            if (relative == root.Name) return root;
            // With a root named "Chest", "Chest/Lid" is cut after 5 + 1 characters and "Lid" is
            // looked up below the root.
            if (relative.StartsWith(root.Name + "/", StringComparison.Ordinal)) return root.FindChild(relative[(root.Name.Length + 1)..]);
            return null;
        }
        // A scene has no single root for an empty path to mean.
        if (path.Length == 0) return null;
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (SceneObject r in roots)
        {
            if (r.Name != first) continue;
            // The first top-level object with the name decides: if the rest of the path is not
            // below it, the result is null and later objects of that name are not tried.
            return slash < 0 ? r : r.FindChild(path[(slash + 1)..]);
        }
        return null;
    }

    // ---- objects ----

    /// <summary>
    /// Builds one object entry (and everything below it) as template objects under
    /// <paramref name="parent"/>, or as a top-level object of this file when it is null.
    /// </summary>
    public SceneObject? ReadObject(JsonElement entry, SceneObject? parent, string where)
    {
        string parentPath = parent == null ? "" : parent.Path;
        if (entry.ValueKind != JsonValueKind.Object)
        {
            Fault(parent == null ? FileScope : parentPath, where, $"expected an object entry, got {Json.Describe(entry)}");
            return null;
        }

        // Counted before anything is built. A refusal drops the entry together with its children,
        // which would be read further down.
        if (!MayMake(1, parent == null ? FileScope : parentPath, where)) return null;
        // An entry with a missing or bad name is still built under this one, so that faults in the
        // rest of it are reported in the same pass.
        string name = "(unnamed)";
        if (entry.TryGetProperty("name", out JsonElement nameEl))
        {
            // IsObjectName must come before the looks at the first and last character: it refuses
            // the empty string, on which they would throw.
            if (nameEl.ValueKind == JsonValueKind.String && nameEl.GetString() is { } n && IsObjectName(n) && !char.IsWhiteSpace(n[0]) && !char.IsWhiteSpace(n[^1]))
                name = n;
            else Fault(parent == null ? FileScope : parentPath, where + ".name", $"expected a name of 1 to {MaxObjectName} characters without '/', control characters or spaces at either end, got {Json.Describe(nameEl)}");
        }
        else Fault(parent == null ? FileScope : parentPath, where, "an object entry needs a \"name\"");
        string path = parent == null ? name : parentPath + "/" + name;
        Json.CheckKeys(this, entry, ObjectKeys, path, "");

        SceneObject obj;
        bool fromTemplate = false;
        // A null "template" counts as none given. A named one that fails leaves this true while
        // fromTemplate stays false, and the entry goes on as a bare object.
        bool templateNamed = entry.TryGetProperty("template", out JsonElement templateEl) && templateEl.ValueKind != JsonValueKind.Null;
        if (templateNamed)
        {
            ObjectTemplate? template = templateEl.ValueKind == JsonValueKind.String
                ? Templates.Get(templateEl.GetString()!, this, path, "template")
                : null;
            if (templateEl.ValueKind != JsonValueKind.String) Fault(path, "template", $"expected a template name, got {Json.Describe(templateEl)}");
            if (template != null)
            {
                (int objects, int components) = CountParts(template.Root);
                // The entry itself was counted above, so a template of 5 objects adds 4 here,
                // while its components have not been counted and are added in full. This happens
                // before the copy, so a template too big for the limits is not copied.
                if (!MayMake(objects - 1, path, "template") || !MayAdd(components, path, "template")) template = null;
            }
            if (template != null)
            {
                // What follows changes this copy and not the template, which other entries may
                // use.
                obj = Cloner.CopyDetached(template.Root, out _);
                obj.Name = name;
                Attach(obj, parent);
                fromTemplate = true;
            }
            else obj = ObjectTemplate.CreateObject(name, parent);
        }
        else obj = ObjectTemplate.CreateObject(name, parent);
        // FindObject and the placement check reach objects through this list, so a top-level
        // object left out would be neither found nor checked.
        if (parent == null) roots.Add(obj);

        ReadObjectKeys(entry, obj, path, parent == null);

        // The order from here matters. Overrides follow components, so they can reach a component
        // the entry has just added, and come before children, so their paths meet the template's
        // objects and not those this entry adds.
        if (entry.TryGetProperty("components", out JsonElement comps)) ReadComponents(comps, obj, path, fromTemplate);

        if (entry.TryGetProperty("overrides", out JsonElement overrides))
        {
            if (fromTemplate) ReadOverrides(overrides, obj, path);
            else if (!templateNamed) Fault(path, "overrides", "overrides apply to an object made from a template");
            // A named template that failed has reported why; its overrides cannot be checked.
        }

        if (entry.TryGetProperty("children", out JsonElement children))
        {
            if (children.ValueKind != JsonValueKind.Array) Fault(path, "children", $"expected an array of object entries, got {Json.Describe(children)}");
            else
            {
                int i = 0;
                // The child hangs itself under obj, so its result is not needed. The index also
                // moves past refused entries, so it matches the place in the file.
                foreach (JsonElement child in children.EnumerateArray()) ReadObject(child, obj, $"children[{i++}]");
            }
        }
        return obj;
    }

    /// <summary>Counts objects against the file's limit; false (said once) when making <paramref name="n"/> more would pass it.</summary>
    private bool MayMake(int n, string path, string field)
    {
        // Added as long, so a huge count cannot overflow and slip under the limit. With 19,998
        // objects made, 2 more pass and 3 are refused; a refusal leaves the count as it was.
        if (objectCount + (long)n <= LevelLimits.MaxObjects)
        {
            objectCount += n;
            return true;
        }
        if (!reportedTooMany)
        {
            reportedTooMany = true;
            Fault(path, field, $"the file would make more than {LevelLimits.MaxObjects} objects, copies of templates included");
        }
        return false;
    }

    /// <summary>Counts components against the file's limit; false (said once) when adding <paramref name="n"/> more would pass it.</summary>
    private bool MayAdd(int n, string path, string field)
    {
        if (componentCount + (long)n <= LevelLimits.MaxComponents)
        {
            componentCount += n;
            return true;
        }
        if (!reportedTooMany)
        {
            reportedTooMany = true;
            Fault(path, field, $"the file would make more than {LevelLimits.MaxComponents} components, copies of templates included");
        }
        return false;
    }

    /// <summary>
    /// The root counts too: a root with 2 components and two childless children with 1 each gives 3
    /// objects and 4 components.
    /// </summary>
    private static (int Objects, int Components) CountParts(SceneObject root)
    {
        (int objects, int components) = (1, root.components.Count);
        foreach (SceneObject child in root.children)
        {
            (int o, int c) = CountParts(child);
            objects += o;
            components += c;
        }
        return (objects, components);
    }

    private static void Attach(SceneObject obj, SceneObject? parent)
    {
        if (parent == null) return;
        // Both directions must be set together: paths are built upwards through the parent, while
        // the placement check walks down through the children.
        obj.parent = parent;
        parent.children.Add(obj);
    }

    /// <summary>
    /// A key that is absent or has a bad value leaves the object's present value, which on a copy
    /// is the template's own.
    /// </summary>
    private void ReadObjectKeys(JsonElement entry, SceneObject obj, string path, bool topLevel)
    {
        if (entry.TryGetProperty("tag", out JsonElement tag))
        {
            // Looser than a name: a tag may be empty and may hold '/', since it is not a piece of
            // a path.
            if (tag.ValueKind == JsonValueKind.String && tag.GetString() is { } t && (t.Length == 0 || IsObjectName(t, slash: true))) obj.Tag = t;
            else Fault(path, "tag", $"expected a tag of at most {MaxObjectName} characters without control characters, got {Json.Describe(tag)}");
        }
        if (entry.TryGetProperty("layer", out JsonElement layer))
        {
            // 5 and 5.0 both pass; 5.5, -1 and 32 are faults.
            if (Json.TryInteger(layer, 0, 31, out long l)) obj.Layer = (int)l;
            else Fault(path, "layer", $"expected a layer number 0–31, got {Json.Describe(layer)}");
        }
        if (entry.TryGetProperty("active", out JsonElement active))
        {
            if (active.ValueKind is JsonValueKind.True or JsonValueKind.False) obj.activeSelf = active.GetBoolean();
            else Fault(path, "active", $"expected true or false, got {Json.Describe(active)}");
        }
        if (entry.TryGetProperty("position", out JsonElement pos) && ReadPlacement(pos, path, "position", out Vector3 p))
            obj.LocalPosition = p;
        if (entry.TryGetProperty("rotation", out JsonElement rot) && ReadPlacement(rot, path, "rotation", out Vector3 r))
            obj.LocalRotation = Maths.Euler(r);
        if (entry.TryGetProperty("scale", out JsonElement scale) && ReadPlacement(scale, path, "scale", out Vector3 s))
            obj.LocalScale = s;
        if (entry.TryGetProperty("persistent", out JsonElement persistent))
        {
            if (persistent.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                Fault(path, "persistent", $"expected true or false, got {Json.Describe(persistent)}");
            else if (!topLevel || IsTemplate)
            {
                // False asks for nothing special and is accepted on any object; true is the fault.
                if (persistent.GetBoolean()) Fault(path, "persistent", "only a top-level object of a scene can be kept across loads");
            }
            else obj.persistent = persistent.GetBoolean();
        }
    }

    private bool ReadPlacement(JsonElement el, string path, string key, out Vector3 v)
    {
        // Exactly three numbers: [1, 2] is a fault, not a vector padded with 0. On false the
        // callers skip their assignment.
        if (Json.TryFloats(el, 3, out v)) return true;
        Fault(path, key, $"expected [x, y, z], got {Json.Describe(el)}");
        return false;
    }

    private void ReadComponents(JsonElement comps, SceneObject obj, string path, bool fromTemplate)
    {
        if (comps.ValueKind != JsonValueKind.Array)
        {
            Fault(path, "components", $"expected an array of component entries, got {Json.Describe(comps)}");
            return;
        }
        int i = 0;
        foreach (JsonElement entry in comps.EnumerateArray())
        {
            string where = $"components[{i++}]";
            if (entry.ValueKind != JsonValueKind.Object)
            {
                Fault(path, where, $"expected a component entry, got {Json.Describe(entry)}");
                continue;
            }
            Json.CheckKeys(this, entry, ComponentKeys, path, where + ".");
            Type? type = ReadComponentType(entry, path, where);
            if (type == null) continue;
            // On a copy, an entry changes the component of that type if there is one and otherwise
            // adds it. On a bare object it adds a new one, so two entries of the same type make
            // two components.
            Component? component = fromTemplate ? FirstOfType(obj, type) : null;
            if (component == null)
            {
                // Past the limit the rest of the list is left unread, unlike a bad entry, which is
                // skipped alone.
                if (!MayAdd(1, path, where)) return;
                component = Construct(type, path, where);
                if (component == null) continue;
                obj.AddComponent(component);
            }
            ReadComponentEntry(entry, component, path);
        }
    }

    private void ReadOverrides(JsonElement overrides, SceneObject obj, string path)
    {
        if (overrides.ValueKind != JsonValueKind.Array)
        {
            Fault(path, "overrides", $"expected an array of overrides, got {Json.Describe(overrides)}");
            return;
        }
        int i = 0;
        foreach (JsonElement entry in overrides.EnumerateArray())
        {
            string where = $"overrides[{i++}]";
            if (entry.ValueKind != JsonValueKind.Object)
            {
                Fault(path, where, $"expected an override entry, got {Json.Describe(entry)}");
                continue;
            }
            Json.CheckKeys(this, entry, OverrideKeys, path, where + ".");
            // Without a "path", the override applies to the top object of the copy.
            string relative = "";
            if (entry.TryGetProperty("path", out JsonElement pathEl))
            {
                if (pathEl.ValueKind == JsonValueKind.String) relative = pathEl.GetString()!;
                else
                {
                    Fault(path, where + ".path", $"expected a path inside the copy, got {Json.Describe(pathEl)}");
                    continue;
                }
            }
            SceneObject? target = relative.Length == 0 || relative == "." ? obj : obj.FindChild(relative);
            if (target == null)
            {
                Fault(path, where + ".path", $"the template has no object at {FaultText.Name(relative)}");
                continue;
            }
            // Applied before the type is looked at, so an override with just "path" and "active"
            // is complete.
            if (entry.TryGetProperty("active", out JsonElement active))
            {
                if (active.ValueKind is JsonValueKind.True or JsonValueKind.False) target.activeSelf = active.GetBoolean();
                else Fault(target.Path, "active", $"expected true or false, got {Json.Describe(active)}");
            }
            if (!entry.TryGetProperty("type", out _))
            {
                if (entry.TryGetProperty("settings", out _) || entry.TryGetProperty("enabled", out _))
                    Fault(path, where, "an override with settings needs the component \"type\"");
                continue;
            }
            Type? type = ReadComponentType(entry, path, where);
            if (type == null) continue;
            // Overrides change what the template has and do not add to it, so a missing component
            // is a fault here, where ReadComponents would make one.
            Component? component = FirstOfType(target, type);
            if (component == null)
            {
                Fault(target.Path, where + ".type", $"the template's {FaultText.Name(relative)} has no {type.Name}");
                continue;
            }
            // Faults in the settings name the object being changed, not the copy's top object that
            // holds the override.
            ReadComponentEntry(entry, component, target.Path);
        }
    }

    private Type? ReadComponentType(JsonElement entry, string path, string where)
    {
        if (!entry.TryGetProperty("type", out JsonElement typeEl) || typeEl.ValueKind != JsonValueKind.String)
        {
            Fault(path, where + ".type", "expected the name of a component type");
            return null;
        }
        string typeName = typeEl.GetString()!;
        if (Registry.TryGet(typeName, out Type type)) return type;
        Fault(path, where + ".type", $"unknown component type {FaultText.Name(typeName)}");
        return null;
    }

    private Component? Construct(Type type, string path, string where)
    {
        // Needs a public constructor without parameters; a type lacking one, or one that throws,
        // ends as a fault.
        try { return (Component)Activator.CreateInstance(type)!; }
        catch (Exception e)
        {
            // Reflection wraps what a constructor throws; the inner exception has the message that
            // says what went wrong.
            Exception inner = e is System.Reflection.TargetInvocationException { InnerException: { } x } ? x : e;
            Fault(path, where, $"{type.Name} could not be made: {inner.Message}");
            return null;
        }
    }

    private void ReadComponentEntry(JsonElement entry, Component component, string path)
    {
        // Recorded even when the entry has no settings, since a component's defaults can call for
        // a warning too.
        settingsRead.Add((component, path));
        string typeName = component.GetType().Name;
        if (entry.TryGetProperty("enabled", out JsonElement enabled))
        {
            if (enabled.ValueKind is JsonValueKind.True or JsonValueKind.False) component.enabled = enabled.GetBoolean();
            else Fault(path, typeName + ".enabled", $"expected true or false, got {Json.Describe(enabled)}");
        }
        if (entry.TryGetProperty("settings", out JsonElement settings))
            ValueReader.ReadFields(this, settings, component, component.GetType(), path, typeName, lateWrites: true);
    }

    private static Component? FirstOfType(SceneObject obj, Type type)
    {
        // The exact type is compared, so an entry naming a base type does not pick up a component
        // of a derived one.
        foreach (Component c in obj.components)
            if (!c.destroyed && c.GetType() == type) return c;
        return null;
    }

    /// <summary>The longest name or tag an object may have in level data.</summary>
    internal const int MaxObjectName = 200;

    /// <summary>Object names end up in paths and in every line about the object, so they hold no separator or control character.</summary>
    private static bool IsObjectName(string name, bool slash = false)
    {
        if (name.Length is 0 or > MaxObjectName) return false;
        foreach (char c in name)
            if (c < ' ' || c == '\x7f' || (c == '/' && !slash) || c == '\u2028' || c == '\u2029') return false;
        return true;
    }

    private static string FirstSentence(string message)
    {
        // "Bad token. Path: $.name" becomes "Bad token."; a message without the marker is returned
        // whole.
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
