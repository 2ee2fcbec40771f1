/*
 * Checks the life of routines that run from a RoutineSteps object or a delayed call: start,
 * refusal, stop, waiting, reservation and memory use. Make adds a Host to a new world and steps
 * once, so its tests begin on frame 1 at 0.1 s and move time on with w.Step. The steps count their
 * own endings and the delayed calls raise a counter, so a test compares counts after a known
 * number of frames. The allocation tests warm the code up before they measure, and the last test
 * collects garbage to see what a finished record still holds.
 */
using System.Runtime.CompilerServices;
using Gloam.Engine.Core;

namespace Gloam.Engine.Tests.Core;

/// <summary>Routines from reusable steps and delayed calls: pooled records, so starting them again and again allocates nothing.</summary>
public class ReusableRoutineTests
{
    // Two waits of 0.1 s, then done; counts its runs and its endings.
    private sealed class TwoWaits : RoutineSteps
    {
        private int step;
        public int ended;
        public int finished;

        /// <summary>
        /// Calls one and two see step at 0 and 1 and ask for a wait; call three sees 2 and
        /// finishes. The wait is set before the test because an out parameter needs a value on the
        /// false path too.
        /// </summary>
        protected override bool Next(out Wait wait)
        {
            wait = Wait.Seconds(0.1);
            if (step++ < 2) return true;
            finished++;
            return false;
        }

        /// <summary>
        /// Runs after a stop as well as after a normal finish, so the reset of step belongs here:
        /// without it, steps stopped midway would start again with fewer waits.
        /// </summary>
        protected override void Ended()
        {
            step = 0;
            ended++;
        }
    }

    private sealed class Host : Component
    {
        public readonly TwoWaits steps = new();
        public readonly List<string> log = new();
        /// <summary>
        /// One delegate kept for the host's whole life; a lambda written at each call would
        /// allocate and spoil the allocation counts.
        /// </summary>
        public readonly Action fired;
        public int firedCount;
        public long firedFrame;

        public Host() => fired = () => { firedCount++; firedFrame = World.Time.FrameCount; };

        public IEnumerator<Wait> WaitsFor(RoutineSteps s)
        {
            yield return Wait.For(s);
            log.Add($"after@{World.Time.FrameCount}");
        }
    }

    // Reserves one routine of steps, two delayed calls and one routine of its own when it is made.
    private sealed class Reserving : Component
    {
        public readonly TwoWaits steps = new();
        public readonly Action fired;
        public bool reserve = true;
        public int firedCount;

        public Reserving() => fired = () => firedCount++;

        /// <summary>
        /// Reads reserve at creation, so a test that wants it false must set it before this runs.
        /// </summary>
        protected internal override void OnCreated()
        {
            if (reserve) ReserveRoutines(steps: 1, delayedCalls: 2, others: 1);
        }

        /// <summary>
        /// Uses three routines at once: the steps and two delayed calls under different names, due
        /// 0.1 s and 0.2 s after the start.
        /// </summary>
        public void Fight()
        {
            StartRoutine("two", steps);
            StartDelayedCall("first", 0.1, fired);
            StartDelayedCall("second", 0.2, fired);
        }
    }

    /// <summary>
    /// The caller owns the returned world and must dispose it.
    /// </summary>
    private static (World, Host) Make()
    {
        var w = new World(3);
        Host h = w.CreateObject("Host").AddComponent<Host>();
        w.Step(0.1f);
        return (w, h);
    }

    [Fact]
    public void Steps_run_to_their_end_once_per_start_and_a_start_while_running_is_refused()
    {
        (World w, Host h) = Make();
        using (w)
        {
            Assert.True(h.StartRoutine("two", h.steps));
            Assert.True(h.steps.IsRunning);
            Assert.False(h.StartRoutine("two", h.steps));
            // Two frames cover the two waits; the other two would show a second ending if there
            // were one.
            for (int i = 0; i < 4; i++) w.Step(0.1f);
            Assert.False(h.steps.IsRunning);
            Assert.Equal((1, 1), (h.steps.finished, h.steps.ended));

            Assert.True(h.StartRoutine("two", h.steps));
            for (int i = 0; i < 4; i++) w.Step(0.1f);
            Assert.Equal((2, 2), (h.steps.finished, h.steps.ended));
        }
    }

