using System.Numerics;
using Gloam.Engine.Core;
using Gloam.Engine.Data;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JWorld = Jitter2.World;

namespace Gloam.Engine.Physics;

/// <summary>
/// A world's physics: the simulation, its bodies and colliders, queries, triggers, collision
/// callbacks and the ignore tables. It is made the first time a collider or body is enabled in a
/// world (or something asks <c>world.GetOrAddModule&lt;PhysicsWorld&gt;()</c>) and is driven by the
/// frame: each fixed step it
///   1. reads what code changed: collider sizes, body settings, and placements (static colliders
///      and kinematic bodies follow their objects; a dynamic body is placed anew only when code
///      moved its object), and turns queued forces into velocity;
///   2. steps the simulation once (deterministic, one thread);
///   3. writes dynamic bodies' placements back to their objects (parents first);
///   4. finds trigger overlaps and new contacts, then calls the components of the objects involved:
///      trigger exits, trigger enters, then collision enters, each once per pair.
/// Before each frame update, bodies with interpolation are drawn between their last two steps.
/// </summary>
public sealed partial class PhysicsWorld : IOnDemandModule<PhysicsWorld>, IDisposable
{
    /// <summary>A kinematic body moved further than this in one step is placed there instead of swept.</summary>
    public const float KinematicTeleportDistance = 5f;

    private readonly Core.World world;
    private readonly JWorld sim;
    private readonly List<PhysicsBody> bodies = new();
    private readonly Dictionary<ulong, ColliderShape> shapesById = new();
    private readonly List<Collider> scratchColliders = new();
    private readonly List<Collider> moved = new();
    private readonly List<PhysicsBody> parkedBodies = new();
    private readonly BodyOrder bodyOrder = new();

    // Sorting through the comparer interface wraps it in a new delegate on every sort; this one is made once.
    private readonly Comparison<PhysicsBody> bodyComparison;
    private readonly Action<Arbiter> beginCollide;
    private readonly Action<Arbiter> endCollide;
    private int nextColliderId = 1;
    private int nextBodySerial = 1;
    private bool orderDirty;
    private bool disposed;
    private double drawClock;
    private bool reportedBadMass;

    private PhysicsWorld(Core.World world)
    {
        this.world = world;
        sim = new JWorld
        {
            SolveMode = SolveMode.Deterministic,
            // Our fixed step is longer than the solver likes; two substeps keep stacks steady.
            SubstepCount = 2,
            AllowDeactivation = true,
            // Contacts kept across steps give resting boxes their four corners; the extra points
            // found each step cost a tenth of a step with 200 bodies and buy nothing visible.
            EnableAuxiliaryContactPoints = false,
            PersistentContactManifold = true,
        };
        sim.BroadPhaseFilter = new PairFilter(this);
        bodyComparison = bodyOrder.Compare;
        beginCollide = OnBeginCollide;
        endCollide = OnEndCollide;
        sweepPre = AcceptProxy;
        sweepNearest = static r => r.Lambda > 0f;
        sweepAny = static _ => true;
    }

    static PhysicsWorld IOnDemandModule<PhysicsWorld>.Create(Core.World world) => new(world);

    public Core.World World => world;

    public Vector3 Gravity
    {
        get => sim.Gravity;
        set
        {
            if (Maths.IsFinite(value)) sim.Gravity = value;
            else world.Log.Write(LogLevel.Warning, $"Physics: gravity {value} is not a finite vector; kept {(Vector3)sim.Gravity}.");
        }
    }

    /// <summary>Bodies in the simulation (static colliders each count as one).</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Times a body's mass and centre were worked out (tests watch that it is once per change, not per collider).</summary>
    internal int MassUpdates { get; private set; }

    /// <summary>Bodies made since the start, gone ones included (tests watch it for churn).</summary>
    internal int BodiesMade => nextBodySerial - 1;

    /// <summary>Dynamic bodies that are awake.</summary>
    public int AwakeCount
    {
        get
        {
            int n = 0;
            foreach (PhysicsBody b in bodies)
                if (b.IsDynamic && b.Jitter.IsActive) n++;
            return n;
        }
    }

    internal JWorld Simulation => sim;

    // ---- colliders ----

    internal int EnsureId(Collider c)
    {
        if (c.id == 0) c.id = nextColliderId++;
        return c.id;
    }

    // Enabled colliders and bodies join the simulation at the next step or query, not at once: code
    // that adds a component sets its fields afterwards, and the shape should be built from those.
    private readonly List<Rigidbody> joiningBodies = new();
    private readonly List<Collider> joiningColliders = new();

