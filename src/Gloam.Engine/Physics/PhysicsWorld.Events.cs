/*
 * Turns what happened in a simulation step into trigger and collision callbacks, and keeps the
 * tables of layers and collider pairs that must not meet. New contacts wait as pending keys until
 * the solver has pushed the pair apart, while trigger overlaps are searched for and compared with
 * those of the step before. Both end up in one event queue, which Dispatch walks in order, telling
 * each side in turn. A change to the ignore tables also removes contacts that exist already and
 * wakes the bodies concerned.
 */
using System.Numerics;
using Gloam.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Gloam.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Dispatch treats all but Collision as a trigger event, and Deliver treats all but the two
    /// trigger kinds as a collision, so a new kind needs its own case in both.
    /// </summary>
    private enum EventKind : byte { TriggerEnter, TriggerExit, Collision }

    /// <summary>
    /// Point, Normal and RelativeVelocity mean something for Collision only; trigger events leave
    /// them at zero. RelativeVelocity is B's velocity minus A's.
    /// </summary>
    private readonly record struct PhysicsEvent(EventKind Kind, Collider A, Collider B, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);

    /// <summary>
    /// A is the collider with the smaller id, the same order PairKey uses.
    /// </summary>
    private readonly record struct TriggerPair(Collider A, Collider B);

    // Trigger pairs overlapping after the last step, and those found in this one (swapped each step).
    private Dictionary<long, TriggerPair> touching = new();
    /// <summary>
    /// Empty except while FindTriggerPairs runs.
    /// </summary>
    private Dictionary<long, TriggerPair> seen = new();
    private readonly List<long> dropped = new();
    /// <summary>
    /// Scratch list for tree queries, shared with the sphere overlap and the controller's push-out.
    /// Each use clears it before and after, so uses must not nest.
    /// </summary>
    private readonly List<IDynamicTreeProxy> candidates = new();

    // Contacts begun in the simulation that have not yet touched for real (a predicted contact can
    // begin before the bodies meet).
    private readonly HashSet<ArbiterKey> pendingContacts = new();
    /// <summary>
    /// Keeps pending keys in the order their contacts began, which a hash set does not promise. The
    /// set decides whether a key still counts: one may linger here after its contact ended, or
    /// stand twice if it began again, until CollectContacts drops it.
    /// </summary>
    private readonly List<ArbiterKey> pendingOrder = new();

    private readonly List<PhysicsEvent> events = new();
    /// <summary>
    /// One object refilled for every collision callback, so its contents hold only until the next
    /// one; a component must copy what it wants to keep.
    /// </summary>
    private readonly Collision collisionRecord = new();
    /// <summary>
    /// Bit b of entry a is set when layers a and b may meet. Both directions are always written
    /// together, so testing one is enough.
    /// </summary>
    private readonly uint[] layerCollides = CreateLayerTable();
    private readonly HashSet<long> ignoredPairs = new();
    // Each collider's partners in ignored pairs, so a destroyed collider's pairs go with it instead
    // of piling up (ids are never reused) over scene after scene.
    private readonly Dictionary<int, List<int>> ignoredPartners = new();
    /// <summary>
    /// Lists pushed here must be empty, as AddPartner uses a popped one without clearing it.
    /// </summary>
    private readonly Stack<List<int>> sparePartnerLists = new();
    private readonly List<Arbiter> arbiterScratch = new();
    private bool dispatching;

    private static uint[] CreateLayerTable()
    {
        var t = new uint[32];
        Array.Fill(t, 0xffffffffu);
        return t;
    }

    /// <summary>
    /// Gives one key for a pair in either order, smaller id in the high half: (7, 3) and (3, 7)
    /// both give 3 * 2^32 + 7. The uint cast keeps the low half from spreading its sign into the
    /// high half.
    /// </summary>
    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    // ---- ignore tables ----

    /// <summary>Stops (or restarts) collisions and trigger reports between two colliders; it holds while both exist.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (!a.Alive() || !b.Alive())
        {
            world.Log.Write(LogLevel.Warning, "Physics: IgnoreCollision needs two colliders; one of them is missing.");
            return;
        }
        long key = PairKey(EnsureId(a), EnsureId(b));
        Flush();
        if (ignore)
        {
            // Stopping here for a pair already held keeps a repeated call from listing the
            // partners twice.
            if (!ignoredPairs.Add(key)) return;
            AddPartner(a.id, b.id);
            AddPartner(b.id, a.id);
            if (a.shape != null && b.shape != null) DropContact(a.shape, b.shape);
        }
        else if (ignoredPairs.Remove(key))
        {
            RemovePartner(a.id, b.id);
            RemovePartner(b.id, a.id);
            Wake(a);
            Wake(b);
        }
    }

    /// <summary>A destroyed collider's ignored pairs end with it.</summary>
    internal void ForgetIgnoredPairs(Collider c)
    {
        // The list leaves the dictionary before it is walked, so RemovePartner below cannot change
        // it meanwhile. If collider 5 ignores 8 and 9, both pairs go, and 5 is struck from the
        // lists of 8 and 9.
        if (c.id == 0 || !ignoredPartners.Remove(c.id, out List<int>? partners)) return;
        foreach (int other in partners)
        {
            ignoredPairs.Remove(PairKey(c.id, other));
            RemovePartner(other, c.id);
        }
        partners.Clear();
        sparePartnerLists.Push(partners);
    }

    internal int IgnoredPairCount => ignoredPairs.Count;

    /// <summary>
    /// Records one direction only; callers add the other themselves.
    /// </summary>
    private void AddPartner(int id, int other)
    {
        if (!ignoredPartners.TryGetValue(id, out List<int>? list))
        {
            list = sparePartnerLists.Count > 0 ? sparePartnerLists.Pop() : new List<int>();
            ignoredPartners[id] = list;
        }
        list.Add(other);
    }

    private void RemovePartner(int id, int other)
    {
        if (!ignoredPartners.TryGetValue(id, out List<int>? list)) return;
        // An emptied list leaves the dictionary and is kept for reuse, so no id maps to an empty
        // list.
        list.Remove(other);
        if (list.Count > 0) return;
        ignoredPartners.Remove(id);
        sparePartnerLists.Push(list);
    }

    /// <summary>
    /// Id 0 means the collider has not been given an id yet, so it cannot be in any pair.
    /// </summary>
    public bool GetIgnoreCollision(Collider a, Collider b) =>
        a.id != 0 && b.id != 0 && ignoredPairs.Contains(PairKey(a.id, b.id));

    /// <summary>Stops (or restarts) every collision between two layers (the same layer twice allowed) for the rest of the run.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or > 31 || layer2 is < 0 or > 31)
        {
            world.Log.Write(LogLevel.Warning, $"Physics: layers {layer1} and {layer2} are not both in 0..31; nothing changed.");
            return;
        }
        if (ignore)
        {
            // Both entries change to keep the table symmetrical: for layers 3 and 5, entry 3 loses
            // bit 5 and entry 5 loses bit 3. With the same layer twice, the second line repeats
            // the first harmlessly.
            layerCollides[layer1] &= ~(1u << layer2);
            layerCollides[layer2] &= ~(1u << layer1);
            DropLayerContacts(layer1, layer2);
        }
        else
        {
            layerCollides[layer1] |= 1u << layer2;
            layerCollides[layer2] |= 1u << layer1;
            foreach (PhysicsBody b in bodies)
                if (b.Jitter.MotionType != MotionType.Static && b.Host.Layer is var l && (l == layer1 || l == layer2)) b.Jitter.SetActivationState(true);
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        layer1 is >= 0 and < 32 && layer2 is >= 0 and < 32 && (layerCollides[layer1] & (1u << layer2)) == 0;

    /// <summary>
    /// Has no range check of its own: both layers must be in 0..31.
    /// </summary>
    internal bool LayersCollide(int a, int b) => (layerCollides[a] & (1u << b)) != 0;

    /// <summary>
    /// The count test spares building and looking up a key while no pair is ignored, as this runs
    /// for every pair the filter sees.
    /// </summary>
    internal bool PairIgnored(Collider a, Collider b) => ignoredPairs.Count != 0 && ignoredPairs.Contains(PairKey(a.id, b.id));

    /// <summary>Whether two colliders may touch at all: not the same body, layers and pair not ignored.</summary>
    internal bool MayInteract(Collider a, Collider b) =>
        a.body != b.body && LayersCollide(a.Host.Layer, b.Host.Layer) && !PairIgnored(a, b);

    private static void Wake(Collider c)
    {
        RigidBody? jb = c.body?.Jitter;
        if (jb != null && jb.MotionType != MotionType.Static) jb.SetActivationState(true);
    }

    // The simulation keeps a contact that exists already even when the filter would now refuse it.
    private void DropContact(ColliderShape a, ColliderShape b)
    {
        // The simulation keys a contact with the smaller shape id first, so the lookup must use
        // that order.
        ulong lo = Math.Min(a.ShapeId, b.ShapeId), hi = Math.Max(a.ShapeId, b.ShapeId);
        if (sim.GetArbiter(lo, hi, out Arbiter? arbiter) && arbiter != null) Forget(arbiter);
        Wake(a.Collider);
        Wake(b.Collider);
    }

    private void DropLayerContacts(int layer1, int layer2)
    {
        arbiterScratch.Clear();
        foreach (PhysicsBody b in bodies)
        {
            // Skipping static bodies loses nothing, as a contact has at least one body that is not
            // static. A contact between two such bodies is met from both sides, hence the Contains
            // test below.
            if (b.Jitter.MotionType == MotionType.Static) continue;
            foreach (Arbiter a in b.Jitter.Contacts)
            {
                ref ContactData cd = ref a.Handle.Data;
                if (!shapesById.TryGetValue(cd.Key.Key1, out ColliderShape? s1) || !shapesById.TryGetValue(cd.Key.Key2, out ColliderShape? s2)) continue;
                int l1 = s1.Collider.Host.Layer, l2 = s2.Collider.Host.Layer;
                if ((l1 == layer1 && l2 == layer2) || (l1 == layer2 && l2 == layer1))
                    if (!arbiterScratch.Contains(a)) arbiterScratch.Add(a);
            }
        }
        // Removal waits until the walk is over, because it changes the contact lists being walked
        // above.
        foreach (Arbiter a in arbiterScratch) Forget(a);
        arbiterScratch.Clear();
    }

    private void Forget(Arbiter a)
    {
        // The key must be read before sim.Remove gives up the arbiter's data. Its copy in
        // pendingOrder stays until CollectContacts finds it no longer pending.
        pendingContacts.Remove(a.Handle.Data.Key);
        if (a.Body1.MotionType != MotionType.Static) a.Body1.SetActivationState(true);
        if (a.Body2.MotionType != MotionType.Static) a.Body2.SetActivationState(true);
        sim.Remove(a);
    }

    /// <summary>Decides which shape pairs the simulation tests for contact.</summary>
    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // Proxies that are not colliders are left to the simulation: true lets the pair
            // through.
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            // Triggers never push: their overlaps are found after each step.
            if (a.Trigger || b.Trigger) return false;
            return owner.LayersCollide(a.Layer, b.Layer) && !owner.PairIgnored(a.Collider, b.Collider);
        }
    }

    // ---- triggers ----

    private void FindTriggerPairs()
    {
        // Gathers this step's overlaps, then compares. If P and Q touched before and Q and R do
        // now, P gets an exit, R an enter, and Q nothing; exits are queued before enters.
        seen.Clear();
        foreach (PhysicsBody b in bodies)
        {
            List<Collider> list = b.Colliders;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is { isTrigger: true, shape: not null } c && c is not CharacterController) ScanTrigger(c);
        }
        foreach (KeyValuePair<long, TriggerPair> kv in touching)
        {
            if (seen.ContainsKey(kv.Key)) continue;
            // triggerPairs counts the entries of touching that hold the collider, so it must
            // change on both sides whenever an entry comes or goes; EndTriggerPairs skips its
            // search when it is zero.
            kv.Value.A.triggerPairs--;
            kv.Value.B.triggerPairs--;
            events.Add(new PhysicsEvent(EventKind.TriggerExit, kv.Value.A, kv.Value.B, default, default, default));
        }
        foreach (KeyValuePair<long, TriggerPair> kv in seen)
        {
            if (touching.ContainsKey(kv.Key)) continue;
            kv.Value.A.triggerPairs++;
            kv.Value.B.triggerPairs++;
            events.Add(new PhysicsEvent(EventKind.TriggerEnter, kv.Value.A, kv.Value.B, default, default, default));
        }
        (touching, seen) = (seen, touching);
        // After the swap this holds the older pairs; clearing it lets go of their colliders.
        seen.Clear();
    }

    private void ScanTrigger(Collider trigger)
    {
        ColliderShape shape = trigger.shape!;
        PhysicsBody body = trigger.body!;
        RigidBody jb = body.Jitter;
        candidates.Clear();
        Jitter2.LinearMath.JBoundingBox box = shape.WorldBoundingBox;
        // The tree only compares bounding boxes, so each candidate still needs the exact overlap
        // test below.
        sim.DynamicTree.Query(candidates, box);
        foreach (IDynamicTreeProxy proxy in candidates)
        {
            if (proxy is not ColliderShape other || other == shape) continue;
            Collider o = other.Collider;
            PhysicsBody? ob = o.body;
            if (ob == null || (body.IsStatic && ob.IsStatic) || !MayInteract(trigger, o)) continue;
            long key = PairKey(trigger.id, o.id);
            // Two overlapping triggers find each other in turn; the second find stops here, before
            // the costly exact test.
            if (seen.ContainsKey(key)) continue;
            RigidBody ojb = other.RigidBody;
            if (!NarrowPhase.Overlap(shape, other, jb.Orientation, ojb.Orientation, jb.Position, ojb.Position)) continue;
            seen[key] = trigger.id < o.id ? new TriggerPair(trigger, o) : new TriggerPair(o, trigger);
        }
        candidates.Clear();
    }

    /// <summary>A collider leaving the simulation while inside triggers sends their exits.</summary>
    private void EndTriggerPairs(Collider c)
    {
        // Taking the pairs out of touching here keeps the next FindTriggerPairs from sending the
        // same exits again. The events are only queued; Dispatch sends them.
        if (c.triggerPairs <= 0) return;
        dropped.Clear();
        foreach (KeyValuePair<long, TriggerPair> kv in touching)
        {
            if (kv.Value.A != c && kv.Value.B != c) continue;
            dropped.Add(kv.Key);
            kv.Value.A.triggerPairs--;
            kv.Value.B.triggerPairs--;
            events.Add(new PhysicsEvent(EventKind.TriggerExit, kv.Value.A, kv.Value.B, default, default, default));
        }
        foreach (long key in dropped) touching.Remove(key);
        dropped.Clear();
    }

    // ---- contacts ----

    private void OnBeginCollide(Arbiter arbiter)
    {
        // Only the key is noted, because the solver has not yet worked on the contact and there is
        // no impulse to judge it by.
        ArbiterKey key = arbiter.Handle.Data.Key;
        if (pendingContacts.Add(key)) pendingOrder.Add(key);
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        // A contact that begins and breaks within one step (a hard bounce) is still a collision.
        ArbiterKey key = arbiter.Handle.Data.Key;
        // Remove returns false once CollectContacts has recorded the contact, so it is not
        // reported twice.
        if (pendingContacts.Remove(key) && Touched(arbiter)) RecordCollision(arbiter);
    }

    private void CollectContacts()
    {
        // Compacts the list in place, w being the next slot to keep. With keys K1 touched, K2
        // still waiting and K3 ended, K2 moves to slot 0, w becomes 1 and the last two slots are
        // cut, order preserved.
        int w = 0;
        for (int i = 0; i < pendingOrder.Count; i++)
        {
            ArbiterKey key = pendingOrder[i];
            if (!pendingContacts.Contains(key)) continue;
            if (!sim.GetArbiter(key.Key1, key.Key2, out Arbiter? arbiter) || arbiter == null)
            {
                pendingContacts.Remove(key);
                continue;
            }
            if (Touched(arbiter))
            {
                pendingContacts.Remove(key);
                RecordCollision(arbiter);
                continue;
            }
            pendingOrder[w++] = key;
        }
        pendingOrder.RemoveRange(w, pendingOrder.Count - w);
    }

    /// <summary>True once the solver pushed the pair apart: a real touch, not a predicted one.</summary>
    private static bool Touched(Arbiter arbiter)
    {
        ref ContactData cd = ref arbiter.Handle.Data;
        // Contact slot i is in use when bit i or bit i + 4 is set, so slot 1 is tested with 0x22.
        // The impulse of an unused slot is ignored.
        uint used = cd.UsageMask;
        return ((used & 0x11u) != 0 && cd.Contact0.Impulse > 0f)
            || ((used & 0x22u) != 0 && cd.Contact1.Impulse > 0f)
            || ((used & 0x44u) != 0 && cd.Contact2.Impulse > 0f)
            || ((used & 0x88u) != 0 && cd.Contact3.Impulse > 0f);
    }

    private void RecordCollision(Arbiter arbiter)
    {
        ref ContactData cd = ref arbiter.Handle.Data;
        if (!shapesById.TryGetValue(cd.Key.Key1, out ColliderShape? s1) || !shapesById.TryGetValue(cd.Key.Key2, out ColliderShape? s2)) return;
        uint used = cd.UsageMask;
        // The first slot in use stands for the whole contact; point and normal are not averaged
        // over the others.
        ref ContactData.Contact contact = ref cd.Contact0;
        if ((used & 0x11u) == 0)
        {
            if ((used & 0x22u) != 0) contact = ref cd.Contact1;
            else if ((used & 0x44u) != 0) contact = ref cd.Contact2;
            else if ((used & 0x88u) != 0) contact = ref cd.Contact3;
        }
        RigidBody b1 = arbiter.Body1;
        Vector3 point = (Vector3)b1.Position + (Vector3)contact.RelativePosition1;
        Vector3 normal = contact.Normal;
        // Keys are ordered by shape id, not by body, so the shapes may need swapping to make s1
        // belong to Body1, which the normal and the velocity difference are based on.
        if (b1 != s1.RigidBody) (s1, s2) = (s2, s1);
        // Velocities from before the step are used because the solver has already changed the
        // current ones. If the first moves at 3 along x and the second stands still, v2 - v1 is
        // -3, and the second one's callback gets +3.
        Vector3 v1 = (s1.RigidBody.Tag as PhysicsBody)?.VelocityBeforeStep ?? Vector3.Zero;
        Vector3 v2 = (s2.RigidBody.Tag as PhysicsBody)?.VelocityBeforeStep ?? Vector3.Zero;
        events.Add(new PhysicsEvent(EventKind.Collision, s1.Collider, s2.Collider, point, normal, v2 - v1));
    }

    // ---- callbacks ----

    private void Dispatch()
    {
        // A nested call from a callback returns at once; the outer loop rereads the count and
        // reaches any events added meanwhile. The loop's cap ends a queue that callbacks keep
        // feeding, and what is left is discarded.
        if (dispatching) return;
        dispatching = true;
        try
        {
            // Callbacks may disable colliders inside triggers: their exits join the end of the queue.
            for (int i = 0; i < events.Count && i < 100_000; i++)
            {
                PhysicsEvent e = events[i];
                switch (e.Kind)
                {
                    case EventKind.Collision:
                        SendCollision(e.A, e.B, e.Point, -e.Normal, e.RelativeVelocity);
                        SendCollision(e.B, e.A, e.Point, e.Normal, -e.RelativeVelocity);
                        break;
                    default:
                        SendTrigger(e.A, e.B, e.Kind);
                        SendTrigger(e.B, e.A, e.Kind);
                        break;
                }
            }
        }
        finally
        {
            // Runs even after an exception; with the flag left set, no later call would deliver
            // anything.
            events.Clear();
            dispatching = false;
        }
    }

    private void SendTrigger(Collider self, Collider other, EventKind kind)
    {
        // Only the receiver has to exist, so an exit still arrives when the other collider has
        // been destroyed.
        if (self.IsDestroyed) return;
        SceneObject own = self.Host;
        Deliver(own, other, kind, null);
        SceneObject? bodyHost = self.AttachedRigidbody?.Host;
        // A collider on a child object also tells the object holding its rigid body; when both are
        // the same object it is told once.
        if (bodyHost != null && bodyHost != own) Deliver(bodyHost, other, kind, null);
    }

    private void SendCollision(Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        // Checked for each side, since the first side's callback may have destroyed either
        // collider.
        if (self.IsDestroyed || other.IsDestroyed) return;
        Collision record = collisionRecord;
        record.Collider = other;
        record.Body = other.AttachedRigidbody;
        record.ContactPoint = point;
        record.ContactNormal = normal;
        record.RelativeVelocity = relativeVelocity;
        SceneObject own = self.Host;
        Deliver(own, other, EventKind.Collision, record);
        SceneObject? bodyHost = self.AttachedRigidbody?.Host;
        if (bodyHost != null && bodyHost != own) Deliver(bodyHost, other, EventKind.Collision, record);
    }

    private void Deliver(SceneObject target, Collider other, EventKind kind, Collision? record)
    {
        if (!target.ActiveInHierarchy) return;
        IReadOnlyList<Component> list = target.Components;
        // The count is fixed first, so components added by a callback miss this event, while the
        // second loop test covers components being removed.
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            Component c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: c.OnTriggerEnter(other); break;
                    case EventKind.TriggerExit: c.OnTriggerExit(other); break;
                    default: c.OnCollision(record!); break;
                }
            }
            catch (Exception ex)
            {
                // The fault is reported and the loop goes on, so one failing component does not
                // keep the event from the rest.
                world.Lifecycle.ReportFault(c, kind switch
                {
                    EventKind.TriggerEnter => "trigger enter",
                    EventKind.TriggerExit => "trigger exit",
                    _ => "collision",
                }, ex);
            }
        }
    }
}