    [Fact]
    public void Stopping_by_name_ends_the_steps_and_frees_them_for_the_next_start()
    {
        (World w, Host h) = Make();
        using (w)
        {
            h.StartRoutine("two", h.steps);
            w.Step(0.1f);
            h.StopRoutine("two");
            Assert.False(h.steps.IsRunning);
            // A stop calls Ended but never reaches the last branch of Next, hence no finish and
            // one ending.
            Assert.Equal((0, 1), (h.steps.finished, h.steps.ended));
            Assert.False(h.IsRoutineRunning("two"));

            // Started again in the same frame, before the scheduler has tidied the stopped record.
            Assert.True(h.StartRoutine("two", h.steps));
            for (int i = 0; i < 4; i++) w.Step(0.1f);
            Assert.Equal((1, 2), (h.steps.finished, h.steps.ended));
        }
    }

    [Fact]
    public void A_delayed_call_fires_once_after_its_time_and_not_at_all_when_stopped_first()
    {
        (World w, Host h) = Make();
        using (w)
        {
            // Started at 0.1 s, so due at 0.35 s: the frames at 0.2 and 0.3 s are too early and
            // frame 4, at 0.4 s, fires it. Both calls share one counter, so a count of 1 also
            // shows that the cancelled one stayed silent.
            h.StartDelayedCall("later", 0.25, h.fired);
            h.StartDelayedCall("cancelled", 0.25, h.fired);
            h.StopRoutine("cancelled");
            w.Step(0.1f);
            w.Step(0.1f);
            Assert.Equal(0, h.firedCount);
            w.Step(0.1f);
            w.Step(0.1f);
            Assert.Equal((1, 4L), (h.firedCount, h.firedFrame));
        }
    }