    internal void AddCollider(Collider c)
    {
        if (disposed || c.body != null || c.joining) return;
        c.physics = this;
        EnsureId(c);
        c.joining = true;
        joiningColliders.Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.joining)
        {
            c.joining = false;
            joiningColliders.Remove(c);
        }
        if (c.body == null) return;
        EndTriggerPairs(c);
        Detach(c);
    }

    /// <summary>Brings enabled colliders and bodies into the simulation; every step and query starts with it.</summary>
    internal void Flush()
    {
        if (joiningBodies.Count == 0 && joiningColliders.Count == 0) return;
        for (int i = 0; i < joiningBodies.Count; i++)
        {
            Rigidbody rb = joiningBodies[i];
            if (!rb.joining) continue;
            rb.joining = false;
            if (rb.IsActiveAndEnabled) JoinRigidbody(rb);
        }
        joiningBodies.Clear();
        for (int i = 0; i < joiningColliders.Count; i++)
        {
            Collider c = joiningColliders[i];
            if (!c.joining) continue;
            c.joining = false;
            if (c.IsActiveAndEnabled && c.body == null) Attach(c, ChooseBody(c));
        }
        joiningColliders.Clear();
    }

    private PhysicsBody ChooseBody(Collider c)
    {
        if (c is CharacterController cc) return CreateBody(BodyKind.Controller, c.Host, null, cc);
        Rigidbody? rb = NearestBody(c.Host);
        return rb?.body ?? CreateBody(BodyKind.Static, c.Host, null, null);
    }

    private static Rigidbody? NearestBody(SceneObject from)
    {
        for (SceneObject? o = from; o != null; o = o.Parent)
        {
            IReadOnlyList<Component> list = o.Components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody { body: not null } rb) return rb;
        }
        return null;
    }

    private void Attach(Collider c, PhysicsBody b)
    {
        c.body = b;
        c.registeredParent = c.Host.Parent;
        b.Colliders.Add(c);
        RefreshShape(c, b);
        // Worked out once for all the colliders that join together (at the next step, or when the
        // body's own component is asked), not once for each: that made a compound's first frame
        // quadratic in its parts.
        if (b.Kind == BodyKind.Rigid) b.MassDirty = true;
    }

    private void Detach(Collider c)
    {
        PhysicsBody? b = c.body;
        if (b == null) return;
        // A rigid body outlives its colliders switching off (it is parked, not destroyed): the shape
        // is kept to be added again, so pooled objects build nothing when they come back.
        DropShape(c, keep: b.Kind == BodyKind.Rigid);
        b.Colliders.Remove(c);
        c.body = null;
        if (b.Kind != BodyKind.Rigid) DestroyBody(b);
        else b.MassDirty = true;
    }

    /// <summary>Builds, resizes or drops the collider's shape to match its settings and its place under its body.</summary>
    private void RefreshShape(Collider c, PhysicsBody b)
    {
        bool usable = c.DescribeChecked(c.Host.LossyScale, out ShapeForm form);
        Vector3 offset = Vector3.Zero;
        Quaternion turn = Quaternion.Identity;
        if (usable)
        {
            PlacementInBody(c, b, out offset, out turn);
            offset += Vector3.Transform(form.Center, turn);
            double distance = Length(offset);
            if (!(distance <= PhysicsLimits.MaxPartDistance))
            {
                // So far from its body's origin that the body's inertia loses all precision.
                c.Refuse($"lies {FaultText.Number(distance)} m from the origin of its body {FaultText.Name(b.Host.Path)} (at most {FaultText.Number(PhysicsLimits.MaxPartDistance)} m can be simulated)");
                usable = false;
            }
            // Refused by the simulation before: offered again only once something changed.
            else if (c.shape == null && form == c.refusedForm && offset == c.refusedOffset) usable = false;
        }
        if (!usable)
        {
            if (c.shape != null)
            {
                DropShape(c, keep: false);
                b.MassDirty = true;
            }
            return;
        }
        if (c.shape == null)
        {
            if (!AddShape(c, b, form, offset, turn)) return;
        }
        else if (form != c.appliedForm || offset != c.appliedOffset || turn != c.appliedTurn)
        {
            c.shape.Apply(form, offset - b.CenterOfMass, turn);
            try { sim.DynamicTree.Update(c.shape); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                RefusedBySimulation(c, b, form, offset, e);
                return;
            }
            RayTreeShapeChanged(c.shape, b);
            b.MassDirty = true;
            if (b.Jitter.MotionType != MotionType.Static) b.Jitter.SetActivationState(true);
            else WakeTouching(c.shape);
        }
        c.Accepted();
        c.appliedForm = form;
        c.appliedOffset = offset;
        c.appliedTurn = turn;
        ColliderShape shape = c.shape!;
        int layer = c.Host.Layer;
        bool trigger = c.isTrigger && c is not CharacterController;
        if (shape.Layer != layer || shape.Trigger != trigger)
        {
            shape.Layer = layer;
            shape.Trigger = trigger;
            RayTreeShapeChanged(shape, b);
        }
    }

    /// <summary>Gives the collider its shape in its body; false, with the collider refused, when the simulation will not take it.</summary>
    private bool AddShape(Collider c, PhysicsBody b, in ShapeForm form, Vector3 offset, Quaternion turn)
    {
        ColliderShape? spare = c.spareShape;
        c.spareShape = null;
        if (spare == null || spare.Kind != form.Kind || spare.LastBody != b.Jitter) spare = ColliderShape.Create(c, form);
        spare.LastBody = b.Jitter;
        spare.Apply(form, offset - b.CenterOfMass, turn);
        try { b.Jitter.AddShape(spare, MassInertiaUpdateMode.Preserve); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // The collider holds no shape until the simulation has taken it, so nothing later
            // reaches for a shape the simulation does not know.
            if (spare.RigidBody == b.Jitter)
            {
                try { b.Jitter.RemoveShape(spare, MassInertiaUpdateMode.Preserve); }
                catch (Exception again) when (again is ArgumentException or InvalidOperationException) { }
            }
            c.refusedForm = form;
            c.refusedOffset = offset;
            c.Refuse($"could not be simulated ({e.Message})");
            return false;
        }
        c.shape = spare;
        shapesById[spare.ShapeId] = spare;
        b.MassDirty = true;
        RayTreeMembersChanged(b);
        return true;
    }

    /// <summary>A shape the simulation would not resize: taken out, and not offered again until the collider changes.</summary>
    private void RefusedBySimulation(Collider c, PhysicsBody b, in ShapeForm form, Vector3 offset, Exception e)
    {
        c.refusedForm = form;
        c.refusedOffset = offset;
        c.Refuse($"could not be simulated ({e.Message})");
        try { DropShape(c, keep: false); }
        catch (Exception again) when (again is ArgumentException or InvalidOperationException)
        {
            if (c.shape != null) shapesById.Remove(c.shape.ShapeId);
            c.shape = null;
        }
        b.MassDirty = true;
    }

    private void DropShape(Collider c, bool keep)
    {
        ColliderShape? s = c.shape;
        if (s == null) return;
        WakeTouching(s);
        RayTreeMembersChanged(c.body);
        shapesById.Remove(s.ShapeId);
        if (c.body != null && s.RigidBody == c.body.Jitter) c.body.Jitter.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        c.shape = null;
        c.spareShape = keep ? s : null;
    }

    /// <summary>Where a collider's object sits in its body's object, in that object's axes and world units.</summary>
    private static void PlacementInBody(Collider c, PhysicsBody b, out Vector3 offset, out Quaternion turn)
    {
        offset = Vector3.Zero;
        turn = Quaternion.Identity;
        if (c.Host == b.Host || b.Kind == BodyKind.Controller) return;
        PlacementUnder(c.Host, b.Host, out offset, out turn);
    }

    /// <summary>Where <paramref name="part"/> sits under <paramref name="bodyHost"/>, in that object's axes and world units.</summary>
    internal static void PlacementUnder(SceneObject part, SceneObject bodyHost, out Vector3 offset, out Quaternion turn)
    {
        offset = Vector3.Zero;
        turn = Quaternion.Identity;
        for (SceneObject? o = part; o != null && o != bodyHost; o = o.Parent)
        {
            offset = o.LocalPosition + Vector3.Transform(o.LocalScale * offset, o.LocalRotation);
            turn = o.LocalRotation * turn;
        }
        offset *= bodyHost.LossyScale;
    }

    /// <summary>A vector's length without the overflow of squaring a large float.</summary>
    internal static double Length(Vector3 v) => Math.Sqrt((double)v.X * v.X + (double)v.Y * v.Y + (double)v.Z * v.Z);

    /// <summary>Wakes the bodies resting on a shape that is about to change or go, so nothing hangs in the air.</summary>
    private void WakeTouching(ColliderShape s)
    {
        RigidBody? owner = s.RigidBody;
        if (owner == null) return;
        foreach (Arbiter a in owner.Contacts)
        {
            RigidBody other = a.Body1 == owner ? a.Body2 : a.Body1;
            if (other.MotionType != MotionType.Static) other.SetActivationState(true);
        }
    }

    // ---- bodies ----

    internal void AddRigidbody(Rigidbody rb)
    {
        if (disposed || rb.body != null || rb.joining) return;
        rb.physics = this;
        rb.joining = true;
        joiningBodies.Add(rb);
    }

    private void JoinRigidbody(Rigidbody rb)
    {
        PhysicsBody? b = rb.parked;
        rb.parked = null;
        if (b != null && parkedBodies.Remove(b))
        {
            Unpark(b);
        }
        else
        {
            b = CreateBody(BodyKind.Rigid, rb.Host, rb, null);
            b.Jitter.BeginCollide += beginCollide;
            b.Jitter.EndCollide += endCollide;
        }
        rb.body = b;
        ApplySettings(b, force: true);
        b.Jitter.Velocity = Vector3.Zero;
        b.Jitter.AngularVelocity = Vector3.Zero;
        rb.ApplyPendingMotion(b);

        // Colliders already in the simulation on this object or below now ride on this body.
        rb.Host.GetComponentsInChildren(scratchColliders);
        foreach (Collider c in scratchColliders)
        {
            if (c.body == null || c.body == b || c is CharacterController) continue;
            if (NearestBody(c.Host) != rb) continue;
            Detach(c);
            Attach(c, b);
        }
        scratchColliders.Clear();
        b.MassDirty = true;
    }

    /// <summary>The body's mass and centre as its colliders now make them, for code that reads or pushes it between steps.</summary>
    internal void EnsureMass(PhysicsBody b)
    {
        if (b.MassDirty && b.Kind == BodyKind.Rigid && !disposed) UpdateMass(b);
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.joining)
        {
            rb.joining = false;
            joiningBodies.Remove(rb);
        }
        PhysicsBody? b = rb.body;
        if (b == null) return;
        rb.StorePendingMotion(b);
        rb.body = null;
        scratchColliders.Clear();
        scratchColliders.AddRange(b.Colliders);
        foreach (Collider c in scratchColliders)
        {
            Detach(c);
            // Still enabled: it falls back to a body further up, or becomes static, when it joins
            // again at the next step or query. Not at once: when the whole object is being
            // destroyed or switched off its colliders are told only after the body, and each would
            // otherwise become a static body of its own for that instant.
            if (c.IsActiveAndEnabled) AddCollider(c);
        }
        scratchColliders.Clear();
        Park(b);
        rb.parked = b;
    }

    /// <summary>The component is destroyed: its parked body leaves the simulation for good.</summary>
    internal void ForgetParked(Rigidbody rb)
    {
        PhysicsBody? b = rb.parked;
        rb.parked = null;
        if (b == null || !parkedBodies.Remove(b)) return;
        b.Jitter.BeginCollide -= beginCollide;
        b.Jitter.EndCollide -= endCollide;
        if (!sim.IsDisposed) sim.Remove(b.Jitter);
    }

    /// <summary>
    /// Keeps a switched-off rigid body for its component instead of destroying it (the simulation
    /// cannot take a removed body back). Its colliders have given up their shapes already, so
    /// nothing reaches it: not the broad phase, rays, overlaps or triggers. Made static it is no
    /// longer stepped, so a parked body costs nothing per step.
    /// </summary>
    private void Park(PhysicsBody b)
    {
        RigidBody jb = b.Jitter;
        DropJoints(b);
        WakeTouching(b);
        if (jb.Contacts.Count > 0)
        {
            arbiterScratch.Clear();
            foreach (Arbiter a in jb.Contacts) arbiterScratch.Add(a);
            foreach (Arbiter a in arbiterScratch) Forget(a);
            arbiterScratch.Clear();
        }
        RayTreeMembersChanged(b);
        bodies.Remove(b);
        if (jb.MotionType == MotionType.Dynamic)
        {
            jb.Velocity = Vector3.Zero;
            jb.AngularVelocity = Vector3.Zero;
        }
        jb.MotionType = MotionType.Static;
        parkedBodies.Add(b);
    }

    /// <summary>Brings a parked body back as a fresh one would start: at its object's placement, still, with nothing queued.</summary>
    private void Unpark(PhysicsBody b)
    {
        SceneObject host = b.Host;
        Vector3 pos = host.Position;
        Quaternion rot = host.Rotation;
        b.CenterOfMass = Vector3.Zero;
        b.Jitter.Position = pos;
        b.Jitter.Orientation = rot;
        b.HostPosition = pos;
        b.HostRotation = rot;
        b.FromPosition = b.ToPosition = pos;
        b.FromRotation = b.ToRotation = rot;
        b.Interpolating = false;
        b.VelocityBeforeStep = Vector3.Zero;
        b.PendingForce = b.PendingTorque = b.PendingAcceleration = b.PendingAngularAcceleration = Vector3.Zero;
        b.MassDirty = true;
        b.ReportedNotFinite = false;
        b.Depth = DepthOf(host);
        // Put straight into its place in the order: sorting with a comparer allocates each time.
        int at = bodies.Count;
        while (at > 0 && bodyOrder.Compare(bodies[at - 1], b) > 0) at--;
        bodies.Insert(at, b);
    }

    private PhysicsBody CreateBody(BodyKind kind, SceneObject host, Rigidbody? rb, CharacterController? cc)
    {
        RigidBody jb = sim.CreateRigidBody();
        var b = new PhysicsBody(jb, kind, host, rb, cc, nextBodySerial++);
        Vector3 pos = host.Position;
        Quaternion rot = host.Rotation;
        if (kind == BodyKind.Controller)
        {
            jb.Position = pos + Vector3.Transform(cc!.center, rot);
        }
        else
        {
            jb.Position = pos;
            jb.Orientation = rot;
        }
        b.HostPosition = pos;
        b.HostRotation = rot;
        b.FromPosition = b.ToPosition = pos;
        b.FromRotation = b.ToRotation = rot;
        jb.Friction = 0.5f;
        if (kind != BodyKind.Rigid) jb.MotionType = MotionType.Static;
        b.Depth = DepthOf(host);
        bodies.Add(b);
        orderDirty = true;
        return b;
    }

    private void DestroyBody(PhysicsBody b)
    {
        foreach (Arbiter a in b.Jitter.Contacts)
        {
            RigidBody other = a.Body1 == b.Jitter ? a.Body2 : a.Body1;
            if (other.MotionType != MotionType.Static) other.SetActivationState(true);
        }
        foreach (Collider c in b.Colliders)
        {
            if (c.shape != null) shapesById.Remove(c.shape.ShapeId);
            c.shape = null;
            c.body = null;
        }
        b.Colliders.Clear();
        RayTreeMembersChanged(b);
        bodies.Remove(b);
        if (!sim.IsDisposed) sim.Remove(b.Jitter);
    }

    private static int DepthOf(SceneObject o)
    {
        int d = 0;
        for (SceneObject? p = o.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    /// <summary>Hands a body's settings to the simulation when code changed them.</summary>
    private void ApplySettings(PhysicsBody b, bool force)
    {
        Rigidbody rb = b.Rigid!;
        RigidBody jb = b.Jitter;
        if (force || rb.isKinematic != b.AppliedKinematic)
        {
            b.AppliedKinematic = rb.isKinematic;
            jb.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (rb.isKinematic)
            {
                jb.Velocity = Vector3.Zero;
                jb.AngularVelocity = Vector3.Zero;
            }
            b.MassDirty = true;
            b.Interpolating = false;
        }
        if (force || rb.useGravity != b.AppliedGravity)
        {
            b.AppliedGravity = rb.useGravity;
            jb.AffectedByGravity = rb.useGravity;
            jb.SetActivationState(true);
        }
        if (force || rb.freezeRotation != b.AppliedFreeze)
        {
            b.AppliedFreeze = rb.freezeRotation;
            jb.AllowedMotion = rb.freezeRotation ? MotionAxes.LinearX | MotionAxes.LinearY | MotionAxes.LinearZ : AllMotion;
        }
        if (force || rb.drag != b.AppliedDrag || rb.angularDrag != b.AppliedAngularDrag)
        {
            b.AppliedDrag = rb.drag;
            b.AppliedAngularDrag = rb.angularDrag;
            float step = world.Time.FixedStep;
            jb.Damping = (DampingPerStep(rb.drag, step), DampingPerStep(rb.angularDrag, step));
        }
        if (force || rb.mass != b.AppliedMass) b.MassDirty = true;
    }

    private const MotionAxes AllMotion = MotionAxes.LinearX | MotionAxes.LinearY | MotionAxes.LinearZ
        | MotionAxes.AngularX | MotionAxes.AngularY | MotionAxes.AngularZ;

    private static float DampingPerStep(float drag, float step) =>
        float.IsFinite(drag) ? Math.Clamp(drag * step, 0f, 1f) : 0f;

    /// <summary>Puts the body's origin at the centre of mass of its solid shapes and sets its mass.</summary>
    private void UpdateMass(PhysicsBody b)
    {
        MassUpdates++;
        b.MassDirty = false;
        movingPosesChanged = true;
        Rigidbody rb = b.Rigid!;
        Vector3 sum = Vector3.Zero;
        float total = 0f;
        foreach (Collider c in b.Colliders)
        {
            if (c.shape == null || c.isTrigger) continue;
            c.shape.CalculateMassInertia(out _, out Jitter2.LinearMath.JVector com, out float m);
            if (!(m > 0f) || !float.IsFinite(m)) continue;
            sum += ((Vector3)com + b.CenterOfMass) * m;
            total += m;
        }
        Vector3 centre = total > 0f ? sum / total : Vector3.Zero;
        if (centre != b.CenterOfMass)
        {
            b.CenterOfMass = centre;
            foreach (Collider c in b.Colliders)
                c.shape?.Apply(c.appliedForm, c.appliedOffset - centre, c.appliedTurn);
            Vector3 velocity = b.Jitter.Velocity;
            Vector3 spin = b.Jitter.AngularVelocity;
            b.Jitter.Position = b.HostPosition + Vector3.Transform(centre, b.HostRotation);
            if (b.Jitter.MotionType == MotionType.Dynamic)
            {
                b.Jitter.Velocity = velocity;
                b.Jitter.AngularVelocity = spin;
            }
        }
        float mass = rb.mass;
        b.AppliedMass = mass;
        if (!(mass > 0f) || !float.IsFinite(mass))
        {
            if (!reportedBadMass)
            {
                reportedBadMass = true;
                world.Log.Write(LogLevel.Warning, $"Rigidbody on {FaultText.Name(rb.Host.Path)} has a mass of {mass}; it must be above zero, so 1 is used.");
            }
            mass = 1f;
        }
        else if (mass is < PhysicsLimits.MinMass or > PhysicsLimits.MaxMass)
        {
            float used = Math.Clamp(mass, PhysicsLimits.MinMass, PhysicsLimits.MaxMass);
            if (!reportedBadMass)
            {
                reportedBadMass = true;
                world.Log.Write(LogLevel.Warning, $"Rigidbody on {FaultText.Name(rb.Host.Path)} has a mass of {FaultText.Number(mass)}; the physics simulates {FaultText.Number(PhysicsLimits.MinMass)} to {FaultText.Number(PhysicsLimits.MaxMass)}, so {FaultText.Number(used)} is used.");
            }
            mass = used;
        }
        try { b.Jitter.SetMassInertia(mass); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or ArithmeticException)
        {
            // Shapes with no usable volume, or an inertia that cannot be inverted: a plain one keeps
            // the body in the simulation.
            if (!b.ReportedInertia)
            {
                b.ReportedInertia = true;
                world.Log.Write(LogLevel.Warning, $"Rigidbody on {FaultText.Name(rb.Host.Path)}: its colliders give no usable inertia ({e.Message}); a plain one is used.");
            }
            var inertia = Jitter2.LinearMath.JSymmetricMatrix.Identity;
            b.Jitter.SetMassInertia(inertia, mass);
        }
    }

    // ---- the frame ----

    /// <summary>
    /// Bytes the physics library's own step has allocated on the frame's thread since the world
    /// was made: its contact and island pools grow inside the step and can be neither sized nor
    /// reached from here, so allocation checks can tell that growth from the game's own garbage.
    /// </summary>
    public long LibraryStepAllocatedBytes { get; private set; }

    void IFrameModule.PhysicsStep(float step)
    {
        if (disposed) return;
        Prepare(step);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        sim.Step(step, multiThread: false);
        LibraryStepAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        movingPosesChanged = true;
        WriteBack();
        FindTriggerPairs();
        CollectContacts();
        Dispatch();
    }

    void IFrameModule.BeforeUpdate(float frameTime)
    {
        if (disposed) return;
        // Mirrors the frame's own step accumulator to learn how far into the next step this frame is drawn.
        float step = world.Time.FixedStep;
        drawClock += frameTime;
        int n = 0;
        while (drawClock >= step - 1e-7 && n < 8)
        {
            drawClock -= step;
            n++;
        }
        if (n == 8) drawClock = 0;
        float alpha = (float)Math.Clamp(drawClock / step, 0.0, 1.0);
        foreach (PhysicsBody b in bodies)
        {
            if (!b.Interpolating) continue;
            Vector3 pos = Vector3.Lerp(b.FromPosition, b.ToPosition, alpha);
            Quaternion rot = Quaternion.Slerp(b.FromRotation, b.ToRotation, alpha);
            b.Host.SetPositionAndRotation(pos, rot);
            b.HostPosition = b.Host.Position;
            b.HostRotation = b.Host.Rotation;
        }
    }

    void IFrameModule.Shutdown() => Dispose();

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (PhysicsBody b in bodies)
        {
            foreach (Collider c in b.Colliders)
            {
                c.shape = null;
                c.body = null;
            }
            if (b.Rigid != null) b.Rigid.body = null;
        }
        foreach (PhysicsBody b in parkedBodies) b.Rigid!.parked = null;
        parkedBodies.Clear();
        ForgetJoints();
        bodies.Clear();
        shapesById.Clear();
        sim.Dispose();
    }

    /// <summary>Reads every placement and setting that code changed into the simulation now, not at the next step.</summary>
    public void SyncTransforms()
    {
        if (disposed) return;
        Flush();
        SyncStructure();
        foreach (PhysicsBody b in bodies) Place(b, 0f);
        movingPosesChanged = true;
    }

    private void Prepare(float step)
    {
        Flush();
        SyncStructure();
        foreach (PhysicsBody b in bodies)
        {
            Place(b, step);
            if (b.IsDynamic) ApplyQueuedForces(b, step);
            b.VelocityBeforeStep = b.Kind == BodyKind.Controller ? b.Controller!.Velocity
                : b.Kind == BodyKind.Rigid ? (Vector3)b.Jitter.Velocity : Vector3.Zero;
        }
    }

    /// <summary>Shape sizes, settings, parents and the hierarchy order of the bodies.</summary>
    private void SyncStructure()
    {
        moved.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            PhysicsBody b = bodies[i];
            if (b.Kind == BodyKind.Rigid) ApplySettings(b, force: false);
            List<Collider> list = b.Colliders;
            for (int k = 0; k < list.Count; k++)
            {
                Collider c = list[k];
                if (c.Host.Parent != c.registeredParent) moved.Add(c);
                else RefreshShape(c, b);
            }
            if (b.Kind == BodyKind.Rigid && b.MassDirty) UpdateMass(b);
        }
        foreach (Collider c in moved)
        {
            if (c.body == null) continue;
            Detach(c);
            Attach(c, ChooseBody(c));
        }
        if (moved.Count > 0)
        {
            foreach (PhysicsBody b in bodies)
            {
                b.Depth = DepthOf(b.Host);
                if (b.Kind == BodyKind.Rigid && b.MassDirty) UpdateMass(b);
            }
            orderDirty = true;
        }
        moved.Clear();
        if (orderDirty)
        {
            bodies.Sort(bodyComparison);
            orderDirty = false;
        }
    }

    /// <summary>Follows the object's placement: statics and controllers are placed, kinematic bodies driven, dynamic ones placed only when code moved them.</summary>
    private void Place(PhysicsBody b, float step)
    {
        SceneObject host = b.Host;
        Vector3 pos = host.Position;
        Quaternion rot = host.Rotation;
        RigidBody jb = b.Jitter;
        bool movedByCode = pos != b.HostPosition || rot != b.HostRotation;
        switch (b.Kind)
        {
            case BodyKind.Static:
                if (!b.Moves && movedByCode)
                {
                    // Its first move places it: the simulation only runs it as a moving body from the next step.
                    StartMoving(b);
                    Drive(jb, pos, rot, 0f);
                }
                else if (b.Moves)
                {
                    Drive(jb, pos, rot, step);
                }
                if (b.Moves) movingPosesChanged = true;
                break;
            case BodyKind.Controller:
                movingPosesChanged = true;
                Vector3 centre = pos + Vector3.Transform(b.Controller!.center, rot);
                if (centre != (Vector3)jb.Position) jb.Position = centre;
                break;
            default:
                movingPosesChanged = true;
                Vector3 target = pos + Vector3.Transform(b.CenterOfMass, rot);
                if (jb.MotionType == MotionType.Kinematic)
                {
                    Drive(jb, target, rot, step);
                }
                else if (movedByCode)
                {
                    jb.Position = target;
                    jb.Orientation = rot;
                    b.FromPosition = b.ToPosition = pos;
                    b.FromRotation = b.ToRotation = rot;
                }
                break;
        }
        b.HostPosition = pos;
        b.HostRotation = rot;
    }

    /// <summary>A body-less collider that moved: from now on it is driven like a kinematic body and rays find it among the moving shapes.</summary>
    private void StartMoving(PhysicsBody b)
    {
        b.Moves = true;
        b.Jitter.MotionType = MotionType.Kinematic;
        b.Jitter.Velocity = Vector3.Zero;
        b.Jitter.AngularVelocity = Vector3.Zero;
        // Both trees are rebuilt at the next ray, which also forgets any refit queued for its shapes.
        staticMembersChanged = movingMembersChanged = true;
        WakeTouching(b);
    }

    private static void WakeTouching(PhysicsBody b)
    {
        foreach (Arbiter a in b.Jitter.Contacts)
        {
            RigidBody other = a.Body1 == b.Jitter ? a.Body2 : a.Body1;
            if (other.MotionType != MotionType.Static) other.SetActivationState(true);
        }
    }

    /// <summary>Gives a kinematic body the velocity that carries it to its object's placement over the step, so it pushes what it meets.</summary>
    private static void Drive(RigidBody jb, Vector3 target, Quaternion rot, float step)
    {
        Vector3 delta = target - (Vector3)jb.Position;
        // A body at rest would only be woken for the step after this one: placed at once instead.
        if (!jb.IsActive && (delta != Vector3.Zero || rot != (Quaternion)jb.Orientation)) step = 0f;
        if (step <= 0f || delta.LengthSquared() > KinematicTeleportDistance * KinematicTeleportDistance)
        {
            jb.Position = target;
            jb.Orientation = rot;
            jb.Velocity = Vector3.Zero;
            jb.AngularVelocity = Vector3.Zero;
            jb.SetActivationState(true);
            return;
        }
        Vector3 velocity = delta / step;
        Quaternion turn = rot * Quaternion.Conjugate(jb.Orientation);
        if (turn.W < 0f) turn = -turn;
        Vector3 spin = Vector3.Zero;
        float sinHalf = MathF.Sqrt(turn.X * turn.X + turn.Y * turn.Y + turn.Z * turn.Z);
        if (sinHalf > 1e-7f)
        {
            float angle = 2f * MathF.Atan2(sinHalf, turn.W);
            spin = new Vector3(turn.X, turn.Y, turn.Z) / sinHalf * (angle / step);
        }
        if (velocity.LengthSquared() < 1e-12f) velocity = Vector3.Zero;
        if (spin.LengthSquared() < 1e-12f) spin = Vector3.Zero;
        if (velocity != (Vector3)jb.Velocity) jb.Velocity = velocity;
        if (spin != (Vector3)jb.AngularVelocity) jb.AngularVelocity = spin;
    }

    private static void ApplyQueuedForces(PhysicsBody b, float step)
    {
        RigidBody jb = b.Jitter;
        bool any = b.PendingForce != Vector3.Zero || b.PendingAcceleration != Vector3.Zero
            || b.PendingTorque != Vector3.Zero || b.PendingAngularAcceleration != Vector3.Zero;
        if (any)
        {
            float inverseMass = jb.Mass > 0f ? 1f / jb.Mass : 0f;
            Vector3 dv = (b.PendingForce * inverseMass + b.PendingAcceleration) * step;
            Vector3 dw = (WorldInverseInertia(jb, b.PendingTorque) + b.PendingAngularAcceleration) * step;
            jb.Velocity = (Vector3)jb.Velocity + dv;
            if (jb.AllowedMotion == AllMotion) jb.AngularVelocity = (Vector3)jb.AngularVelocity + dw;
            jb.SetActivationState(true);
            b.PendingForce = b.PendingAcceleration = b.PendingTorque = b.PendingAngularAcceleration = Vector3.Zero;
        }
        ClampSpin(b);
    }

    internal static void ClampSpin(PhysicsBody b)
    {
        float max = b.Rigid!.maxAngularVelocity;
        if (!float.IsFinite(max) || max < 0f) return;
        Vector3 w = b.Jitter.AngularVelocity;
        float len = w.Length();
        if (len > max) b.Jitter.AngularVelocity = len > 0f ? w * (max / len) : Vector3.Zero;
    }

    /// <summary>The change of spin an angular impulse gives, in world axes.</summary>
    internal static Vector3 WorldInverseInertia(RigidBody jb, Vector3 angularImpulse)
    {
        if (angularImpulse == Vector3.Zero) return Vector3.Zero;
        ref RigidBodyData d = ref jb.Data;
        var m = d.InverseInertiaWorld;
        Vector3 v = angularImpulse;
        return new Vector3(
            m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
            m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
            m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);
    }

    /// <summary>Dynamic bodies' placements back to their objects, parents before children.</summary>
    private void WriteBack()
    {
        foreach (PhysicsBody b in bodies)
        {
            if (!b.IsDynamic) continue;
            RigidBody jb = b.Jitter;
            bool interpolate = b.Rigid!.interpolation;
            if (!jb.IsActive)
            {
                if (b.Interpolating && (b.FromPosition != b.ToPosition || b.FromRotation != b.ToRotation))
                {
                    b.FromPosition = b.ToPosition;
                    b.FromRotation = b.ToRotation;
                }
                b.Interpolating = interpolate;
                continue;
            }
            Vector3 bp = jb.Position;
            Quaternion br = jb.Orientation;
            if (!Maths.IsFinite(bp) || !float.IsFinite(br.X + br.Y + br.Z + br.W))
            {
                if (!b.ReportedNotFinite)
                {
                    b.ReportedNotFinite = true;
                    world.Log.Write(LogLevel.Error, $"Rigidbody on {FaultText.Name(b.Host.Path)} left the simulation with a placement that is not a finite number; put back where it was and stopped.");
                }
                jb.Position = b.HostPosition + Vector3.Transform(b.CenterOfMass, b.HostRotation);
                jb.Orientation = b.HostRotation;
                jb.Velocity = Vector3.Zero;
                jb.AngularVelocity = Vector3.Zero;
                continue;
            }
            ClampSpin(b);
            Vector3 hostPos = bp - Vector3.Transform(b.CenterOfMass, br);
            if (interpolate)
            {
                if (!b.Interpolating)
                {
                    b.ToPosition = b.HostPosition;
                    b.ToRotation = b.HostRotation;
                }
                b.FromPosition = b.ToPosition;
                b.FromRotation = b.ToRotation;
                b.ToPosition = hostPos;
                b.ToRotation = br;
            }
            b.Interpolating = interpolate;
            b.Host.SetPositionAndRotation(hostPos, br);
        }
        // Read back after every write: a parent's write moves its children's world placement.
        foreach (PhysicsBody b in bodies)
        {
            if (!b.IsDynamic || !b.Jitter.IsActive) continue;
            b.HostPosition = b.Host.Position;
            b.HostRotation = b.Host.Rotation;
        }
    }

    /// <summary>Places static colliders and kinematic bodies above a controller now, so it moves against where they are this frame.</summary>
    internal void SyncAncestors(SceneObject from)
    {
        Flush();
        for (SceneObject? o = from.Parent; o != null; o = o.Parent)
        {
            IReadOnlyList<Component> list = o.Components;
            for (int i = 0; i < list.Count; i++)
            {
                PhysicsBody? b = list[i] switch
                {
                    Rigidbody rb => rb.body,
                    Collider c when c.body is { Kind: BodyKind.Static } => c.body,
                    _ => null,
                };
                if (b == null || b.IsDynamic) continue;
                Place(b, 0f);
            }
        }
    }

    /// <summary>Puts a controller's capsule where its object now is, after a move.</summary>
    internal void PlaceController(CharacterController cc)
    {
        PhysicsBody? b = cc.body;
        if (b == null) return;
        Vector3 pos = b.Host.Position;
        Quaternion rot = b.Host.Rotation;
        b.Jitter.Position = pos + Vector3.Transform(cc.center, rot);
        movingPosesChanged = true;
        b.HostPosition = pos;
        b.HostRotation = rot;
    }

    private sealed class BodyOrder : IComparer<PhysicsBody>
    {
        public int Compare(PhysicsBody? x, PhysicsBody? y)
        {
            int d = x!.Depth.CompareTo(y!.Depth);
            return d != 0 ? d : x.Serial.CompareTo(y.Serial);
        }
    }
}
