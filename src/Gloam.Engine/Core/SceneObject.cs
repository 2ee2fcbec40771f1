/*
 * Holds one node of the scene tree and the operations on it. Local position, rotation and scale
 * are the only stored placement; world getters climb the parent chain on each read, and world
 * setters convert back to local values, so moving a parent moves its whole subtree with no update
 * step. Changes to the active flag, parent or components are handed to the world's Lifecycle after
 * the object's own fields are set. An object without a parent sits in its world's root list, while
 * templates stay out of that list and out of the Lifecycle's component notices.
 */
using System.Numerics;

namespace Gloam.Engine.Core;

/// <summary>
/// An object of a scene: its name, tag, layer, active flag, place in the hierarchy, placement and
/// components. Placement is stored relative to the parent; world values are derived on read.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private string name;
    internal readonly List<SceneObject> children = new();
    /// <summary>
    /// May still hold destroyed components, so look-ups test the destroyed flag before giving one
    /// out.
    /// </summary>
    internal readonly List<Component> components = new();
    internal SceneObject? parent;
    internal World? world;
    internal bool activeSelf = true;
    internal bool activeInHierarchy;
    internal bool isTemplate;
    internal bool persistent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private int layer;

    /// <summary>A new top-level object in the world running on this thread.</summary>
    public SceneObject(string name = "New Object") : this(name, World.Current, template: false) { }

    /// <summary>
    /// A template, or an object made with no world, joins no root list and keeps activeInHierarchy
    /// false.
    /// </summary>
    internal SceneObject(string name, World? world, bool template)
    {
        this.name = name;
        isTemplate = template;
        if (!template && world != null)
        {
            this.world = world;
            world.AddRoot(this);
            activeInHierarchy = true;
        }
    }

    public string Name { get => name; set => name = value ?? ""; }

    public string Tag { get; set; } = "Untagged";

    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31)
            {
                Warn($"Layer {value} of '{Path}' is outside 0..31; kept {layer}.");
                return;
            }
            layer = value;
        }
    }

    public World? World => world;

    public bool IsTemplate => isTemplate;

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// Reads false as soon as the object is destroyed, whatever the stored flag still says.
    /// </summary>
    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;

    public bool IsPersistent => persistent;

    public SceneObject? Parent => parent;

    public IReadOnlyList<SceneObject> Children => children;

    public int ChildCount => children.Count;

    public SceneObject GetChild(int index) => children[index];

    public IReadOnlyList<Component> Components => components;

    public SceneObject Root
    {
        get
        {
            SceneObject o = this;
            while (o.parent != null) o = o.parent;
            return o;
        }
    }

    /// <summary>Slash-separated path from the top level, used in log lines and level data references.</summary>
    public string Path => parent == null ? name : parent.Path + "/" + name;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        // Setting the value it already has does nothing, so the Lifecycle is told only of real
        // changes.
        if (activeSelf == value || destroyed) return;
        activeSelf = value;
        world?.Lifecycle.RefreshActive(this);
    }

    /// <summary>Keeps this object (moved to the top level) when a new scene loads.</summary>
    public void KeepAcrossLoads()
    {
        // The flag belongs to top-level objects: SetParent clears it when the object goes under a
        // parent, and detaching again does not bring it back.
        if (parent != null) SetParent(null, true);
        persistent = true;
    }

    // ---- placement ----

    public Vector3 LocalPosition { get => localPosition; set => localPosition = Maths.IsFinite(value) ? value : Reject(localPosition, "position"); }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // One NaN or infinity makes the sum non-finite, so a single test covers all four parts.
        // The length test keeps out a zero quaternion, which Normalize would turn into NaN.
        set => localRotation = float.IsFinite(value.X + value.Y + value.Z + value.W) && value.LengthSquared() > 1e-12f
            ? Quaternion.Normalize(value) : Reject(localRotation, "rotation");
    }

    public Vector3 LocalScale { get => localScale; set => localScale = Maths.IsFinite(value) ? value : Reject(localScale, "scale"); }

    /// <summary>
    /// Only the quaternion is kept, so angles may read back in another form: setting (100, 0, 0)
    /// reads as about (80, 180, 180), the same rotation.
    /// </summary>
    public Vector3 LocalEulerAngles { get => Maths.ToEuler(localRotation); set => LocalRotation = Maths.Euler(value); }

    public Vector3 Position
    {
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        // Goes through LocalPosition, so a non-finite result is refused there. On an axis where
        // the parent's scale is zero, the local value becomes 0.
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // The right-hand factor is applied first, so the local turn comes before the parent's. The
        // setter undoes the parent: under a parent yawed 90 degrees, a world yaw of 120 is stored
        // as 30.
        get => parent == null ? localRotation : parent.Rotation * localRotation;
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => Maths.ToEuler(Rotation); set => Rotation = Maths.Euler(value); }

    /// <summary>The world scale, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    /// <summary>
    /// Setting it rebuilds the whole rotation with up near +Y, so earlier roll is lost. A near-zero
    /// vector resets the world rotation to identity.
    /// </summary>
    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = Maths.LookRotation(value, Maths.Up); }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Maths.Up, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        // Scale, then rotate, then move. With scale 2, yaw 90 and position (10, 0, 0), the local
        // point (1, 0, 0) becomes (2, 0, 0), then (0, 0, -2), then (10, 0, -2).
        Vector3 p = localPosition + Vector3.Transform(localScale * local, localRotation);
        return parent == null ? p : parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes the outermost parent first, then this object's steps in reverse: move, rotate,
        // scale. (10, 0, -2) from the TransformPoint case goes back to (1, 0, 0).
        Vector3 p = parent == null ? world : parent.InverseTransformPoint(world);
        p = Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(Div(p.X, localScale.X), Div(p.Y, localScale.Y), Div(p.Z, localScale.Z));
    }

    /// <summary>
    /// Rotation only, so the length is kept; TransformVector is the one that applies scale.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>A vector from local to world space, scale included.</summary>
    public Vector3 TransformVector(Vector3 local)
    {
        // Position is left out, since a vector has no origin. Scaling at each level keeps the skew
        // that LossyScale ignores.
        Vector3 v = Vector3.Transform(localScale * local, localRotation);
        return parent == null ? v : parent.TransformVector(v);
    }

    /// <summary>
    /// The delta is in world units either way, because it is added to Position; by default it runs
    /// along the object's own axes and parent scale does not stretch it.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees about the object's own axes, or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        Quaternion q = Maths.Euler(eulerDegrees);
        // A factor on the left turns about world axes after the present rotation; one on the right
        // turns about the object's own axes.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        if (worldSpace) Rotation = Maths.AngleAxis(degrees, axis) * Rotation;
        else LocalRotation = localRotation * Maths.AngleAxis(degrees, axis);
    }

    /// <summary>Rotates position and orientation about a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = Maths.AngleAxis(degrees, axis);
        // With the point at the origin and 90 degrees about +Y, an object at (0, 0, 5) moves to
        // (5, 0, 0). The same turn is then applied to its orientation.
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        Vector3 d = worldPoint - Position;
        // With the target at the object's own position there is no direction, and LookRotation
        // would give identity; the present rotation is kept instead.
        if (d.LengthSquared() > 1e-12f) Rotation = Maths.LookRotation(d, up);
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Maths.Up);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    // ---- hierarchy ----

    /// <summary>
    /// Moves this object under <paramref name="newParent"/> (null: the top level), keeping its world
    /// placement or its local values.
    /// </summary>
    public void SetParent(SceneObject? newParent, bool keepWorldPlacement = true)
    {
        if (destroyed || newParent == parent) return;
        // Refuses a cycle, including the object as its own parent. Path, Root and the world
        // getters climb until parent is null and would never end in one.
        if (newParent != null && (newParent.destroyed || newParent.IsSelfOrDescendantOf(this)))
        {
            Warn($"'{Path}' cannot be put under '{newParent.Path}'.");
            return;
        }
        // Both must share a world, except that two templates may be joined regardless.
        if (newParent != null && newParent.world != world && !(isTemplate && newParent.isTemplate))
        {
            Warn($"'{Path}' and '{newParent.Path}' belong to different worlds.");
            return;
        }
        // Must be read before the parent changes, since all three are derived through the old
        // parent.
        Vector3 pos = Position;
        Quaternion rot = Rotation;
        Vector3 scale = LossyScale;

        // An object is listed in just one place, its parent's children or the world's roots, so it
        // leaves the old list before joining the new one.
        if (parent != null) parent.children.Remove(this);
        else if (world != null && !isTemplate) world.RemoveRoot(this);

        parent = newParent;
        if (parent != null)
        {
            parent.children.Add(this);
            persistent = false;
        }
        else if (world != null && !isTemplate) world.AddRoot(this);

        if (keepWorldPlacement)
        {
            Position = pos;
            Rotation = rot;
            // Divides out the new parent's scale: a world scale of 2 under a parent of scale 4
            // gives a local scale of 0.5.
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        // Runs last, when the tree and placement are settled, because the new parent's active
        // state may differ from the old one's.
        world?.Lifecycle.RefreshActive(this);
    }

    /// <summary>Detaches to the top level, keeping the world placement.</summary>
    public void DetachFromParent() => SetParent(null, true);

    public void SetSiblingIndex(int index)
    {
        List<SceneObject>? list = parent?.children ?? world?.roots;
        if (list == null) return;
        // The index counts places after removal: in A, B, C, moving A to 1 gives B, A, C.
        // Out-of-range values go to the nearer end. An object with neither parent nor world has no
        // list and is left alone.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public int SiblingIndex => (parent?.children ?? world?.roots)?.IndexOf(this) ?? 0;

    public bool IsSelfOrDescendantOf(SceneObject other)
    {
        for (SceneObject? o = this; o != null; o = o.parent)
            if (o == other) return true;
        return false;
    }

    /// <summary>
    /// Also true for the object itself and at any depth, not only for direct children.
    /// </summary>
    public bool IsChildOf(SceneObject other) => IsSelfOrDescendantOf(other);

    /// <summary>A direct child by exact name, or a slash path of names below this object.</summary>
    public SceneObject? FindChild(string nameOrPath)
    {
        SceneObject? current = this;
        foreach (string part in nameOrPath.Split('/'))
        {
            SceneObject? next = null;
            // Takes the first living child of that name, active or not, and never backtracks: if
            // two children are called A and only the second holds B, "A/B" gives null.
            foreach (SceneObject c in current!.children)
            {
                if (!c.destroyed && c.name == part) { next = c; break; }
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        // The type needs a public parameterless constructor, or CreateInstance throws.
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        // The host and the list entry are set before the Lifecycle hears of the component, so code
        // it runs can already reach the object and its other components.
        c.host = this;
        components.Add(c);
        if (!isTemplate && world != null) world.Lifecycle.ComponentAdded(c);
        return c;
    }

    /// <summary>
    /// Gives the first match in list order; T may be a base class or an interface.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in components)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) != null;

    public Component? GetComponent(Type type)
    {
        foreach (Component c in components)
            if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>All components of a type on this object, in their order.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (Component c in components)
            if (!c.destroyed && c is T t) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>On this object or its descendants, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive parent above also makes this null. Templates are exempt, since their
        // hierarchy flag is not set on creation; below the start, inactive template children are
        // skipped by their own flag.
        if (!includeInactive && !ActiveInHierarchy && !isTemplate) return null;
        T? own = GetComponent<T>();
        if (own != null) return own;
        foreach (SceneObject child in children)
        {
            if (child.destroyed || (!includeInactive && !child.activeSelf)) continue;
            T? found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // Cleared here and not in CollectInChildren, whose recursion would otherwise wipe what
        // earlier branches found.
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        // Tests each object's own flag from the starting object down, and does not look at parents
        // above it. An inactive object cuts off its whole subtree.
        if (destroyed || (!includeInactive && !activeSelf)) return;
        foreach (Component c in components)
            if (!c.destroyed && c is T t) results.Add(t);
        foreach (SceneObject child in children) child.CollectInChildren(results, includeInactive);
    }

    /// <summary>On this object or its nearest parent that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object and does not test active flags, so inactive parents count.
        for (SceneObject? o = this; o != null; o = o.parent)
        {
            T? c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- messages ----

    /// <summary>Calls the public or private method of that name on every component of this object.</summary>
    public void SendMessage(string method) => Messages.Send(this, method, null, false);

    /// <summary>
    /// A null passed here still counts as an argument, so a method taking a reference or nullable
    /// type is preferred over a parameterless one.
    /// </summary>
    public void SendMessage(string method, object? argument) => Messages.Send(this, method, argument, true);

    /// <summary>The same message to this object and then to each of its parents in turn.</summary>
    public void SendMessageUpwards(string method)
    {
        // The parent is read after each send, so a receiver that moves the object changes the rest
        // of the climb. Handling the message does not stop it.
        for (SceneObject? o = this; o != null; o = o.parent) Messages.Send(o, method, null, false);
    }

    public void SendMessageUpwards(string method, object? argument)
    {
        for (SceneObject? o = this; o != null; o = o.parent) Messages.Send(o, method, argument, true);
    }

    public override string ToString() => Path;

    /// <summary>
    /// Returns the old value so that a setter can assign it straight back, leaving the field
    /// unchanged after the warning.
    /// </summary>
    private T Reject<T>(T kept, string what)
    {
        Warn($"'{Path}' was given a {what} that is not a finite number; kept the old one.");
        return kept;
    }

    /// <summary>A warning in this object's world's log; a template object, in no world, uses the running one's.</summary>
    internal void Warn(string text)
    {
        if (world != null) world.Log.Warning(text);
        else Log.Warning(text);
    }

    /// <summary>
    /// Gives 0 for a divisor near zero, so a flattened parent yields finite local values that the
    /// setters accept, not infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