    [Fact]
    public void A_routine_waiting_for_steps_resumes_when_they_end()
    {
        (World w, Host h) = Make();
        using (w)
        {
            h.StartRoutine("two", h.steps);
            h.StartRoutine(h.WaitsFor(h.steps));
            w.Step(0.1f);
            Assert.Empty(h.log);
            w.Step(0.1f);
            // The steps wait through frames 2 and 3 and end in frame 3, and the waiting routine
            // resumes within that same frame.
            Assert.Equal(new[] { "after@3" }, h.log);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_component_that_reserves_its_routines_when_made_runs_its_first_ones_without_allocating(bool reserve)
    {
        // One fresh world: its scheduler has made no records or calls yet, and nothing in it has run a routine.
        long FirstFight()
        {
            using var w = new World(3);
            SceneObject o = w.CreateObject("Host");
            // Kept inactive while the component is added, so that reserve has its value before
            // OnCreated reads it on activation.
            o.SetActive(false);
            Reserving r = o.AddComponent<Reserving>();
            r.reserve = reserve;
            o.SetActive(true);
            w.Step(0.1f);
            // The count starts after the world, the component and any reservation are made, so it
            // covers just the starts and the four frames that run them out.
            long before = GC.GetAllocatedBytesForCurrentThread();
            r.Fight();
            for (int i = 0; i < 4; i++) w.Step(0.1f);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal((2, false), (r.firedCount, r.steps.IsRunning));
            return allocated;
        }

        FirstFight();   // the code compiled and its types loaded first
        long bytes = FirstFight();
        if (reserve) Assert.Equal(0, bytes);
        else Assert.True(bytes > 0, "made on first use, the owner's list, records and calls allocate");
    }

    [Fact]
    public void A_destroyed_component_gives_its_reservation_back_and_the_next_ones_reuse_what_it_left()
    {
        using var w = new World(3);
        // ToList makes the lazy Select run, so each call creates ten objects at once, even where
        // the result is dropped.
        List<SceneObject> Crowd() => Enumerable.Range(0, 10).Select(i =>
        {
            SceneObject o = w.CreateObject("Npc" + i);
            o.AddComponent<Reserving>();
            return o;
        }).ToList();

        List<SceneObject> first = Crowd();
        w.Step(0.1f);
        (int Records, int Calls) made = w.Routines.PoolsMade;
        // Ten components each reserve one record for steps and two for delayed calls, giving 30,
        // and two calls each, giving 20. The reservation under others adds to neither number.
        Assert.Equal((30, 20), made);

        foreach (SceneObject o in first) w.Destroy(o);
        // A frame passes before the new crowd reserves; two crowds holding reservations together
        // would need 60 records and 40 calls.
        w.Step(0.1f);
        Crowd();
        w.Step(0.1f);
        Assert.Equal(made, w.Routines.PoolsMade);   // a crowd that keeps respawning does not keep growing the pools
    }

    [Fact]
    public void Starting_steps_and_delayed_calls_again_and_again_allocates_nothing()
    {
        (World w, Host h) = Make();
        using (w)
        {
            // The 0.05 s call is over within the 0.1 s step, so its name is free again next round.
            // The steps last about two rounds, hence the check before starting them.
            void Round()
            {
                if (!h.steps.IsRunning) h.StartRoutine("two", h.steps);
                h.StartDelayedCall("call", 0.05, h.fired);
                w.Step(0.1f);
            }

            // Warms up first, so that pools and lists have reached their working size before
            // anything is measured.
            for (int i = 0; i < 50; i++) Round();
            Assert.Equal(0, Allocations.Least(() =>
            {
                for (int i = 0; i < 50; i++) Round();
            }));
        }
    }

    // Waits until other steps end, then is done.
    private sealed class WaitOn : RoutineSteps
    {
        public RoutineSteps? on;
        private bool waited;

        protected override bool Next(out Wait wait)
        {
            wait = Wait.For(on);
            if (waited) return false;
            waited = true;
            return true;
        }

        /// <summary>
        /// Clears the waiter's own reference, so that it can't be what keeps the awaited steps
        /// reachable in the memory test.
        /// </summary>
        protected override void Ended()
        {
            on = null;
            waited = false;
        }
    }

    // Steps that belong to a component, as a creature's do.
    private sealed class Owned(Component owner) : RoutineSteps
    {
        /// <summary>
        /// A strong reference: whatever still holds these steps also keeps the component from being
        /// collected.
        /// </summary>
        public readonly Component owner = owner;

        protected override bool Next(out Wait wait)
        {
            wait = Wait.Seconds(0.1);
            return owner.Alive() && owner.World.Time.FrameCount < 3;
        }
    }

    [Fact]
    public void A_freed_record_keeps_nothing_of_what_its_routine_last_waited_for()
    {
        (World w, Host h) = Make();
        using (w)
        {
            var waiter = new WaitOn();
            WeakReference gone = StartAndDestroy(w, h, waiter);
            // Gives the waiter frames to notice that the destroyed component's steps have ended,
            // and to end itself.
            for (int i = 0; i < 6; i++) w.Step(0.1f);
            Assert.False(waiter.IsRunning);

            // The second collection takes objects that were only waiting for their finalizers. The
            // world is still in use here, so its scheduler and records are alive during the check.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            Assert.False(gone.IsAlive);
        }
    }

    /// <summary>
    /// Kept out of line so that the locals other and steps are gone with this call's stack frame;
    /// inlined, they could stay reachable in the test and keep the component alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference StartAndDestroy(World w, Host h, WaitOn waiter)
    {
        Host other = w.CreateObject("Other").AddComponent<Host>();
        var steps = new Owned(other);
        other.StartRoutine("owned", steps);
        waiter.on = steps;
        h.StartRoutine("wait", waiter);
        w.Step(0.1f);
        w.Destroy(other.Host);
        return new WeakReference(other);
    }
}
