/*
 * Covers scene objects and their components: messages sent by method name, deep copies, slots that
 * hold one component per world, and lookups by name, tag or type. Receiver logs the messages it
 * hears, and Linker carries one field for each kind of reference or setting a copy must treat
 * differently. Destruction and slot lookups depend on the world's state, so some tests step a
 * world or make it current before they assert.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Engine.Tests.Core;

public class ObjectTests
{
    public sealed class Receiver : Component
    {
        public List<string> heard = new();

        /// <summary>
        /// The overloads log different text, so a test can tell whether a message arrived with an
        /// argument.
        /// </summary>
        public void PickUpItem() => heard.Add("pick");

        public void PickUpItem(SceneObject? taker) => heard.Add("pick:" + taker?.Name);

        [SuppressMessage("Style", "IDE0051", Justification = "Reached only by a message, by name: that a private method is reached is under test.")]
        private void ActivateObject() => heard.Add("activate");
    }

    /// <summary>
    /// Has no handlers, to show that a message passes over such a component without failing.
    /// </summary>
    public sealed class Deaf : Component { }

    public sealed class Linker : Component
    {
        public SceneObject? child;
        public Linker? sibling;
        public SceneObject? outside;
        public List<SceneObject> points = new();
        public float speed = 1f;
        public EventHook onUse = new();
        /// <summary>
        /// Stays at 0 in a copy, whatever the source holds.
        /// </summary>
        [NotCopied] public int hits;
        /// <summary>
        /// Private and so not carried over: a copy starts again from 7, even when the source was
        /// changed to 3.
        /// </summary>
        private int secret = 7;

        public int Secret => secret;

        public void SetSecret(int v) => secret = v;
    }

    [Fact]
    public void Messages_reach_every_component_and_walk_up_through_parents()
    {
        using var w = new World(1);
        SceneObject door = w.CreateObject("Door");
        var onDoor = door.AddComponent<Receiver>();
        SceneObject handle = w.CreateObject("Handle", door);
        var onHandle = handle.AddComponent<Receiver>();
        handle.AddComponent<Deaf>();
        SceneObject player = w.CreateObject("Player");

        // Climbs from Handle to Door, so both log it; the plain SendMessage further down stays on
        // Handle.
        handle.SendMessageUpwards("PickUpItem");
        handle.SendMessageUpwards("ActivateObject");
        handle.SendMessage("PickUpItem", player);
        // A message that no component handles is ignored rather than thrown.
        handle.SendMessage("NoSuchMethod");

        Assert.Equal(new[] { "pick", "activate", "pick:Player" }, onHandle.heard);
        Assert.Equal(new[] { "pick", "activate" }, onDoor.heard);
    }

    [Fact]
    public void A_copy_is_deep_with_inner_references_remapped_and_outer_ones_kept()
    {
        using var w = new World(1);
        SceneObject outside = w.CreateObject("Outside");
        SceneObject root = w.CreateObject("Root");
        SceneObject child = w.CreateObject("Child", root);
        child.LocalPosition = new Vector3(0, 1, 0);
        var a = root.AddComponent<Linker>();
        var b = child.AddComponent<Linker>();
        a.child = child;
        a.sibling = b;
        a.outside = outside;
        a.points.Add(child);
        a.speed = 4f;
        a.hits = 9;
        a.SetSecret(3);
        var receiver = child.AddComponent<Receiver>();
        // The hook names its target inside the copied tree, so the copy's hook has to be pointed
        // at the copied receiver.
        a.onUse.Add(new HookCall(child, receiver, "PickUpItem", typeof(Receiver).GetMethod("PickUpItem", Type.EmptyTypes), null, false));

        SceneObject copy = w.Instantiate(root, new Vector3(10, 0, 0), Maths.Euler(0, 90, 0));
        var ca = copy.GetComponent<Linker>()!;
        SceneObject copyChild = copy.FindChild("Child")!;

        Assert.NotSame(root, copy);
        Assert.Same(copyChild, ca.child);
        Assert.Same(copyChild.GetComponent<Linker>(), ca.sibling);
        Assert.Same(outside, ca.outside);
        Assert.NotSame(a.points, ca.points);
        Assert.Same(copyChild, ca.points[0]);
        Assert.Equal(4f, ca.speed);
        Assert.Equal(0, ca.hits);
        Assert.Equal(7, ca.Secret); // private state is not a setting
        // The child sits 1 above the root, on the axis of the 90 degree turn, so the rotation
        // leaves it there and only the move to x = 10 shows.
        Assert.True(Vector3.Distance(new Vector3(10, 1, 0), copyChild.Position) < 1e-5f);

        ca.onUse.Invoke();
        Assert.Equal(new[] { "pick" }, copyChild.GetComponent<Receiver>()!.heard);
        // An empty list here proves the copied hook no longer calls the source's receiver.
        Assert.Empty(receiver.heard);
    }

    [Fact]
    public void A_copy_runs_its_created_and_enabled_moments_before_the_caller_gets_it()
    {
        using var w = new World(1);
        var journal = new Journal();
        SceneObject t = ObjectTemplate.CreateObject("Npc");
        t.AddComponent(new Recorder { label = "npc", journal = journal });
        SceneObject copy = w.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(new[] { "npc.created", "npc.enabled" }, journal);
        Assert.True(copy.ActiveInHierarchy);
        Assert.False(t.ActiveInHierarchy);
    }

    [Fact]
    public void Registered_slots_are_per_world_and_read_empty_once_their_component_is_destroyed()
    {
        // Made before any world exists: the slot belongs to none and looks up its value in
        // whichever world is current.
        var slot = new Registered<Receiver>("ReceiverInstance");
        using var w1 = new World(1);
        var first = w1.CreateObject("A").AddComponent<Receiver>();
        Assert.True(slot.RegisterIfEmpty(first));
        var second = w1.CreateObject("B").AddComponent<Receiver>();
        // A refused registration leaves the first holder in place.
        Assert.False(slot.RegisterIfEmpty(second));
        Assert.Same(first, slot.Value);

        using (var w2 = new World(2))
        {
            // Creating w2 made it the current world, so the slot reads empty although w1 still has
            // its entry.
            Assert.Null(slot.Value);
            w1.MakeCurrent();
        }

        w1.MakeCurrent();
        w1.Destroy(first.Host);
        // Destruction takes effect at the end of a frame, so the slot is freed only after this
        // step.
        w1.Step(0.02f);
        Assert.Null(slot.Value);
        Assert.True(slot.RegisterIfEmpty(second));
    }

    [Fact]
    public void Finding_by_name_and_tag_sees_active_objects_only()
    {
        using var w = new World(1);
        SceneObject a = w.CreateObject("NPC Manager");
        SceneObject e1 = w.CreateObject("E1", a);
        e1.Tag = "Flesh";
        SceneObject e2 = w.CreateObject("E2");
        e2.Tag = "Flesh";
        SceneObject hidden = w.CreateObject("Hidden");
        hidden.Tag = "Flesh";
        hidden.SetActive(false);
        // Added while the object is inactive, so the plain search below must miss it and the one
        // with includeInactive must find it.
        hidden.AddComponent<Receiver>();

        Assert.Same(a, w.Find("NPC Manager"));
        Assert.Null(w.Find("Hidden"));
        Assert.Same(e1, w.FindWithTag("Flesh"));
        Assert.Equal(new[] { e1, e2 }, w.FindAllWithTag("Flesh"));
        Assert.Empty(w.FindComponents<Receiver>());
        Assert.Single(w.FindComponents<Receiver>(includeInactive: true));
        Assert.NotNull(hidden.GetComponentInChildren<Receiver>(includeInactive: true));
    }
}
