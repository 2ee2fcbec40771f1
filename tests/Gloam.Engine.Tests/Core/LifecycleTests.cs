/*
 * Pins down when a world calls its components' moments: created, enabled, first, physics, update,
 * after, disabled and destroyed. Tests attach a Recorder, which writes "label.moment" into a
 * shared Journal and can run an onMoment callback, then step the world by hand and compare the
 * journal. Clearing the journal between steps isolates what a single frame did. Further tests
 * cover delayed destruction, a component that throws, the fixed physics step, and toggling objects
 * without allocating.
 */
using System.Numerics;
using Gloam.Engine.Core;

namespace Gloam.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// As long as the fixed physics step, so the frames stepped here hold one physics moment each.
    /// </summary>
    private const float Frame = 0.02f;

    [Fact]
    public void A_frame_runs_its_moments_in_the_documented_order()
    {
        using var w = new World(1);
        var journal = new Journal();
        SceneObject o = ObjectTemplate.CreateObject("A");
        // The object built here is a template outside the world. Its copy writes to this same
        // journal, which is how the test can see the copy's moments.
        var rec = new Recorder { label = "A", journal = journal };
        o.AddComponent(rec);
        w.Instantiate(o, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(new[] { "A.created", "A.enabled" }, journal);

        journal.Clear();
        w.Step(Frame);
        Assert.Equal(new[] { "A.first", "A.physics", "A.update", "A.after" }, journal);

        journal.Clear();
        w.Step(Frame);
        // "first" is missing now: it belongs to a component's first frame only.
        Assert.Equal(new[] { "A.physics", "A.update", "A.after" }, journal);
    }

    [Fact]
    public void Created_runs_on_every_component_of_a_batch_before_any_enabled()
    {
        using var w = new World(1);
        var journal = new Journal();
        SceneObject root = ObjectTemplate.CreateObject("Root");
        root.AddComponent(new Recorder { label = "root", journal = journal });
        SceneObject child = ObjectTemplate.CreateObject("Child", root);
        child.AddComponent(new Recorder { label = "child", journal = journal });

        w.Instantiate(root, Vector3.Zero, Quaternion.Identity);
        // Grouped by moment, with the parent ahead of the child in each. A component's enabled
        // code can thus count on the whole batch having been through created.
        Assert.Equal(new[] { "root.created", "child.created", "root.enabled", "child.enabled" }, journal);
    }

    [Fact]
    public void Objects_made_during_an_update_start_before_their_first_update_next_frame()
    {
        using var w = new World(1);
        var journal = new Journal();
        SceneObject template = ObjectTemplate.CreateObject("Late");
        template.AddComponent(new Recorder { label = "late", journal = journal });
        bool spawned = false;
        SceneObject spawner = w.CreateObject("Spawner");
        // The spawner writes to a journal of its own, so the shared one holds only the late
        // object's moments.
        spawner.AddComponent(new Recorder
        {
            label = "spawner",
            journal = new Journal(),
            onMoment = (r, m) =>
            {
                // Without the flag the second step would spawn another copy and add its created
                // and enabled entries.
                if (m == "update" && !spawned)
                {
                    spawned = true;
                    w.Instantiate(template, Vector3.Zero, Quaternion.Identity);
                }
            },
        });

        w.Step(Frame);
        // Created and enabled run inside Instantiate, but the new object gets no "after" in the
        // frame that made it, although that moment was still to come.
        Assert.Equal(new[] { "late.created", "late.enabled" }, journal);
        journal.Clear();
        w.Step(Frame);
        Assert.Equal(new[] { "late.first", "late.physics", "late.update", "late.after" }, journal);
    }

    [Fact]
    public void Created_waits_for_activation_and_first_enabled_runs_once_across_re_enables()
    {
        using var w = new World(1);
        var journal = new Journal();
        SceneObject o = w.CreateObject("Sleeper");
        // Must come before AddComponent; on an active object the component would get its created
        // moment at once.
        o.SetActive(false);
        o.AddComponent(new Recorder { label = "s", journal = journal });
        w.Step(Frame);
        Assert.Empty(journal);

        o.SetActive(true);
        w.Step(Frame);
        Assert.Equal(new[] { "s.created", "s.enabled", "s.first", "s.physics", "s.update", "s.after" }, journal);

        journal.Clear();
        var rec = o.GetComponent<Recorder>()!;
        rec.Enabled = false;
        rec.Enabled = true;
        o.SetActive(false);
        o.SetActive(true);
        w.Step(Frame);
        // Switching the component off and on, then its object, gives the same disabled and enabled
        // pair each time. Neither created nor first comes back.
        Assert.Equal(new[] { "s.disabled", "s.enabled", "s.disabled", "s.enabled", "s.physics", "s.update", "s.after" }, journal);
    }

    [Fact]
    public void Destroy_happens_at_the_end_of_the_frame_and_the_reference_reads_empty()
    {
        using var w = new World(1);
        var journal = new Journal();
        SceneObject parent = w.CreateObject("P");
        parent.AddComponent(new Recorder { label = "p", journal = journal });
        SceneObject child = w.CreateObject("C", parent);
        var childRec = child.AddComponent(new Recorder { label = "c", journal = journal });
        w.Step(Frame);
        journal.Clear();

        // Destroy only marks the object. Until the step ends it is alive, can be found by name and
        // still runs its moments.
        w.Destroy(parent);
        Assert.True(parent.Alive());
        Assert.Equal(parent, w.Find("P"));
        w.Step(Frame);

        Assert.False(parent.Alive());
        Assert.False(child.Alive());
        Assert.False(childRec.Alive());
        Assert.Null(w.Find("P"));
        // The C# reference itself is not null after destruction; OrNull turns a destroyed
        // component into a real null.
        Assert.Null(childRec.OrNull());
        // The child goes with its parent, and both are disabled before either is destroyed.
        Assert.Equal(new[] { "p.physics", "c.physics", "p.update", "c.update", "p.after", "c.after", "p.disabled", "c.disabled", "p.destroyed", "c.destroyed" }, journal);

        journal.Clear();
        w.Step(Frame);
        Assert.Empty(journal);
    }

    [Fact]
    public void Destroy_after_a_delay_waits_in_scaled_time()
    {
        using var w = new World(1);
        SceneObject o = w.CreateObject("Temp");
        w.Destroy(o, 0.5f);
        // 20 frames reach 0.4 s, short of the 0.5 s delay; the 6 frames after that reach 0.52 s
        // and pass it.
        w.Run(0.4f, 0.02f);
        Assert.True(o.Alive());
        w.Run(0.12f, 0.02f);
        Assert.False(o.Alive());
    }

    [Fact]
    public void An_object_destroyed_in_its_created_moment_is_never_first_enabled()
    {
        using var w = new World(1);
        var journal = new Journal();
        SceneObject t = ObjectTemplate.CreateObject("Dup");
        t.AddComponent(new Recorder
        {
            label = "d",
            journal = journal,
            onMoment = (r, m) => { if (m == "created") Component.Destroy(r.Host); },
        });
        w.Instantiate(t, Vector3.Zero, Quaternion.Identity);
        w.Step(Frame);
        Assert.DoesNotContain("d.first", journal);
        Assert.DoesNotContain("d.update", journal);
        // The object still gets its destroyed moment, so cleanup code runs even for one that never
        // reached its first frame.
        Assert.Contains("d.destroyed", journal);
    }

    [Fact]
    public void A_component_that_throws_is_logged_with_its_path_and_the_frame_goes_on()
    {
        using var w = new World(1);
        var journal = new Journal();
        SceneObject bad = w.CreateObject("Bad");
        SceneObject badChild = w.CreateObject("Child", bad);
        // Throws in both frames: a fault ends neither the frame nor the component's later updates,
        // so two errors are expected.
        badChild.AddComponent(new Recorder
        {
            label = "bad",
            journal = new Journal(),
            onMoment = (r, m) => { if (m == "update") throw new InvalidOperationException("boom"); },
        });
        SceneObject good = w.CreateObject("Good");
        good.AddComponent(new Recorder { label = "good", journal = journal });

        w.Step(Frame);
        w.Step(Frame);

        Assert.Equal(2, journal.FindAll(l => l == "good.update").Count);
        List<LogLine> errors = w.Log.Lines.Where(l => l.Level == LogLevel.Error).ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("'Bad/Child'", e.Text, StringComparison.Ordinal));
        Assert.All(errors, e => Assert.Contains("boom", e.Text, StringComparison.Ordinal));
        Assert.Equal(2, w.Lifecycle.FaultCount);
    }

    [Fact]
    public void Physics_steps_follow_the_fixed_step_and_stop_with_time_scale_zero()
    {
        using var w = new World(1);
        var journal = new Journal();
        w.CreateObject("P").AddComponent(new Recorder { label = "p", journal = journal });
        w.Run(1f, 1f / 60f);
        // One second at 0.02 s per physics step gives 50 steps over 60 frames, so some frames have
        // none. One step either way is allowed for rounding.
        Assert.InRange(journal.FindAll(l => l == "p.physics").Count, 49, 51);

        journal.Clear();
        w.Time.TimeScale = 0f;
        // At scale zero no game time builds up for physics, while updates still run every frame.
        w.Run(0.5f, 1f / 60f);
        Assert.DoesNotContain("p.physics", journal);
        Assert.Contains("p.update", journal);
    }

    /// <summary>
    /// Counts in a plain int, because writing to a journal could allocate and spoil the
    /// measurement.
    /// </summary>
    private sealed class Quiet : Component
    {
        public int enables;

        protected internal override void OnEnabled() => enables++;
    }

    [Fact]
    public void Hiding_and_showing_an_object_allocates_nothing_once_warm()
    {
        using var w = new World(1);
        SceneObject panel = w.CreateObject("Panel");
        for (int i = 0; i < 5; i++) w.CreateObject("Item" + i, panel).AddComponent<Quiet>();
        for (int i = 0; i < 10; i++)
        {
            panel.SetActive(false);
            panel.SetActive(true);
        }
        Assert.Equal(0, Allocations.Least(() =>
        {
            for (int i = 0; i < 25; i++)
            {
                panel.SetActive(false);
                panel.SetActive(true);
            }
        }));
        // One enable from adding the component, 10 from warming up and 100 from the measured
        // action, which runs 25 toggles in each of four calls: 111. A lower figure would mean some
        // toggles did not reach the children.
        Assert.Equal(111, panel.GetChild(0).GetComponent<Quiet>()!.enables);
    }
}
